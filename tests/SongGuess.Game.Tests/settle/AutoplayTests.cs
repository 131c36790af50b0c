/*
 * Plays the real game unattended and compares the player's summary with the log, the ad manager's
 * counters and the statistics. Each test starts a TestGame with a fixed seed, writes stored
 * preferences through beforeStart where it needs a special starting point, and may swap the ad
 * source with UseAds before playing. Play then attaches an AutoPlayer and runs the driver until
 * that player is finished.
 */
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Settle;

/// <summary>Unattended play through the settlement: wins, failures, spent and regrown lives, coins and ads.</summary>
public class AutoplayTests
{
    /// <summary>
    /// Accuracy 0 loses every level here and 1 wins every one. maxSeconds limits the run, so a game
    /// that gets stuck fails with the given text and does not hang.
    /// </summary>
    static PlaySummary Play(TestGame game, int levels, float accuracy, double maxSeconds)
    {
        var player = AutoPlayer.Attach(game.Host, levels, accuracy);
        game.Driver.RunUntil(() => player.Finished, maxSeconds, "the unattended run finishing");
        return player.Summary();
    }

    /// <summary>Ads from a source that never fills, or from quick house ads, in place of the packaged ones.</summary>
    static void UseAds(TestGame game, string houseSettings)
    {
        // The launcher has to be passed first, so that this InitAd comes after start-up and its
        // list is the one in force.
        game.PassLauncher();
        AdManager.Instance.InitAd([SettleGame.House(houseSettings)], GameConfigHelper.GetConfig());
    }

    [Fact]
    public void A_player_with_two_lives_and_no_video_loses_them_waits_for_one_to_grow_back_and_plays_on()
    {
        // The lives are written before the game starts, so it begins with two of them as if they
        // had been saved earlier.
        using var game = new TestGame(seed: 4, beforeStart: d => d.Prefs.SetInt(LivesSystem.LivesKey, 2));
        UseAds(game, "fill=0;load=0");
        var summary = Play(game, 4, 0f, 1200);

        Assert.Null(summary.Stopped);
        Assert.Equal(4, summary.Lost);
        Assert.Equal(4, summary.Windows[nameof(WindowType.GameFailWindow)]);
        Assert.True(summary.Windows.GetValueOrDefault(nameof(WindowType.BuyLivesWindow)) >= 1);
        Assert.Equal(4, summary.LivesLost);
        // Four losses cost four lives and the player began with two, so at least two must have
        // grown back during the run.
        Assert.True(summary.LivesRegained >= 2, $"{summary.LivesRegained} lives grew back");
        Assert.Empty(summary.Ads);
        Assert.Contains(game.Driver.Log.Messages(), m => m.EndsWith(PuzzleADManager.NoNetworkTip));
    }

    [Fact]
    public void With_videos_ready_revivals_refills_and_between_level_ads_are_each_counted_once_by_kind()
    {
        using var game = new TestGame(seed: 4, beforeStart: d => d.Prefs.SetInt(LivesSystem.LivesKey, 2));
        UseAds(game, "fill=1;load=0;reward=3;skip=2");
        var summary = Play(game, 6, 0.5f, 1200);

        Assert.Null(summary.Stopped);
        // The indexer throws when no reward video was shown at all, which fails the test here.
        var reward = summary.AdKinds["reward"];
        // Ads are tallied in three places, the player's summary, the ad manager and the log, and
        // the checks below hold them against each other to catch double counting.
        var shownReward = AdManager.Instance.Shown["reward"];
        // Every first failure at a level was revived; a refill video when the lives ran out.
        Assert.Equal(reward.GetValueOrDefault(GameFailWindow.RevivalPosition),
            game.Driver.Log.Messages().Count(m => m == "show house reward ad at " + GameFailWindow.RevivalPosition));
        // Needed beside the equality above, which would also hold if both counts were zero.
        Assert.True(reward.GetValueOrDefault(GameFailWindow.RevivalPosition) >= 1, "no revival video");
        Assert.True(reward.GetValueOrDefault(BuyLivesWindow.VideoPosition) >= 1, "no refill video");
        // A refill video appears exactly when the lives window was opened in this run.
        Assert.Equal(summary.Windows.GetValueOrDefault(nameof(WindowType.BuyLivesWindow)) > 0, reward.ContainsKey(BuyLivesWindow.VideoPosition));
        // The by-placement totals are the sums over the kinds.
        foreach (var (place, n) in summary.Ads)
            Assert.Equal(n, reward.GetValueOrDefault(place) + summary.AdKinds.GetValueOrDefault("interstitial")?.GetValueOrDefault(place) ?? 0);
        Assert.Equal(shownReward.Values.Sum(), game.Driver.Log.Messages().Count(m => m.StartsWith("show house reward ad at ")));
        // Matching just the start and the end of the line counts both ad kinds at this position.
        Assert.Equal(summary.Ads.GetValueOrDefault(GameplayConstants.OverLevelPosition),
            game.Driver.Log.Messages().Count(m => m.StartsWith("show house") && m.EndsWith(" at " + GameplayConstants.OverLevelPosition)));
        Assert.True(summary.Ads.GetValueOrDefault(GameplayConstants.OverLevelPosition) >= 1, "no between-level ad");
    }

    [Fact]
    public void The_summary_lists_each_level_played_once_in_order_with_the_clip_it_took()
    {
        using var game = new TestGame(seed: 2);
        var summary = Play(game, 2, 1f, 300);
        // A repeated server reply decodes a level's clip a second time; it was still one level.
        ClipSources.Record(GameServices.Instance, 1, ClipSources.Cache, "again");
        // A player with no levels to play is attached only to take a new summary that includes the
        // extra record.
        summary = AutoPlayer.Attach(game.Host, 0, 1f).Summary();
        Assert.Equal([1, 2], summary.ClipSources.Select(c => c.Level));
        Assert.Equal(ClipSources.BuiltIn, summary.ClipSources[0].Source);
    }

    [Fact]
    public void Wins_pay_twenty_coins_each_and_are_counted_in_the_statistics()
    {
        using var game = new TestGame(seed: 2);
        var summary = Play(game, 4, 1f, 300);
        Assert.Equal(4, summary.Won);
        // Four wins at 20 coins make 80; the total of 1080 then means the game started with 1000.
        Assert.Equal(80, summary.CoinsEarned);
        Assert.Equal(1080, summary.Coins);
        Assert.Equal(4, game.Main.GetLevelWin());
        // Counting starts at level 1, so four wins lead to level 5.
        Assert.Equal(5, summary.LevelReached);
    }

    [Fact]
    public void A_stored_level_at_the_end_of_the_journey_plays_its_last_song_and_ends_with_the_letter()
    {
        // After a single win the summary reports 5200, so the stored number and LevelReached do
        // not count from the same base.
        using var game = new TestGame(seed: 3, beforeStart: d => d.Prefs.SetInt(Main.LevelKey, 5198));
        // Ten levels are requested but one is left, so the run ends early and Stopped holds the
        // reason.
        var summary = Play(game, 10, 1f, 300);
        Assert.Equal("the journey is over", summary.Stopped);
        Assert.Equal(1, summary.Won);
        Assert.Equal(5200, summary.LevelReached);
        Assert.Equal(1, summary.Windows[nameof(WindowType.EndWindow)]);
    }
}
