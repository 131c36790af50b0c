/*
 * Provides the tables and the transform behind a spectrum read. A caller gets the shared plan for
 * its block size from FftPlan.For, takes weights from Window, and runs Forward on its own real and
 * imaginary buffers. Forward applies no window and no scaling, so weighting the samples beforehand
 * and turning the result into magnitudes are left to the caller.
 */
namespace SongGuess.Engine.Audio;

/// <summary>
/// The values index the plan's window cache, so a new kind needs a larger cache and its own case in
/// BuildWindow.
/// </summary>
public enum FftWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}

/// <summary>
/// Radix-2 FFT with per-size plans (bit-reversal table, twiddles, windows) shared by every
/// source. Plans are built on first use of a size and never change afterwards, so a
/// steady-state spectrum read allocates nothing.
/// </summary>
internal sealed class FftPlan
{
    static readonly Dictionary<int, FftPlan> plans = new();

    public readonly int Size;
    readonly int[] bitReverse;
    readonly float[] cos, sin;
    readonly float[]?[] windows = new float[6][];

    /// <summary>
    /// Size must be a power of two, because Log2 rounds down and the bit reversal covers only that
    /// many bits.
    /// </summary>
    FftPlan(int size)
    {
        Size = size;
        var bits = System.Numerics.BitOperations.Log2((uint)size);
        bitReverse = new int[size];
        for (var i = 0; i < size; i++)
        {
            int r = 0, v = i;
            // Mirrors the low bits of i: for size 8, 1 (001) becomes 4 (100).
            for (var b = 0; b < bits; b++) { r = (r << 1) | (v & 1); v >>= 1; }
            bitReverse[i] = r;
        }
        cos = new float[size / 2];
        sin = new float[size / 2];
        for (var i = 0; i < size / 2; i++)
        {
            var a = -2.0 * Math.PI * i / size;
            cos[i] = (float)Math.Cos(a);
            sin[i] = (float)Math.Sin(a);
        }
    }

    public static FftPlan For(int size)
    {
        // Building inside the lock gives each size a single plan, even when threads ask together.
        lock (plans)
        {
            if (!plans.TryGetValue(size, out var plan)) plans[size] = plan = new FftPlan(size);
            return plan;
        }
    }

    /// <summary>
    /// The array is shared, so callers must only read it. An unknown kind gets the rectangular
    /// window.
    /// </summary>
    public float[] Window(FftWindow kind)
    {
        var index = (int)kind;
        if ((uint)index >= windows.Length) index = 0;
        var w = Volatile.Read(ref windows[index]);
        if (w is not null) return w;
        w = BuildWindow((FftWindow)index, Size);
        // Two threads may both build the window; the first one stored wins and both return it.
        Interlocked.CompareExchange(ref windows[index], w, null);
        return windows[index]!;
    }

    static float[] BuildWindow(FftWindow kind, int n)
    {
        var w = new float[n];
        // Dividing by n - 1 makes the window symmetric: Hanning with n = 5 gives 0, 0.5, 1, 0.5,
        // 0.
        var d = n - 1.0;
        for (var i = 0; i < n; i++)
        {
            var x = 2 * Math.PI * i / d;
            w[i] = (float)(kind switch
            {
                FftWindow.Triangle => 1 - Math.Abs(2 * i / d - 1),
                FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FftWindow.Hanning => 0.5 * (1 - Math.Cos(x)),
                FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                FftWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                _ => 1.0,
            });
        }
        return w;
    }

    /// <summary>In-place forward transform of (re, im), both of length Size.</summary>
    public void Forward(Span<float> re, Span<float> im)
    {
        var n = Size;
        for (var i = 0; i < n; i++)
        {
            var j = bitReverse[i];
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var half = len >> 1;
            // One twiddle table serves all stages: with n = 8 and len = 4 the stride is 2, so k =
            // 1 reads entry 2, an angle of -π/2.
            var stride = n / len;
            for (var start = 0; start < n; start += len)
            {
                for (int k = 0, t = 0; k < half; k++, t += stride)
                {
                    int a = start + k, b = a + half;
                    float wr = cos[t], wi = sin[t];
                    float xr = re[b] * wr - im[b] * wi;
                    float xi = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old values at a.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
    }
}
