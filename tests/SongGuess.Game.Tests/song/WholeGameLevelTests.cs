/*
 * Plays the first level of a TestGame and checks what the player then meets: a screen whose parts
 * keep clear of each other, a win that leads on to the second level, and a level left for home in
 * mid-countdown. Each test builds its own game and calls PlayFirstLevel before anything else. It
 * then acts through answers, clicks and advanced time, and reads the outcome from labels, window
 * state, Songs and the stored Prefs.
 */
using SongGuess.Engine.Core;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Song;

/// <summary>Levels played in the whole game, from the launcher on, through the buttons a player presses.</summary>
public sealed class WholeGameLevelTests
{
    /// <summary>
    /// Area shared by two rectangles, 0 when they are apart or only touch at an edge. Spans of 0 to
    /// 10 and 8 to 20 give w = 10 - 8 = 2.
    /// </summary>
    static float OverlapArea(Engine.Rendering.RectF a, Engine.Rendering.RectF b)
    {
        float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X), h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        // Both sides are tested because two negative ones would multiply to a positive area: -3 by
        // -4 would read as an overlap of 12.
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Fact]
    public void The_top_bar_heading_record_and_controls_of_the_level_screen_do_not_overlap()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        var screen = game.GameScreen.Node;
        // As in release mode with the cash features on.
        screen.Child("CashBar").SetActive(true);
        // Bounds are read anew at each call, so they include the cash bar switched on above. A
        // name that is not found ends the test with a null reference.
        Engine.Rendering.RectF At(string name) => screen.FindDeep(name)!.WorldBounds;

        string[] column = ["Home", "CashBar", "LevelRibbon", "Describe", "Player"];
        // The ordinal comparison lets each pair through once and drops a name paired with itself,
        // so five names give ten checks.
        foreach (var a in column)
            foreach (var b in column)
                if (string.CompareOrdinal(a, b) < 0) Assert.True(OverlapArea(At(a), At(b)) == 0, $"{a} {At(a)} overlaps {b} {At(b)}");

        // The needle at rest, lifted off the record, keeps clear of the pause button.
        var needle = screen.FindDeep("Pointer")!;
        needle.Rotation = -game.Songs.PointerStart.Z;
        Assert.Equal(0, OverlapArea(needle.Child("Head").WorldBounds, At("PauseBtn")));

        // The rivals' seats sit beside the answers, on the screen.
        for (int i = 0; i < 3; i++)
        {
            var seat = At("Seats" + i);
            Assert.Equal(0, OverlapArea(seat, At("SoundItem" + i)));
            Assert.True(seat.X >= 0 && seat.Right <= Design.Width, $"seat {i} at {seat}");
        }
    }

    [Fact]
    public void A_won_level_leads_through_the_win_window_to_the_next_level_waiting_for_its_pick()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        Assert.Equal("第1关", game.Songs.Level.PlainText);
        Assert.Equal("小苹果", game.Songs.items[game.Songs.curAnswer].name.PlainText);

        game.Answer(right: true);
        game.Driver.RunUntil(() => game.Shown(WindowType.GameWinWindow), 6, "the win window");
        game.Driver.Advance(1.5);
        // Drawn over the game screen (the screen's own pictures take no clicks, so a click alone cannot tell).
        Assert.True(game.Windows.Node.SiblingIndex > game.GameScreen.Node.SiblingIndex);
        // Sibling indexes can only be compared under one parent, so the assertion above means
        // nothing without this one.
        Assert.Equal(game.GameScreen.Node.Parent, game.Windows.Node.Parent);
        Assert.InRange(game.Driver.Find("Next").WorldCenter.X, 300f, 420f);
        game.Driver.Click("Next");
        game.WaitForLevelPlaying();

        Assert.Equal("第2关", game.Songs.Level.PlainText);
        Assert.Equal("吻别", game.Songs.items[game.Songs.curAnswer].name.PlainText);
        Assert.Equal("这是什么歌？", game.Driver.Text("Describe"));
        Assert.True(game.Songs.TakesPicks);
        Assert.Equal(-1, game.Songs.curIndex);
        // The stored number is one below the heading's: 1 is saved while the label reads level 2.
        Assert.Equal(1, game.Prefs.GetInt(Main.LevelKey));
    }

    [Fact]
    public void Going_home_during_the_countdown_costs_no_life_and_the_level_waits_for_a_pick_when_opened_again()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        // Read once the level is running, so the comparisons below count only lives lost from the
        // wrong answer on.
        int lives = game.Prefs.GetInt(LivesSystem.LivesKey);

        game.Answer(right: false);
        game.Driver.Advance(1.2);
        // Proves that going home really interrupts a countdown; without it the test could pass by
        // leaving too early or too late.
        Assert.True(game.Songs.InCountdown);
        game.GoHome();
        // Time goes on at home, so a countdown still running would get its chance to take a life
        // or open the fail window.
        game.Driver.Advance(5);
        Assert.Equal(lives, game.Prefs.GetInt(LivesSystem.LivesKey));
        Assert.False(game.Shown(WindowType.GameFailWindow));
        Assert.False(game.Songs.audio.IsPlaying);

        game.Driver.Click(MainScene.StartButtonName);
        game.WaitForLevelPlaying();
        // The same wait inside the reopened level shows that the old countdown does not resume
        // there.
        game.Driver.Advance(5);
        Assert.Equal(lives, game.Prefs.GetInt(LivesSystem.LivesKey));
        Assert.False(game.Shown(WindowType.GameFailWindow));
        Assert.Equal("第1关", game.Songs.Level.PlainText);
        Assert.True(game.Songs.TakesPicks);
        Assert.DoesNotContain(game.Songs.items, i => i.IsPicked);
    }
}
