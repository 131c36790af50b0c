/*
 * Checks the places where coins or a watched video are exchanged for lives, hints and coins, and
 * the counters that display them. Tests seed the stores through the preferences, start a
 * SettleGame, press buttons by node name and compare stock, price and tips afterwards. A video
 * pays when it closes, so those tests look at the state both before and after WatchAd, or after it
 * alone. The second class covers the daily video reward, whose remaining count is kept with a date
 * and therefore depends on the start moment and on the time between restarts.
 */
using SongGuess.Game.Song;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Tests.Settle;

public class StoreWindowTests
{
    /// <summary>
    /// Both amounts are stored before the start, so the game opens with them. The default of 1000
    /// coins pays for a 300 coin purchase and leaves 700.
    /// </summary>
    static SettleGame WithLives(int lives, int coins = 1000) =>
        new(beforeStart: p =>
        {
            p.SetInt(LivesSystem.LivesKey, lives);
            p.SetInt(CoinsSystem.CoinsKey, coins);
        });

    [Fact]
    public void A_coin_refill_costs_three_hundred_coins_and_fills_the_lives()
    {
        using var game = WithLives(1);
        game.Show(WindowType.BuyLivesWindow);
        var window = game.Window<BuyLivesWindow>(WindowType.BuyLivesWindow);
        Assert.Equal("1/5", window.Lives.PlainText);
        // The label names the full stock, not the missing part: with 1 life left the refill ends
        // at 5, not at 6.
        Assert.Equal("+5", window.AddLives.PlainText);
        game.Driver.Click("GoldRecover");
        Assert.Equal(700, game.Coins.Coins);
        Assert.Equal(5, game.Lives.Lives);
        Assert.False(game.Lives.runningCountdown);
        Assert.False(game.IsOpen(WindowType.BuyLivesWindow));
    }

    [Fact]
    public void A_video_refill_costs_no_coins_and_applies_only_when_the_video_closes()
    {
        using var game = WithLives(2);
        game.Show(WindowType.BuyLivesWindow);
        game.Driver.Click("ADRecover");
        Assert.True(game.AdShowing);
        // Starting the video changes nothing yet; the lives come when it is closed.
        Assert.Equal(2, game.Lives.Lives);
        game.WatchAd();
        Assert.Equal(5, game.Lives.Lives);
        Assert.Equal(1000, game.Coins.Coins);
        Assert.False(game.IsOpen(WindowType.BuyLivesWindow));
    }

    /// <summary>
    /// A stock at or above the maximum, 5 or 10, is refused as full for either button, and 299
    /// coins are one short of the price.
    /// </summary>
    [Theory]
    [InlineData(5, 1000, "GoldRecover", BuyLivesWindow.FullTip)]
    [InlineData(5, 1000, "ADRecover", BuyLivesWindow.FullTip)]
    [InlineData(10, 1000, "GoldRecover", BuyLivesWindow.FullTip)]
    [InlineData(2, 299, "GoldRecover", BuyLivesWindow.NoCoinsTip)]
    public void A_refill_that_cannot_happen_says_why_and_spends_nothing(int lives, int coins, string button, string tip)
    {
        using var game = WithLives(lives, coins);
        game.Show(WindowType.BuyLivesWindow);
        game.Driver.Click(button);
        Assert.Contains(game.Tips, t => t.EndsWith(tip));
        Assert.Equal(coins, game.Coins.Coins);
        Assert.Equal(lives, game.Lives.Lives);
        // A refused video refill must not start the ad, or the player would watch it for nothing.
        Assert.False(game.AdShowing);
        Assert.True(game.IsOpen(WindowType.BuyLivesWindow));
    }

    [Fact]
    public void The_hint_button_offers_boosters_at_none_and_a_hint_spends_one_only_when_the_level_takes_it()
    {
        using var game = new SettleGame(beforeStart: p => p.SetInt(GameplayConstants.TipsKey, 0));
        game.Game.WaitForLevelPlaying();
        const string hint = "BuyBoosterButton";
        Assert.Equal("提示x0", game.Driver.Text(hint));

        // With no boosters the hint button opens the shop instead of giving a hint.
        game.Driver.Click(hint);
        game.Game.UntilShown(WindowType.BuyPropsWindow);
        Assert.Equal("+1", game.Window<BuyPropsWindow>(WindowType.BuyPropsWindow).NumText.PlainText);
        game.Driver.Click("goldBuyBtn");
        Assert.False(game.IsOpen(WindowType.BuyPropsWindow));
        Assert.Equal(1, BuyBoosterButton.Boosters);
        // One booster costs 300 of the 1000 coins this game starts with.
        Assert.Equal(700, game.Coins.Coins);
        Assert.Equal("提示x1", game.Driver.Text(hint));

        BuyBoosterButton.Boosters = 2;
        game.Driver.Click(hint);
        Assert.Equal(1, BuyBoosterButton.Boosters);
        // The hint rules out one of the level's items, and the booster is paid for it: 2 becomes
        // 1.
        Assert.Equal(1, game.Game.Songs.items.Count(i => i.IsExcluded));
        // The level takes one hint only: the button says so and the second press keeps the booster.
        game.Driver.RunFrames(1);
        Assert.Equal(BuyBoosterButton.UsedText, game.Driver.Text(hint));
        game.Driver.Click(hint);
        Assert.Equal(1, BuyBoosterButton.Boosters);
        Assert.Contains(game.Tips, t => t.EndsWith(SongManager.HintUsedTip));
    }

    [Fact]
    public void Once_the_levels_hint_is_used_the_button_sells_nothing_even_with_no_boosters_left()
    {
        using var game = new SettleGame(beforeStart: p => p.SetInt(GameplayConstants.TipsKey, 1));
        game.Game.WaitForLevelPlaying();
        const string hint = "BuyBoosterButton";
        game.Driver.Click(hint);
        // Now two conditions hold at once, no boosters and a used hint. The used hint must win,
        // since a booster bought here could not be spent in this level.
        Assert.Equal(0, BuyBoosterButton.Boosters);
        var coins = game.Coins.Coins;

        game.Driver.Click(hint);
        // A few frames give a shop window the chance to open, so finding it closed means
        // something.
        game.Driver.RunFrames(5);
        Assert.False(game.IsOpen(WindowType.BuyPropsWindow));
        Assert.Equal(coins, game.Coins.Coins);
        Assert.Equal(BuyBoosterButton.UsedText, game.Driver.Text(hint));

        // The next level has its hint back.
        game.Game.Songs.LoadLevel(game.Game.Main.reallevelId + 1, true);
        game.Driver.RunFrames(1);
        // The label shows the count again, so the used state belongs to the level and not to the
        // button.
        Assert.Equal("提示x0", game.Driver.Text(hint));
    }

    [Fact]
    public void Boosters_by_video_and_a_coin_purchase_without_coins_closes_with_a_tip()
    {
        using var game = new SettleGame(beforeStart: p =>
        {
            p.SetInt(GameplayConstants.TipsKey, 0);
            p.SetInt(CoinsSystem.CoinsKey, 100);
        });
        game.Show(WindowType.BuyPropsWindow);
        game.Driver.Click("goldBuyBtn");
        Assert.Contains(game.Tips, t => t.EndsWith(BuyLivesWindow.NoCoinsTip));
        Assert.Equal(0, BuyBoosterButton.Boosters);
        // Unlike the lives window, this shop closes on a refused purchase, so it has to be shown
        // again for the video.
        Assert.False(game.IsOpen(WindowType.BuyPropsWindow));

        game.Show(WindowType.BuyPropsWindow);
        game.Driver.Click("adBuyBtn");
        game.WatchAd();
        Assert.Equal(1, BuyBoosterButton.Boosters);
        Assert.Equal(100, game.Coins.Coins);
    }

    [Fact]
    public void The_counters_follow_the_stores()
    {
        using var game = WithLives(5, 12345);
        CGBase.SetPlayerMoney(12.5f);
        // The bars are built here under names of their own, so the paths below lead to these and
        // not to bars the screens may hold.
        game.Driver.Root.Add(BuyLivesBar.Build("LivesBar", 140, 60));
        game.Driver.Root.Add(BuyCoinsBar.Build("CoinsBar", 400, 60));
        game.Driver.Root.Add(CashBar.Build("CashBar", 360, 140));
        game.Driver.RunFrames(1);
        Assert.Equal("5", game.Driver.Text("LivesBar/Lives"));
        Assert.Equal("已满", game.Driver.Text("LivesBar/Countdown"));
        Assert.Equal("12,345", game.Driver.Text("CoinsBar/Coins"));
        Assert.Equal("12.50元", game.Driver.Text("CashBar/CashNum"));

        game.Lives.RemoveLife();
        Assert.Equal("4", game.Driver.Text("LivesBar/Lives"));
        // The bar follows the store at once: no frame runs between the removal and this check.
        Assert.Equal("05:00", game.Driver.Text("LivesBar/Countdown"));
        game.Driver.Advance(61.5);
        // 300 - 61.5 leaves 238.5 s, which is shown rounded up to 239 s, or 03:59.
        Assert.Equal("03:59", game.Driver.Text("LivesBar/Countdown"));
        game.Lives.RemoveLife();
        Assert.Equal("3", game.Driver.Text("LivesBar/Lives"));

        game.Coins.SpendCoins(345);
        Assert.Equal("12,000", game.Driver.Text("CoinsBar/Coins"));
        CGBase.SetPlayerMoney(3f);
        Assert.Equal("3.00元", game.Driver.Text("CashBar/CashNum"));

        game.Driver.Click("LivesBar/BuyLives");
        Assert.Contains(game.Driver.Log.Messages(), m => m == "增加体力");
        Assert.True(game.UI.IsShown(WindowType.BuyLivesWindow));
    }
}

/// <summary>
/// The daily count is valid for the calendar day of its stored moment; a new day or an unreadable
/// moment brings back the full count.
/// </summary>
public class OnlineRewardTests
{
    /// <summary>
    /// Nine o'clock makes the stored moment of the day before, at ten, only 23 hours old, so a rule
    /// based on 24 hours would fail that row.
    /// </summary>
    static readonly DateTimeOffset Morning = new(2026, 5, 4, 9, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(null, 5)]                      // nothing stored: the daily count
    [InlineData("2026/05/04 08:00:00", 2)]     // stored earlier today: kept
    [InlineData("2026/05/03 10:00:00", 5)]     // yesterday, under a day ago: a new day
    [InlineData("last week", 5)]               // unreadable: the daily count, with a warning
    public void The_button_shows_todays_count_and_its_red_dot(string? storedAt, int count)
    {
        using var game = new SettleGame(start: Morning, beforeStart: p =>
        {
            if (storedAt is null) return;
            // The same 2 is stored in each row with a moment, so a result of 5 proves that it was
            // thrown away.
            p.SetInt(Game.Settle.OnlineRewardBtn.CountKey, 2);
            p.SetString(Game.Settle.OnlineRewardBtn.FirstTimeKey, storedAt);
        });
        Assert.Equal(count, game.Main.OnlineRewardCount);
        var button = game.Driver.Root.GetComponentsInChildren<Game.Settle.OnlineRewardBtn>(includeInactive: true).Single();
        Assert.True(button.redTips.ActiveSelf);

        // The dot goes when the rewards of the day are used up.
        game.Main.OnlineRewardCount = 0;
        // The button looks at the count as frames run, so the dot is still there until one has
        // passed.
        game.Driver.RunFrames(1);
        Assert.False(button.redTips.ActiveSelf);
    }

    /// <summary>
    /// Leaves the reward window open. The first level has to be played and left while the blocker
    /// covers the main screen, and the wait at the end lets the window finish appearing.
    /// </summary>
    static void OpenGift(SettleGame game)
    {
        // On the main screen, once the first level has opened and been left.
        if (game.Driver.IsShown("Blocker"))
        {
            game.Game.PlayFirstLevel();
            game.Game.GoHome();
        }
        game.Driver.Click(game.Driver.Root.FindDeep("OnlineRewardBtn")!.Child("Face"));
        game.Driver.Advance(0.6);
    }

    [Fact]
    public void A_video_pays_coins_the_day_counts_down_across_a_restart_and_starts_again_the_next_day()
    {
        var start = new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);
        var game = new SettleGame(start: start);
        // A try block takes the place of using, because the variable is given a new game at each
        // restart and the last one has to be disposed.
        try
        {
            OpenGift(game);
            Assert.True(game.UI.IsShown(WindowType.TipsWindow));
            var tips = game.Window<TipsWindow>(WindowType.TipsWindow);
            Assert.Equal(Game.Settle.OnlineReward.Title, tips.Title.Content);
            Assert.Contains("今日还可领取5次", tips.Content.Content);
            int coins = game.Coins.Coins;

            game.Driver.Click("ClaimBtn");
            Assert.True(game.AdShowing);
            game.WatchAd();
            Assert.Equal(coins + Game.Settle.OnlineReward.Coins, game.Coins.Coins);
            // The window stays open after the payment and rewrites its own text.
            Assert.Contains("今日还可领取4次", tips.Content.Content);

            // Closed and opened again an hour later: the day's count goes on from 4.
            game = game.Restart(TimeSpan.FromHours(1));
            Assert.Equal(4, game.Main.OnlineRewardCount);
            OpenGift(game);
            for (int i = 0; i < 4; i++)
            {
                game.Driver.Click("ClaimBtn");
                game.WatchAd();
                // The next video loads on the preload timer.
                game.Driver.Advance(4.1);
            }
            // The coins were read before the first video and survive the restart, so one claim
            // before it and four after it make five payments.
            Assert.Equal(coins + 5 * Game.Settle.OnlineReward.Coins, game.Coins.Coins);
            Assert.Equal(Game.Settle.OnlineReward.DoneTip, game.Window<TipsWindow>(WindowType.TipsWindow).Content.Content);
            Assert.False(game.Driver.Find("ClaimBtn").GetComponent<Engine.UI.Button>()!.Interactable);
            game.Driver.RunFrames(1);
            Assert.False(game.Driver.IsShown("redTips"));

            // The coins counter's "+" offers the same reward.
            game.Driver.Click("CloseBtn");
            game.Driver.Advance(0.5);
            game.Driver.Click("BuyCoins");
            game.Driver.Advance(0.6);
            Assert.Equal(Game.Settle.OnlineReward.DoneTip, game.Window<TipsWindow>(WindowType.TipsWindow).Content.Content);

            // The next morning there are five again.
            game = game.Restart(TimeSpan.FromHours(20));
            Assert.Equal(GameplayConstants.OnlineRewardCount, game.Main.OnlineRewardCount);
        }
        finally { game.Dispose(); }
    }
}
