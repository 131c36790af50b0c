namespace SongGuess.Engine.Audio;

/// <summary>
/// Decoded PCM: interleaved floats in [-1, 1]. Clips are immutable once built, so sources
/// on any thread may read them without a lock.
/// </summary>
public sealed class AudioClip
{
    // May be longer than Samples × Channels: the decoder hands over its preallocated buffer as is.
    internal readonly float[] Pcm;

    AudioClip(string name, float[] pcm, int frames, int channels, int sampleRate)
    {
        Name = name;
        Pcm = pcm;
        Samples = frames;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>A silent stand-in for audio that could not be decoded (see <see cref="Silence"/>).</summary>
    public bool IsStandIn { get; private init; }

    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Length in sample frames (one value per channel).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public double Length => (double)Samples / SampleRate;

    public ReadOnlySpan<float> Data => Pcm.AsSpan(0, Samples * Channels);

    /// <summary>Wraps <paramref name="interleaved"/> without copying; the caller gives up the array.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int sampleRate, int? frames = null)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var n = frames ?? interleaved.Length / channels;
        if (n < 0 || (long)n * channels > interleaved.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        return new AudioClip(name, interleaved, n, channels, sampleRate);
    }

    public static AudioClip Silence(string name, double seconds = 1, int sampleRate = 44100, int channels = 2)
    {
        if (channels < 1) channels = 1;
        if (sampleRate < 1) sampleRate = 44100;
        // At least one frame so that looping and time arithmetic never divide by zero.
        var frames = Math.Max(1, (int)Math.Round(Math.Max(0, seconds) * sampleRate));
        return new AudioClip(name, new float[frames * channels], frames, channels, sampleRate) { IsStandIn = true };
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
