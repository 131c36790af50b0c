using BenchmarkDotNet.Attributes;
using SongGuess.Engine.Rendering;
using SongGuess.TestSupport;

namespace SongGuess.Bench.Game;

/// <summary>
/// One frame of the whole game while the first level waits for a pick: the main scene with the
/// transparent main screen, the game screen, the windows' root and the song client all ticking,
/// headless, drawn to the null renderer. Logic per frame must stay well under 1 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WholeGameFrameBench
{
    TestGame game = null!;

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
        game.PlayFirstLevel();
        game.Driver.RunFrames(120);
    }

    [Benchmark]
    public void FrameWaitingForPick()
    {
        game.Host.Frame(1f / 60f);
        game.Host.Draw(NullRenderer.Instance);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
