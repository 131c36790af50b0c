/*
 * Compares the world bounds of the parts at the top of the main screen pair by pair, with the cash
 * bar and the wheel switched on, and fails if two of them overlap or one sticks out sideways.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

public class MainScreenLayoutTests
{
    static float OverlapArea(RectF a, RectF b)
    {
        // Spans of 0 to 10 and 8 to 20 give a width of 2. A gap gives a negative value, and both
        // are tested so that two negatives cannot multiply into an area; touching edges count as
        // 0.
        float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X), h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Fact]
    public void With_the_cash_bar_and_the_wheel_shown_nothing_at_the_top_of_the_main_screen_overlaps()
    {
        using var game = new TestGame();
        game.PassLauncher();
        var screen = game.MainScreen.Node;
        // As in release mode with the cash features and the wheel on.
        screen.Child("CashBar").SetActive(true);
        screen.Child("WheelButton").SetActive(true);
        string[] parts = ["Head", "LivesBar", "CoinsBar", "SettingBtn", "OnlineRewardBtn", "WheelButton", "CashBar", "Title", "Slogan", "PaoMaDeng", SongHomeManager.NodeName];
        foreach (var a in parts)
            foreach (var b in parts)
            {
                // Takes each pair once and skips a part against itself: 11 names make 55 pairs.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                RectF ra = screen.Child(a).WorldBounds, rb = screen.Child(b).WorldBounds;
                Assert.True(OverlapArea(ra, rb) == 0, $"{a} {ra} overlaps {b} {rb}");
            }
        Assert.All(parts, p => Assert.True(screen.Child(p).WorldBounds is { X: >= 0 } r && r.Right <= Design.Width, p));
    }
}
