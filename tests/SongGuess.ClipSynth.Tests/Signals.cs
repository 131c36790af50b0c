/*
 * Provides the signal tools behind the audio tests: it makes tones, splits channels and measures
 * noise, delay, similarity and pitch. Samples are interleaved in Tones and in the input of
 * Channel, while the measuring methods take one channel at a time. FrameHeader reads an encoded
 * stream on its own, hopping from header to header by the length each one implies, and fails the
 * running test at the first one that does not fit.
 */
namespace SongGuess.ClipSynth.Tests;

internal static class Signals
{
    public static float[] Tones(int sampleRate, int channels, double seconds, params double[] hz)
    {
        int n = (int)(sampleRate * seconds);
        var x = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int ch = 0; ch < channels; ch++)
            {
                double s = 0;
                // Channel 0 gets the frequencies as given and channel 1 gets them doubled. Each
                // tone has an amplitude of 0.6 divided by their number, three tones at 0.2 for
                // example, so the sum stays within 0.6.
                for (int k = 0; k < hz.Length; k++)
                    s += Math.Sin(2 * Math.PI * hz[k] * (ch + 1) * i / sampleRate) * 0.6 / hz.Length;
                x[i * channels + ch] = (float)s;
            }
        return x;
    }

    public static float[] Channel(float[] interleaved, int channels, int ch)
    {
        // Integer division drops an incomplete last frame.
        var c = new float[interleaved.Length / channels];
        for (int i = 0; i < c.Length; i++) c[i] = interleaved[i * channels + ch];
        return c;
    }

    /// <summary>Signal-to-noise ratio in dB of <paramref name="decoded"/> against the source, the decoded copy starting <paramref name="lag"/> samples later.</summary>
    public static double SnrDb(float[] source, float[] decoded, int lag, int from, int to)
    {
        double sig = 0, err = 0;
        for (int i = from; i < to; i++)
        {
            // The caller must keep to + lag within the decoded array, as the index is not checked
            // here.
            double d = decoded[i + lag] - source[i];
            sig += source[i] * (double)source[i];
            err += d * d;
        }
        // The floor under the error avoids a division by zero when both signals match exactly; the
        // result is then very large but finite.
        return 10 * Math.Log10(sig / Math.Max(err, 1e-20));
    }

    /// <summary>The lag in [0, maxLag] with the least squared difference.</summary>
    public static int BestLag(float[] source, float[] decoded, int maxLag, int from, int length)
    {
        int best = 0;
        double bestErr = double.MaxValue;
        // Each lag compares the same source stretch with a later piece of the decoded signal, so
        // decoded needs at least from + length + maxLag samples.
        for (int lag = 0; lag <= maxLag; lag++)
        {
            double e = 0;
            for (int i = from; i < from + length; i++)
            {
                double d = decoded[i + lag] - source[i];
                e += d * d;
            }
            // The strict comparison keeps the smallest lag when several fit equally well.
            if (e < bestErr) { bestErr = e; best = lag; }
        }
        return best;
    }

    /// <summary>Normalised correlation of two equally long stretches.</summary>
    public static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * (double)b[i];
            aa += a[i] * (double)a[i];
            bb += b[i] * (double)b[i];
        }
        // Dividing by both energies makes the result independent of volume: 1 for the same shape,
        // -1 for an inverted one. The floor makes silence give 0 instead of NaN.
        return ab / Math.Sqrt(Math.Max(aa * bb, 1e-30));
    }

    /// <summary>Frequency of the strongest DFT bin between <paramref name="loHz"/> and <paramref name="hiHz"/> (1 Hz resolution over one second).</summary>
    public static double PeakHz(float[] x, int sampleRate, int start, double loHz, double hiHz)
    {
        // Starting below zero lets the first frequency win even when the signal is silent.
        double bestHz = 0, bestPower = -1;
        for (double f = loHz; f <= hiHz; f += 1)
        {
            double re = 0, im = 0;
            // Exactly one second is summed, so a whole-number frequency completes whole cycles and
            // neighbouring bins do not leak into each other. The array must hold start +
            // sampleRate samples.
            for (int i = 0; i < sampleRate; i++)
            {
                double w = 2 * Math.PI * f * i / sampleRate;
                re += x[start + i] * Math.Cos(w);
                im += x[start + i] * Math.Sin(w);
            }
            double p = re * re + im * im;
            if (p > bestPower) { bestPower = p; bestHz = f; }
        }
        return bestHz;
    }
}

/// <summary>One frame header as the format defines it, read independently of the encoder.</summary>
internal sealed record FrameHeader(int Offset, int Version, int Layer, bool Protected, int BitrateKbps, int SampleRate, bool Padding, int Mode, int Length)
{
    /// <summary>
    /// The index is the header's four-bit bitrate field, and the values are kbit/s. The entries 0
    /// and -1 are no usable rates and make the assertion in ParseAll fail.
    /// </summary>
    private static readonly int[] Layer2Rates = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1];
    private static readonly int[] SampleRates = [44100, 48000, 32000, -1];

    public static List<FrameHeader> ParseAll(byte[] stream)
    {
        var frames = new List<FrameHeader>();
        int pos = 0;
        while (pos < stream.Length)
        {
            Assert.True(pos + 4 <= stream.Length, $"truncated header at {pos}");
            // The header is big-endian. A first byte of 0xFF shifted by 24 gives a negative int,
            // and the cast to uint makes the later right shifts bring in zeros.
            uint h = (uint)(stream[pos] << 24 | stream[pos + 1] << 16 | stream[pos + 2] << 8 | stream[pos + 3]);
            Assert.True((h >> 20) == 0xFFF, $"no sync word at {pos}");
            int version = (int)(h >> 19) & 1;
            int layerBits = (int)(h >> 17) & 3;
            // The field counts backwards: the bits 10, which are 2, mean Layer II.
            int layer = 4 - layerBits;
            // The bit is inverted: 0 means that a checksum follows the header.
            bool crc = ((h >> 16) & 1) == 0;
            int bitrate = Layer2Rates[(h >> 12) & 15];
            int rate = SampleRates[(h >> 10) & 3];
            bool padding = ((h >> 9) & 1) == 1;
            int mode = (int)(h >> 6) & 3;
            Assert.True(bitrate > 0 && rate > 0, $"reserved field at {pos}");
            // A frame holds 1152 samples, and 1152 / 8 = 144 turns the bitrate into bytes. 128
            // kbit/s at 44100 Hz gives 417 after rounding down, or 418 with padding.
            int length = 144 * 1000 * bitrate / rate + (padding ? 1 : 0);
            frames.Add(new FrameHeader(pos, version, layer, crc, bitrate, rate, padding, mode, length));
            // A wrong length makes the next round miss the sync word, so each header also vouches
            // for the size of the frame before it.
            pos += length;
        }
        // A last frame that is cut short would carry pos past the end of the stream.
        Assert.Equal(stream.Length, pos);
        return frames;
    }
}
