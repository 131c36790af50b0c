using SongGuess.Engine.Storage;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Settle;

/// <summary>
/// The whole game past its launcher, on the main screen, for the settlement windows, the purchase
/// windows and the ad pacing. Restarting keeps the preferences and the wall clock, like closing
/// and reopening the app.
/// </summary>
sealed class SettleGame : IDisposable
{
    readonly TestGame game;

    public SettleGame(IPreferences? prefs = null, DateTimeOffset? start = null, int seed = 1, Action<IPreferences>? beforeStart = null)
    {
        game = new TestGame(seed, prefs, start: start, beforeStart: beforeStart is null ? null : d => beforeStart(d.Prefs));
        game.PassLauncher();
        Driver.RunFrames(2);
        // Ads take a second in tests and close at the close button.
        StandInAdOverlay.Get().seconds = 1f;
    }

    public TestGame Game => game;
    public GameDriver Driver => game.Driver;
    public Main Main => game.Main;
    public UIManager UI => game.Windows;
    public IPreferences Prefs => Driver.Prefs;
    public LivesSystem Lives => LivesSystem.Instance!;
    public CoinsSystem Coins => CoinsSystem.Instance!;

    /// <summary>The same player opening the game again after <paramref name="closedFor"/>.</summary>
    public SettleGame Restart(TimeSpan closedFor)
    {
        var prefs = Prefs;
        var now = Driver.Clock.GetUtcNow() + closedFor;
        Dispose();
        return new SettleGame(prefs, now);
    }

    public void Show(WindowType type, UIEventData? data = null)
    {
        UI.ShowWindow(type, data);
        Game.UntilShown(type);
    }

    /// <summary>Whether the window is open, once any closing fade has finished.</summary>
    public bool IsOpen(WindowType type)
    {
        Game.UntilWindowSettled(type);
        return UI.IsShown(type);
    }

    public T Window<T>(WindowType type) where T : UIWindowBase => UI.GetWindow<T>(type)!;

    public bool AdShowing => StandInAdOverlay.Current?.IsShowing == true;

    /// <summary>Lets the ad play and presses its close button.</summary>
    public void WatchAd()
    {
        Driver.RunUntil(() => Driver.IsShown(StandInAdOverlay.CloseButtonName), 5, "the ad's close button");
        Driver.Click(StandInAdOverlay.CloseButtonName);
        Driver.RunFrames(1);
    }

    public IEnumerable<string> Tips => Driver.Log.Messages().Where(m => m.Contains(SongGuess.Game.Economy.RedPacketTipsManager.LogPrefix));

    public void Dispose() => game.Dispose();
}
