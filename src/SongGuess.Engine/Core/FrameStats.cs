using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Serialization;

namespace SongGuess.Engine.Core;

/// <summary>
/// What each frame of a run cost: wall time from one frame's start to the next (so a capped
/// window counts its wait), the process's CPU time over it (every thread, the GL driver's too),
/// and the bytes the frame loop's thread allocated. <see cref="Mark"/> once per frame, at its start.
/// </summary>
public sealed class FrameStats
{
    float[] frameMs = new float[4096];
    float[] cpuMs = new float[4096];
    long[] allocated = new long[4096];
    int count;

    long lastTicks;
    TimeSpan lastCpu;
    long lastAllocated;
    bool started;

    public int Count => count;

    /// <summary>Closes the previous frame's sample and opens the next one.</summary>
    public void Mark()
    {
        long ticks = Stopwatch.GetTimestamp();
        var cpu = Environment.CpuUsage.TotalTime;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (started)
            Add(Stopwatch.GetElapsedTime(lastTicks, ticks).TotalMilliseconds, (cpu - lastCpu).TotalMilliseconds, bytes - lastAllocated);
        started = true;
        lastTicks = ticks;
        lastCpu = cpu;
        // Read again so the samples' own storage, when it grows, is not charged to the next frame.
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>One frame's figures.</summary>
    public void Add(double frameMilliseconds, double cpuMilliseconds, long allocatedBytes)
    {
        if (count == frameMs.Length)
        {
            Array.Resize(ref frameMs, count * 2);
            Array.Resize(ref cpuMs, count * 2);
            Array.Resize(ref allocated, count * 2);
        }
        frameMs[count] = (float)frameMilliseconds;
        cpuMs[count] = (float)cpuMilliseconds;
        allocated[count] = allocatedBytes;
        count++;
    }

    /// <summary>The figures so far; peak memory is the process's highest resident set.</summary>
    public FrameStatsReport Report()
    {
        long peak;
        using (var self = Process.GetCurrentProcess()) peak = self.PeakWorkingSet64;
        return Report(peak);
    }

    public FrameStatsReport Report(long peakBytes) => new()
    {
        Frames = count,
        FrameMs = Spread.Of<float>(frameMs.AsSpan(0, count)).Rounded(3),
        CpuMs = Spread.Of<float>(cpuMs.AsSpan(0, count)).Rounded(3),
        AllocatedBytes = Spread.Of<long>(allocated.AsSpan(0, count)),
        PeakMemoryMiB = Math.Round(peakBytes / (1024.0 * 1024.0), 1),
    };
}

/// <summary>Median, 95th percentile (nearest rank) and worst of a run's per-frame figures.</summary>
public readonly record struct Spread(double Median, double P95, double Worst)
{
    public static Spread Of<T>(ReadOnlySpan<T> samples) where T : System.Numerics.INumber<T>
    {
        if (samples.IsEmpty) return default;
        var values = new double[samples.Length];
        for (int i = 0; i < values.Length; i++) values[i] = double.CreateTruncating(samples[i]);
        Array.Sort(values);
        return new Spread(Rank(values, 0.5), Rank(values, 0.95), values[^1]);
    }

    public Spread Rounded(int digits) => new(Math.Round(Median, digits), Math.Round(P95, digits), Math.Round(Worst, digits));

    static double Rank(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>A run's frame figures, for the quit line and the unattended player's summary.</summary>
public sealed record FrameStatsReport
{
    public int Frames { get; init; }
    public Spread FrameMs { get; init; }
    public Spread CpuMs { get; init; }
    public Spread AllocatedBytes { get; init; }
    public double PeakMemoryMiB { get; init; }

    [JsonIgnore]
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"Frame stats: {Frames} frames; frame time median {FrameMs.Median:0.00} ms, p95 {FrameMs.P95:0.00} ms, worst {FrameMs.Worst:0.00} ms; " +
        $"CPU per frame median {CpuMs.Median:0.00} ms, p95 {CpuMs.P95:0.00} ms, worst {CpuMs.Worst:0.00} ms; " +
        $"allocated per frame median {AllocatedBytes.Median:0} B, p95 {AllocatedBytes.P95:0} B, worst {AllocatedBytes.Worst:0} B; " +
        $"peak memory {PeakMemoryMiB:0.0} MiB");
}
