/*
 * Times one 1/60 s step of a host plus a draw into the null renderer, over a fixed tree of panels,
 * labels and endless scale tweens. Setup builds the tree from constant seeds, so runs share one
 * layout, then warms it through the benchmark method itself.
 */
using BenchmarkDotNet.Attributes;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Bench.Engine;

/// <summary>
/// One headless frame (logic and a draw walk) of a 500-node UI tree with 50 labels and 20
/// looping tweens. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Random = new GameRandom(1) });
        var rng = new Random(1);
        int made = 0, texts = 0, tweens = 0;
        Node parent = host.Root;
        while (made < 500)
        {
            var panel = Ui.Panel("P" + made, rng.Next(720), rng.Next(1280), 60, 40, Color.FromHex((uint)rng.Next()), radius: 8);
            parent.Add(panel);
            made++;
            if (texts < 50)
            {
                panel.Add(Ui.Label("T" + texts, $"<color=#FFD700>第{texts}关</color> 金币 x {texts * 7}", 0, 0, 120, 40, 24));
                made++;
                texts++;
            }
            if (tweens < 20)
            {
                panel.ScaleTo(1.2f, 0.5f + tweens * 0.05f).SetLoops(-1, LoopType.Yoyo);
                tweens++;
            }
            // Panels nest until made hits a multiple of 25, giving chains 25 panels deep; the
            // first ends at made = 50, since a labelled pass adds two nodes.
            parent = made % 25 == 0 ? host.Root : panel;
        }
        // 120 frames make 2 s, past the slowest tween's 1.45 s leg, so each has turned back before
        // measuring.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        host.Frame(1f / 60f);
        host.Draw(NullRenderer.Instance);
    }
}
