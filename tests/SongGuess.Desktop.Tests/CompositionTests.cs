/*
 * Boots the game as the desktop platform does and checks that the pieces are connected. The
 * constructor installs the platform over a headless GameDriver and then starts the game, and both
 * tests work on that running setup. One follows a coroutine from each network stack's dispatcher
 * to the frame loop, the other follows an analytics event from the plug-in bridge to its receiver.
 * Both read the driver's log, where a missing connection would be reported.
 */
using System.Collections;
using SongGuess.Desktop.Platform;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Desktop.Tests;

/// <summary>What the game gets wired up with when it boots on the desktop platform.</summary>
public sealed class CompositionTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in the order they are written, so the singleton scope is open before
    /// the driver is created, and Dispose closes the two in reverse.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();
    readonly GameDriver driver = new();
    readonly DesktopPluginBridge bridge;

    public CompositionTests()
    {
        bridge = DesktopPlatform.Install(driver.Files, driver.Prefs, driver.Logger, driver.Host);
        GameBoot.Start(driver.Host, driver.Prefs, driver.Files);
    }

    public void Dispose()
    {
        driver.Dispose();
        scope.Dispose();
    }

    [Fact]
    public void A_step_handed_to_any_stacks_dispatcher_runs_on_the_games_frame_loop()
    {
        var ran = new List<string>();
        IEnumerator Step(string name)
        {
            // The yield puts the rest off to a later step, so the name is added only if something
            // keeps advancing the coroutine.
            yield return null;
            ran.Add(name);
        }
        var services = new NetServices(log: driver.Logger);
        MainThreadDispatcher[] dispatchers =
        [
            new NetworkManager(services).Dispatcher,
            new RedPacketNetworkManager<object>(services).Dispatcher,
            new PhoneWheelBaseNetworkManager(services).Dispatcher,
        ];
        for (var i = 0; i < dispatchers.Length; i++) dispatchers[i].Enqueue(Step(dispatchers[i].Name));
        // A stack's client drains its dispatcher once per frame.
        foreach (var d in dispatchers) d.Update();
        driver.RunFrames(2);

        // Both lists are sorted because the order in which the stacks run does not matter.
        Assert.Equal(dispatchers.Select(d => d.Name).Order(), ran.Order());
        Assert.DoesNotContain(driver.Log.Messages(LogLevel.Error), m => m.Contains("no step runner", StringComparison.Ordinal));
    }

    [Fact]
    public void The_plug_ins_analytics_events_have_a_receiver()
    {
        bridge.SendNativeTrackEvent("RatingPrompt", new Dictionary<string, string> { ["result"] = "rate" });

        Assert.DoesNotContain(driver.Log.Messages(), m => m.Contains("has no receiver", StringComparison.Ordinal));
        // A missing complaint alone could mean that nothing was sent, so the event must also show
        // up in the log.
        Assert.Contains(driver.Log.Messages(LogLevel.Info), m => m.Contains("RatingPrompt", StringComparison.Ordinal));
    }
}
