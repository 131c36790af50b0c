/*
 * Sends key presses through the driver to a level opened by LevelFixture, then reads the pick, the
 * window state or the host's click events. Windows are given 30 frames after opening or closing
 * before the next check. With a window on top, keys must act on that window and not on the answers
 * below.
 */
using SongGuess.Engine.Core;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Tests.Song;

/// <summary>The desktop's keys on the level screen and its windows: each does what the matching click does.</summary>
public sealed class KeyboardTests
{
    [Theory]
    [InlineData(KeyCode.D1, 0)]
    [InlineData(KeyCode.D2, 1)]
    [InlineData(KeyCode.D3, 2)]
    [InlineData(KeyCode.A, 0)]
    [InlineData(KeyCode.B, 1)]
    [InlineData(KeyCode.C, 2)]
    public void Keys_one_to_three_and_a_to_c_pick_the_answers(KeyCode key, int answer)
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        game.Driver.Key(key);
        // Rivals are on, so the pick only starts the countdown and curIndex still holds it.
        Assert.Equal(answer, game.Songs.curIndex);
        Assert.True(game.Songs.items[answer].IsPicked);
    }

    [Fact]
    public void Escape_closes_the_window_on_top_and_an_answer_key_does_not_reach_through_it()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        UIManager.Instance!.ShowWindow(WindowType.BuyLivesWindow);
        game.Driver.RunFrames(30);

        game.Driver.Key(KeyCode.D1);
        // D1 would pick answer 0 on an uncovered level; -1 means no pick was made.
        Assert.Equal(-1, game.Songs.curIndex);
        game.Driver.Key(KeyCode.Escape);
        game.Driver.RunFrames(30);
        Assert.False(game.WindowShown(WindowType.BuyLivesWindow));
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Space)]
    public void Enter_or_space_presses_the_main_button_of_the_window_on_top(KeyCode key)
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        UIManager.Instance!.ShowWindow(WindowType.TipsWindow, new TipsWindowData((int)TipsType.NextError, SongManager.NextErrorText, ""));
        game.Driver.RunFrames(30);
        var clicked = new List<string>();
        game.Driver.Host.ButtonClicked += n => clicked.Add(n.Name);

        game.Driver.Key(key);
        // Comparing the whole list also rules out a second click from the same key press.
        Assert.Equal(["NextBtn"], clicked);
    }
}
