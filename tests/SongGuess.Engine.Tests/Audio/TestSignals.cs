/*
 * Builds the sounds that the audio tests compare against, as raw samples, clips or MP3 bytes, all
 * computed from a frequency or a frame index so that the right answer is known beforehand.
 */
using SongGuess.ClipSynth;
using SongGuess.Engine.Audio;

namespace SongGuess.Engine.Tests.Audio;

static class TestSignals
{
    /// <summary>
    /// Returns interleaved samples with the same value on each channel. The frame count is rounded,
    /// so 1.0 s at 44100 with two channels gives 88200 values.
    /// </summary>
    public static float[] Sine(double hz, double seconds, int rate, int channels, float amplitude = 0.5f)
    {
        var frames = (int)Math.Round(seconds * rate);
        var pcm = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            for (var c = 0; c < channels; c++) pcm[i * channels + c] = v;
        }
        return pcm;
    }

    public static AudioClip SineClip(double hz, double seconds, int rate = 44100, int channels = 1, float amplitude = 0.5f) =>
        AudioClip.Create($"sine{hz}", Sine(hz, seconds, rate, channels, amplitude), channels, rate);

    /// <summary>Mono clip whose frame i holds i / frames: shows exactly which frames were mixed.</summary>
    public static AudioClip Ramp(int frames, int rate = 44100) =>
        AudioClip.Create("ramp", Enumerable.Range(0, frames).Select(i => (float)i / frames).ToArray(), 1, rate);

    /// <summary>
    /// Uses the default amplitude of 0.5, which the decoder's peak check relies on.
    /// </summary>
    public static byte[] Mp3Sine(double hz, double seconds, int rate = 44100, int channels = 2) =>
        MpegEncoder.Encode(Sine(hz, seconds, rate, channels), rate, channels);

    public static string TempDir()
    {
        // A new GUID for each call keeps tests that run in parallel from sharing files.
        var dir = Path.Combine(Path.GetTempPath(), "songguess-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
