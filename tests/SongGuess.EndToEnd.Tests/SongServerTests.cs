/*
 * Plays the real game client against a local server over HTTP and checks what the player sees,
 * what the level pool holds and which clip files reach the disk. xUnit makes a new instance for
 * each test, so InitializeAsync gives every test its own server and DisposeAsync takes it down. A
 * test builds a game on that server, has PlayFirstServerLevel bring it to level 1, then acts and
 * waits with Until for the outcome. The pool, the clip source record and the player id are reached
 * through static members, so a test that needs two games disposes the first before it builds the
 * second.
 */
using SongGuess.Engine.Storage;
using SongGuess.Game.GameNet;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The game against the local server over real HTTP: login, the song pool, the clip cache and the rankings.</summary>
public sealed class SongServerTests : IAsyncLifetime
{
    ServerRig server = null!;

    /// <summary>
    /// The template is rewritten before any test builds its game, so the configuration a game gets
    /// already has the economy off. The replacement matches the exact text, spacing included; a
    /// template written differently would stay as it is.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await ServerRig.StartAsync();
        // These are about songs: the cash economy's pop-ups would stand between the player and the win window.
        server.WriteTemplate(server.ReadTemplate().Replace("\"isOpenRedEnvelope\": true", "\"isOpenRedEnvelope\": false"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_new_player_logs_in_plays_release_levels_and_the_pool_stays_two_levels_ahead()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();

        Assert.True(GameplayConstants.PlayId > 0);
        // PlayId was just shown to be above zero, so the -1 branch can never match: this line
        // passes only when isInit is true.
        Assert.Equal(GameplayConstants.PlayId, game.Main.isInit ? GameplayConstants.PlayId : -1);
        Assert.Equal(server.BaseUrl, GameNetWorkManager.url);
        // Level 1 is on screen; level 2 waits in the pool, and taking level 1 asked for level 3.
        game.Until(() => Harness.Pool.HasLevelData(2) && Harness.Pool.SongLevelQueue.Exists(d => d.passID == 3), "levels 2 and 3 in the pool");
        Assert.Equal(1, game.Songs.curLevel);
        // Clip files are named type, underscore, level: "0_1" is type 0, level 1.
        Assert.True(File.Exists(game.MusicFile("0_1")));
        game.Until(() => File.Exists(game.MusicFile("0_2")), "the clip of level 2 cached");

        // Read before answering, while curLevelData still belongs to the level whose title the win
        // window must show.
        var title = game.Songs.curLevelData!.names[game.Songs.curAnswer];
        game.Answer(right: true);
        game.Until(() => game.Shown(WindowType.GameWinWindow), "the win window");
        Assert.Contains(title, game.Driver.Text("SongName"));

        game.Driver.Click("Next");
        game.Until(() => game.Songs.curLevel == 2 && game.Songs.audio.IsPlaying, "level 2 playing");
        game.Until(() => Harness.Pool.SongLevelQueue.Exists(d => d.passID == 4), "level 4 asked for on taking level 2");

        // Equal counts with and without duplicates mean that no clip was downloaded twice.
        var downloads = ClipSources.Current.Entries.Where(e => e.Source == ClipSources.Download).Select(e => e.Clip).ToList();
        Assert.Equal(downloads.Distinct().Count(), downloads.Count);
        Assert.DoesNotContain(ClipSources.Current.Entries, e => e.Source == ClipSources.BuiltIn);
        // No level was opened before its titles and clip were there.
        Assert.DoesNotContain(SongManager.SongErrorLog, game.Driver.Log.Messages());
        Assert.DoesNotContain(SongManager.LevelDataErrorLog, game.Driver.Log.Messages());
    }

    [Fact]
    public void A_type_picked_on_the_home_screen_is_the_type_of_the_next_release_level_and_of_the_next_login()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        // Level 2 has to be in the pool first, or its absence after the type change would prove
        // nothing.
        game.Until(() => Harness.Pool.HasLevelData(2), "level 2 in the pool");
        game.GoHome();

        game.Driver.Click(SelectBtn.NodeName);
        game.Until(() => game.Shown(WindowType.SongTypeWindow), "the type window");
        game.Driver.Advance(0.6);
        game.Driver.Click(game.Windows.GetWindow<SongTypeWindow>(WindowType.SongTypeWindow)!.Items[2].Node);
        // The level 2 held for the old type went; levels are asked for again in the new one.
        Assert.False(Harness.Pool.SongLevelQueue.Exists(d => d.passID == 2));
        game.Until(() => Harness.Pool.HasLevelData(1) && Harness.Pool.HasLevelData(2), "levels 1 and 2 again");

        game.Until(() => game.MainScreen.startFillGame.Interactable && !game.Shown(WindowType.SongTypeWindow), "the main screen");
        game.Driver.Click(game.MainScreen.startFillGame.Node);
        game.Until(() => game.Songs.audio.IsPlaying && game.Songs.TakesPicks, "the level playing");
        game.Answer(right: true);
        game.Until(() => game.Shown(WindowType.GameWinWindow), "the win window");
        game.Driver.Click("Next");
        game.Until(() => game.Songs.curLevel == 2 && game.Songs.audio.IsPlaying, "level 2 playing");
        // The clip name carries the type first, so level 2 in the old type would read "0_2" here.
        var level2 = ClipSources.Current.Entries.Last(e => e.Level == 2);
        Assert.Equal("2_2", level2.Clip);
        Assert.True(File.Exists(game.MusicFile("2_2")));
    }

    [Fact]
    public async Task A_cached_clip_is_played_from_the_file_on_the_next_run()
    {
        // Both games get the same preferences and data folder, so the second starts with the files
        // the first left behind.
        var prefs = new MemoryPreferences();
        var data = Directory.CreateTempSubdirectory("songguess-e2e-player-").FullName;
        try
        {
            using (var first = Harness.Game(server, prefs, dataDirectory: data))
            {
                first.PlayFirstServerLevel();
                Assert.Contains(ClipSources.Current.Entries, e => e is { Level: 1, Source: ClipSources.Download, Clip: "0_1" });
            }
            var stamp = File.GetLastWriteTimeUtc(Path.Combine(data, "Music", "0_1.jpg"));
            // Lets the clock move on, so that a rewritten file would get a later time than the
            // stamp.
            await Task.Delay(20);

            // Declared inside the try, so this game is disposed before the finally block deletes
            // its folder.
            using var second = Harness.Game(server, prefs, dataDirectory: data);
            second.PlayFirstServerLevel();
            Assert.Contains(ClipSources.Current.Entries, e => e is { Level: 1, Source: ClipSources.Cache, Clip: "0_1" });
            Assert.DoesNotContain(ClipSources.Current.Entries, e => e is { Clip: "0_1", Source: ClipSources.Download });
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(data, "Music", "0_1.jpg")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_clip_that_fails_while_the_server_is_down_downloads_once_it_is_back()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        var install = SongGuess.Game.Platform.GameUtils.GetUDID();
        // Fetched straight from the server under the game's own install id, while it still
        // answers. The pool knows nothing of level 9 until the reply is handed to it below.
        var level9 = await server.PostAsync("/song/guess/list", $$"""{"userID": {{GameplayConstants.PlayId}}, "passID": 9, "type": 0}""", install);

        await server.StopAsync();
        game.Driver.ExpectError("Download Error");
        // Plays the part of a level reply that came in just before the server went: the pool has
        // the titles and the clip's address, but the download can only fail.
        Harness.Pool.GCData_Song_Guess_ListHandler(new GCData_Song_Guess_List
        {
            passID = 9,
            index = level9.GetProperty("index").GetInt32(),
            names = level9.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToArray(),
            url = level9.GetProperty("url").GetString()!,
            localUrl = "",
            type = 0,
        });
        // Three failures from one reply show that the pool tries again by itself.
        game.Until(() => game.Driver.Log.Messages().Count(m => m.StartsWith("Download Error:", StringComparison.Ordinal)) >= 3,
            "downloads failing while the server is down");
        Assert.False(File.Exists(game.MusicFile("0_9")));

        await server.RestartAsync();
        // RestartAsync listens on the same address as before, so the clip URL from the old reply
        // works again. The test asks for nothing here; the pool's own retry has to fetch the clip.
        game.Until(() => Harness.Pool.SongQueue.Exists(s => s.passID == 9), "the clip of level 9 after the server came back");
        // The size rules out an empty file or a short error text saved as a clip.
        Assert.True(new FileInfo(game.MusicFile("0_9")).Length > 10_000);
    }

    [Fact]
    public async Task Requests_lost_while_the_server_is_down_are_repeated_and_levels_left_behind_are_dropped()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        // CacheId holds the levels asked for and not yet answered. It must be empty first, so that
        // the ids seen later come from the outage.
        game.Until(() => Harness.Pool.CacheId.Count == 0, "the first requests answered");

        await server.StopAsync();
        // Asking for a level the pool lacks is not a mere query: it also sends a request, which
        // leaves 8 and 12 in CacheId.
        Assert.False(Harness.Pool.HasLevelData(8));
        Assert.False(Harness.Pool.HasLevelData(12));
        game.Until(() => game.Driver.Log.Contains("Network Error====GCData_Song_Guess_List"), "a request failing");
        Assert.Equal([8, 12], Harness.Pool.CacheId.Where(i => i >= 8));

        // The player moves past level 8 meanwhile.
        for (var i = 0; i < 9; i++) game.Main.NextLevel();
        // Nine steps from level 1 give 10, which is past 8 but short of 12, so only 8 is out of
        // date.
        Assert.Equal(10, game.Main.reallevelId);
        // Cleared after the moves, so the removal message must come from the pool's timed check
        // and not from NextLevel.
        game.Driver.Log.Clear();
        game.Driver.Advance(5.1);
        Assert.Contains("Cache Debug:关卡移除缓存ID=8", game.Driver.Log.Messages());
        Assert.DoesNotContain(8, Harness.Pool.CacheId);

        await server.RestartAsync();
        game.Until(() => Harness.Pool.SongLevelQueue.Exists(d => d.passID == 12), "level 12 answered after the server came back", 30);
        Assert.DoesNotContain(Harness.Pool.SongLevelQueue, d => d.passID == 8);
        Assert.DoesNotContain(12, Harness.Pool.CacheId);
    }

    [Fact]
    public void Through_a_long_run_with_every_request_sent_twice_the_pool_holds_only_the_levels_ahead()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        var client = GameNetWorkManager.Instance;
        // Weak references let the test watch the clips without keeping them alive itself.
        var clips = new List<(int Level, WeakReference Clip)>();

        var player = AutoPlayer.Attach(game.Host, 30, 1f);
        var seen = 0;
        game.Until(() =>
        {
            var songs = game.Songs;
            // The condition runs many times per level; comparing with seen lets each level be
            // recorded and asked for again only once, when its clip is playing.
            if (songs.curLevel != seen && songs.audio.IsPlaying && songs.curSong?.levelClip is { } clip)
            {
                seen = songs.curLevel;
                clips.Add((seen, new WeakReference(clip)));
                // As the re-send does while replies are on their way: the levels ahead are asked for again.
                foreach (var ahead in new[] { seen, seen + 1, seen + 2 })
                    client.SendMessage(new CGData_Song_Guess_List { userID = GameplayConstants.PlayId, passID = ahead, type = game.Main.currentSongType });
            }
            return player.Finished;
        }, "30 levels played", 120);
        Assert.Null(player.StopReason);
        Assert.Equal(30, player.Won);
        game.Until(() => game.Songs.curLevel == 31 && game.Songs.audio.IsPlaying, "level 31 playing");
        game.Until(() => client.message.Count == 0, "the extra replies in");
        // Gives the pool time for one more check after the last replies before its queues are
        // measured.
        game.Driver.Advance(SongPoolManager.CheckSeconds);

        var pool = Harness.Pool;
        Assert.InRange(pool.SongLevelQueue.Count, 0, pool.limit);
        Assert.InRange(pool.SongQueue.Count, 0, pool.limit);
        // Level 31 is already playing, so its clip has left the queue and only later ones may
        // remain.
        Assert.All(pool.SongQueue, s => Assert.True(s.passID > 31));
        var downloads = ClipSources.Current.Entries.Where(e => e.Source == ClipSources.Download).Select(e => e.Clip).ToList();
        Assert.Equal(downloads.Distinct().Count(), downloads.Count);
        // The second collection takes what the finalizers of the first one released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The newest clips may still be in use, so only levels up to 29 must be gone.
        Assert.All(clips.Where(c => c.Level < 30), c => Assert.False(c.Clip.IsAlive, $"the clip of level {c.Level} is still held"));
    }

    [Fact]
    public async Task The_ranking_window_shows_the_servers_overall_and_weekly_lists()
    {
        // OtherPlayerAsync asks for two levels beyond the one given, as the pool does: a rival at
        // 40 has asked for 42, yet the ranking must show 40.
        await server.OtherPlayerAsync("rival-a", 40);
        await server.OtherPlayerAsync("rival-b", 25);
        await server.OtherPlayerAsync("rival-c", 7);

        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        game.GoHome();
        game.Driver.Click("RankBtn");
        // A function and not a value, because the window does not exist until the click has opened
        // it.
        var window = () => game.Windows.GetWindow<RankWindow>(WindowType.RankWindow);
        game.Until(() => window()?.rankList is not null, "the overall ranking");
        game.Driver.RunFrames(2);

        var rows = Rows(window()!);
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.RankText.PlainText));
        Assert.Equal(["40", "25", "7", "1"], rows.Select(r => r.Level.PlainText));
        // Only the first three places carry a rank image; the player, at level 1, comes fourth.
        Assert.Equal([true, true, true, false], rows.Select(r => r.RankImage.Node.ActiveSelf));
        Assert.All(rows, r => Assert.StartsWith("玩家", r.PlayerName.PlainText));

        game.Driver.Click("WeekRank");
        game.Until(() => window()!.weekRankList is not null, "the weekly ranking");
        game.Driver.RunFrames(2);
        Assert.Equal(4, Rows(window()!).Count);
        // One request for each list, overall and weekly.
        Assert.Equal(2, game.Driver.Log.Messages().Count(m => m == "Network Send====GCData_Rank"));

        // Both lists are fresh: switching back asks nothing.
        game.Driver.Click("Rank");
        Assert.Equal(2, game.Driver.Log.Messages().Count(m => m == "Network Send====GCData_Rank"));
    }

    /// <summary>
    /// Skips hidden rows and sorts by the number in Tag, so that the expected values can be written
    /// in ranking order.
    /// </summary>
    static List<RankItem> Rows(RankWindow window) =>
        window.rows.LiveItems.Where(n => n.ActiveSelf).OrderBy(n => (int)n.Tag!).Select(n => n.GetComponent<RankItem>()!).ToList();
}
