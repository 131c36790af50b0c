using NLayer;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Audio;

/// <summary>
/// Decodes MPEG audio layers I–III from a file's bytes, whatever the file is called: cached
/// clips are stored as ".jpg" and packaged ones as ".text". Never throws and never returns
/// null: a file that yields nothing becomes a short silent clip, so the level still plays.
/// </summary>
public static class MpegDecoder
{
    /// <summary>Length of the clip handed on when nothing could be decoded.</summary>
    public const double FallbackSeconds = 1.0;

    public static AudioClip DecodeFile(string path, Logger? log = null)
    {
        log ??= Logger.Null;
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            log.Error($"Clip decode failed: {path}: cannot read the file ({e.GetType().Name}: {e.Message}); playing silence");
            return AudioClip.Silence(name, FallbackSeconds);
        }
        return Decode(bytes, name, log, path);
    }

    public static AudioClip Decode(byte[] bytes, string name, Logger? log = null) => Decode(bytes, name, log ?? Logger.Null, name);

    static AudioClip Decode(byte[] bytes, string name, Logger log, string shownAs)
    {
        if (bytes is null || bytes.Length == 0)
        {
            log.Error($"Clip decode failed: {shownAs}: the file is empty; playing silence");
            return AudioClip.Silence(name, FallbackSeconds);
        }

        int rate = 44100, channels = 2;
        float[]? pcm = null;
        var read = 0;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var mpeg = new MpegFile(stream);
            rate = mpeg.SampleRate;
            channels = mpeg.Channels;
            // Length walks the frame headers once (no decoding), so the whole clip lands in one array.
            var total = mpeg.Length / sizeof(float);
            if (total <= 0 || total > Array.MaxLength)
                throw new InvalidDataException($"implausible decoded length {total}");
            pcm = new float[total];
            while (read < pcm.Length)
            {
                var n = mpeg.ReadSamples(pcm.AsSpan(read));
                if (n <= 0) break;
                read += n;
            }
            if (read < pcm.Length)
                log.Warning($"Clip decode incomplete: {shownAs}: {read / channels} of {total / channels} frames decoded; playing what was decoded");
        }
        catch (Exception e)
        {
            if (read == 0)
            {
                log.Error($"Clip decode failed: {shownAs}: not MPEG audio or damaged ({e.GetType().Name}: {e.Message}); playing silence");
                return AudioClip.Silence(name, FallbackSeconds, ValidRate(rate), ValidChannels(channels));
            }
            log.Warning($"Clip decode stopped early: {shownAs}: {e.GetType().Name}: {e.Message}; playing the {read / channels} frames decoded");
        }

        var frames = read / Math.Max(1, channels);
        if (pcm is null || frames == 0)
        {
            log.Error($"Clip decode failed: {shownAs}: no audio frames decoded; playing silence");
            return AudioClip.Silence(name, FallbackSeconds, ValidRate(rate), ValidChannels(channels));
        }
        return AudioClip.Create(name, pcm, channels, rate, frames);
    }

    static int ValidRate(int rate) => rate is >= 8000 and <= 96000 ? rate : 44100;
    static int ValidChannels(int channels) => channels is 1 or 2 ? channels : 2;
}
