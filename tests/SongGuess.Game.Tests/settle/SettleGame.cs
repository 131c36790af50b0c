using SongGuess.Engine.Storage;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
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
        // House ads that are always there and take a second, closed at their close button.
        UseAds(House());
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

    public static AdConfig House(string settings = TestAds.Quick) => TestAds.House(settings);

    public static AdConfig Debug() => TestAds.Debug();

    public void UseAds(params AdConfig[] sources) => TestAds.Use(Driver, sources);

    public HouseAdAdapter? HouseAds =>
        (AdManager.Instance.adAdapterInstance as CompositeAdAdapter)?.GetAdAdapter(HouseAdAdapter.SourceName) as HouseAdAdapter;

    public bool AdShowing => AdManager.Instance.IsFullScreenAdShowing;

    /// <summary>Ads shown so far of a kind ("reward", "interstitial", "native") at a placement.</summary>
    public int Shown(string kind, string position) =>
        AdManager.Instance.Shown.TryGetValue(kind, out var byPlace) ? byPlace.GetValueOrDefault(position) : 0;

    /// <summary>Lets the ad play to its end and presses its close (a rewarded video) or its skip.</summary>
    public void WatchAd() => TestAds.Watch(Driver);

    public IEnumerable<string> Tips => Driver.Log.Messages().Where(m => m.Contains(SongGuess.Game.Economy.RedPacketTipsManager.LogPrefix));

    public void Dispose() => game.Dispose();
}
