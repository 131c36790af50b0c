namespace SongGuess.Engine.Audio;

/// <summary>
/// The sound output. The host pumps it once per frame on the main thread; the device pulls
/// as many stereo frames from the mixer as it can play. Sources count their play position
/// from what the mixer hands out, so the game keeps the same time with or without sound.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>"null" for the device without sound, the backend's name otherwise.</summary>
    string Name { get; }
    int SampleRate { get; }
    /// <summary><paramref name="elapsedSeconds"/>: real seconds since the last pump (game seconds under --headless).</summary>
    void Pump(IAudioMixer mixer, double elapsedSeconds);
}

public interface IAudioMixer
{
    /// <summary>Fills <paramref name="stereo"/> (interleaved L,R) with <paramref name="frames"/> frames and advances every playing source.</summary>
    void Mix(Span<float> stereo, int frames);
}
