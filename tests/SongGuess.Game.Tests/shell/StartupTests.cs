/*
 * Starts the game from chosen preferences, options, seeds and clocks, and checks the way from the
 * launcher through the loading screen into a level, and what is stored about the player on that
 * way. PassLauncher stops at the loading screen, while PlayFirstLevel goes on into the level, so
 * tests that alter the loading phases use the former. Much of the state is static, such as
 * GameplayConstants, LoadManager.Instance and ClipSources.Current, and is read or changed after
 * the TestGame has been built. Server replies and downloads are fed in by hand.
 */
using SongGuess.Engine.UI;
using SongGuess.Game.Config;
using SongGuess.Engine.Storage;
using SongGuess.Game.GameNet;
using SongGuess.Game.Platform;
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
        // Counts level changes, not the level itself: the level played is this value plus one, so
        // 0 opens level 1.
        Assert.Equal(0, prefs.GetInt("num_Level_Id"));
        Assert.Equal(1, game.Songs.curLevel);
        Assert.False(GameplayConstants.Release);
        Assert.Equal("builtin", Assert.Single(ClipSources.Current.Entries).Source);

        game.GoHome();
        Assert.Equal("Level.1", game.MainScreen.Level.PlainText);
        // The song type in use is the disc in the middle of the carousel.
        Assert.Equal("经典老歌", SongHomeManager.Instance!.SongHomes[2]._homeItem.SongTypeName.Content);
        Assert.Equal(1f, game.MainScreen.CanvasGroup.Alpha);
    }

    [Fact]
    public void Play_without_consent_only_asks_for_it_and_consent_is_remembered_for_the_next_launch()
    {
        var prefs = new MemoryPreferences();
        using (var first = new TestGame(prefs: prefs))
        {
            // The consent toggle is left alone here, so the press below must end in the tip and
            // stay on the launcher.
            first.Driver.RunFrames(2);
            first.Driver.Click(HomeScene.PlayButtonName);
            first.Driver.Advance(2);
            Assert.True(first.Driver.Log.Contains("[tip] 请同意隐私政策"));
            Assert.True(first.Driver.IsShown(HomeScene.PlayButtonName));
            Assert.False(first.MainSceneActive);

            // Gets past the launcher with consent given; the second game finds that consent in the
            // shared preferences.
            first.PassLauncher();
        }
        using var second = new TestGame(prefs: prefs);
        // No press at all: the launcher goes on by itself.
        second.Driver.RunUntil(() => second.MainSceneActive, 3, "the main scene on a later launch");
    }

    [Fact]
    public void The_launch_bar_follows_the_load_and_then_fills_its_last_tenth_in_a_tenth_of_a_second()
    {
        using var game = new TestGame();
        // Without this toggle the press on Play would only ask for consent and no load would
        // start.
        game.Driver.Click(HomeScene.ToggleName);
        game.Driver.Click(HomeScene.PlayButtonName);
        double pressed = game.Host.Time.Time;
        var bar = game.Driver.Find("LaunchBar").GetComponent<ProgressBar>()!;
        float last = 0;
        // The assertion sits inside the polled condition, so the bar is compared with its previous
        // value at each poll and not just at the end.
        game.Driver.RunUntil(() =>
        {
            Assert.True(bar.Value >= last, $"the bar went back from {last} to {bar.Value}");
            last = bar.Value;
            return game.MainSceneActive;
        }, 3, "the main scene taking over");

        // One frame to start loading, one per part of the main scene, then 0.9 to 1 by frame time.
        int parts = GameComposition.Current.MainSceneParts().Count;
        // With 6 parts and frames of 0.02 s, for example, the bound is (6 + 4) * 0.02 + 0.1 = 0.3
        // s. The lower limit of 0.1 s is the time the last tenth takes to fill.
        double bound = (parts + 4) * game.Driver.FrameSeconds + 0.1;
        Assert.InRange(game.Host.Time.Time - pressed, 0.1, bound);
    }

    [Fact]
    public void The_start_button_reopens_the_level_on_screen_and_without_lives_offers_them_instead()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        // ToArray copies the titles now; a lazy query would read the items after the level was
        // reopened and compare them with themselves.
        var titles = game.Songs.items.Select(i => i.name.PlainText).ToArray();
        game.GoHome();
        Assert.True(game.MainScreen.startFillGame.Interactable);

        game.Driver.Click(MainScene.StartButtonName);
        game.WaitForLevelPlaying();
        Assert.Equal(1, game.Songs.curLevel);
        Assert.Equal(titles, game.Songs.items.Select(i => i.name.PlainText));
        // The main screen is faded out while a level shows: its alpha is 1 at home and 0 here.
        Assert.Equal(0f, game.MainScreen.CanvasGroup.Alpha);

        game.GoHome();
        // Written straight to the store behind the running game, so the start button has to read
        // the lives when it is pressed.
        game.Prefs.SetInt("num_lives", 0);
        game.Driver.Click(MainScene.StartButtonName);
        game.Driver.Advance(0.5);
        Assert.True(game.Shown(WindowType.BuyLivesWindow));
        Assert.False(game.GameScreen.Node.ActiveInHierarchy);
        // The button must stay usable, or a player who gets new lives could not start the level.
        Assert.True(game.MainScreen.startFillGame.Interactable);
    }

    [Fact]
    public void A_stored_level_count_of_7_starts_the_game_at_level_8()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("num_Level_Id", 7);
        using var game = new TestGame(prefs: prefs);
        game.PlayFirstLevel();

        // The stored 7 plus one gives 8, which must agree in the record, the level and both
        // labels.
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
        // The journey has 5200 songs, so a stored count of 5200 leads to level 5201, one past the
        // last song.
        prefs.SetInt("num_Level_Id", 5200);
        using var game = new TestGame(prefs: prefs);
        game.PassLauncher();
        game.Driver.RunUntil(() => game.Shown(WindowType.EndWindow), 5, "the end-of-journey letter");

        Assert.Equal(5200, game.Main.songCount);
        Assert.Equal(5201, game.Main.reallevelId);
        Assert.False(game.GameScreen.Node.ActiveInHierarchy);
        // No clip was fetched for a level that does not exist.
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
        // The clock starts when the configuration phase ends, so the time spent loading before it
        // does not count.
        double configDone = game.Host.Time.Time;

        game.Driver.RunUntil(() => !loading.IsShowing, 2, "the hand-over");
        // The two waits add up to 0.6 s, and the range leaves 0.05 s below and 0.1 s above for
        // frame steps. A hand-over at the second poll, near 1.1 s, would fail.
        double handOver = game.Host.Time.Time - configDone;
        // 0.1 s before polling, then the first 0.5 s poll.
        Assert.InRange(handOver, 0.55, 0.7);
        // The network check still fails after the hand-over, so the screen did not wait for a
        // connection.
        Assert.False(GameplayConstants.NetWorkCheck());
        Assert.True(game.GameScreen.Node.ActiveInHierarchy);
        Assert.True(game.Driver.Log.Contains("Loading screen hands over to the first level"));
    }

    [Fact]
    public void Each_configuration_apply_hides_the_configuration_phase_of_the_loading_screen()
    {
        using var game = new TestGame(options: new GameOptions { Offline = true });
        game.PassLauncher();
        var loading = LoadManager.Instance!;
        // The packaged document's apply.
        game.Driver.RunUntil(() => GameplayConstants.isConfigLoad, 2, "the configuration phase finishing");
        Assert.True(loading.IsShowing);

        // The server's document, applied later while the screen still shows.
        GameplayConstants.isConfigLoad = false;
        // The flag has just been cleared by hand, so finding it set below shows that this call
        // finished the phase again.
        GameConfigManager.Instance.OnThirdCofigLoad(GameConfigHelper.GetConfig());
        Assert.True(GameplayConstants.isConfigLoad);
    }

    [Fact]
    public void Unattended_play_of_5_levels_reports_them_and_the_next_run_goes_on_at_level_6()
    {
        var prefs = new MemoryPreferences();
        PlaySummary summary;
        using (var first = new TestGame(seed: 3, prefs: prefs))
        {
            // Five levels at accuracy 1, so each answer is right and none is lost.
            var player = AutoPlayer.Attach(first.Host, 5, 1f);
            first.Driver.RunUntil(() => player.Finished, 120, "five levels played");
            // Taken inside the block, while the game the player is attached to still exists.
            summary = player.Summary();
        }
        Assert.Null(summary.Stopped);
        // Levels played, won, lost and reached: five wins from level 1 leave the player at level
        // 6.
        Assert.Equal((5, 5, 0, 6), (summary.LevelsPlayed, summary.Won, summary.Lost, summary.LevelReached));
        Assert.Equal([1, 2, 3, 4, 5], summary.ClipSources.Select(c => c.Level));
        Assert.All(summary.ClipSources, c => Assert.Equal("builtin", c.Source));
        Assert.Equal(5, summary.Windows["GameWinWindow"]);
        Assert.False(summary.Release);
        var json = summary.ToJson();
        foreach (var key in new[] { "levelsPlayed", "won", "lost", "levelReached", "lives", "coins", "boosters", "release", "clipSources", "windows" })
            Assert.Contains($"\"{key}\":", json);
        // The summary has to fit on one line of output.
        Assert.DoesNotContain('\n', json);

        // Another seed over the same preferences: the level to go on from comes from the store,
        // not from the random sequence.
        using var second = new TestGame(seed: 4, prefs: prefs);
        second.PlayFirstLevel();
        Assert.Equal(6, second.Songs.curLevel);
    }

    [Fact]
    public void Wrong_answers_at_the_given_accuracy_cost_lives_and_are_counted_as_lost()
    {
        using var game = new TestGame(seed: 5);
        // Accuracy 0 makes each of the three levels fail.
        var player = AutoPlayer.Attach(game.Host, 3, 0f);
        game.Driver.RunUntil(() => player.Finished, 120, "three levels played");
        var summary = player.Summary();

        Assert.Equal((3, 0, 3), (summary.LevelsPlayed, summary.Won, summary.Lost));
        // A new player has 10 lives and each failure costs one: 10 - 3 = 7.
        Assert.Equal(7, summary.Lives);
        // Offline, no video comes for a revival: every failure goes on to the next level.
        Assert.Equal(4, summary.LevelReached);
        Assert.Empty(summary.Ads);
    }
}

/// <summary>Player state from the store and the song server: values that would run off a table are refused.</summary>
public sealed class PlayerStateTests
{
    [Fact]
    public void A_stored_song_type_that_is_no_type_is_refused_and_the_first_type_played()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("currentSongType", 9);
        using var game = new TestGame(prefs: prefs);
        game.PlayFirstLevel();

        // The stored 9 is replaced by type 0, and the clip name below starts with that 0.
        Assert.Equal(0, game.Main.currentSongType);
        Assert.True(game.Driver.Log.Contains("Song type 9 from stored currentSongType is not a known type"));
        Assert.Equal("0_1", Assert.Single(ClipSources.Current.Entries).Clip);
    }

    [Fact]
    public void The_login_reply_is_handled_once_and_its_song_type_only_when_it_is_one_of_ours()
    {
        using var game = new TestGame();
        game.PassLauncher();
        var main = game.Main;

        // The handler is called directly, without a server. The reply is judged field by field:
        // the player ID 42 is taken over although the song type 7 is refused.
        main.GCData_Song_Get_UserHandler(new GCData_Song_Get_User { userID = 42, currentSongType = 7 });
        Assert.True(main.isInit);
        Assert.Equal(42, GameplayConstants.PlayId);
        Assert.Equal(0, main.currentSongType);
        Assert.True(game.Driver.Log.Contains("Song type 7 from the login reply is not a known type"));
        // A normal start never showed the loading window, so the login has none to hide.
        Assert.False(game.Driver.Log.Contains("没有TypeLoadWindow"));

        // This reply carries a valid type, yet nothing of it is applied, because a login was
        // already handled.
        main.GCData_Song_Get_UserHandler(new GCData_Song_Get_User { userID = 43, currentSongType = 2 });
        Assert.Equal(42, GameplayConstants.PlayId);
        Assert.Equal(0, main.currentSongType);
    }

    [Fact]
    public void An_offline_start_to_the_first_level_warns_about_nothing()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        // The filter is on the log level, so a new warning anywhere on the way from launcher to
        // level breaks this test.
        Assert.Empty(game.Driver.Log.Messages(SongGuess.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_manual_relogin_shows_the_loading_window_and_the_login_reply_hides_it()
    {
        using var game = new TestGame();
        game.PassLauncher();
        // Makes the game believe it is online before SendLogin; the reply is then handed over by
        // hand below.
        GameplayConstants.Values.NetworkReachable = static () => true;
        game.Main.SendLogin();
        Assert.True(game.Shown(WindowType.LoadWindow));

        game.Main.GCData_Song_Get_UserHandler(new GCData_Song_Get_User { userID = 42, currentSongType = 1 });
        Assert.False(game.Shown(WindowType.LoadWindow));
        // This message would mean that hiding found no loading window; here one was shown, so it
        // must be absent.
        Assert.False(game.Driver.Log.Contains("没有TypeLoadWindow"));
    }

    [Fact]
    public void The_first_download_and_decode_of_a_run_show_their_phases_on_the_loading_screen()
    {
        using var game = new TestGame();
        game.PassLauncher();
        // Release must be switched on between the end of this phase and the first poll about 0.6 s
        // later; after that the screen has already handed over.
        game.Driver.RunUntil(() => GameplayConstants.isConfigLoad, 2, "the configuration phase finishing");
        // Release mode holds the loading screen until the level's clip is there.
        GameplayConstants.Release = true;
        // The download runs in real time while frames race on: no built-in level may stand in meanwhile.
        SongPoolManager.Instance.standInSeconds = float.MaxValue;
        var loading = LoadManager.Instance!;
        var cache = SongDataManager.Instance;
        var clip = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "LocalMusic", "3_1.text"));
        // Requests end in OneClip, which answers with the packaged bytes, so the made-up host in
        // the URL is never contacted.
        cache.Http = new HttpClient(new OneClip(clip));

        SongGuess.Game.Song.Song? loaded = null;
        // The error callback drops its argument, so a failed load shows up as the wait for the
        // clip below running out.
        cache.LoadSong(new SongGuess.Game.Song.Song { passID = 1, songName = "3_1", url = "http://songs.test/3_1" }, s => loaded = s, _ => { });
        // The download phase is on screen as soon as LoadSong returns, before another frame runs;
        // the decode phase brings the second text.
        Assert.StartsWith("资源准备中", game.Driver.Text("LoadText"));
        // Waits by the real clock, because the load does not follow the game's simulated time.
        game.Driver.RunUntilReal(() => loaded is not null, 30, "the clip");

        Assert.True(GameplayConstants.isNetworkLoad);
        Assert.StartsWith("音乐资源准备中", game.Driver.Text("LoadText"));
        Assert.True(loading.IsShowing);
        // The clip is kept in the data folder under a .jpg name.
        Assert.True(File.Exists(Path.Combine(game.Driver.Files.Data, "Music", "3_1.jpg")));

        // The pool hides the song phase once the player's clip is in: the level opens.
        game.Songs.curLevelData = new SongGuess.Game.Song.SongLevelData { passID = 1, names = ["a", "b", "c"] };
        // The level counts as ready with both its data and its song set; hiding the song phase
        // then lets the screen go.
        game.Songs.curSong = loaded;
        loading.HideLoadType(LoadingType.SongLoad);
        game.Driver.RunUntil(() => !loading.IsShowing, 2, "the hand-over");
        Assert.True(GameplayConstants.isSongLoad);
    }

    [Fact]
    public void In_release_mode_the_loading_screen_hands_over_on_the_frame_the_level_becomes_ready()
    {
        using var game = new TestGame();
        game.PassLauncher();
        // As the first poll would otherwise end the loading screen, Release is set right after
        // this phase.
        game.Driver.RunUntil(() => GameplayConstants.isConfigLoad, 2, "the configuration phase finishing");
        GameplayConstants.Release = true;
        SongPoolManager.Instance.standInSeconds = float.MaxValue;
        var loading = LoadManager.Instance!;
        // Called by hand to start the wait for a level that has neither data nor song yet.
        loading.HideHandler();

        // Nothing to enter yet: the wait goes on past its first poll.
        game.Driver.Advance(0.7);
        Assert.True(loading.IsShowing);

        int level = game.Main.reallevelId;
        // The data and the song carry the level number the player is about to enter, as a real
        // load would give them.
        game.Songs.curLevelData = new SongLevelData { passID = level, names = ["a", "b", "c"] };
        game.Songs.curSong = new SongGuess.Game.Song.Song { passID = level, levelClip = SongGuess.Engine.Audio.AudioClip.Silence("ready", 1.0, 44100, 2) };
        double ready = game.Host.Time.Time;
        game.Driver.RunUntil(() => !loading.IsShowing, 2, "the hand-over");
        // Within a couple of frames, not at the next half-second poll.
        Assert.InRange(game.Host.Time.Time - ready, 0, 0.05);
        Assert.True(game.GameScreen.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Answers whatever is requested with the same bytes and status 200, in an already completed
    /// task; URL, method and token are ignored.
    /// </summary>
    sealed class OneClip(byte[] clip) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(clip) });
    }
}

/// <summary>The player's record kept by <see cref="Main"/>: level changes, the review prompt, the first win.</summary>
public sealed class PlayerRecordTests
{
    /// <summary>
    /// The key under which the test plugin counts calls: class name, "#", method name.
    /// </summary>
    const string ShowComment = PluginClasses.WebViewPlugin + "#ShowComment";

    /// <summary>
    /// After n changes the stored count is n and the level n + 1. With the prompt set to 10, nine
    /// changes show nothing, the tenth shows it, and four more do not repeat it. A setting of 0
    /// turns the prompt off, even after 15 changes.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 0)]
    [InlineData(10, 9, 0)]
    [InlineData(10, 10, 1)]
    [InlineData(10, 14, 1)]
    public void The_review_prompt_comes_once_at_the_first_level_change_that_reaches_its_level(int from, int levelChanges, int prompts)
    {
        using var game = new TestGame(withPlugin: true);
        var plugin = game.Plugin!;
        game.PassLauncher();
        GameplayConstants.CommentPrompt = from;
        int changes = 0;
        // Counts notifications: the subscriber must hear of each NextLevel exactly once.
        game.Main.Subscribe(() => changes++);

        for (int i = 0; i < levelChanges; i++) game.Main.NextLevel();

        Assert.Equal(prompts, plugin.Count(ShowComment));
        // The key marks the prompt as shown, so it may exist only in the rows that expect one.
        Assert.Equal(prompts == 1, game.Prefs.HasKey("First_CommentPrompt"));
        Assert.Equal(levelChanges, game.Prefs.GetInt("num_Level_Id"));
        Assert.Equal(levelChanges + 1, game.Main.reallevelId);
        Assert.Equal(levelChanges, changes);
        Assert.True(LevelFlow.Current.AdvancePending || levelChanges == 0);
    }

    [Fact]
    public void The_first_win_is_remembered_once_and_every_win_counted()
    {
        // A fixed start at UTC makes the stored date predictable to the character.
        using var game = new TestGame(start: new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        game.PassLauncher();
        var main = game.Main;

        main.Statistics("小苹果", 1);
        // Moves the date on without running frames. Had the second win overwritten the first, the
        // date would read the 5th instead of the 2nd.
        game.Driver.AdvanceClockOnly(TimeSpan.FromDays(3));
        main.Statistics("吻别", 2);

        Assert.Equal("小苹果", main.GetFirstSongName());
        Assert.Equal(2, main.GetLevelWin());
        Assert.Equal("2026/3/2", game.Prefs.GetString("Frist_Song_Time"));
        // The store keeps the date with slashes, while the getters return it with dashes.
        Assert.Equal("2026-3-2", main.GetFirstSongTime());
        Assert.Equal("2026-3-2", main.GetFirstWithdrawalTime());
    }
}
