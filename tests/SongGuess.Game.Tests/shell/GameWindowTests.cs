/*
 * Checks how UIManager creates, shows, hides and reuses its windows, and what the buttons of the
 * tips window do. The constructor plays the first level and goes back home, so each test opens its
 * windows over the main screen. Animations move only when the driver advances time, so an assert
 * straight after ShowWindow or HideWindow sees the first state, and one after Advance sees a later
 * one. Window objects are read from UIManager's dictionary, which holds a window only once it has
 * been shown.
 */
using System.Numerics;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The game's own windows over the main screen: made once, animated in and out, and the tips window's buttons.</summary>
public sealed class GameWindowTests : IDisposable
{
    readonly TestGame game = new();

    public GameWindowTests()
    {
        game.PlayFirstLevel();
        game.GoHome();
    }

    UIManager Windows => game.Windows;

    [Fact]
    public void A_window_is_made_on_its_first_show_animated_in_and_only_reused_afterwards()
    {
        Windows.ShowWindow(WindowType.RankWindow);
        var window = Windows.windows[WindowType.RankWindow];
        // Read before any time has passed, so this is the start of the fade-in.
        Assert.Equal(0f, window.canvasGroup.Alpha);
        game.Driver.Advance(0.6);
        Assert.Equal(1f, window.canvasGroup.Alpha, 0.001f);
        Assert.Equal(Vector2.One, window.WindowContent.Scale);

        Windows.HideWindow(WindowType.RankWindow);
        // Still active after 0.1 s and gone after 0.3 s in all, so the fade-out must end between
        // the two.
        game.Driver.Advance(0.1);
        Assert.True(window.Node.ActiveSelf);
        game.Driver.Advance(0.2);
        Assert.False(window.Node.ActiveSelf);

        Windows.ShowWindow(WindowType.RankWindow);
        Assert.Same(window, Windows.windows[WindowType.RankWindow]);
        // A reused window has to become the last child again, since later children are drawn over
        // earlier ones.
        Assert.Equal(window.Node, window.Node.Parent!.Children[^1]);
        game.Driver.Advance(0.6);
        Assert.True(Windows.IsShown(WindowType.RankWindow));
    }

    [Fact]
    public void A_window_shown_again_during_its_fade_out_stays_open()
    {
        var tips = new TipsWindowData((int)TipsType.NetError, "网络不给力", "提示");
        Windows.ShowWindow(WindowType.TipsWindow, tips);
        game.Driver.Advance(0.6);
        Windows.HideWindow(WindowType.TipsWindow);
        // Stops in the middle of the fade-out. The end of that old fade must not switch off the
        // reopened window, and the full second advanced below goes well past it.
        game.Driver.Advance(0.1);
        Windows.ShowWindow(WindowType.TipsWindow, tips);
        game.Driver.Advance(1);

        var window = Windows.windows[WindowType.TipsWindow];
        Assert.True(window.Node.ActiveSelf);
        Assert.Equal(1f, window.canvasGroup.Alpha, 0.001f);
        Assert.Equal(Vector2.One, window.WindowContent.Scale);
    }

    [Theory]
    [InlineData(WindowType.GameWinWindow)]
    [InlineData(WindowType.EndWindow)]
    public void The_win_window_and_the_letter_appear_and_go_at_once(WindowType type)
    {
        // Only the win window is given data; the letter is shown with null.
        Windows.ShowWindow(type, type == WindowType.GameWinWindow ? new GameWinWindowData { songName = "吻别" } : null);
        var window = Windows.windows[type];
        Assert.Equal(1f, window.canvasGroup.Alpha);
        Assert.Equal(Vector2.One, window.WindowContent.Scale);
        Windows.HideWindow(type);
        Assert.False(window.Node.ActiveSelf);
    }

    [Fact]
    public void The_loading_window_shows_at_once_without_its_content_animating_and_goes_at_once()
    {
        Windows.ShowWindow(WindowType.LoadWindow);
        var window = Windows.windows[WindowType.LoadWindow];
        Assert.Equal(1f, window.canvasGroup.Alpha);
        Assert.True(game.Driver.IsShown("Spinner"));
        game.Driver.Advance(0.6);
        // The content is still at scale zero after 0.6 s, the time in which the rank window
        // reaches full size, while the spinner was visible at once.
        Assert.Equal(Vector2.Zero, window.WindowContent.Scale);
        Windows.HideWindow(WindowType.LoadWindow);
        Assert.False(window.Node.ActiveSelf);
    }

    [Fact]
    public void Hiding_a_window_never_shown_only_logs_it()
    {
        // Hiding looks the window up without creating it, so the dictionary must still lack the
        // key afterwards.
        Windows.HideWindow(WindowType.LoadWindow);
        Assert.True(game.Driver.Log.Contains("没有TypeLoadWindow"));
        Assert.False(Windows.windows.ContainsKey(WindowType.LoadWindow));
    }

    [Fact]
    public void A_network_error_tip_closes_on_reconnect_only_when_the_network_is_back()
    {
        Windows.ShowWindow(WindowType.TipsWindow, new TipsWindowData((int)TipsType.NetError, "网络连接失败", "提示"));
        game.Driver.Advance(0.6);
        Assert.Equal("网络连接失败", game.Driver.Text("MainScene/UIManager/TipsWindow/WindowContent/Content"));
        Assert.True(game.Driver.IsShown("CloseBtn"));
        Assert.False(game.Driver.IsShown("NextError"));

        // The network still counts as unreachable here, so the click only logs a tip and the
        // window stays.
        game.Driver.Click("ReconnectionBtn");
        game.Driver.Advance(0.5);
        Assert.True(game.Driver.Log.Contains("[tip] 请检查网络连接"));
        Assert.True(game.Shown(WindowType.TipsWindow));

        // Swapping the delegate is enough, as the same button asks it again on the next click.
        GameplayConstants.Values.NetworkReachable = () => true;
        game.Driver.Click("ReconnectionBtn");
        game.Driver.Advance(0.5);
        Assert.False(game.Shown(WindowType.TipsWindow));
        // ActiveSelf looks at the node alone, so the NetError group must be switched off itself
        // and not merely hidden along with its window.
        Assert.False(game.Driver.Root.Find("MainScene/UIManager/TipsWindow/WindowContent/NetError")!.ActiveSelf);
    }

    [Fact]
    public void A_next_level_error_has_no_close_button_and_its_button_keeps_it_open_until_the_level_can_be_entered()
    {
        // In release mode and without usable song data, entering the level fails and logs the two
        // errors expected here, so the window must stay open.
        GameplayConstants.Release = true;
        game.Driver.ExpectError("curSongData Error");
        game.Driver.ExpectError("curSong Error");
        Windows.ShowWindow(WindowType.TipsWindow, new TipsWindowData((int)TipsType.NextError, "网络加载失败请重新尝试", ""));
        game.Driver.Advance(0.6);
        Assert.False(game.Driver.IsShown("CloseBtn"));

        game.Driver.Click("NextBtn");
        game.Driver.Advance(0.5);
        Assert.True(game.Shown(WindowType.TipsWindow));

        GameplayConstants.Release = false;
        // Level data with three names and a passID equal to the player's level, together with
        // release mode off, lets the next click enter the level and close the window.
        game.Songs.curLevelData = new SongGuess.Game.Song.SongLevelData { passID = game.Main.reallevelId, names = ["a", "b", "c"] };
        game.Driver.Click("NextBtn");
        game.Driver.Advance(0.5);
        Assert.False(game.Shown(WindowType.TipsWindow));
    }

    public void Dispose() => game.Dispose();
}
