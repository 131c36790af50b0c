/*
 * Plays levels through the answer buttons and steps time by hand to check each stage from loading
 * to the result window. With rivals on, a pick starts a countdown of three seconds and can be
 * changed until it ends; with rivals off it is judged at once. A wrong answer costs its life about
 * 0.3 s after judging, and the result window follows later. Other tests break into that sequence
 * by pausing, losing focus, leaving the screen or reloading, and check that no leftover step acts
 * on the level.
 */
using SongGuess.Engine.Logging;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Tests.Song;

public sealed class LevelFlowTests
{
    [Theory]
    [InlineData(0, 1, "小苹果")]
    [InlineData(2, 3, "突然的自我")]
    [InlineData(3, 10, "一曲相思")]
    public void A_built_in_level_shows_three_distinct_titles_with_its_own_song_among_them(int type, int level, string song)
    {
        using var game = new LevelFixture();
        // Song type and level number must be set before opening, because OpenLevel loads whatever
        // level Main.reallevelId holds at that moment.
        game.Main.currentSongType = type;
        game.Main.reallevelId = level;
        game.OpenLevelPlaying();

        var titles = game.Titles;
        Assert.Equal(3, titles.Distinct().Count());
        Assert.All(titles, t => Assert.Contains(t, LocalSongPoolManager.SongNames));
        // curAnswer is a button index, so it finds the right title wherever the song was placed
        // among the three.
        Assert.Equal(song, titles[game.Songs.curAnswer]);
        Assert.Equal($"第{level}关", game.Driver.Text("Level"));
        Assert.Equal("这是什么歌？", game.Driver.Text("Describe"));
        Assert.Equal([0, 1, 2], game.Songs.items.Select(i => i.id));
        Assert.Equal(1f, game.Songs.DiscGroup.Alpha);
        Assert.Equal(0f, game.Songs.TimeCutDownGroup.Alpha);
    }

    [Fact]
    public void The_needle_drops_onto_the_record_before_the_clip_starts()
    {
        using var game = new LevelFixture();
        // OpenLevel returns once the clip is set but not yet playing, which leaves the needle's
        // drop still to be observed.
        game.OpenLevel();
        var pointer = game.Songs.Pointer;
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.True(pointer.Rotation < -12f, "the needle starts lifted");

        game.Driver.Advance(0.3);
        Assert.False(game.Songs.audio.IsPlaying);
        // The clip is silent at 0.3 s and playing by 0.55 s, so its start is tied to the end of
        // the needle's move from about -15 to 15 degrees.
        game.Driver.Advance(0.25);
        Assert.True(game.Songs.audio.IsPlaying);
        Assert.True(game.Songs.audio.Loop);
        Assert.Equal(15f, pointer.Rotation, 0.01f);
    }

    [Fact]
    public void A_right_pick_counts_down_with_rivals_and_shows_the_win_window()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();

        game.Pick(game.Songs.curAnswer);
        Assert.True(game.Songs.isSettlement);
        Assert.True(game.Driver.IsShown("Mask"));
        Assert.Equal(1f, game.Songs.TimeCutDownGroup.Alpha);
        Assert.Equal(0f, game.Songs.DiscGroup.Alpha);
        Assert.Equal("3", game.Driver.Text("TimeCutDown"));
        Assert.Equal("倒计时结束前还能修改答案哦？", game.Driver.Text("Describe"));
        Assert.InRange(game.Rivals.TempObjs.Count, 3, 5);
        // The clip plays on through the countdown and stops only when the pick is judged.
        Assert.True(game.Songs.audio.IsPlaying);

        game.Driver.Advance(1.0);
        Assert.Equal("2", game.Driver.Text("TimeCutDown"));
        game.Driver.Advance(1.0);
        Assert.Equal("1", game.Driver.Text("TimeCutDown"));
        // The extra 0.05 s carries the total to 3.05 s, just past the end of the countdown, so
        // judging has surely happened.
        game.Driver.Advance(1.05);
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.Equal("回答正确", game.Driver.Text("Describe"));
        Assert.Contains(game.Driver.Log.Messages(), m => m.Contains("trackEvent:SongLevel_Win, jsonParams:"));
        // Judging and the window are separate steps: the result text shows first, and the window
        // is up by 1.85 s later.
        Assert.False(game.WindowShown(WindowType.GameWinWindow));

        game.Driver.Advance(1.85);
        Assert.True(game.WindowShown(WindowType.GameWinWindow));
        // By the time the window shows, the pick, the rivals and the settlement flag have all been
        // cleared, ready for the next level.
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.Empty(game.Rivals.TempObjs);
        Assert.False(game.Songs.isSettlement);
    }

    [Fact]
    public void A_wrong_pick_flashes_the_picked_button_takes_a_life_and_shows_the_fail_window()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        int lives = game.Lives;
        int wrong = game.WrongAnswer();

        game.Pick(wrong);
        game.Driver.Advance(3.05);
        Assert.Contains(game.Driver.Log.Messages(), m => m.Contains("trackEvent:SongLevel_Fail, jsonParams:"));
        // At 3.05 s the failure is already logged but the life is still there; it goes in the next
        // step, within 0.3 s.
        Assert.Equal(lives, game.Lives);

        game.Driver.Advance(0.3);
        Assert.Equal("回答错误，生命值减一？", game.Driver.Text("Describe"));
        Assert.Equal(lives - 1, game.Lives);
        // The flash starts from nothing, so a little time must pass before its alpha can be seen
        // above zero.
        game.Driver.Advance(0.1);
        Assert.True(game.Songs.items[wrong].flicker.Alpha > 0f);
        Assert.Equal(0f, game.Songs.items[game.Songs.curAnswer].flicker.Alpha);

        game.Driver.Advance(1.0);
        Assert.True(game.WindowShown(WindowType.GameFailWindow));
        Assert.False(game.WindowShown(WindowType.GameWinWindow));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pick_standing_when_the_countdown_ends_is_the_one_judged(bool endOnRight)
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        int right = game.Songs.curAnswer, wrong = game.WrongAnswer();
        int lives = game.Lives;

        // With endOnRight true the picks are wrong at 0 s, wrong again at 0.5 s and right at 1 s,
        // and the right one is judged at 3 s. With false the roles swap.
        game.Pick(endOnRight ? wrong : right);
        game.Driver.Advance(0.5);
        game.Pick(endOnRight ? wrong : right); // the same button again does nothing
        game.Driver.Advance(0.5);
        Assert.Equal("2", game.Driver.Text("TimeCutDown"));
        game.Pick(endOnRight ? right : wrong);
        Assert.Equal(endOnRight ? right : wrong, game.Songs.curIndex);
        Assert.Equal("2", game.Driver.Text("TimeCutDown")); // not restarted
        Assert.True(game.Songs.items[endOnRight ? right : wrong].IsPicked);
        Assert.False(game.Songs.items[endOnRight ? wrong : right].IsPicked);

        // One second has already passed, so 2.05 s more reaches 3.05 s, the same point just after
        // judging that the other tests use.
        game.Driver.Advance(2.05);
        game.Driver.Advance(0.3);
        Assert.Equal(endOnRight ? "回答正确" : "回答错误，生命值减一？", game.Driver.Text("Describe"));
        game.Driver.Advance(1.7);
        Assert.Equal(endOnRight, game.WindowShown(WindowType.GameWinWindow));
        Assert.Equal(!endOnRight, game.WindowShown(WindowType.GameFailWindow));
        Assert.Equal(endOnRight ? lives : lives - 1, game.Lives);
        // Three clicks and one change of mind still log a single Chose event.
        Assert.Single(game.Driver.Log.Messages(), m => m.Contains("trackEvent:Chose, jsonParams:"));
    }

    [Fact]
    public void With_rivals_off_the_first_pick_settles_at_once_without_a_countdown()
    {
        using var game = new LevelFixture(rivals: false);
        game.OpenLevelPlaying();

        game.Pick(game.Songs.curAnswer);
        // No time is advanced between the click and these checks, so judging has to happen within
        // the click itself.
        Assert.False(game.Songs.isSettlement);
        Assert.False(game.Songs.InCountdown);
        Assert.Equal("回答正确", game.Driver.Text("Describe"));
        Assert.Empty(game.Rivals.TempObjs);
        Assert.False(game.Songs.audio.IsPlaying);
        game.Driver.Advance(1.9);
        Assert.True(game.WindowShown(WindowType.GameWinWindow));
    }

    [Fact]
    public void With_rivals_off_a_pick_while_the_needle_drops_keeps_the_clip_off()
    {
        using var game = new LevelFixture(rivals: false);
        game.OpenLevel();
        game.Driver.Advance(0.2); // the needle is on its way down

        game.Pick(game.WrongAnswer());
        Assert.False(game.Songs.TakesPicks);
        // By now 0.8 s have passed, longer than the needle's whole drop, so a clip start left
        // pending by the drop would have shown itself.
        game.Driver.Advance(0.6);
        Assert.False(game.Songs.audio.IsPlaying);
        game.Driver.Advance(2.0);
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.True(game.WindowShown(WindowType.GameFailWindow));
    }

    [Fact]
    public void Sound_given_back_after_the_level_stopped_its_clip_does_not_start_it_again_but_a_held_clip_comes_back()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();

        // Focus lost and back: the global hooks pause and resume the clip.
        GameplayConstants.GlobalSongState(true);
        // True pauses the clip and false resumes it, both at once, without a frame having to run.
        Assert.False(game.Songs.audio.IsPlaying);
        GameplayConstants.GlobalSongState(false);
        Assert.True(game.Songs.audio.IsPlaying);
        // An ad holds the sound: the clip goes quiet and comes back at full volume.
        GameplayConstants.AVAudioSession(false);
        Assert.Equal(GameplayConstants.backVolume, game.Songs.audio.Volume);
        GameplayConstants.AVAudioSession(true);
        Assert.Equal(GameplayConstants.musicVolume, game.Songs.audio.Volume);
        Assert.True(game.Songs.audio.IsPlaying);

        game.Pick(game.Songs.curAnswer);
        // Judging has now stopped the clip for good. The hooks below may resume only a clip they
        // held themselves, so none of them may bring this one back.
        game.Driver.Advance(3.05);
        Assert.False(game.Songs.audio.IsPlaying);
        GameplayConstants.AVAudioSession(false);
        GameplayConstants.AVAudioSession(true);
        GameplayConstants.GlobalSongState(true);
        GameplayConstants.GlobalSongState(false);
        game.Songs.SetVolume(true);
        // Two frames give a start that waits for the next update the chance to show.
        game.Driver.RunFrames(2);
        Assert.False(game.Songs.audio.IsPlaying);
    }

    [Fact]
    public void Focus_lost_while_the_needle_drops_holds_the_clip_until_focus_comes_back()
    {
        using var game = new LevelFixture();
        game.OpenLevel();
        game.Driver.Advance(0.2);
        GameplayConstants.GlobalSongState(true);
        // The needle would have landed by 0.8 s. The start is held back rather than dropped, so
        // the clip plays as soon as focus returns.
        game.Driver.Advance(0.6);
        Assert.False(game.Songs.audio.IsPlaying);

        GameplayConstants.GlobalSongState(false);
        Assert.True(game.Songs.audio.IsPlaying);
    }

    [Fact]
    public void The_player_s_pause_lifts_the_needle_and_survives_the_global_audio_hooks()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();

        game.Driver.Click("PauseBtn");
        // audioState is 1 while the player's own pause stands and 0 otherwise. The clip stops at
        // once, while the needle takes about half a second to lift to -15 degrees.
        Assert.Equal(1, game.Songs.audioState);
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.True(game.Driver.IsShown("PauseSprite0"));
        Assert.False(game.Driver.IsShown("PauseSprite1"));
        game.Driver.Advance(0.55);
        Assert.Equal(-15f, game.Songs.Pointer.Rotation, 0.01f);

        // These are the calls that give sound back after lost focus or an ad; neither may override
        // a pause the player chose.
        GameplayConstants.GlobalSongState(false);
        GameplayConstants.AVAudioSession(true);
        game.Driver.RunFrames(2);
        Assert.False(game.Songs.audio.IsPlaying);

        game.Driver.Click("PauseBtn");
        Assert.Equal(0, game.Songs.audioState);
        // Resuming is not immediate: the state flips with the click, but the clip waits until the
        // needle is down again.
        Assert.False(game.Songs.audio.IsPlaying);
        game.Driver.Advance(0.55);
        Assert.True(game.Songs.audio.IsPlaying);
        Assert.True(game.Driver.IsShown("PauseSprite1"));
    }

    [Fact]
    public void Leaving_the_game_screen_during_the_countdown_never_settles_the_level()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        int lives = game.Lives;
        game.Pick(game.WrongAnswer());
        // Half of the three seconds is used up, so a countdown that kept running would judge the
        // wrong pick well within the 5 s that follow.
        game.Driver.Advance(1.5);

        game.Screen.SetActive(false);
        game.Driver.Advance(5);
        Assert.Equal(lives, game.Lives);
        Assert.False(game.WindowShown(WindowType.GameFailWindow));

        game.Screen.SetActive(true);
        game.OpenLevelPlaying(isNew: false);
        // The second wait is for a countdown that was only suspended with the screen and would
        // carry on once it is active again.
        game.Driver.Advance(5);
        Assert.Equal(lives, game.Lives);
        Assert.False(game.WindowShown(WindowType.GameFailWindow));
        Assert.True(game.Songs.TakesPicks);
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.False(game.Driver.IsShown("Mask"));
        Assert.True(game.Songs.audio.IsPlaying);
        Assert.Equal("这是什么歌？", game.Driver.Text("Describe"));
    }

    [Fact]
    public void Reloading_during_the_countdown_or_the_presentation_leaves_the_new_level_waiting_for_its_pick()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        int lives = game.Lives;
        game.Pick(game.WrongAnswer());
        // Reloads half a second before judging. The 4 s wait afterwards covers the rest of the old
        // countdown, the life loss and the fail window.
        game.Driver.Advance(2.5);
        game.OpenLevelPlaying(isNew: true);
        game.Driver.Advance(4);
        Assert.Equal(lives, game.Lives);
        Assert.True(game.Songs.TakesPicks);

        // Judged and presenting: the fail step would take the life after 0.3 s.
        game.Pick(game.WrongAnswer());
        // Judging came at about 3 s and the life goes about 0.3 s later, so 3.1 s lands between
        // the two.
        game.Driver.Advance(3.1);
        game.OpenLevelPlaying(isNew: true);
        game.Driver.Advance(4);
        Assert.Equal(lives, game.Lives);
        Assert.False(game.WindowShown(WindowType.GameFailWindow));
        Assert.Equal("这是什么歌？", game.Driver.Text("Describe"));
        Assert.True(game.Songs.audio.IsPlaying);
    }

    [Fact]
    public void With_no_life_left_a_tap_opens_the_buy_lives_window_and_is_not_a_pick()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        // Lives are read from the preferences when the button is tapped, so emptying them after
        // the level has opened is enough.
        game.Driver.Prefs.SetInt(LivesSystem.LivesKey, 0);

        game.Pick(0);
        Assert.True(game.WindowShown(WindowType.BuyLivesWindow));
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.False(game.Songs.items[0].IsPicked);
    }

    [Fact]
    public void A_reset_button_ignores_taps_until_the_next_level_sets_its_id()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        game.Songs.Res();
        // Pick clicks the button by its node name, not its id, so the tap still reaches a button
        // that Res has cleared.
        game.Pick(1);
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.False(game.Songs.items[1].IsPicked);
    }

    /// <summary>
    /// Index 3 is past the end of three titles and -1 is before the start. With four titles index 3
    /// is a valid entry, but there are only three buttons to show it on.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, -1)]
    [InlineData(4, 3)] // a fourth title is on no button
    public void A_server_level_whose_right_answer_is_on_no_button_is_treated_as_missing(int titles, int index)
    {
        using var game = new LevelFixture();
        game.Driver.ExpectError(SongManager.LevelDataErrorLog);
        GameplayConstants.Release = true;
        string[] names = ["吻别", "大海", "朋友", "童话"];
        SongPoolManager.Instance.SongLevelQueue.Add(new SongLevelData { passID = 1, names = names[..titles], index = index });

        // LoadLevel is used directly because OpenLevel would wait for a clip. The expected error
        // has to be registered before this call logs it.
        game.Songs.LoadLevel(1, true);
        Assert.Contains(game.Driver.Log.Messages(LogLevel.Warning), m => m.Contains($"names answer {index}"));
        Assert.Contains(SongManager.LevelDataErrorLog, game.Driver.Log.Messages(LogLevel.Error));
        Assert.Null(game.Songs.curLevelData);
        Assert.All(game.Songs.items, i => Assert.Equal(-1, i.id));

        game.Pick(0);
        // Four seconds is longer than a whole countdown, so a pick wrongly accepted would have
        // been judged by now.
        game.Driver.Advance(4);
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.True(game.Songs.TakesPicks);
        Assert.True(game.Songs.syncPlaySongStart);
    }

    [Fact]
    public void Once_the_level_is_judged_a_tap_on_another_answer_changes_nothing()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        var wrong = game.WrongAnswer(0);
        game.Pick(wrong);
        game.Driver.Advance(3.05);
        Assert.False(game.Songs.TakesPicks);

        // Together with the first pick these two taps cover all three buttons, and only the first
        // may stay marked as picked.
        game.Pick(game.WrongAnswer(1));
        game.Pick(game.Songs.curAnswer);
        Assert.Equal([wrong], Enumerable.Range(0, 3).Where(i => game.Songs.items[i].IsPicked));
    }

    [Fact]
    public void After_a_wrong_pick_the_right_answer_is_marked_for_the_rest_of_the_result()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        game.Pick(game.WrongAnswer(0));
        // Nothing is marked while the pick can still be changed, since a mark would give the
        // answer away.
        Assert.All(game.Songs.items, i => Assert.False(i.IsMarkedRight));
        game.Driver.Advance(3.05);

        Assert.Equal([game.Songs.curAnswer], Enumerable.Range(0, 3).Where(i => game.Songs.items[i].IsMarkedRight));
        game.Driver.Advance(0.8);
        Assert.True(game.Songs.items[game.Songs.curAnswer].IsMarkedRight);
    }

    [Fact]
    public void A_right_pick_marks_nothing_extra()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        game.Pick(game.Songs.curAnswer);
        // Half a second past judging, late enough for a mark to have appeared as it does after a
        // wrong pick.
        game.Driver.Advance(3.5);
        Assert.All(game.Songs.items, i => Assert.False(i.IsMarkedRight));
    }

    [Fact]
    public void The_record_turns_a_tenth_of_a_degree_every_frame_whether_or_not_the_clip_plays()
    {
        using var game = new LevelFixture();
        var disc = game.Screen.FindDeep("Disc")!.GetComponent<Disc>()!;
        var before = disc.rotate;
        game.Driver.RunFrames(10);
        // The turn is counted per frame, not per second: 10 frames at 0.1 degrees add 1, and the
        // 20 frames below add 2.
        Assert.Equal(before + 1f, disc.rotate, 3);

        game.OpenLevelPlaying();
        game.Songs.PauseMusic();
        before = disc.rotate;
        game.Driver.RunFrames(20);
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.Equal(before + 2f, disc.rotate, 3);
    }
}
