/*
 * Decodes MP3 bytes with NLayer and with raylib into the same Pcm record, so that a test can run
 * identical checks on both results. Samples stay interleaved, and Pcm derives the frame count and
 * single channels from them.
 */
using NLayer;
using Raylib_cs;

namespace SongGuess.ClipSynth.Tests;

/// <summary>Decoded PCM, interleaved when stereo.</summary>
public sealed record Pcm(float[] Samples, int SampleRate, int Channels)
{
    public int Frames => Samples.Length / Channels;

    public float[] Channel(int ch) => Signals.Channel(Samples, Channels, ch);
}

/// <summary>The two third-party decoders the game may meet: a managed one and the native one of the window layer.</summary>
public static class Decoders
{
    public static Pcm NLayer(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3));
        var all = new List<float>();
        var buf = new float[4096];
        int n;
        // A read may fill part of the buffer, so just the first n values are kept; zero marks the
        // end of the stream.
        while ((n = file.ReadSamples(buf, 0, buf.Length)) > 0)
            all.AddRange(buf.AsSpan(0, n));
        return new Pcm(all.ToArray(), file.SampleRate, file.Channels);
    }

    public static unsafe Pcm Raylib(byte[] mp3)
    {
        // The full name is needed because plain Raylib means this method inside the class.
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".mp3", mp3);
        try
        {
            if (wave.SampleCount == 0 || wave.Channels == 0)
                throw new InvalidDataException("raylib could not decode the stream");
            float* p = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                var s = new float[wave.SampleCount * wave.Channels];
                // The samples are copied into managed memory before the finally blocks free the
                // native wave and its sample buffer.
                new ReadOnlySpan<float>(p, s.Length).CopyTo(s);
                return new Pcm(s, (int)wave.SampleRate, (int)wave.Channels);
            }
            finally { Raylib_cs.Raylib.UnloadWaveSamples(p); }
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }
    }
}
