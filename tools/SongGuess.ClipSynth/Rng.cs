using System.Text;

namespace SongGuess.ClipSynth;

/// <summary>
/// Small deterministic generator (SplitMix64). Clips must come out bit-identical on every
/// machine and runtime, which neither <see cref="Random"/> nor string hash codes promise.
/// </summary>
internal struct Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public static Rng FromText(string text) => new(Hash(text));

    /// <summary>64-bit FNV-1a over the UTF-8 bytes, then one mixing round so similar texts diverge.</summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return Mix(h);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>A child generator, so adding draws in one part of a clip does not shift every other part.</summary>
    public Rng Fork(ulong salt) => new(Mix(NextULong() ^ salt));

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float NextFloat() => (float)NextDouble();

    /// <summary>Uniform in [0, n).</summary>
    public int Next(int n) => n <= 1 ? 0 : (int)(NextULong() % (ulong)n);

    /// <summary>Uniform in [lo, hi].</summary>
    public int Range(int lo, int hi) => lo + Next(hi - lo + 1);

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Picks an index with probability proportional to its weight.</summary>
    public int Weighted(ReadOnlySpan<double> weights)
    {
        double total = 0;
        foreach (var w in weights) total += w;
        double r = NextDouble() * total;
        for (int i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r < 0) return i;
        }
        return weights.Length - 1;
    }

    /// <summary>Roughly normal, mean 0 and deviation 1 (sum of uniforms; enough for humanising).</summary>
    public double Gaussian()
    {
        double s = 0;
        for (int i = 0; i < 6; i++) s += NextDouble();
        return (s - 3) * Math.Sqrt(2);
    }
}
