using BenchmarkDotNet.Attributes;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Bench.Game;

/// <summary>
/// Frames of the level screen, headless: while a level waits for a pick (the record turning,
/// the clip playing, the spectrum bars jumping), and through a whole level with rivals (needle
/// drop, pick, three-second countdown with the rivals flying in and changing their minds,
/// presentation). Waiting must allocate nothing; a frame's game logic must stay well under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    const float Dt = 1f / 60f;
    /// <summary>Frames of one played level: 0.5 s needle, 3 s countdown, 2 s presentation.</summary>
    public const int LevelFrames = 30 + 180 + 120;

    GameHost host = null!;
    SongManager songs = null!;
    string data = "";

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "songguess-bench-" + Guid.NewGuid().ToString("N"));
        var files = new FileRoots(AppContext.BaseDirectory, data);
        host = new GameHost(new GameHostOptions { Random = new GameRandom(7), Files = files });
        GameServices.Install(new GameServices { Host = host, Prefs = new MemoryPreferences(), Files = files });
        var mainNode = host.Root.Add(new Node("Main"));
        mainNode.AddComponent(new Main());
        host.Root.Add(new Node("UIManager")).AddComponent(new UIManager());
        host.Root.Add(LevelScreen.Build());
        songs = SongManager.Instance!;
        Frames(2);
        var config = GameConfigHelper.GetConfig();
        config.isOpenAI = config.isOpenNewAI = true;
        songs.Init();
        songs.LoadLevel(1, true);
        for (int i = 0; i < 600 && !songs.audio.IsPlaying; i++) Frames(1);
        if (!songs.audio.IsPlaying) throw new InvalidOperationException("the level's clip never started");
        // Warm every path once: a whole level, then back to waiting.
        PlayLevel();
        songs.LoadLevel(1, false);
        Frames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Dt);
    }

    [Benchmark(Description = "frame while the level waits for a pick")]
    public void WaitingForPick() => host.Frame(Dt);

    [Benchmark(Description = "frame while the level waits for a pick, with the draw walk")]
    public void WaitingForPickWithDraw()
    {
        host.Frame(Dt);
        host.Draw(NullRenderer.Instance);
    }

    /// <summary>A retry of the level (the clip is kept), played to its settlement; reported per frame.</summary>
    [Benchmark(Description = "frame of a level with rivals (per frame)", OperationsPerInvoke = LevelFrames)]
    public void LevelWithRivals() => PlayLevel();

    void PlayLevel()
    {
        songs.LoadLevel(1, false);
        Frames(30);
        songs.items[songs.curAnswer].click.Press();
        Frames(180 + 120);
    }
}
