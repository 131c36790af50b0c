/*
 * Feeds known frames into the frame statistics and compares the report with values worked out by
 * hand. Frames come in two ways: as given numbers through `Add`, or as real time between two
 * `Mark` calls. `Report` then turns what was collected into a median, a 95th percentile and a
 * worst value for frame time, CPU time and allocations.
 */
using SongGuess.Engine.Core;

namespace SongGuess.Engine.Tests.Core;

public class FrameStatsTests
{
    public static TheoryData<double[], double, double, double> Samples => new()
    {
        // Nearest rank: the median of an even count is the lower middle, p95 of 20 frames the 19th.
        { [5], 5, 5, 5 },
        { [4, 1, 3, 2], 2, 4, 4 },
        { [.. Enumerable.Range(1, 20).Select(i => (double)i)], 10, 19, 20 },
        { [.. Enumerable.Repeat(16.0, 99), 250], 16, 16, 250 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Median_p95_and_worst_come_from_the_sorted_frames(double[] frames, double median, double p95, double worst)
    {
        var stats = new FrameStats();
        // CPU time is half the frame time and allocation a hundred times it, so a report that
        // mixes up its columns fails. The samples are whole numbers, so the cast drops nothing.
        foreach (var f in frames) stats.Add(f, f / 2, (long)f * 100);
        var report = stats.Report(peakBytes: 3 * 1024 * 1024);
        Assert.Equal(new Spread(median, p95, worst), report.FrameMs);
        Assert.Equal(new Spread(median / 2, p95 / 2, worst / 2), report.CpuMs);
        Assert.Equal(new Spread(median * 100, p95 * 100, worst * 100), report.AllocatedBytes);
        Assert.Equal(frames.Length, report.Frames);
        Assert.Equal(3.0, report.PeakMemoryMiB);
    }

    [Fact]
    public void A_long_run_keeps_every_frame_and_a_run_without_frames_reports_zeros()
    {
        var stats = new FrameStats();
        // The only slow frame comes last: p95 of 10,000 frames is rank 9,500 and stays 1, while
        // the worst is 100 only if the last frame was kept.
        for (int i = 0; i < 10_000; i++) stats.Add(i == 9_999 ? 100 : 1, 1, 0);
        var report = stats.Report(0);
        Assert.Equal(10_000, report.Frames);
        Assert.Equal(new Spread(1, 1, 100), report.FrameMs);

        var none = new FrameStats().Report(0);
        Assert.Equal(default, none.FrameMs);
        Assert.Contains("Frame stats: 0 frames; frame time median 0.00 ms", none.Line);
    }

    [Fact]
    public void Marking_frames_measures_the_time_and_allocations_between_marks_without_allocating_itself()
    {
        var stats = new FrameStats();
        // The first mark only sets the starting point, so two marks make one frame.
        stats.Mark();
        var garbage = new byte[100_000];
        Thread.Sleep(20);
        stats.Mark();
        GC.KeepAlive(garbage);
        var first = stats.Report(0);
        Assert.Equal(1, first.Frames);
        Assert.True(first.FrameMs.Worst >= 15, first.Line);
        Assert.InRange(first.AllocatedBytes.Worst, 100_000, 120_000);

        Assert.Equal(0, Allocations.Steady(stats.Mark));
    }
}
