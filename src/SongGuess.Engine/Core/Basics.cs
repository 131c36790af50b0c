using System.Numerics;

namespace SongGuess.Engine.Core;

/// <summary>The portrait design space every screen is laid out in.</summary>
public static class Design
{
    public const float Width = 720f;
    public const float Height = 1280f;
    public static readonly Vector2 Size = new(Width, Height);
    public static readonly Vector2 Center = new(Width / 2, Height / 2);
}

/// <summary>The one random source of the game. Seed it and every draw repeats.</summary>
public sealed class GameRandom
{
    Random random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Random.Shared.Next();
        random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Uniform in [0, maxExclusive).</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : random.Next(maxExclusive);

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float NextFloat() => (float)random.NextDouble();
    public double NextDouble() => random.NextDouble();
    public bool Chance(double probability) => random.NextDouble() < probability;
}

/// <summary>Frame time, scaled (for game steps that pause with the game) and unscaled.</summary>
public sealed class FrameTime
{
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * TimeScale;
        UnscaledTime += unscaledDt;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>
/// Wall clock for runs that are faster than real time (headless autoplay): it starts at the
/// real time of launch and moves on with game time, so "now", daily resets and countdowns
/// behave as they would for a player.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    readonly DateTimeOffset start;
    readonly TimeZoneInfo zone;
    long elapsedTicks;

    public GameTimeProvider(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        this.start = start;
        this.zone = zone ?? TimeZoneInfo.Local;
    }

    public override TimeZoneInfo LocalTimeZone => zone;
    public override DateTimeOffset GetUtcNow() => start.ToUniversalTime().AddTicks(Interlocked.Read(ref elapsedTicks));
    public void Advance(double seconds) => Interlocked.Add(ref elapsedTicks, (long)(seconds * TimeSpan.TicksPerSecond));
}

/// <summary>Text in and out of the system clipboard (the desktop's, or a fake in tests).</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}
