using BenchmarkDotNet.Attributes;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.Game.UIFramework;

namespace SongGuess.Bench.Game;

/// <summary>
/// Frames of the level screen waiting for a pick while the cash economy runs beside it: the
/// reward client pumping (idle), the red-rain, withdrawal-wheel and countdown-packet countdowns
/// ticking every second into the player state and the red dots, the cash bar and a red dot on
/// screen; and the same with the cash reward window open (turning light, pulsing glow, close
/// countdown over). Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EconomyFrameBench
{
    const float Dt = 1f / 60f;

    GameHost host = null!;
    string data = "";

    [Params(false, true)]
    public bool RewardWindowOpen;

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "songguess-bench-" + Guid.NewGuid().ToString("N"));
        var files = new FileRoots(AppContext.BaseDirectory, data);
        host = new GameHost(new GameHostOptions { Random = new GameRandom(7), Files = files });
        SingletonHost.Install(host);
        GameServices.Install(new GameServices { Host = host, Prefs = new MemoryPreferences(), Files = files });
        var mainNode = host.Root.Add(new Node("Main"));
        mainNode.AddComponent(new Main());
        host.Root.Add(new Node("UIManager")).AddComponent(new UIManager());
        host.Root.Add(LevelScreen.Build());
        host.Root.Add(CashBar.Build("CashBar", 560, 60));
        host.Root.Add(Red2RedPoint.Build(Red2RedPointType.CountDownRed, 40, 200));
        var songs = SongManager.Instance!;
        Frames(2);
        songs.Init();
        songs.LoadLevel(1, true);
        for (int i = 0; i < 600 && !songs.audio.IsPlaying; i++) Frames(1);
        if (!songs.audio.IsPlaying) throw new InvalidOperationException("the level's clip never started");

        var net = new RedPacketNetworkManager<CGBase>(new NetServices(log: host.Log));
        var manager = new GlobalRedPacketManager(new RedPacketMessageClient<CGBase>(net), host.Clock, host.Log);
        host.Root.Add(new Node(GlobalRedPacketManager.NodeName)).AddComponent(manager);
        manager.isInit = true;
        manager.gcNewLogin = new GCNewLogin
        {
            id = 1,
            rainWaitTime = 3600,
            surplusCashDrawTime = 1800,
            countdownTimeRedList = """[{"surplusTime":900,"id":1},{"surplusTime":1,"id":2}]""",
        };
        manager.gcNewLogin.SetCurrentMoney(1.5);
        manager.InitRedRainData();
        manager.InitCashLotteryData();
        manager.InitOpenPacketDatas();
        if (RewardWindowOpen)
            RewardPopups.ShowCashReward(0.3, DoubleRewardType.GamePass, null);
        // Past the window's open animation and close countdown, the bar's count-up and several countdown ticks.
        Frames(60 * 6);
        if (RewardWindowOpen && RewardPopups.Get<Red2GetCashRewardWindow>() is not { isStartCount: false })
            throw new InvalidOperationException("the cash reward window is not open past its countdown");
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

    /// <summary>A second of frames, so every countdown ticks once per measured operation.</summary>
    [Benchmark(Description = "frame of the level screen with the economy running (per frame)", OperationsPerInvoke = 60)]
    public void SecondOfFrames()
    {
        for (int i = 0; i < 60; i++)
        {
            host.Frame(Dt);
            host.Draw(NullRenderer.Instance);
        }
    }
}
