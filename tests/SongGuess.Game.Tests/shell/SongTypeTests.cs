using System.Numerics;
using SongGuess.Engine.Storage;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The two song-type choosers of the home screen: the disc carousel and the type window, and the consent window beside them.</summary>
public sealed class SongTypeTests
{
    const string Tip = RedPacketTipsManager.LogPrefix + SongHomeManager.ChosenTip;

    static TestGame AtHome(IPreferences? prefs = null)
    {
        var game = new TestGame(prefs: prefs);
        game.PlayFirstLevel();
        game.GoHome();
        return game;
    }

    static SongHomeManager Carousel => SongHomeManager.Instance!;
    static UI_Control_ScrollFlow Strip => Carousel.UiControlScrollFlow;
    static int Chosen => LevelFlow.Current.SongType.Value;

    static int Tips(TestGame game) => game.Driver.Log.Messages().Count(m => m == Tip);

    /// <summary>The built-in clip of the level now playing: "type_number".</summary>
    static string PlayingClip => ClipSources.Current.Entries[^1].Clip;

    /// <summary>Opens the level, wins it and waits for the next one to play; returns that level's clip.</summary>
    static string NextLevelClip(TestGame game)
    {
        game.Driver.Click(game.MainScreen.startFillGame.Node);
        game.WaitForLevelPlaying();
        int level = game.Main.reallevelId;
        game.Answer(right: true);
        game.Driver.RunUntil(() => game.Shown(WindowType.GameWinWindow), 6, "the win window");
        game.Driver.Advance(1.5);
        game.Driver.Click("Next");
        game.WaitForLevelPlaying();
        var entry = ClipSources.Current.Entries[^1];
        Assert.Equal(level + 1, entry.Level);
        return entry.Clip;
    }

    [Fact]
    public void The_type_in_use_sits_in_the_middle_with_the_next_types_to_its_right()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Main.SongTypeKey, 1);
        using var game = AtHome(prefs);
        var order = Strip.GetCurItems();
        Assert.Equal([1, 2, 3, 0], new[] { 2, 3, 0, 1 }.Select(p => order[p]._homeItem.curType));
        Assert.Equal("KTV热曲", order[2]._homeItem.SongTypeName.Content);
        // Only the middle disc spins, and it is the largest and drawn last.
        Assert.Equal([order[2]._homeItem], Strip.Items.Select(i => i._homeItem).Where(h => h.isStart));
        Assert.Equal(order[2].Node, Strip.Node.Children[^1]);
        Assert.Contains(game.Driver.Log.Messages(), m => m == "############4");
    }

    [Fact]
    public void A_short_swipe_right_settles_a_whole_slot_wraps_the_far_disc_and_picks_the_type_from_the_next_level()
    {
        using var game = AtHome();
        var before = Strip.GetCurItems();
        var left = before[1];
        // A quarter of a slot (the press has to travel past the drag threshold first).
        var centre = Strip.Node.WorldCenter;
        game.Driver.Drag(centre, centre + new Vector2(Strip.AddValue * Strip.Width * 0.25f + 12, 0), steps: 8);
        Assert.True(Strip._anim);
        Assert.True(Strip.AddV is > 0.1f and < 0.2f, $"settling {Strip.AddV}");
        Assert.Equal(0, Tips(game));

        game.Driver.Advance(Strip.AddV / Strip._anim_speed + 0.05);
        Assert.False(Strip._anim);
        Assert.Equal(new[] { 0.1f, 0.3f, 0.5f, 0.7f }, Strip.Items.Select(i => MathF.Round(i.v, 4)));
        // The disc that was at the far end came round to the front; the left one is now in the middle.
        Assert.Same(before[3], Strip.Items[0]);
        Assert.Equal(0.5f, left.v, 3);
        Assert.True(left._homeItem.isStart);
        Assert.Equal(3, left._homeItem.curType);
        Assert.Equal(3, Chosen);
        Assert.Equal(1, Tips(game));
        // Chosen, not yet in use: the type applies when the next level opens.
        Assert.Equal(0, game.Main.currentSongType);

        Assert.StartsWith("3_", NextLevelClip(game));
        Assert.Equal(3, game.Main.currentSongType);
    }

    [Fact]
    public void A_swipe_left_released_on_a_slot_needs_no_settling_and_the_pick_waits_for_the_next_settle()
    {
        using var game = AtHome();
        var before = Strip.GetCurItems();
        var spinning = before[2]._homeItem;
        // 21 steps of 10 points: the first step only starts the drag, the other 20 move one whole slot.
        var centre = Strip.Node.WorldCenter;
        game.Driver.Drag(centre, centre - new Vector2(210, 0), steps: 21);
        Assert.False(Strip._anim);
        Assert.True(Strip.isDrag);
        // The first disc went below the visible range and came round behind the last one.
        Assert.Same(before[0], Strip.Items[^1]);
        Assert.Equal(0.7f, before[0].v, 3);
        Assert.Equal(0.5f, before[3].v, 3);
        game.Driver.Advance(1);
        Assert.True(spinning.isStart);
        Assert.False(before[3]._homeItem.isStart);
        Assert.Equal(0, Tips(game));
        Assert.Equal(0, Chosen);
    }

    [Fact]
    public void The_type_window_switches_at_once_closes_itself_and_keeps_the_type_after_a_restart()
    {
        var prefs = new MemoryPreferences();
        using (var game = AtHome(prefs))
        {
            game.Driver.Click(SelectBtn.NodeName);
            game.Driver.RunUntil(() => game.Shown(WindowType.SongTypeWindow), 2, "the type window");
            var window = game.Windows.GetWindow<SongTypeWindow>(WindowType.SongTypeWindow)!;
            game.Driver.Advance(0.6);

            // The type in use: nothing changes and the window stays.
            game.Driver.Click(window.Items[0].Node);
            game.Driver.Advance(0.5);
            Assert.True(game.Shown(WindowType.SongTypeWindow));
            Assert.Equal(0, Tips(game));

            game.Driver.Click(window.Items[2].Node);
            Assert.Equal(2, game.Main.currentSongType);
            Assert.Equal(2, Chosen);
            Assert.Equal(1, Tips(game));
            Assert.Equal(2, Strip.GetCurItems()[2]._homeItem.curType);
            game.Driver.Advance(SongTypeWindow.CloseDelay - 0.05);
            Assert.True(game.Shown(WindowType.SongTypeWindow));
            game.Driver.Advance(0.5);
            Assert.False(game.Shown(WindowType.SongTypeWindow));

            Assert.StartsWith("2_", NextLevelClip(game));
        }
        using var again = new TestGame(prefs: prefs);
        again.PlayFirstLevel();
        Assert.StartsWith("2_", PlayingClip);
    }

    [Fact]
    public void The_consent_window_asks_for_the_tick_first_and_then_opens_the_cash_features()
    {
        using var game = AtHome();
        var start = game.MainScreen.Node.Get<StartWindow>(StartWindow.NodeName);
        game.Prefs.DeleteKey(HomeScene.ConsentKey);
        start.Show();
        Assert.False(StartWindow.Agreed);

        game.Driver.Click(start.EnterGameBtn.Node);
        Assert.Contains(RedPacketTipsManager.LogPrefix + StartWindow.AgreeFirstTip, game.Driver.Log.Messages());
        Assert.True(start.Node.ActiveSelf);

        game.Driver.Click(start.Accept.Node);
        game.Driver.Click(start.EnterGameBtn.Node);
        Assert.False(start.Node.ActiveSelf);
        Assert.True(StartWindow.Agreed);

        // Without a web host the agreement opens our own text.
        start.Show();
        game.Driver.Click(start.UserBtn.Node);
        Assert.True(start.Node.FindDeep(PolicySheet.NodeName)!.ActiveSelf);
    }

    [Fact]
    public void The_unattended_player_agrees_in_the_consent_window_and_plays_on()
    {
        using var game = AtHome();
        var start = game.MainScreen.Node.Get<StartWindow>(StartWindow.NodeName);
        game.Prefs.DeleteKey(HomeScene.ConsentKey);
        start.Show();
        var player = AutoPlayer.Attach(game.Host, levels: 1, accuracy: 1);
        game.Driver.RunUntil(() => player.Finished, 60, "one unattended level");
        Assert.Null(player.StopReason);
        Assert.False(start.Node.ActiveSelf);
        Assert.True(StartWindow.Agreed);
    }
}
