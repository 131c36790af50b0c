using System.Numerics;
using System.Runtime.InteropServices;

namespace SongGuess.ClipSynth;

/// <summary>
/// MPEG-1 audio Layer II encoder: polyphase analysis into 32 subbands, a greedy
/// bit allocation against a simple masking estimate, and plain (not joint) stereo.
/// </summary>
public static class MpegEncoder
{
    /// <summary>PCM samples per channel in one frame.</summary>
    public const int SamplesPerFrame = 1152;

    /// <summary>Samples between an input sample and its decoded copy (analysis plus synthesis filter bank).</summary>
    public const int CodecDelay = 481;

    /// <summary>
    /// Encodes float samples in [-1, 1] (interleaved when stereo) as a Layer II stream.
    /// The output is never empty: an empty input gives two silent frames, so it still decodes.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int sampleRate, int channels, int bitrateKbps = 128)
    {
        var format = new StreamFormat(sampleRate, channels, bitrateKbps);
        int perChannel = interleaved.Length / channels;
        var planes = Deinterleave(interleaved, channels, perChannel, leadingZeros: 0);
        // Decoders find a stream by a frame followed by another, so even the shortest input gets two.
        int frames = Math.Max(2, (perChannel + CodecDelay + SamplesPerFrame - 1) / SamplesPerFrame);
        return EncodePlanes(planes, 0, frames, format);
    }

    /// <summary>
    /// Encodes one period of a looping signal so that its decoded copy starts on the period's
    /// first sample and lasts exactly whole frames: the filter bank is primed with the period's
    /// tail and the codec delay is taken back. The period must be two or more frames of 1152 samples
    /// (decoders recognise a stream by a frame followed by another).
    /// </summary>
    public static byte[] EncodeLoop(ReadOnlySpan<float> interleaved, int sampleRate, int channels, int bitrateKbps = 128)
    {
        var format = new StreamFormat(sampleRate, channels, bitrateKbps);
        int period = interleaved.Length / channels;
        if (period < 2 * SamplesPerFrame || period % SamplesPerFrame != 0)
            throw new ArgumentException($"A loop must be a multiple of {SamplesPerFrame} samples per channel, at least two; got {period}.", nameof(interleaved));

        // Analysis reads 512 samples back from each block; prime that history from the loop's tail.
        const int history = 512;
        int length = history + period;
        var planes = new float[channels][];
        for (int ch = 0; ch < channels; ch++)
        {
            var p = new float[length];
            for (int t = 0; t < length; t++)
            {
                int src = (int)(((long)t - history + CodecDelay) % period);
                if (src < 0) src += period;
                p[t] = Sanitize(interleaved[src * channels + ch]);
            }
            planes[ch] = p;
        }
        return EncodePlanes(planes, history, period / SamplesPerFrame, format);
    }

    private static float[][] Deinterleave(ReadOnlySpan<float> interleaved, int channels, int perChannel, int leadingZeros)
    {
        var planes = new float[channels][];
        for (int ch = 0; ch < channels; ch++)
        {
            var p = new float[leadingZeros + perChannel];
            for (int i = 0; i < perChannel; i++)
                p[leadingZeros + i] = Sanitize(interleaved[i * channels + ch]);
            planes[ch] = p;
        }
        return planes;
    }

    /// <summary>Full scale is the most the format's scale factors describe; NaN would poison the filter bank for 512 samples.</summary>
    private static float Sanitize(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, -1f, 1f);

    /// <summary>Encodes <paramref name="frames"/> frames from the planes, starting at <paramref name="start"/>.</summary>
    private static byte[] EncodePlanes(float[][] planes, int start, int frames, StreamFormat format)
    {
        long capacity = (long)frames * (format.BaseFrameBytes + 1);
        if (capacity > int.MaxValue) throw new ArgumentException("Input too long for one stream.");
        var output = new byte[capacity];
        int written = 0;
        var frame = new FrameEncoder(format);
        var filter = new AnalysisFilter();
        int end = start + frames * SamplesPerFrame;
        var subband = new float[format.Channels][];
        var reversed = new float[format.Channels][];
        for (int ch = 0; ch < format.Channels; ch++)
        {
            subband[ch] = new float[36 * 32];
            reversed[ch] = AnalysisFilter.Reverse(planes[ch], end);
        }

        for (int f = 0; f < frames; f++)
        {
            for (int ch = 0; ch < format.Channels; ch++)
            {
                var dst = subband[ch];
                for (int block = 0; block < 36; block++)
                    filter.Analyze(reversed[ch], end, start + f * SamplesPerFrame + block * 32, dst.AsSpan(block * 32, 32));
            }
            int bytes = format.FrameBytes(f, out bool padding);
            frame.Write(subband, padding, output.AsSpan(written, bytes));
            written += bytes;
        }
        return output.AsSpan(0, written).ToArray();
    }

    internal sealed class StreamFormat
    {
        public int SampleRate { get; }
        public int Channels { get; }
        public int BitrateKbps { get; }
        public int BitrateIndex { get; }
        public int SampleRateIndex { get; }
        public int SubbandLimit { get; }
        public int BaseFrameBytes { get; }

        public StreamFormat(int sampleRate, int channels, int bitrateKbps)
        {
            SampleRateIndex = sampleRate switch
            {
                44100 => 0,
                48000 => 1,
                32000 => 2,
                _ => throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Supported sample rates: 32000, 44100, 48000."),
            };
            if (channels is not (1 or 2))
                throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono or stereo only.");
            BitrateIndex = Array.IndexOf(MpegTables.Bitrates, bitrateKbps);
            int perChannel = bitrateKbps / channels;
            // Below 56 kbit/s per channel the format switches to narrow allocation tables we do not carry;
            // mono above 192 and stereo below 64 are not allowed combinations of the format.
            if (BitrateIndex <= 0 || perChannel < 56 || (channels == 1 && bitrateKbps > 192))
                throw new ArgumentOutOfRangeException(nameof(bitrateKbps), bitrateKbps,
                    channels == 1 ? "Mono: 56, 64, 80, 96, 112, 128, 160 or 192 kbit/s." : "Stereo: 112 to 384 kbit/s.");
            SampleRate = sampleRate;
            Channels = channels;
            BitrateKbps = bitrateKbps;
            SubbandLimit = perChannel <= 80 || sampleRate == 48000 ? 27 : 30;
            BaseFrameBytes = 144 * 1000 * bitrateKbps / sampleRate;
        }

        /// <summary>Bytes of frame <paramref name="index"/>; padding spreads the fractional slot so the mean bitrate is exact.</summary>
        public int FrameBytes(int index, out bool padding)
        {
            long num = 144L * 1000 * BitrateKbps;
            long before = num * index / SampleRate;
            long after = num * (index + 1) / SampleRate;
            int bytes = (int)(after - before);
            padding = bytes > BaseFrameBytes;
            return bytes;
        }
    }

    /// <summary>The polyphase analysis filter bank: 32 new samples in, one sample per subband out.</summary>
    private sealed class AnalysisFilter
    {
        private static readonly float[] Matrix = BuildMatrix();
        private readonly float[] _y = new float[64];

        private static float[] BuildMatrix()
        {
            var m = new float[32 * 64];
            for (int k = 0; k < 32; k++)
                for (int i = 0; i < 64; i++)
                    m[k * 64 + i] = (float)Math.Cos((2 * k + 1) * (i - 16) * Math.PI / 64);
            return m;
        }

        /// <summary>
        /// The signal up to <paramref name="end"/> back to front, with 512 zeros for the time before it started:
        /// the window then walks forwards through memory and vectorises.
        /// </summary>
        public static float[] Reverse(float[] input, int end)
        {
            var r = new float[end + 512];
            for (int k = 0; k < end; k++)
            {
                int t = end - 1 - k;
                r[k] = t < input.Length ? input[t] : 0f;
            }
            return r;
        }

        /// <summary>Filters the 32 samples starting at <paramref name="pos"/> of the signal held reversed up to <paramref name="end"/>.</summary>
        public void Analyze(float[] reversed, int end, int pos, Span<float> output)
        {
            int baseIndex = end - 1 - (pos + 31);
            var y = MemoryMarshal.Cast<float, Vector<float>>(_y.AsSpan());
            var window = MpegTables.AnalysisWindow.AsSpan();
            y.Clear();
            for (int j = 0; j < 8; j++)
            {
                var c = MemoryMarshal.Cast<float, Vector<float>>(window.Slice(64 * j, 64));
                var x = MemoryMarshal.Cast<float, Vector<float>>(reversed.AsSpan(baseIndex + 64 * j, 64));
                for (int v = 0; v < y.Length; v++) y[v] += c[v] * x[v];
            }
            for (int k = 0; k < 32; k++)
            {
                var row = MemoryMarshal.Cast<float, Vector<float>>(Matrix.AsSpan(k * 64, 64));
                var acc = Vector<float>.Zero;
                for (int v = 0; v < row.Length; v++) acc += row[v] * y[v];
                output[k] = Vector.Sum(acc);
            }
        }
    }

    /// <summary>Allocates bits, quantizes and writes one frame.</summary>
    private sealed class FrameEncoder
    {
        private readonly StreamFormat _format;
        private readonly int[][] _table;
        private readonly int[] _allocBits;
        private readonly float[] _maskDb;
        private readonly float[,] _spreadDb;
        private readonly int[,] _alloc;
        private readonly int[,] _scfsi;
        private readonly int[,,] _scf;
        private readonly float[,] _levelDb;
        private readonly float[][] _snr;

        public FrameEncoder(StreamFormat format)
        {
            _format = format;
            int sbl = format.SubbandLimit;
            _table = MpegTables.AllocationTable(sbl);
            _allocBits = new int[sbl];
            for (int sb = 0; sb < sbl; sb++)
                _allocBits[sb] = (int)Math.Log2(_table[sb].Length);
            _maskDb = new float[sbl];
            for (int sb = 0; sb < sbl; sb++)
                _maskDb[sb] = (float)HearingThresholdDb((sb + 0.5) * format.SampleRate / 64.0);
            var bark = new float[sbl];
            for (int sb = 0; sb < sbl; sb++) bark[sb] = (float)Bark((sb + 0.5) * format.SampleRate / 64.0);
            _spreadDb = SpreadingDb(bark);
            _alloc = new int[format.Channels, sbl];
            _scfsi = new int[format.Channels, sbl];
            _scf = new int[format.Channels, sbl, 3];
            _levelDb = new float[format.Channels, sbl];
            _snr = _table.Select(row => row.Select(l => SnrByLevels[l]).ToArray()).ToArray();
        }

        private static double Bark(double hz) => 13 * Math.Atan(0.00076 * hz) + 3.5 * Math.Atan(hz / 7500 * (hz / 7500));

        /// <summary>
        /// Extra attenuation from masker subband j to subband k. The low subbands are several critical
        /// bands wide, so the spread is measured in Bark: a masker reaches further up in pitch than down.
        /// </summary>
        private static float[,] SpreadingDb(float[] z)
        {
            int sbl = z.Length;
            var spread = new float[sbl, sbl];
            for (int j = 0; j < sbl; j++)
                for (int k = 0; k < sbl; k++)
                {
                    float dz = z[k] - z[j];
                    spread[j, k] = dz >= 0 ? 10 * dz : -25 * dz;
                }
            return spread;
        }

        /// <summary>Threshold in quiet (dB, with full scale near 96 dB), floored so near-silence still gets a few bits.</summary>
        private static double HearingThresholdDb(double hz)
        {
            double f = Math.Max(hz, 20) / 1000.0;
            double t = 3.64 * Math.Pow(f, -0.8) - 6.5 * Math.Exp(-0.6 * (f - 3.3) * (f - 3.3)) + 1e-3 * Math.Pow(f, 4);
            return Math.Min(Math.Max(t, -5), 60);
        }

        public void Write(float[][] subband, bool padding, Span<byte> dst)
        {
            int chs = _format.Channels, sbl = _format.SubbandLimit;
            ComputeScaleFactors(subband);
            Allocate(dst.Length * 8);

            var w = new BitWriter(dst);
            w.Write(0xFFF, 12);
            w.Write(1, 1);                       // MPEG-1
            w.Write(0b10, 2);                    // Layer II
            w.Write(1, 1);                       // no CRC
            w.Write(_format.BitrateIndex, 4);
            w.Write(_format.SampleRateIndex, 2);
            w.Write(padding ? 1 : 0, 1);
            w.Write(0, 1);                       // private
            w.Write(chs == 1 ? 0b11 : 0b00, 2);  // mono or plain stereo
            w.Write(0, 2);                       // mode extension
            w.Write(0, 1);                       // copyright
            w.Write(1, 1);                       // original
            w.Write(0, 2);                       // no emphasis

            for (int sb = 0; sb < sbl; sb++)
                for (int ch = 0; ch < chs; ch++)
                    w.Write(_alloc[ch, sb], _allocBits[sb]);
            for (int sb = 0; sb < sbl; sb++)
                for (int ch = 0; ch < chs; ch++)
                    if (_alloc[ch, sb] != 0) w.Write(_scfsi[ch, sb], 2);
            for (int sb = 0; sb < sbl; sb++)
                for (int ch = 0; ch < chs; ch++)
                {
                    if (_alloc[ch, sb] == 0) continue;
                    switch (_scfsi[ch, sb])
                    {
                        case 0: w.Write(_scf[ch, sb, 0], 6); w.Write(_scf[ch, sb, 1], 6); w.Write(_scf[ch, sb, 2], 6); break;
                        case 1: w.Write(_scf[ch, sb, 0], 6); w.Write(_scf[ch, sb, 2], 6); break;
                        case 2: w.Write(_scf[ch, sb, 0], 6); break;
                        default: w.Write(_scf[ch, sb, 0], 6); w.Write(_scf[ch, sb, 1], 6); break;
                    }
                }

            Span<int> v = stackalloc int[3];
            for (int gr = 0; gr < 12; gr++)
            {
                int part = gr / 4;
                for (int sb = 0; sb < sbl; sb++)
                    for (int ch = 0; ch < chs; ch++)
                    {
                        int a = _alloc[ch, sb];
                        if (a == 0) continue;
                        int levels = _table[sb][a];
                        float scale = 1f / MpegTables.ScaleFactors[_scf[ch, sb, part]];
                        for (int s = 0; s < 3; s++)
                            v[s] = Quantize(subband[ch][(gr * 3 + s) * 32 + sb] * scale, levels);
                        if (MpegTables.IsGrouped(levels))
                            w.Write(v[0] + levels * (v[1] + levels * v[2]), MpegTables.CodeBits(levels));
                        else
                        {
                            int bits = MpegTables.CodeBits(levels);
                            w.Write(v[0], bits); w.Write(v[1], bits); w.Write(v[2], bits);
                        }
                    }
            }
            w.PadToEnd();
        }

        /// <summary>Uniform mid-tread quantizer whose steps the decoder rebuilds as (2v - (L - 1)) / L.</summary>
        private static int Quantize(float x, int levels)
        {
            int v = (int)MathF.Floor((x * levels + levels - 1) * 0.5f + 0.5f);
            return Math.Clamp(v, 0, levels - 1);
        }

        private void ComputeScaleFactors(float[][] subband)
        {
            Span<int> idx = stackalloc int[3];
            for (int ch = 0; ch < _format.Channels; ch++)
                for (int sb = 0; sb < _format.SubbandLimit; sb++)
                {
                    float frameMax = 0;
                    for (int part = 0; part < 3; part++)
                    {
                        float max = 0;
                        for (int s = part * 12; s < part * 12 + 12; s++)
                            max = Math.Max(max, Math.Abs(subband[ch][s * 32 + sb]));
                        frameMax = Math.Max(frameMax, max);
                        idx[part] = ScaleIndex(max);
                    }
                    _levelDb[ch, sb] = frameMax <= 0 ? -100f : 20f * MathF.Log10(frameMax) + 96f;

                    // Sharing a scale factor costs at most one step (2 dB) of resolution and saves 6 or 12 bits.
                    int lo = Math.Min(idx[0], Math.Min(idx[1], idx[2])), hi = Math.Max(idx[0], Math.Max(idx[1], idx[2]));
                    if (hi - lo <= 1) { _scfsi[ch, sb] = 2; idx[0] = idx[1] = idx[2] = lo; }
                    else if (Math.Abs(idx[0] - idx[1]) <= 1) { _scfsi[ch, sb] = 1; idx[0] = idx[1] = Math.Min(idx[0], idx[1]); }
                    else if (Math.Abs(idx[1] - idx[2]) <= 1) { _scfsi[ch, sb] = 3; idx[1] = idx[2] = Math.Min(idx[1], idx[2]); }
                    else _scfsi[ch, sb] = 0;
                    for (int part = 0; part < 3; part++) _scf[ch, sb, part] = idx[part];
                }
        }

        /// <summary>Largest index whose scale factor still exceeds the peak, so normalized samples stay below 1.</summary>
        private static int ScaleIndex(float max)
        {
            if (max <= 0) return 62;
            var s = MpegTables.ScaleFactors;
            int i = (int)Math.Ceiling(3 * (1 - Math.Log2(max))) - 1;
            i = Math.Clamp(i, 0, 62);
            while (i > 0 && s[i] <= max) i--;
            while (i < 62 && s[i + 1] > max) i++;
            return i;
        }

        private int ScaleFactorCount(int ch, int sb) => _scfsi[ch, sb] switch { 0 => 3, 2 => 1, _ => 2 };

        private static int SampleBits(int levels) =>
            levels == 0 ? 0 : MpegTables.IsGrouped(levels) ? 12 * MpegTables.CodeBits(levels) : 36 * MpegTables.CodeBits(levels);

        /// <summary>Greedy allocation: keep giving one more step to the subband with the worst noise-to-mask margin.</summary>
        private void Allocate(int frameBits)
        {
            int chs = _format.Channels, sbl = _format.SubbandLimit;
            int used = 32;
            for (int sb = 0; sb < sbl; sb++) used += _allocBits[sb] * chs;
            int budget = frameBits - used;

            Span<float> smr = stackalloc float[2 * 32];
            Span<bool> full = stackalloc bool[2 * 32];
            for (int ch = 0; ch < chs; ch++)
                for (int sb = 0; sb < sbl; sb++)
                {
                    _alloc[ch, sb] = 0;
                    // The loudest masker decides: the subband itself or a neighbour within reach. Treating
                    // every masker as a tone (24 dB below its level) keeps the estimate on the safe side.
                    float mask = _maskDb[sb];
                    for (int j = 0; j < sbl; j++)
                        mask = Math.Max(mask, _levelDb[ch, j] - 24f - _spreadDb[j, sb]);
                    smr[ch * 32 + sb] = _levelDb[ch, sb] - mask;
                    full[ch * 32 + sb] = _levelDb[ch, sb] < -50f;
                }

            while (true)
            {
                int bestCh = -1, bestSb = -1;
                float worst = float.MaxValue;
                for (int ch = 0; ch < chs; ch++)
                    for (int sb = 0; sb < sbl; sb++)
                    {
                        if (full[ch * 32 + sb]) continue;
                        float mnr = _snr[sb][_alloc[ch, sb]] - smr[ch * 32 + sb];
                        if (mnr < worst) { worst = mnr; bestCh = ch; bestSb = sb; }
                    }
                if (bestCh < 0) break;

                int a = _alloc[bestCh, bestSb];
                var row = _table[bestSb];
                if (a + 1 >= row.Length) { full[bestCh * 32 + bestSb] = true; continue; }
                int cost = SampleBits(row[a + 1]) - SampleBits(row[a]);
                if (a == 0) cost += 2 + 6 * ScaleFactorCount(bestCh, bestSb);
                if (cost > budget) { full[bestCh * 32 + bestSb] = true; continue; }
                budget -= cost;
                _alloc[bestCh, bestSb] = a + 1;
            }
        }

        private static readonly Dictionary<int, float> SnrByLevels = MpegTables.Levels.Zip(MpegTables.QuantizerSnrDb).ToDictionary(p => p.First, p => p.Second);
    }

    private ref struct BitWriter
    {
        private readonly Span<byte> _buf;
        private int _bit;

        public BitWriter(Span<byte> buf)
        {
            _buf = buf;
            _buf.Clear();
            _bit = 0;
        }

        public void Write(int value, int bits)
        {
            for (int b = bits - 1; b >= 0; b--)
            {
                if (((value >> b) & 1) != 0)
                    _buf[_bit >> 3] |= (byte)(0x80 >> (_bit & 7));
                _bit++;
            }
        }

        public void PadToEnd()
        {
            if (_bit > _buf.Length * 8) throw new InvalidOperationException("Frame overflow.");
        }
    }
}
