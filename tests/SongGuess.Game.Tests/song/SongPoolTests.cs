/*
 * Tests the pool that fetches levels ahead of the player, along with the client that carries its
 * messages. The rig replaces the pool's sender and clip loader with lists, so a test sees each
 * request, delivers replies by hand and decides when a clip load succeeds or fails. A level
 * travels in two halves: titles are queued when the reply is accepted, the clip when its load
 * ends, and each is taken by its own call. CacheId holds the levels still awaited, and a check
 * loop sends those again and drops what the player has passed.
 */
using System.Text;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.GameNet;
using SongGuess.Game.Song;
using PoolSong = SongGuess.Game.Song.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.SongPool;

/// <summary>A song pool in its own scope with the player at a chosen level; requests and clip loads are recorded.</summary>
sealed class PoolRig : IDisposable
{
    /// <summary>
    /// Begun before the constructor body runs, so the pool and client created there are this rig's
    /// own and share no state with another test.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();

    public PoolRig(int level = 5, bool release = true)
    {
        Driver = new GameDriver();
        // Services and singleton host are installed before Pool is first used below, since the
        // pool is created on demand through its Instance.
        GameServices.Install(new GameServices
        {
            Host = Driver.Host,
            Prefs = Driver.Prefs,
            Files = Driver.Files,
            Options = new GameOptions { Offline = false },
        });
        SingletonHost.Install(Driver.Host);
        // Inactive: the main object is there to be asked, not to start the game.
        var mainNode = new Node("Main");
        mainNode.SetActive(false);
        Driver.Root.Add(mainNode);
        Main = mainNode.AddComponent(new Main());
        // The pool measures other levels against this one: lower ones count as passed. Tests raise
        // it to move the player on.
        Main.reallevelId = level;
        Main.currentSongType = 2;
        GameplayConstants.Release = release;
        GameplayConstants.PlayId = 77;
        Pool.Sender = r => Sent.Add(r);
        // Logged in; the tests that start the pool's loops call Init themselves.
        Pool.isInit = true;
        // Keeps the callbacks instead of loading anything, so a clip stays on its way until a test
        // calls one of them. Each attempt adds an entry, which makes Loads.Count the number of
        // attempts, retries included.
        Pool.Loader = (song, ok, error) => Loads.Add((song, ok, error));
    }

    public GameDriver Driver { get; }
    public Main Main { get; }
    public SongPoolManager Pool => SongPoolManager.Instance;
    public List<CGData_Song_Guess_List> Sent { get; } = new();
    public List<(PoolSong Song, Action<PoolSong> Ok, Action<PoolSong> Error)> Loads { get; } = new();

    public int[] SentLevels() => Sent.Select(r => r.passID).ToArray();

    /// <summary>
    /// Places the right title where index points: 0 first, 1 in the middle, any other value last.
    /// The default type 2 matches the song type the rig sets on Main.
    /// </summary>
    public static GCData_Song_Guess_List Reply(int level, string right = "对的歌", int index = 1, int type = 2) => new()
    {
        passID = level,
        index = index,
        names = index switch { 0 => [right, "别的甲", "别的乙"], 1 => ["别的甲", right, "别的乙"], _ => ["别的甲", "别的乙", right] },
        url = $"http://songs.test/clip/{level}",
        type = type,
    };

    /// <summary>Delivers a reply as the client would, then finishes its clip download.</summary>
    public void Answer(GCData_Song_Guess_List reply, bool clipReady = true)
    {
        Pool.GCData_Song_Guess_ListHandler(reply);
        // Finishes the newest load, so the reply must have started one. For a reply the pool
        // refuses, pass clipReady as false, or an earlier level's load would be finished again.
        if (clipReady) FinishLoad(Loads.Count - 1);
    }

    /// <summary>
    /// The entry stays in the list afterwards, so the indexes of other loads do not shift.
    /// </summary>
    public void FinishLoad(int i)
    {
        var (song, ok, _) = Loads[i];
        ok(song);
    }

    public void Dispose()
    {
        Driver.Dispose();
        scope.Dispose();
    }
}

public sealed class SongPoolTests
{
    [Fact]
    public void At_level_5_the_pool_asks_for_5_and_6_and_taking_5_asks_for_7()
    {
        using var rig = new PoolRig(level: 5);
        rig.Pool.Init();
        rig.Driver.RunFrames(2);

        // Starting fills the pool with the player's level and the one after it. Both ids stay in
        // CacheId until their replies arrive.
        Assert.Equal([5, 6], rig.SentLevels());
        Assert.All(rig.Sent, r => Assert.Equal((77L, 2), (r.userID, r.type)));
        Assert.Equal([5, 6], rig.Pool.CacheId);

        rig.Answer(PoolRig.Reply(5));
        rig.Answer(PoolRig.Reply(6));
        Assert.Empty(rig.Pool.CacheId);
        // The clip's name is the song type and the level: type 2 and level 5 give "2_5".
        Assert.Equal("2_5", rig.Loads[0].Song.songName);

        var data = rig.Pool.GetLevelData(5)!;
        Assert.Equal("对的歌", data.names[data.index]);
        // Taking the titles makes room for one more level, so 7 is asked for. Taking the clip, or
        // looking for titles that are gone, sends nothing, as the unchanged list below shows.
        Assert.Equal([5, 6, 7], rig.SentLevels());
        Assert.Equal(5, rig.Pool.GetSongData(5)!.passID);
        Assert.Null(rig.Pool.GetLevelData(5));
        Assert.Equal([5, 6, 7], rig.SentLevels());
    }

    [Fact]
    public void Nothing_is_asked_before_release_mode_and_the_first_fill_happens_once_it_is_on()
    {
        using var rig = new PoolRig(level: 1, release: false);
        rig.Pool.Init();
        rig.Driver.RunFrames(10);
        Assert.Empty(rig.Sent);

        GameplayConstants.Release = true;
        rig.Driver.RunFrames(2);
        // Init is called a second time on purpose: levels 1 and 2 must still be asked for just
        // once each.
        rig.Pool.Init();
        rig.Driver.RunFrames(2);
        Assert.Equal([1, 2], rig.SentLevels());
    }

    [Fact]
    public void The_check_loop_resends_what_is_awaited_and_drops_levels_the_player_has_passed()
    {
        using var rig = new PoolRig(level: 4);
        rig.Pool.Init();
        rig.Driver.RunFrames(2);
        Assert.Equal([4, 5], rig.SentLevels());

        rig.Main.reallevelId = 5;
        // Long enough for one round of the check. Level 4 is now behind the player and is dropped,
        // while 5 is still awaited and sent again, which gives 4, 5, 5.
        rig.Driver.Advance(5);

        Assert.Equal([4, 5, 5], rig.SentLevels());
        Assert.Equal([5], rig.Pool.CacheId);
        Assert.True(rig.Driver.Log.Contains("Cache Debug:关卡移除缓存ID=4"));
        Assert.True(rig.Driver.Log.Contains("Cache Debug:网络异常循环检测+待加载关卡数1"));

        rig.Answer(PoolRig.Reply(5));
        rig.Driver.Advance(5);
        // Nothing is awaited any more, so the round sends nothing. The log line with a count of 0
        // proves that the round did run.
        Assert.Equal(3, rig.Sent.Count);
        Assert.True(rig.Driver.Log.Contains("Cache Debug:网络异常循环检测+待加载关卡数0"));
    }

    [Fact]
    public void Asking_every_second_whether_a_level_is_there_logs_changes_not_every_look()
    {
        using var rig = new PoolRig(level: 5);
        // Compares only the start of each message, because a changing value follows it.
        int Lines(string start) => rig.Driver.Log.Messages().Count(m => m.StartsWith(start, StringComparison.Ordinal));
        for (var poll = 0; poll < 10; poll++)
        {
            // Without a number the call looks at the pool as a whole; with one it looks for that
            // level and, on a miss, puts it on the awaited list. Both are repeated to show that an
            // unchanged answer is logged once.
            rig.Pool.HasLevelData();
            rig.Pool.HasLevelData(5);
        }
        Assert.Equal(1, Lines("Cache Debug:关卡缓存数量"));
        Assert.Equal(1, Lines("Cache Debug:关卡缓存池中没有"));
        Assert.Equal(1, Lines("Cache Debug:关卡添加缓存ID=5"));

        rig.Answer(PoolRig.Reply(5));
        for (var poll = 0; poll < 10; poll++) rig.Pool.HasLevelData();
        // The arrival of level 5 changes the count, which adds one line to the first; the ten
        // looks after it add no more.
        Assert.Equal(2, Lines("Cache Debug:关卡缓存数量"));
    }

    [Fact]
    public void A_second_answer_for_a_level_the_pool_holds_is_not_kept_and_loads_no_second_clip()
    {
        using var rig = new PoolRig(level: 5);
        rig.Pool.Init();
        rig.Driver.RunFrames(2);
        // The miss puts level 7 on the awaited list, ahead of the replies for it further down.
        Assert.False(rig.Pool.HasLevelData(7));

        // Each answer comes twice: while its clip loads, once its titles are taken, once its clip is ready.
        rig.Answer(PoolRig.Reply(5, right: "第一首"), clipReady: false);
        rig.Answer(PoolRig.Reply(5, right: "第二首"), clipReady: false);
        rig.Answer(PoolRig.Reply(6, right: "第一首"), clipReady: false);
        rig.Pool.GetLevelData(6);
        rig.Answer(PoolRig.Reply(6, right: "第二首"), clipReady: false);
        rig.Answer(PoolRig.Reply(7, right: "第一首"));
        rig.Answer(PoolRig.Reply(7, right: "第二首"), clipReady: false);

        // Six replies start three loads, in the order 5, 6, 7. Taking the titles of 6 leaves those
        // of 5 and 7 in the queue and asks for 8, the only level still awaited.
        Assert.Equal(3, rig.Loads.Count);
        Assert.Equal(["第一首", "第一首"], rig.Pool.SongLevelQueue.Select(d => d.names[d.index]));
        Assert.Equal([8], rig.Pool.CacheId);
        Assert.True(rig.Driver.Log.Contains("Song server reply for level 5 not kept: the pool already holds it"));
        rig.FinishLoad(0);
        rig.FinishLoad(1);
        Assert.Same(rig.Loads[1].Song, rig.Pool.GetSongData(6));
        // Three clips arrived, as the load of 7 was finished together with its reply. The clip of
        // 6 has been taken, which leaves 5 and 7.
        Assert.Equal(2, rig.Pool.SongQueue.Count);
    }

    [Fact]
    public void A_late_copy_of_a_level_already_played_is_not_kept_but_a_level_asked_for_again_is()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5, right: "第一首"));
        rig.Pool.GetLevelData(5);
        var earlier = rig.Pool.GetSongData(5)!;

        rig.Answer(PoolRig.Reply(5, right: "第二首"), clipReady: false);
        // Both halves of level 5 are already taken and nobody awaits it, so the copy starts no
        // load.
        Assert.Single(rig.Loads);
        Assert.False(rig.Pool.HasLevelData());

        // The level screen lost its titles and asks again: the next answer is the level's.
        Assert.False(rig.Pool.HasLevelData(5));
        // The miss just above put level 5 back on the awaited list, which is what makes this reply
        // welcome where the one before was not.
        rig.Answer(PoolRig.Reply(5, right: "第三首"), clipReady: false);
        var again = rig.Pool.GetLevelData(5)!;
        Assert.Equal("第三首", again.names[again.index]);
        // Titles can be taken before their clip is there; the clip call returns null until the
        // load ends. That load is entry 1, because the refused copy added none.
        Assert.Null(rig.Pool.GetSongData(5));
        rig.FinishLoad(1);
        Assert.Same(rig.Loads[1].Song, rig.Pool.GetSongData(5));
        Assert.NotSame(earlier, rig.Loads[1].Song);
    }

    [Fact]
    public void Levels_the_player_has_passed_are_let_go_and_their_late_answers_and_clips_not_kept()
    {
        using var rig = new PoolRig(level: 5);
        rig.Pool.Init();
        rig.Driver.RunFrames(2);
        rig.Answer(PoolRig.Reply(5), clipReady: false);
        rig.Answer(PoolRig.Reply(6), clipReady: false);
        // Level 7 was not asked for, yet it is kept because it lies ahead of the player.
        rig.Answer(PoolRig.Reply(7));

        rig.Main.reallevelId = 7;
        rig.Answer(PoolRig.Reply(6, right: "晚到的"), clipReady: false);
        // Level 6 is now behind the player, so its late reply adds no fourth load.
        Assert.Equal(3, rig.Loads.Count);
        rig.Driver.Advance(SongPoolManager.CheckSeconds);
        // One round of the check clears the titles and clips of levels below 7 and leaves level 7
        // alone.
        Assert.Equal([7], rig.Pool.SongLevelQueue.Select(d => d.passID));
        Assert.Equal([7], rig.Pool.SongQueue.Select(s => s.passID));

        // Clips still on their way are not kept when they come, nor tried again when they fail.
        rig.FinishLoad(0);
        Assert.Equal([7], rig.Pool.SongQueue.Select(s => s.passID));
        rig.Loads[1].Error(rig.Loads[1].Song);
        // A failed clip would normally be tried again within this time; for a passed level the
        // number of loads stays at 3.
        rig.Driver.Advance(2);
        Assert.Equal(3, rig.Loads.Count);
        Assert.True(rig.Driver.Log.Contains("Song server reply for level 6 not kept: the player has passed it"));
    }

    [Fact]
    public void Over_a_long_run_with_every_reply_doubled_the_pool_holds_one_clip_per_level_ahead_and_lets_passed_ones_go()
    {
        using var rig = new PoolRig(level: 1);
        var loads = new Dictionary<string, int>();
        var clips = new List<(int Level, WeakReference Clip)>();
        // Each load decodes a clip of its own, as the clip cache does; the test keeps none of them.
        rig.Pool.Loader = (song, ok, _) =>
        {
            // Counts loads by clip name, so a second load for any level shows up as a value above
            // 1 at the end.
            loads[song.songName] = loads.GetValueOrDefault(song.songName) + 1;
            // Each clip gets a buffer of 65536 samples of its own, so a clip that is still held
            // can be told apart from the others.
            song.levelClip = AudioClip.Create(song.songName, new float[1 << 16], 2, 44100);
            // A weak reference lets the test ask later whether the clip is still alive without
            // keeping it alive itself.
            clips.Add((song.passID, new WeakReference(song.levelClip)));
            ok(song);
        };
        rig.Pool.Init();
        rig.Driver.RunFrames(2);

        // Carries on through the rounds, so each request is answered in one round only. The loop
        // reads Sent.Count afresh each time and so also meets requests added while it runs.
        var answered = 0;
        for (var level = 1; level <= 30; level++)
        {
            // The re-send of a request still in flight brings a second reply for the same level.
            for (; answered < rig.Sent.Count; answered++)
            {
                rig.Pool.GCData_Song_Guess_ListHandler(PoolRig.Reply(rig.Sent[answered].passID));
                rig.Pool.GCData_Song_Guess_ListHandler(PoolRig.Reply(rig.Sent[answered].passID));
            }
            PlayLevel(rig, level);
            rig.Main.reallevelId = level + 1;
            // A copy that was still on its way when the player moved on.
            rig.Pool.GCData_Song_Guess_ListHandler(PoolRig.Reply(level));
            rig.Driver.Advance(SongPoolManager.CheckSeconds);
        }

        Assert.All(loads, l => Assert.Equal(1, l.Value));
        // However long the run, neither queue may grow beyond the pool's own limit, even with
        // three replies for each level played.
        Assert.InRange(rig.Pool.SongQueue.Count, 0, rig.Pool.limit);
        Assert.InRange(rig.Pool.SongLevelQueue.Count, 0, rig.Pool.limit);
        Assert.All(rig.Pool.SongQueue, s => Assert.True(s.passID > 30));
        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second frees what those finalizers let go. After this, a live clip is one that
        // something still holds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = clips.Where(c => c.Clip.IsAlive).Select(c => c.Level).ToArray();
        // Clips of levels after 30 may be alive, since the pool still holds them for the player.
        Assert.All(kept, l => Assert.True(l > 30, $"the clip of passed level {l} is still held"));
    }

    // Takes a level as the level screen does; nothing taken outlives the call.
    static void PlayLevel(PoolRig rig, int level)
    {
        // The order is the level screen's: look, take the titles, then take the clip. It needs
        // both halves to be in the pool already.
        Assert.True(rig.Pool.HasLevelData(level), $"level {level} in the pool");
        Assert.NotNull(rig.Pool.GetLevelData(level));
        Assert.NotNull(rig.Pool.GetSongData(level)?.levelClip);
    }

    /// <summary>
    /// A playable reply has three titles and an index from 0 to 2, so 3 is just past the end and -1
    /// just before the start. The first value labels the case in a failure message.
    /// </summary>
    public static TheoryData<string, string[], int> BadReplies => new()
    {
        { "two titles", ["甲", "乙"], 0 },
        { "no titles", [], 0 },
        { "index past the end", ["甲", "乙", "丙"], 3 },
        { "negative index", ["甲", "乙", "丙"], -1 },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_cannot_be_played_is_dropped_and_asked_for_again(string why, string[] names, int index)
    {
        using var rig = new PoolRig(level: 5);
        rig.Pool.Init();
        rig.Driver.RunFrames(2);

        // Goes straight to the handler and not through Answer, as a refused reply leaves no load
        // to finish.
        rig.Pool.GCData_Song_Guess_ListHandler(new GCData_Song_Guess_List { passID = 5, names = names, index = index, url = "http://songs.test/5", type = 2 });

        Assert.False(rig.Pool.HasLevelData(), why);
        Assert.Empty(rig.Loads);
        // Dropping the reply must leave the level awaited. That is how the check loop comes to ask
        // again, giving two requests for level 5: the first fill and the repeat.
        Assert.Contains(5, rig.Pool.CacheId);
        Assert.True(rig.Driver.Log.Contains("Song server reply dropped"));
        rig.Driver.Advance(5);
        Assert.Equal(2, rig.Sent.Count(r => r.passID == 5));
    }

    [Fact]
    public void A_reply_naming_no_clip_is_dropped()
    {
        using var rig = new PoolRig(level: 5);
        var reply = PoolRig.Reply(5);
        // Reply fills in url but not localUrl, so clearing it leaves nothing to load a clip from.
        reply.url = "";
        rig.Pool.GCData_Song_Guess_ListHandler(reply);
        Assert.Empty(rig.Pool.SongLevelQueue);
        Assert.Empty(rig.Loads);
    }

    [Fact]
    public void Empty_at_level_5_asks_for_6_and_7_and_then_level_5_is_missing_and_asked_for()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5));
        rig.Pool.Empty();

        // Emptying asks for the two levels after the player's own, not for level 5 itself. Level 5
        // is requested only when someone looks for it, hence the order 6, 7, 5 below.
        Assert.Equal([6, 7], rig.SentLevels());
        Assert.Empty(rig.Pool.SongLevelQueue);
        Assert.False(rig.Pool.HasSong());

        Assert.False(rig.Pool.HasLevelData(5));
        Assert.Equal([6, 7, 5], rig.SentLevels());
        Assert.True(rig.Driver.Log.Contains("Cache Debug:关卡缓存池中没有 passID =5"));
    }

    [Fact]
    public void A_clip_that_arrives_after_the_pool_was_emptied_is_not_kept()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(6), clipReady: false);
        rig.Pool.Empty();
        // The load was started before the emptying, and its callback still comes. The pool has to
        // notice that the level is no longer one it holds.
        rig.FinishLoad(0);
        Assert.False(rig.Pool.HasSong());
    }

    [Fact]
    public void A_failed_clip_is_asked_for_again_at_once_then_every_second()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5), clipReady: false);
        var song = rig.Loads[0].Song;

        rig.Loads[0].Error(song);
        // The first failure starts a second load within the same call. After the second failure
        // the count stays at 2 until about a second has passed, and then becomes 3.
        Assert.Equal(2, rig.Loads.Count);
        rig.Loads[1].Error(song);
        Assert.Equal(2, rig.Loads.Count);
        rig.Driver.Advance(1.1);
        Assert.Equal(3, rig.Loads.Count);

        rig.FinishLoad(2);
        // The retries pass the same song object along, so the level gets the one its reply
        // created.
        Assert.Same(song, rig.Pool.GetSongData(5));
    }

    [Fact]
    public void A_clip_that_keeps_failing_is_given_up_and_the_server_is_asked_for_its_level_again()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5), clipReady: false);
        // Cleared so that the list below shows only what giving up on the clip sends.
        rig.Sent.Clear();
        for (var attempt = 0; attempt < SongPoolManager.MaxClipAttempts; attempt++)
        {
            // Fails the newest attempt and then waits long enough for the next one to start. After
            // the last attempt no load follows, so the number of loads equals the limit.
            rig.Loads[^1].Error(rig.Loads[^1].Song);
            rig.Driver.Advance(1.1);
        }

        Assert.Equal([5], rig.SentLevels());
        Assert.Equal(SongPoolManager.MaxClipAttempts, rig.Loads.Count);
        // The titles go together with the clip; otherwise the pool would hold a level that can
        // never be played.
        Assert.False(rig.Pool.HasLevelData());
        // The new answer is kept and its clip loaded.
        rig.Answer(PoolRig.Reply(5, "换一首"));
        // Reply puts the right title at index 1 unless told otherwise.
        Assert.Equal("换一首", rig.Pool.GetLevelData(5)!.names[1]);
        Assert.NotNull(rig.Pool.GetSongData(5));
    }

    [Fact]
    public void A_clip_loaded_again_by_the_level_goes_back_to_its_titles()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5));
        rig.Pool.GetLevelData(5);
        var song = rig.Pool.GetSongData(5)!;

        // The song was already taken out of the pool. Once this load ends it can be taken again,
        // and passing null starts no load at all.
        rig.Pool.AgainLoadSong(song);
        rig.FinishLoad(1);
        Assert.Same(song, rig.Pool.GetSongData(5));
        rig.Pool.AgainLoadSong(null);
        Assert.Equal(2, rig.Loads.Count);
    }

    [Fact]
    public void An_accepted_type_change_empties_the_pool_and_a_refused_one_changes_nothing()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5));

        rig.Pool.GCData_Song_Change_TypeHandler(new GCData_Song_Change_Type { result = false, currentSongType = 3 });
        // The refused reply also carries type 3, so this shows that result decides and not the
        // type in the reply.
        Assert.Equal(2, rig.Main.currentSongType);
        Assert.True(rig.Pool.HasSong());

        rig.Pool.GCData_Song_Change_TypeHandler(new GCData_Song_Change_Type { result = true, currentSongType = 3 });
        Assert.Equal(3, rig.Main.currentSongType);
        Assert.False(rig.Pool.HasSong());
        // Nothing had been sent before this point, so the requests checked here come from the
        // emptying. The type must change before it, or they would still carry type 2.
        Assert.All(rig.Sent, r => Assert.Equal(3, r.type));
        Assert.True(rig.Driver.Log.Contains("trackEvent:Change_Song_Type, jsonParams:{\"currentSongType\": \"3\"}"));
    }

    [Fact]
    public void A_type_chosen_on_the_home_screen_goes_with_the_next_requests_and_keeps_the_queue()
    {
        using var rig = new PoolRig(level: 5);
        rig.Answer(PoolRig.Reply(5));
        rig.Pool.Song_Change_Type(1);

        // The choice is kept in two places, the main object and the level flow, and both must
        // agree.
        Assert.Equal((1, 1), (rig.Main.currentSongType, LevelFlow.Current.SongType.Value));
        Assert.True(rig.Pool.HasLevelData(5));
        // Taking the titles triggers the request for a further level, which is the first to carry
        // the new type.
        rig.Pool.GetLevelData(5);
        Assert.Equal(1, rig.Sent.Last().type);
    }
}

/// <summary>
/// Covers the client itself: decoding replies, living on across scenes, choosing a base address and
/// refusing to send without one.
/// </summary>
public sealed class SongClientTests
{
    [Fact]
    public void Tip_bodies_and_unreadable_replies_never_reach_a_handler()
    {
        using var rig = new PoolRig();
        var client = GameNetWorkManager.Instance;
        var seen = new List<int>();
        // Handlers are found by message name, so this text must equal the one passed to DecodeMsg
        // below.
        client.Handlers.AddHandler<GCData_Song_Guess_List>("GCData_Song_Guess_List", r => seen.Add(r.passID));
        var buffer = client.Client.Network.messsageBuffer!;

        // Three bodies are fed in as raw bytes: one whose title is a server tip, one that breaks
        // off in the middle, and one that is whole. Only passID 3 may reach the handler, and the
        // broken body must not stop the one after it.
        buffer.DecodeMsg(Encoding.UTF8.GetBytes("""{"passID": 1, "names": ["TIP:服务器维护"]}"""), "GCData_Song_Guess_List");
        buffer.DecodeMsg(Encoding.UTF8.GetBytes("""{"passID": 2, "names": """), "GCData_Song_Guess_List");
        buffer.DecodeMsg(Encoding.UTF8.GetBytes("""{"passID": 3, "index": 0, "names": ["a","b","c"]}"""), "GCData_Song_Guess_List");
        rig.Driver.RunFrames(3);

        Assert.Equal([3], seen);
        Assert.True(rig.Driver.Log.Contains("Error NullGCData_Song_Guess_List"));
    }

    [Fact]
    public void The_client_is_kept_across_scenes_and_a_second_one_is_removed()
    {
        using var rig = new PoolRig();
        var first = GameNetWorkManager.Instance;
        Assert.True(GameNetWorkManager.created);
        // Hanging under the persistent node is what carries the client from scene to scene.
        Assert.Equal(SingletonHost.PersistentNodeName, first.Node.Parent!.Name);

        var second = rig.Driver.Root.Add(new Node("Another")).AddComponent(new GameNetWorkManager());
        // The second client is gone after one frame, and Instance must still return the first.
        rig.Driver.RunFrames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameNetWorkManager.Instance);
        Assert.True(rig.Driver.Log.Contains("tow manager is exists delete the second"));
    }

    [Fact]
    public void The_base_url_is_drawn_from_the_group_and_an_empty_group_keeps_the_old_one()
    {
        using var rig = new PoolRig();
        var client = GameNetWorkManager.Instance;
        string[] group = ["http://a.test", "http://b.test", "http://c.test"];
        var drawn = new HashSet<string>();
        // With an even draw from three addresses, the chance that 60 draws miss one of them is
        // below one in a billion.
        for (var i = 0; i < 60; i++)
        {
            client.SetUrl(group);
            drawn.Add(GameNetWorkManager.url);
        }
        Assert.Equal(group.ToHashSet(), drawn);

        // An empty group offers nothing to draw, so the address from the last draw must stay in
        // place.
        client.SetUrl(Array.Empty<string>());
        Assert.Contains(GameNetWorkManager.url, group);
    }

    [Fact]
    public void A_request_with_no_server_set_is_not_sent_and_says_so()
    {
        using var rig = new PoolRig();
        GameNetWorkManager.Instance.SetUrl("");
        GameNetWorkManager.Instance.SendMessage(new CGData_Rank { userID = 1, rankType = 1 });
        Assert.Empty(GameNetWorkManager.Instance.message);
        // The log names the reply that would have come, GCData_Rank, and not the request
        // CGData_Rank that was passed in.
        Assert.True(rig.Driver.Log.Contains("GCData_Rank not sent: no song server is set"));
    }
}

public sealed class SongPoolLoginTests
{
    [Fact]
    public void A_level_asked_for_before_the_login_is_sent_once_the_player_is_known()
    {
        using var rig = new PoolRig(level: 3);
        // Undoes the logged-in state the rig sets up, so the pool starts without a known player.
        rig.Pool.isInit = false;
        GameplayConstants.PlayId = -1;
        // The miss is remembered as an awaited level, but without a player id nothing goes out
        // yet.
        Assert.False(rig.Pool.HasLevelData(3));
        Assert.Empty(rig.Sent);

        GameplayConstants.PlayId = 77;
        rig.Pool.Init();
        // Init sends the remembered level at once. The fill in the following frames adds level 4
        // and does not ask for 3 a second time.
        Assert.Equal([3], rig.SentLevels());
        rig.Driver.RunFrames(2);
        Assert.Equal([3, 4], rig.SentLevels());
    }
}
