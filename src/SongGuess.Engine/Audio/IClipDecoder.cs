namespace SongGuess.Engine.Audio;

/// <summary>
/// A decoder the platform offers in front of our own (the desktop's native one). It may refuse
/// what it does not take; <see cref="MpegDecoder"/> then decodes the clip itself.
/// </summary>
public interface IClipDecoder
{
    /// <summary>The whole clip as interleaved PCM, or null when these bytes are not for this decoder.</summary>
    AudioClip? TryDecode(byte[] bytes, string name);
}
