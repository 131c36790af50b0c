using System.Reflection;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>
/// Every window the game registers, opened in the running game: its template binds, and every
/// button it shows can be pressed with no error logged. A new window is covered as soon as its
/// template is declared.
/// </summary>
public sealed class WindowContractTests
{
    public static TheoryData<WindowType> GameWindows()
    {
        var data = new TheoryData<WindowType>();
        foreach (var type in Enum.GetValues<WindowType>())
            if (WindowTemplates.Find(type) is not null) data.Add(type);
        return data;
    }

    public static TheoryData<string> FrameworkWindows()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(WindowBase).Assembly.GetTypes())
            if (typeof(WindowBase).IsAssignableFrom(t) && !t.IsAbstract) data.Add(t.FullName!);
        return data;
    }

    static UIEventData? DataFor(WindowType type) => type switch
    {
        WindowType.TipsWindow => new TipsWindowData((int)TipsType.NetError, "网络连接失败", "提示"),
        WindowType.GameWinWindow => new GameWinWindowData { songName = "晴天" },
        _ => null,
    };

    [Theory]
    [MemberData(nameof(GameWindows))]
    public void A_game_window_binds_and_every_button_it_shows_can_be_pressed(WindowType type)
    {
        using var game = Started();
        var window = Show(game, type);
        Assert.Equal(type, window.Type);

        foreach (var path in ButtonPaths(window.Node))
        {
            if (!game.Shown(type)) Show(game, type);
            else game.Windows.ShowWindow(type, DataFor(type));
            game.UntilShown(type);
            PressIfShown(game, path);
        }
    }

    [Theory]
    [MemberData(nameof(FrameworkWindows))]
    public void A_framework_window_binds_and_every_button_it_shows_can_be_pressed(string typeName)
    {
        using var game = Started();
        var type = typeof(WindowBase).Assembly.GetType(typeName)!;
        var window = Open(game, type);
        Assert.NotNull(window.CtrlBase);

        foreach (var path in ButtonPaths(window.mPanelRoot!))
        {
            // A press may open another window over this one (a page, a notice): it goes first.
            CloseAllBut(game, type);
            if (OpenWindow(type) is not { IsClosing: false }) Open(game, type);
            PressIfShown(game, path);
        }
    }

    static TestGame Started()
    {
        var game = new TestGame();
        game.PassLauncher();
        game.Driver.RunFrames(2);
        TestAds.Use(game.Driver, TestAds.House());
        return game;
    }

    static UIWindowBase Show(TestGame game, WindowType type)
    {
        game.Windows.ShowWindow(type, DataFor(type));
        return game.UntilShown(type);
    }

    static void CloseAllBut(TestGame game, Type type)
    {
        // A press may open its window once its own animation ends: let it finish first.
        game.Driver.UntilIdle();
        var close = typeof(GameUIManager).GetMethod(nameof(GameUIManager.CloseUI))!;
        foreach (var other in GameUIManager.Instance.OpenWindows.Where(w => w.GetType() != type).ToArray())
            close.MakeGenericMethod(other.GetType()).Invoke(GameUIManager.Instance, null);
        game.Driver.UntilIdle();
    }

    static WindowBase? OpenWindow(Type type) =>
        GameUIManager.Instance.OpenWindows.FirstOrDefault(w => w.GetType() == type);

    static WindowBase Open(TestGame game, Type type)
    {
        var open = typeof(GameUIManager).GetMethod(nameof(GameUIManager.OpenUI))!.MakeGenericMethod(type);
        var window = (WindowBase?)open.Invoke(GameUIManager.Instance, [null])
            ?? throw new InvalidOperationException($"{type.Name} did not open:\n" + string.Join("\n", game.Driver.Log.Messages().TakeLast(5)));
        game.Driver.UntilIdle();
        return window;
    }

    /// <summary>The buttons of a window, by path below the scene root, wherever they are shown or not.</summary>
    static List<string> ButtonPaths(Node window) =>
        window.Descendants().Prepend(window).Where(n => n.GetComponent<Button>() is not null).Select(n => n.PathFromRoot).ToList();

    // The centre, or else a corner: a window's mask is a button all over the screen, under its content.
    static void PressWhereVisible(TestGame game, Node node)
    {
        var r = node.WorldBounds;
        System.Numerics.Vector2[] spots = [node.WorldCenter, new(r.X + 4, r.Y + 4), new(r.Right - 4, r.Y + 4), new(r.X + 4, r.Bottom - 4), new(r.Right - 4, r.Bottom - 4)];
        foreach (var p in spots)
        {
            var hit = game.Host.HitTest(p);
            for (var h = hit; h is not null; h = h.Parent)
            {
                if (h != node) continue;
                game.Driver.ClickAt(p);
                return;
            }
        }
        game.Driver.Click(node);
    }

    // A button its window does not show right now (another kind of tip, a spent offer) is not pressed.
    static void PressIfShown(TestGame game, string path)
    {
        var root = game.Host.Root;
        var node = root.Find(path["Root/".Length..]);
        if (node is not { ActiveInHierarchy: true } || node.GetComponent<Button>() is not { Interactable: true }) return;
        PressWhereVisible(game, node);
        game.Driver.Advance(0.3);
        // A press that plays an ad: it is watched to its end and closed, as a player does.
        if (TestAds.Showing)
        {
            TestAds.Watch(game.Driver);
            game.Driver.Advance(0.3);
        }
    }
}
