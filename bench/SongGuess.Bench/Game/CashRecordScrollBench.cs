using System.Numerics;
using BenchmarkDotNet.Attributes;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.TestSupport;

namespace SongGuess.Bench.Game;

/// <summary>
/// Frames of a 1,000-line balance history being scrolled, headless: the pooled list follows the
/// scroll view, recycling its few rows. Once the pool is warm a frame's logic must allocate nothing.
/// The draw walk is measured beside it: a row that takes a new line lays its texts out again.
/// </summary>
[MemoryDiagnoser]
public class CashRecordScrollBench
{
    const float Dt = 1f / 60f;
    const float Step = 23f;

    TestGame game = null!;
    ScrollView view = null!;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's own build has no packaged clips; the first level's is made here.
        var clip = Path.Combine(AppContext.BaseDirectory, "LocalMusic", SongGuess.ClipSynth.BuiltInClips.FileName(0, 1));
        if (!File.Exists(clip))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
            File.WriteAllBytes(clip, SongGuess.ClipSynth.BuiltInClips.Clip(0, 1));
        }
        game = new TestGame(seed: 7);
        game.PassLauncher();
        var window = RewardPopups.Open<Red2CashRecordWindow>() ?? throw new InvalidOperationException("the history did not open");
        var records = new MoneyRecordEntity[1000];
        for (int i = 0; i < records.Length; i++)
            records[i] = new MoneyRecordEntity { param = 0.01 * (i % 50 + 1), balance = 0.1 * i, recordType = i % 23, createTime = 1_700_000_000_000L + i * 60_000L };
        window.ReceiveRecord(new GCMoneyRecord { moneyRecord = records });
        view = window.Ctrl.listScrollRect;
        game.Driver.RunFrames(30);
        // Warm: the whole list down and up again, drawn, so every row exists and every path ran.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < 2 * (int)(view.MaxOffset.Y / Step) + 4; i++)
            {
                Scroll();
                game.Host.Draw(NullRenderer.Instance);
            }
    }

    void Scroll()
    {
        var y = view.Offset.Y + direction * Step;
        if (y >= view.MaxOffset.Y || y <= 0) direction = -direction;
        view.Offset = new Vector2(0, Math.Clamp(y, 0, view.MaxOffset.Y));
        game.Host.Frame(Dt);
    }

    /// <summary>The same frame with the list at rest: what the rest of the game costs beside the scrolling.</summary>
    [Benchmark(Baseline = true, Description = "frame with the 1,000-line history open, at rest")]
    public void AtRest() => game.Host.Frame(Dt);

    [Benchmark(Description = "frame while a 1,000-line history scrolls")]
    public void Scrolling() => Scroll();

    [Benchmark(Description = "frame while a 1,000-line history scrolls, with the draw walk")]
    public void ScrollingWithDraw()
    {
        Scroll();
        game.Host.Draw(NullRenderer.Instance);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
