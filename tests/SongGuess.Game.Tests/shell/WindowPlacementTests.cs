/*
 * Turns each declared window type that has a template into a test case, opens it in a new game
 * past the launcher, and measures the nodes held in the window manager's table. The root's size
 * must equal the design size exactly, while its centre may be off by less than half a unit.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>Every game window, whoever drew it, covers the screen and is centred on it in the running game.</summary>
public sealed class WindowPlacementTests
{
    public static TheoryData<WindowType> Templated()
    {
        var types = new TheoryData<WindowType>();
        foreach (var type in Enum.GetValues<WindowType>())
            if (WindowTemplates.Find(type) is not null) types.Add(type);
        return types;
    }

    [Theory]
    [MemberData(nameof(Templated))]
    public void A_window_root_sits_on_the_screen_centre_and_covers_the_screen(WindowType type)
    {
        using var game = new TestGame();
        game.PassLauncher();
        game.Windows.ShowWindow(type);
        game.Driver.Advance(0.6);
        var root = game.Windows.windows[type].Node;

        Assert.Equal(Design.Width, root.Size.X);
        Assert.Equal(Design.Height, root.Size.Y);
        Assert.True(Vector2.Distance(Design.Center, root.WorldCenter) < 0.5f, $"{type} is centred at {root.WorldCenter}");
        var content = game.Windows.windows[type].WindowContent;
        // Only the horizontal centre is bounded, to 40 units either side; the content may sit at
        // any height.
        Assert.InRange(content.WorldCenter.X, Design.Center.X - 40, Design.Center.X + 40);
    }
}
