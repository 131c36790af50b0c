/*
 * Checks how a level is settled: the win and fail windows record the result, move the player on
 * and lead to an ad, another level or the closing letter. A test starts a SettleGame at a chosen
 * level, shows a window, presses buttons by node name, advances the game time and reads back
 * progress, coins, log and the LevelFlow counter. Progress is stored as the level being played
 * minus one, and AtLevel seeds it in that form. The windows are animated and partly held back by
 * timers, so the order and length of the advances are part of what is checked.
 */
using SongGuess.Game.StandIns;
using System.Numerics;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Tests.Settle;

public class SettlementTests
{
    /// <summary>A player about to play <paramref name="level"/>.</summary>
    static SettleGame AtLevel(int level, Engine.Storage.IPreferences? prefs = null) =>
        new(prefs, beforeStart: p => p.SetInt(Main.LevelKey, level - 1));

    /// <summary>
    /// Returns once the window has finished appearing, so a test that watches the entrance itself
    /// has to call ShowWindow directly.
    /// </summary>
    static void ShowWin(SettleGame game, string title) =>
        game.Show(WindowType.GameWinWindow, new GameWinWindowData { songName = title });

    [Fact]
    public void The_win_window_pays_the_coins_moves_the_level_on_and_drops_in_before_the_celebration()
    {
        using var game = AtLevel(7);
        int coins = game.Coins.Coins;
        // Shown without waiting, because the position read below has to be the one before the
        // drop.
        game.UI.ShowWindow(WindowType.GameWinWindow, new GameWinWindowData { songName = "晴天" });
        var win = game.Window<GameWinWindow>(WindowType.GameWinWindow);
        var start = win.Content.Position;
        var rest = start + new Vector2(0, GameWinWindow.DropDistance);

        Assert.Equal("恭喜通关第7关", win.Level.PlainText);
        Assert.Equal("《晴天》", win.SongName.PlainText);
        Assert.Equal("+20", win.GoldRewardText.PlainText);
        // The coins and the next level are settled as the window opens, not when Next is pressed,
        // so closing the app here would lose neither.
        Assert.Equal(coins + 20, game.Coins.Coins);
        Assert.Equal(8, game.Main.reallevelId);
        // The stored number stays one behind the level to play: level 7 is won, 8 comes next and 7
        // is stored.
        Assert.Equal(7, game.Prefs.GetInt(Main.LevelKey));
        Assert.Contains(SoundManager.instance!.Playing, s => s.IsPlaying && s.Clip?.Name == "finish");

        // Time since opening, in the steps below: at 0.05 s the content still waits at its start,
        // at 0.30 s it is falling, at 1.05 s it has landed, and at 1.20 s the fan is full and the
        // confetti is on.
        Assert.Equal(0f, win.fan.FillAmount);
        game.Driver.Advance(0.05);
        Assert.Equal(start, win.Content.Position);
        game.Driver.Advance(0.25);
        // The margins of 100 at both ends prove that the content is really on its way, neither
        // just leaving nor almost there.
        Assert.InRange(win.Content.Position.Y, start.Y + 100, rest.Y - 100);
        Assert.False(win.overEffect.ActiveSelf);
        game.Driver.Advance(0.75);
        Assert.Equal(rest, win.Content.Position);
        game.Driver.Advance(0.15);
        Assert.Equal(1f, win.fan.FillAmount);
        Assert.True(win.overEffect.ActiveSelf);
        game.Driver.Advance(0.5);
        // Counting different positions shows that the pieces have spread out; pieces that were
        // created but never moved would share a few.
        Assert.True(win.overEffect.Children.Select(c => c.Position).Distinct().Count() > 30, "the confetti is raining");

        game.Driver.Click("Next");
        Assert.False(game.UI.IsShown(WindowType.GameWinWindow));
        // Going on to the next level counts once towards the ad between levels.
        Assert.Equal(1, LevelFlow.Current.LevelsSinceAd);
    }

    [Fact]
    public void Every_win_is_counted_once_whichever_path_settles_it_first()
    {
        using var game = AtLevel(3);
        // The cash reward flow settles level 3 first; its late fallback win window must not count it again.
        Assert.True(WinStatistics.Record("稻香", 3));
        // The window settles level 3 a second time. The level number marks it as already counted,
        // so the total stays 1.
        ShowWin(game, "稻香");
        Assert.Equal(1, game.Main.GetLevelWin());
        Assert.Equal("稻香", game.Main.GetFirstSongName());
        // Month and day may have a single digit, so the date is not padded with zeros.
        Assert.Matches(@"^\d{4}-\d{1,2}-\d{1,2}$", game.Main.GetFirstSongTime());

        game.Driver.Click("Next");
        game.Driver.Advance(0.5);
        // The player is now at level 4, so this win is a new one: the total rises to 2 while the
        // first song keeps its title.
        ShowWin(game, "七里香");
        Assert.Equal(2, game.Main.GetLevelWin());
        Assert.Equal("稻香", game.Main.GetFirstSongName());
    }

    // The "next" offer's underline spans its words, the short and the long wording alike.
    static void AssertUnderlined(SettleGame game)
    {
        var text = game.Driver.Root.FindDeep("next")!.GetComponent<Engine.UI.Text>()!;
        float words = Engine.Rendering.ApproxTextMetrics.Instance.MeasureWidth(text.PlainText, text.FontSize, text.Bold);
        float line = game.Driver.Root.FindDeep("nextLine")!.Width;
        // The line must cover the words and may stick out by 40 at most. The measured width
        // changes with the wording, so a line of one fixed length could not fit both.
        Assert.InRange(line, words, words + 40);
    }

    [Fact]
    public void First_failure_at_a_level_offers_revival_and_holds_next_back_for_two_seconds_later_ones_only_go_on()
    {
        var prefs = new Engine.Storage.MemoryPreferences();
        var game = AtLevel(30, prefs);
        game.Show(WindowType.GameFailWindow);
        // The caption node nextBtnText belongs to the action of btlBtn, which revives at a first
        // failure and goes on at a later one. The node nextBtn is the separate offer to go on,
        // with its own label in "next".
        Assert.Equal("复活", game.Driver.Text("nextBtnText"));
        Assert.True(game.Driver.IsShown("nextBtn"));
        Assert.Equal("2", game.Driver.Text("next"));
        Assert.False(game.Driver.IsShown("nextLine"));
        // Pressed while the label still counts down, so the press must do nothing and the window
        // stays.
        game.Driver.Click("nextBtn");
        Assert.True(game.UI.IsShown(WindowType.GameFailWindow));
        game.Driver.Advance(0.5);
        Assert.Equal("1", game.Driver.Text("next"));
        // Waiting for the window to appear has already used part of the two seconds, so 0.5 s and
        // 1 s more are enough to end the hold.
        game.Driver.Advance(1);
        Assert.Equal("下一首", game.Driver.Text("next"));
        Assert.True(game.Driver.IsShown("nextLine"));
        AssertUnderlined(game);
        Assert.Equal("", game.Driver.Text("text_nextCash"));

        // The app is closed at the fail window and the level is failed again in a later run.
        game = game.Restart(TimeSpan.FromHours(1));
        using (game)
        {
            // Failing alone does not move the player on: the level is still 30 after the restart.
            // That it was failed before is remembered through the preferences, which is why the
            // window below offers no revival.
            Assert.Equal(30, game.Main.reallevelId);
            game.Show(WindowType.GameFailWindow);
            Assert.Equal("下一关", game.Driver.Text("nextBtnText"));
            Assert.False(game.Driver.IsShown("nextBtn"));
            game.Driver.Click("btlBtn");
            Assert.Equal(31, game.Main.reallevelId);
            Assert.False(game.IsOpen(WindowType.GameFailWindow));
            // The event names the level moved on to, like the one sent when a level loads.
            Assert.Contains(game.Driver.Log.Messages(), m => m.Contains("trackEvent:Level, jsonParams:{\"levelId\": \"31\"}"));
            Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.Contains("trackEvent:Level, jsonParams:{\"levelId\": \"30\"}"));
        }
    }

    [Fact]
    public void The_fail_windows_level_event_names_the_next_level_also_when_an_ad_runs_first()
    {
        using var game = AtLevel(12);
        game.Show(WindowType.GameFailWindow);
        // Lets the two second hold run out; before that nextBtn does not react.
        game.Driver.Advance(2.1);
        // One short of the interval, so the press below completes it and an ad comes before the
        // next level.
        LevelFlow.Current.LevelsSinceAd = GameplayConstants.cpLevelInterval - 1;
        game.Driver.Click("nextBtn");
        Assert.True(game.AdShowing);
        Assert.Equal(12, game.Main.reallevelId);
        // The event goes out at the press, while the ad is still showing and the player's level is
        // still 12, so it has to name the level ahead and not the current one.
        Assert.Contains(game.Driver.Log.Messages(), m => m.Contains("trackEvent:Level, jsonParams:{\"levelId\": \"13\"}"));
        game.WatchAd();
        Assert.Equal(13, game.Main.reallevelId);
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.Contains("trackEvent:Level, jsonParams:{\"levelId\": \"12\"}"));
    }

    [Fact]
    public void Revival_plays_a_video_then_retries_the_same_level_without_giving_the_life_back()
    {
        using var game = AtLevel(12);
        // Takes the life that a wrong answer costs. The count read next is compared at the end, so
        // the window and the revival may neither return this life nor take another.
        game.Lives.RemoveLife();
        int lives = game.Lives.Lives;
        game.Show(WindowType.GameFailWindow);

        // With no ad to play, the press gives a tip and leaves the window open, so the player can
        // try again.
        game.UseAds(SettleGame.House("fill=0;load=0"));
        game.Driver.Click("btlBtn");
        Assert.Contains(game.Tips, t => t.EndsWith(PuzzleADManager.NoNetworkTip));
        Assert.True(game.UI.IsShown(WindowType.GameFailWindow));

        game.UseAds(SettleGame.House());
        game.Driver.Click("btlBtn");
        Assert.True(game.AdShowing);
        game.WatchAd();
        // The same level again, on the game screen.
        game.Game.WaitForLevelPlaying();
        // Both the level loaded and the player's progress must still be 12: a revival repeats the
        // level and settles nothing.
        Assert.Equal(12, game.Game.Songs.curLevel);
        Assert.False(game.IsOpen(WindowType.GameFailWindow));
        Assert.Equal(12, game.Main.reallevelId);
        Assert.Equal(lives, game.Lives.Lives);
    }

    [Fact]
    public void A_cash_player_whose_reward_login_has_not_answered_gets_no_cash_hint_and_a_working_window()
    {
        using var game = AtLevel(4);
        // These two settings switch the window to its cash wording. Without an answer from the
        // reward login the hint stays empty, but the longer label and the button must still work.
        GameplayConstants.Release = true;
        GameConfigHelper.GetConfig().redPacketConfig!.isOpenRedEnvelope = true;
        game.Show(WindowType.GameFailWindow);
        Assert.Equal("", game.Driver.Text("text_nextCash"));
        game.Driver.Advance(2.1);
        Assert.Equal("下一首，继续赚钱", game.Driver.Text("next"));
        AssertUnderlined(game);
        game.Driver.Click("nextBtn");
        Assert.Equal(5, game.Main.reallevelId);
    }

    [Fact]
    public void At_the_end_of_the_journey_both_windows_lead_to_the_letter_instead_of_a_level()
    {
        using var game = AtLevel(5199);
        Assert.Equal(5200, game.Main.songCount);
        // Winning 5199 brings the level to 5200, equal to songCount, and Next then opens the
        // letter instead of loading a level.
        ShowWin(game, "后来");
        Assert.Equal(5200, game.Main.reallevelId);
        game.Driver.Click("Next");
        Assert.True(game.UI.IsShown(WindowType.EndWindow));
        Assert.False(game.UI.IsShown(WindowType.GameWinWindow));
        Assert.False(game.Game.GameScreen.Node.ActiveSelf);
        // The letter is put away so that the fail window can be tried from the same state, with
        // the level at 5200.
        game.UI.HideWindow(WindowType.EndWindow);

        // Failing the last level: the way on is the letter too, and the level stays the last one.
        game.Show(WindowType.GameFailWindow);
        game.Driver.Advance(2.1);
        game.Driver.Click("nextBtn");
        Assert.True(game.UI.IsShown(WindowType.EndWindow));
        Assert.Equal(5200, game.Main.reallevelId);
        // The letter is no level: no between-level ad is counted for it.
        Assert.Equal(1, LevelFlow.Current.LevelsSinceAd);
    }

    [Fact]
    public void The_letter_tells_the_journey_in_colour_and_rises_into_view_over_four_seconds()
    {
        using var game = AtLevel(9, null);
        // Written after the game has started, so the letter has to read these values when it
        // opens. The date goes in with slashes and comes out with hyphens.
        game.Prefs.SetString(Main.FirstSongNameKey, "童话");
        game.Prefs.SetString(Main.FirstSongTimeKey, "2026/3/2");
        game.Prefs.SetInt(Main.LevelWinKey, 4321);
        // Over the game screen, whose banner the letter hides.
        game.Game.WaitForLevelPlaying();
        game.UI.ShowWindow(WindowType.EndWindow);
        var letter = game.Window<EndWindow>(WindowType.EndWindow);
        var article = letter.Article.Content;
        Assert.Contains("<color=#D4FFFC>2026-3-2</color>日你猜对第一首歌曲\n<color=#D4FFFC>《童话》</color>", article);
        // The 5200 is the length of the whole journey, not this player's progress, which is level
        // 9; the wins in the next line come from the stored 4321.
        Assert.Contains("一共猜了<color=#D4FFFC>5200</color>首歌曲", article);
        Assert.Contains("正确的歌曲数量<color=#D4FFFC>4321</color>首", article);
        Assert.StartsWith("hi,我的朋友\n恭喜你，完成了Tunaro的旅程", article);

        float start = letter.Content.Position.Y;
        game.Driver.Advance(2);
        float mid = letter.Content.Position.Y;
        // The letter rises by 1280 in four seconds, so Y falls and about half the way, 640, is
        // done after two.
        Assert.InRange(start - mid, 1280 * 0.45f, 1280 * 0.55f);
        // The way out appears only after the rise has ended, checked at 4.05 s.
        Assert.False(letter.ContinueBtn.Node.ActiveSelf);
        game.Driver.Advance(2.05);
        Assert.InRange(start - letter.Content.Position.Y, 1279.9f, 1280.1f);
        Assert.True(letter.ContinueBtn.Node.ActiveSelf);
        game.Driver.Advance(3);
        game.Driver.Click("ContinueBtn");
        Assert.False(game.IsOpen(WindowType.EndWindow));
    }
}
