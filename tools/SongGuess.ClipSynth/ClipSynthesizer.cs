namespace SongGuess.ClipSynth;

/// <summary>
/// Makes a looping instrumental clip from a seed text: melody, chords, bass and drums, 15 to 20 s,
/// a whole number of bars and of codec frames long, with effect tails folded round to the start.
/// The same seed and style always give the same samples.
/// </summary>
public static class ClipSynthesizer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Stereo samples, interleaved, in [-1, 1]; the style is derived from the seed.</summary>
    public static float[] Synthesize(string seedText, int sampleRate, out int channels) =>
        Synthesize(seedText, StyleFor(seedText), sampleRate, out channels);

    public static float[] Synthesize(string seedText, ClipStyle style, int sampleRate, out int channels)
    {
        ArgumentNullException.ThrowIfNull(seedText);
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate out of range.");
        var plan = Composer.Compose(seedText, style, sampleRate);
        channels = 2;
        return Renderer.Render(plan, Rng.FromText(seedText).Fork(99));
    }

    /// <summary>A clip as an MPEG audio stream whose decoded samples loop seamlessly.</summary>
    public static byte[] SynthesizeMp3(string seedText, ClipStyle style, int sampleRate = DefaultSampleRate, int bitrateKbps = 128)
    {
        var pcm = Synthesize(seedText, style, sampleRate, out int channels);
        return MpegEncoder.EncodeLoop(pcm, sampleRate, channels, bitrateKbps);
    }

    public static ClipStyle StyleFor(string seedText) => (ClipStyle)(Rng.Hash("style|" + seedText) % 4);

    /// <summary>Each song type keeps one flavour, so a type sounds like a genre.</summary>
    public static ClipStyle StyleForType(int type) => (ClipStyle)(((type % 4) + 4) % 4);

    /// <summary>What was decided for a seed (tempo, key, scale, voices), for tools and tests.</summary>
    public static string Describe(string seedText, ClipStyle style, int sampleRate = DefaultSampleRate)
    {
        var p = Composer.Compose(seedText, style, sampleRate);
        string[] names = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
        return $"{style} {p.Bpm:F1} bpm {p.BeatsPerBar}/4 x{p.Bars} bars, {names[p.Tonic]} {p.Scale.Name}, " +
               $"lead {p.Lead}, bass {p.Bass}, pad {p.Pad}{(p.ArpLayer ? " + arp" : "")}, {p.TotalSamples / (double)sampleRate:F2} s";
    }

    internal static SongPlan Plan(string seedText, ClipStyle style, int sampleRate = DefaultSampleRate) =>
        Composer.Compose(seedText, style, sampleRate);
}
