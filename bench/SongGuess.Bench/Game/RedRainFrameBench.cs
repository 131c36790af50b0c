using BenchmarkDotNet.Attributes;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Game.Economy;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Bench.Game;

/// <summary>
/// Frames of a red rain with every packet of its three seconds of dropping on screen and falling
/// (the rain area made so tall that none reaches half-way however long it is measured). The packets were
/// pooled by a first rain, so the steady state must allocate nothing; the rain's logic
/// (<see cref="Red2RedRainPlane.Advance"/>) must stay well under 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class RedRainFrameBench
{
    const float Dt = 1f / 60f;

    GameHost host = null!;
    Red2RedRainPlane plane = null!;
    string data = "";

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "songguess-bench-" + Guid.NewGuid().ToString("N"));
        var files = new FileRoots(AppContext.BaseDirectory, data);
        host = new GameHost(new GameHostOptions { Random = new GameRandom(7), Files = files });
        SingletonHost.Install(host);
        GameServices.Install(new GameServices { Host = host, Prefs = new MemoryPreferences(), Files = files });
        var net = new RedPacketNetworkManager<CGBase>(new NetServices(log: host.Log));
        var manager = new GlobalRedPacketManager(new RedPacketMessageClient<CGBase>(net), host.Clock, host.Log);
        host.Root.Add(new Node(GlobalRedPacketManager.NodeName)).AddComponent(manager);
        manager.gcNewLogin = new GCNewLogin { id = 1, totalPassCount = 3, rainWaitTime = 0 };
        plane = host.Root.Add(Red2RedRainPlane.Build("Rain", 0, 0)).GetComponent<Red2RedRainPlane>()!;
        host.Frame(Dt);
        // A first rain at the screen's size fills the pool; the measured one falls down a tall area.
        Rain();
        for (int i = 0; i < 60 * 6 && plane.redRainList is not null; i++) host.Frame(Dt);
        plane.areaHeight = 1e12f;
        Rain();
        for (int i = 0; i < 60 * 4; i++) host.Frame(Dt);
        if (plane.isStartCreateRedRain || plane.redRainList is not { Count: > 30 })
            throw new InvalidOperationException($"the rain is not in full fall: {plane.redRainList?.Count ?? 0} packets");
    }

    void Rain() => plane.CreateRedRain();

    [GlobalCleanup]
    public void Cleanup()
    {
        try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Description = "red rain logic, every packet falling (per frame)")]
    public void RainLogic() => plane.Advance(Dt);
}
