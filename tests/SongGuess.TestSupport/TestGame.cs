using SongGuess.Engine.Core;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.TestSupport;

/// <summary>
/// The whole game on a headless host, as the desktop starts it: launcher, main scene, game
/// screen and windows, in a singleton scope of its own, with in-memory preferences (unless given),
/// a temporary data folder and a fake clock. Nothing contacts a server unless the options say so.
/// Scenario steps go through <see cref="Driver"/>; the helpers below are the common ways in.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly SingletonScope scope;

    /// <param name="prefs">A store to start from (a returning player); a fresh in-memory one otherwise.</param>
    /// <param name="options">How the run is set up; offline by default.</param>
    /// <param name="beforeStart">Runs after the scope and driver exist and before the game starts (set configuration, files).</param>
    /// <param name="withPlugin">Installs a <see cref="RecordingPlugin"/> as the platform, so plug-in calls are written down in <see cref="Plugin"/>.</param>
    public TestGame(int seed = 1, IPreferences? prefs = null, GameOptions? options = null,
        Action<GameDriver>? beforeStart = null, string? dataDirectory = null, DateTimeOffset? start = null, bool withPlugin = false)
    {
        scope = SingletonScope.Begin();
        Driver = new GameDriver(seed, start: start, dataDirectory: dataDirectory, preferences: prefs);
        if (withPlugin) Plugin = new RecordingPlugin().InstallFor(Driver);
        beforeStart?.Invoke(Driver);
        Services = GameBoot.Start(Driver.Host, Driver.Prefs, Driver.Files, options ?? new GameOptions { Offline = true });
    }

    public GameDriver Driver { get; }
    /// <summary>The recording plug-in layer, when the game was made with one.</summary>
    public RecordingPlugin? Plugin { get; }
    public GameServices Services { get; }
    public GameHost Host => Driver.Host;
    public IPreferences Prefs => Driver.Prefs;

    public Main Main => Main.instance ?? throw new InvalidOperationException("the main scene is not made yet");
    public MainScene MainScreen => MainScene.Instance ?? throw new InvalidOperationException("the main scene is not made yet");
    public PictureScene GameScreen => PictureScene.Instance ?? throw new InvalidOperationException("the main scene is not made yet");
    public SongManager Songs => SongManager.Instance ?? throw new InvalidOperationException("the game screen is not made yet");
    public UIManager Windows => UIManager.Instance ?? throw new InvalidOperationException("the main scene is not made yet");

    /// <summary>Whether the main scene has taken over from the launcher.</summary>
    public bool MainSceneActive => GameBoot.MainScene(Host) is { ActiveSelf: true };

    /// <summary>Ticks the consent box (unless it is already on) and presses play, then waits for the main scene.</summary>
    public void PassLauncher(double maxSeconds = 5)
    {
        if (!MainSceneActive && Driver.TryFind(HomeScene.NodeName) is { } home && home.GetComponent<HomeScene>() is { } launcher)
        {
            if (!launcher.privacyToggle.IsOn) Driver.Click(HomeScene.ToggleName);
            if (launcher.playButton.Node.ActiveSelf) Driver.Click(HomeScene.PlayButtonName);
        }
        Driver.RunUntil(() => MainSceneActive, maxSeconds, "the main scene taking over from the launcher");
    }

    /// <summary>From launch to the first level with its clip playing, as a new player gets there.</summary>
    public void PlayFirstLevel(double maxSeconds = 15)
    {
        PassLauncher();
        WaitForLevelPlaying(maxSeconds);
    }

    /// <summary>Waits until the game screen is up and the level's clip plays under the needle.</summary>
    public void WaitForLevelPlaying(double maxSeconds = 10) =>
        Driver.RunUntil(() => PictureScene.Instance is { Node.ActiveInHierarchy: true } && SongManager.Instance is { } s && s.audio.IsPlaying,
            maxSeconds, "the level's clip playing on the game screen");

    /// <summary>Leaves the game screen by its home button.</summary>
    public void GoHome()
    {
        Driver.Click(GameScreen.Home.Node);
        Driver.RunUntil(() => !GameScreen.Node.ActiveInHierarchy, 2, "the main screen");
    }

    /// <summary>Presses the answer button for the right title, or a wrong one.</summary>
    public void Answer(bool right)
    {
        var s = Songs;
        int pick = right ? s.curAnswer : Enumerable.Range(0, s.items.Length).First(i => i != s.curAnswer && !s.items[i].IsExcluded);
        Driver.Click(s.items[pick].click.Node);
    }

    /// <summary>Runs frames until the game window of this type is open and its show animation has ended.</summary>
    public UIWindowBase UntilShown(WindowType type, double maxSeconds = 5)
    {
        Driver.RunUntil(() => Windows.windows.TryGetValue(type, out var w) && w.Node.ActiveSelf && !Animating(w),
            maxSeconds, type + " shown");
        return Windows.windows[type];
    }

    /// <summary>Runs frames until the game window of this type is closed (its fade-out over), if it was open.</summary>
    public void UntilClosed(WindowType type, double maxSeconds = 5) =>
        Driver.RunUntil(() => !Windows.windows.TryGetValue(type, out var w) || !w.Node.ActiveSelf, maxSeconds, type + " closed");

    /// <summary>Runs frames until a window that is still animating in or out of this type has finished doing so.</summary>
    public void UntilWindowSettled(WindowType type, double maxSeconds = 5) =>
        Driver.RunUntil(() => !Windows.windows.TryGetValue(type, out var w) || !Animating(w), maxSeconds, type + " settled");

    bool Animating(UIWindowBase w) => Host.Tweens.IsAnimating(w.Node) || Host.Tweens.IsAnimating(w.WindowContent);

    /// <summary>Whether the game window of this type is open.</summary>
    public bool Shown(WindowType type) => UIManager.Instance?.IsShown(type) == true;

    public void Dispose()
    {
        try { Driver.Dispose(); }
        finally { scope.Dispose(); }
    }
}
