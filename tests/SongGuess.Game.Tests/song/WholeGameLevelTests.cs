using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Song;

/// <summary>Levels played in the whole game, from the launcher on, through the buttons a player presses.</summary>
public sealed class WholeGameLevelTests
{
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
        Assert.Equal(game.GameScreen.Node.Parent, game.Windows.Node.Parent);
        Assert.InRange(game.Driver.Find("Next").WorldCenter.X, 300f, 420f);
        game.Driver.Click("Next");
        game.WaitForLevelPlaying();

        Assert.Equal("第2关", game.Songs.Level.PlainText);
        Assert.Equal("吻别", game.Songs.items[game.Songs.curAnswer].name.PlainText);
        Assert.Equal("这是什么歌？", game.Driver.Text("Describe"));
        Assert.True(game.Songs.TakesPicks);
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.Equal(1, game.Prefs.GetInt(Main.LevelKey));
    }

    [Fact]
    public void Going_home_during_the_countdown_costs_no_life_and_the_level_waits_for_a_pick_when_opened_again()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        int lives = game.Prefs.GetInt(LivesSystem.LivesKey);

        game.Answer(right: false);
        game.Driver.Advance(1.2);
        Assert.True(game.Songs.InCountdown);
        game.GoHome();
        game.Driver.Advance(5);
        Assert.Equal(lives, game.Prefs.GetInt(LivesSystem.LivesKey));
        Assert.False(game.Shown(WindowType.GameFailWindow));
        Assert.False(game.Songs.audio.IsPlaying);

        game.Driver.Click(MainScene.StartButtonName);
        game.WaitForLevelPlaying();
        game.Driver.Advance(5);
        Assert.Equal(lives, game.Prefs.GetInt(LivesSystem.LivesKey));
        Assert.False(game.Shown(WindowType.GameFailWindow));
        Assert.Equal("第1关", game.Songs.Level.PlainText);
        Assert.True(game.Songs.TakesPicks);
        Assert.DoesNotContain(game.Songs.items, i => i.IsPicked);
    }
}
