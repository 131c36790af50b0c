/*
 * Checks how often an ad comes between levels, which kind it is, and how missed reward videos
 * raise the hints. CPADCount receives the step that continues the game and runs it at once when no
 * ad appears, or when the ad closes. The pacing rests on shared state:
 * LevelFlow.Current.LevelsSinceAd counts presses, and cpLevelInterval, refreshed from the player's
 * balance by UpdateCpLevelInterval, says when an ad is due. SettleGame supplies the ad sources and
 * counts what was shown.
 */
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Tests.Settle;

public class AdPacingTests
{
    [Fact]
    public void With_no_ad_ready_the_counter_keeps_growing_and_every_due_press_tries_again()
    {
        using var game = new SettleGame();
        // The counts below rest on this interval; if it changes, so do the due presses.
        Assert.Equal(3, GameplayConstants.cpLevelInterval);
        game.UseAds(SettleGame.House("fill=0;load=0"));
        int runs = 0;
        for (int press = 1; press <= 5; press++)
        {
            // With nothing to show, the continuation has to run inside this call, or the player
            // would be stuck after the level.
            GameplayConstants.CPADCount(() => runs++);
            Assert.Equal(press, runs);
            Assert.Equal(press, LevelFlow.Current.LevelsSinceAd);
            Assert.False(game.AdShowing);
        }
        // An ad is due once the count has reached 3, so presses 3, 4 and 5 each try, which makes
        // three lines.
        Assert.Equal(3, game.Driver.Log.Messages().Count(m => m == "IntervalSHow"));

        // The next press with an ad ready shows it; the level goes on only when it closes.
        game.UseAds(SettleGame.House());
        // The sixth press is still overdue. The counter drops to 0 when the ad appears, while the
        // continuation waits for WatchAd, so runs stays at 5 until then.
        GameplayConstants.CPADCount(() => runs++);
        Assert.True(game.AdShowing);
        Assert.Equal(1, game.Shown("interstitial", GameplayConstants.OverLevelPosition));
        Assert.Equal(0, LevelFlow.Current.LevelsSinceAd);
        Assert.Equal(5, runs);
        game.WatchAd();
        Assert.Equal(6, runs);
        Assert.False(game.AdShowing);
    }

    [Fact]
    public void With_ads_ready_every_third_level_shows_one_below_the_cash_threshold()
    {
        using var game = new SettleGame();
        var shownAt = new List<int>();
        for (int level = 1; level <= 9; level++)
        {
            int runs = 0;
            GameplayConstants.CPADCount(() => runs++);
            if (game.AdShowing)
            {
                shownAt.Add(level);
                game.WatchAd();
                // The next one loads on the manager's preload timer.
                game.Driver.Advance(4.1);
            }
            // One continuation per level, whether or not an ad came in between; a second one would
            // skip a level.
            Assert.Equal(1, runs);
        }
        // Each shown ad restarts the count, so the due levels are three apart.
        Assert.Equal([3, 6, 9], shownAt);
        Assert.Equal(3, game.Shown("interstitial", GameplayConstants.OverLevelPosition));
        Assert.Equal(0, game.Shown("reward", GameplayConstants.OverLevelPosition));
    }

    /// <summary>
    /// The threshold is inclusive: 97.99 still keeps three levels between ads, while 98 already
    /// gives one after each level.
    /// </summary>
    public static TheoryData<float, int> Thresholds => new()
    {
        // balance in yuan, levels between ads
        { 50f, 3 },
        { 97.99f, 3 },
        { 98f, 1 },
        { 120f, 1 },
    };

    [Theory, MemberData(nameof(Thresholds))]
    public void The_interval_follows_the_balance_against_the_threshold(float balance, int interval)
    {
        using var game = new SettleGame();
        CGBase.SetPlayerMoney(balance);
        GameplayConstants.UpdateCpLevelInterval();
        Assert.Equal(interval, GameplayConstants.cpLevelInterval);
    }

    [Fact]
    public void Above_the_threshold_about_half_the_due_ads_are_rewarded_videos_below_it_all_are_interstitials()
    {
        // The fixed seed makes the random choice between ad kinds repeatable, so the range check
        // below cannot fail by chance from run to run.
        using var game = new SettleGame(seed: 7);
        // The debug source: always ready, closed at once, so only the pacing decides.
        game.UseAds(SettleGame.Debug());
        GameplayConstants.probabilityInterval = 0.5f;

        var rich = CountKinds(game, 120f, 200);
        // At 120 the interval is 1, so each of the 200 presses shows exactly one ad of either
        // kind.
        Assert.Equal(200, rich.Reward + rich.Interstitial);
        // Half of 200 is 100, with a standard deviation of about 7, so the band of 30 on either
        // side is a little over four deviations wide.
        Assert.InRange(rich.Reward, 70, 130);

        var poor = CountKinds(game, 50f, 30);
        Assert.Equal(0, poor.Reward);
        // At 50 the interval is 3, and 30 presses make 10 due ads.
        Assert.Equal(10, poor.Interstitial);
    }

    /// <summary>
    /// The shown counters keep growing over the whole game, so the result is the difference between
    /// before and after. LevelsSinceAd is cleared so that an earlier run cannot shift the first due
    /// press.
    /// </summary>
    static (int Reward, int Interstitial) CountKinds(SettleGame game, float balance, int presses)
    {
        CGBase.SetPlayerMoney(balance);
        GameplayConstants.UpdateCpLevelInterval();
        LevelFlow.Current.LevelsSinceAd = 0;
        int reward0 = game.Shown("reward", GameplayConstants.OverLevelPosition);
        int interstitial0 = game.Shown("interstitial", GameplayConstants.OverLevelPosition);
        int runs = 0;
        // Works without WatchAd because the debug source closes its ads at once; with a source
        // that stays open, runs would fall behind.
        for (int i = 0; i < presses; i++) GameplayConstants.CPADCount(() => runs++);
        Assert.Equal(presses, runs);
        return (game.Shown("reward", GameplayConstants.OverLevelPosition) - reward0,
            game.Shown("interstitial", GameplayConstants.OverLevelPosition) - interstitial0);
    }

    [Fact]
    public void Rewarded_videos_that_keep_failing_escalate_the_hint_and_a_shown_one_resets_it()
    {
        using var game = new SettleGame();
        game.UseAds(SettleGame.House("fill=0;load=0"));
        var ads = PuzzleADManager.Instance;
        bool ran = false;
        for (int i = 0; i < 5; i++)
        {
            Assert.False(ads.ShowRewardVideo("BuyLive", () => ran = true, true));
            // Each hint plays out before the next miss: a toast asked for while one shows is dropped.
            game.Driver.Advance(2);
        }
        // The last argument decides whether a miss shows a hint. With false this sixth miss stays
        // silent, so the tip count below is still 5.
        Assert.False(ads.ShowRewardVideo("BuyLive", () => ran = true, false));
        var tips = game.Tips.ToList();
        Assert.Equal(5, tips.Count);
        // Offline in tests: the network hint, then the restart hint from the fifth miss on.
        Assert.All(tips.Take(4), t => Assert.EndsWith(PuzzleADManager.NoNetworkTip, t));
        Assert.EndsWith(PuzzleADManager.RestartTip, tips[4]);
        Assert.False(ran);

        game.UseAds(SettleGame.House());
        Assert.True(ads.ShowRewardVideo("BuyLive", () => ran = true, true));
        // The count is cleared when the video starts; the reward itself runs after it closes.
        Assert.Equal(0, ads.failedShowCount);
        game.WatchAd();
        Assert.True(ran);
    }
}
