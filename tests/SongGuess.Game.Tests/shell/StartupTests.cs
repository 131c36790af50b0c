using SongGuess.Engine.Storage;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>From the launcher to the first level, through the buttons a player presses.</summary>
public sealed class StartupTests
{
    [Fact]
    public void First_launch_writes_the_defaults_and_opens_level_1_without_network()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();

        var prefs = game.Prefs;
        Assert.Equal(10, prefs.GetInt("num_lives"));
        Assert.Equal(1000, prefs.GetInt("num_coins"));
        Assert.Equal(1, prefs.GetInt("num_boosters_Tips"));
        Assert.Equal(1, prefs.GetInt("sound_enabled"));
        Assert.Equal(1, prefs.GetInt("music_enabled"));
        Assert.Equal(0, prefs.GetInt("num_Level_Id"));
        Assert.Equal(1, game.Songs.curLevel);
        Assert.False(GameplayConstants.Release);
        Assert.Equal("builtin", Assert.Single(ClipSources.Current.Entries).Source);

        game.GoHome();
        Assert.Equal("Level.1", game.MainScreen.Level.PlainText);
        Assert.Equal(1f, game.MainScreen.CanvasGroup.Alpha);
    }

    [Fact]
    public void Play_without_consent_only_asks_for_it_and_consent_is_remembered_for_the_next_launch()
    {
        var prefs = new MemoryPreferences();
        using (var first = new TestGame(prefs: prefs))
        {
            first.Driver.RunFrames(2);
            first.Driver.Click(HomeScene.PlayButtonName);
            first.Driver.Advance(2);
            Assert.True(first.Driver.Log.Contains("[tip] 请同意隐私政策"));
            Assert.True(first.Driver.IsShown(HomeScene.PlayButtonName));
            Assert.False(first.MainSceneActive);

            first.PassLauncher();
        }
        using var second = new TestGame(prefs: prefs);
        // No press at all: the launcher goes on by itself.
        second.Driver.RunUntil(() => second.MainSceneActive, 3, "the main scene on a later launch");
    }

    [Fact]
    public void A_stored_level_count_of_7_starts_the_game_at_level_8()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("num_Level_Id", 7);
        using var game = new TestGame(prefs: prefs);
        game.PlayFirstLevel();

        Assert.Equal(8, game.Main.reallevelId);
        Assert.Equal(8, game.Songs.curLevel);
        Assert.Equal("第8关", game.Songs.Level.PlainText);
        game.GoHome();
        Assert.Equal("Level.8", game.MainScreen.Level.PlainText);
    }

    [Fact]
    public void Past_the_last_song_of_the_journey_the_start_shows_the_letter_instead_of_a_level()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("num_Level_Id", 5200);
        using var game = new TestGame(prefs: prefs);
        game.PassLauncher();
        game.Driver.RunUntil(() => game.Shown(WindowType.EndWindow), 5, "the end-of-journey letter");

        Assert.Equal(5200, game.Main.songCount);
        Assert.Equal(5201, game.Main.reallevelId);
        Assert.False(game.GameScreen.Node.ActiveInHierarchy);
        Assert.Empty(ClipSources.Current.Entries);
    }

    [Fact]
    public void Without_release_mode_the_loading_screen_hands_over_at_the_first_poll_even_offline()
    {
        using var game = new TestGame(options: new GameOptions { Offline = true });
        game.PassLauncher();
        var loading = LoadManager.Instance!;
        Assert.True(loading.IsShowing);
        game.Driver.RunUntil(() => GameplayConstants.isConfigLoad, 2, "the configuration phase finishing");
        double configDone = game.Host.Time.Time;

        game.Driver.RunUntil(() => !loading.IsShowing, 2, "the hand-over");
        double handOver = game.Host.Time.Time - configDone;
        // 0.1 s before polling, then the first 0.5 s poll.
        Assert.InRange(handOver, 0.55, 0.7);
        Assert.False(GameplayConstants.NetWorkCheck());
        Assert.True(game.GameScreen.Node.ActiveInHierarchy);
        Assert.True(game.Driver.Log.Contains("Loading screen hands over to the first level"));
    }

    [Fact]
    public void Unattended_play_of_5_levels_reports_them_and_the_next_run_goes_on_at_level_6()
    {
        var prefs = new MemoryPreferences();
        PlaySummary summary;
        using (var first = new TestGame(seed: 3, prefs: prefs))
        {
            var player = AutoPlayer.Attach(first.Host, 5, 1f);
            first.Driver.RunUntil(() => player.Finished, 120, "five levels played");
            summary = player.Summary();
        }
        Assert.Null(summary.Stopped);
        Assert.Equal((5, 5, 0, 6), (summary.LevelsPlayed, summary.Won, summary.Lost, summary.LevelReached));
        Assert.Equal([1, 2, 3, 4, 5], summary.ClipSources.Select(c => c.Level));
        Assert.All(summary.ClipSources, c => Assert.Equal("builtin", c.Source));
        Assert.Equal(5, summary.Windows["GameWinWindow"]);
        Assert.False(summary.Release);
        var json = summary.ToJson();
        foreach (var key in new[] { "levelsPlayed", "won", "lost", "levelReached", "lives", "coins", "boosters", "release", "clipSources", "windows" })
            Assert.Contains($"\"{key}\":", json);
        Assert.DoesNotContain('\n', json);

        using var second = new TestGame(seed: 4, prefs: prefs);
        second.PlayFirstLevel();
        Assert.Equal(6, second.Songs.curLevel);
    }

    [Fact]
    public void Wrong_answers_at_the_given_accuracy_cost_lives_and_are_counted_as_lost()
    {
        using var game = new TestGame(seed: 5);
        var player = AutoPlayer.Attach(game.Host, 3, 0f);
        game.Driver.RunUntil(() => player.Finished, 120, "three levels played");
        var summary = player.Summary();

        Assert.Equal((3, 0, 3), (summary.LevelsPlayed, summary.Won, summary.Lost));
        Assert.Equal(7, summary.Lives);
        Assert.Equal(4, summary.LevelReached);
    }
}
