/*
 * Plays the house ads and the ad bubble as a user would, through clicks and advancing time on a
 * headless game. The settings text given to UseAds fixes fill, load time and length, so that every
 * wait can be worked out in seconds. PuzzleADManager starts a video, the full-screen nodes are
 * found by name and clicked, and the callbacks and AdShowing tell how it ended. The bubble tests
 * work on ADBubbleManager and on the window that opens from it.
 */
using SongGuess.Game.Ads;
using SongGuess.Game.Settle;
using SongGuess.Game.Tests.Settle;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;
using Full = SongGuess.Game.Ads.HouseAdScreens.FullScreen;

namespace SongGuess.Game.Tests.Advertising;

/// <summary>The desktop's house ad source as a player meets it: loading, filling, watching, skipping and giving up.</summary>
public sealed class HouseAdTests
{
    [Fact]
    public void A_rewarded_video_pays_only_when_watched_to_its_end()
    {
        using var game = new SettleGame();
        // Always filled, loaded without delay and five seconds long, so the outcome depends on the
        // clicks alone.
        game.UseAds(SettleGame.House("fill=1;load=0;reward=5"));
        var d = game.Driver;
        // Counters instead of flags, so that a callback made twice would show.
        int paid = 0, gaveUp = 0;
        Assert.True(PuzzleADManager.Instance.ShowRewardVideo("BuyLive", () => paid++, true, () => gaveUp++));

        // While it plays there is no close button, only the countdown that asks before closing.
        d.Advance(2);
        Assert.False(d.IsShown(Full.CloseName));
        Assert.Contains("秒", d.Text(Full.QuitName));
        d.Click(Full.QuitName);
        Assert.True(d.IsShown(Full.ConfirmName));
        // Going back to the video closes the question and leaves it playing.
        d.Click(Full.KeepWatchingName);
        Assert.False(d.IsShown(Full.ConfirmName));

        // 2 + 3.2 seconds is just past the five needed, so the close button replaces the
        // countdown.
        d.Advance(3.2);
        Assert.True(d.IsShown(Full.CloseName));
        // Reaching the end isn't enough: the reward is paid when the player closes the video.
        Assert.Equal(0, paid);
        d.Click(Full.CloseName);
        // Exactly one of the two callbacks runs for each video.
        Assert.Equal((1, 0), (paid, gaveUp));
        Assert.False(game.AdShowing);

        // The next one is given up half-way: nothing is paid and the flag is cleared all the same.
        d.Advance(4.1);
        Assert.True(PuzzleADManager.Instance.ShowRewardVideo("BuyLive", () => paid++, true, () => gaveUp++));
        d.Advance(1);
        d.Click(Full.QuitName);
        d.Click(Full.GiveUpName);
        // paid stays at 1 from the first video, and giving up adds to the other counter.
        Assert.Equal((1, 1), (paid, gaveUp));
        Assert.False(game.AdShowing);
        Assert.False(d.IsShown(Full.CloseName));
    }

    [Fact]
    public void An_interstitial_offers_its_skip_after_its_seconds_and_ends_with_a_close()
    {
        using var game = new SettleGame();
        game.UseAds(SettleGame.House("fill=1;load=0;skip=3"));
        var d = game.Driver;
        bool closed = false;
        Assert.True(PuzzleADManager.Instance.ShowInterstitialVideo("OverLevel", () => closed = true));
        d.Advance(1);
        Assert.False(d.IsShown(Full.SkipName));
        // One of the three seconds has passed, so the text counts down the remaining two.
        Assert.Equal("2秒后可跳过", d.Text(Full.QuitName));
        // 1 + 2.1 seconds passes the three-second limit.
        d.Advance(2.1);
        d.Click(Full.SkipName);
        Assert.True(closed);
        Assert.False(game.AdShowing);
    }

    [Fact]
    public void Ads_take_their_load_time_and_a_load_without_fill_or_network_leaves_none_ready()
    {
        using var game = new SettleGame();
        var d = game.Driver;
        game.UseAds(SettleGame.House("fill=1;load=2"));
        // Loading takes two seconds of game time, so straight after the set-up there is nothing to
        // show yet.
        Assert.False(AdManager.Instance.isRewardReady());
        d.Advance(2.1);
        Assert.True(AdManager.Instance.isRewardReady());

        // This source needs the network, and the test game has none.
        AdManager.Instance.InitAd([new() { adID = "house", enableReward = true, extraInfo = "fill=1;load=0" }], Game.Config.GameConfigHelper.GetConfig());
        // Five seconds are far more than load=0 needs, so what is missing is the ad and not the
        // time.
        d.Advance(5);
        Assert.False(AdManager.Instance.isRewardReady());
        // A failed load gives its reason in the log, which tells it apart from one that is still
        // running.
        Assert.Contains(d.Log.Messages(), m => m.EndsWith("message:no network"));
    }

    /// <summary>
    /// Spaces after a semicolon are accepted. A value outside its range, one that isn't a number
    /// and an unknown key each leave the defaults in place: fill=2 falls back to 0.85 and is not
    /// cut down to 1.
    /// </summary>
    public static TheoryData<string, float, float, bool> Settings => new()
    {
        // extraInfo, fill, reward seconds, a warning
        { "", 0.85f, 15f, false },
        { "fill=0.5; reward=20", 0.5f, 20f, false },
        { "fill=2;reward=-1", 0.85f, 15f, true },
        { "fill=abc;volume=3", 0.85f, 15f, true },
    };

    [Theory, MemberData(nameof(Settings))]
    public void Settings_out_of_range_keep_their_defaults_with_a_warning(string text, float fill, float reward, bool warned)
    {
        var warnings = new List<string>();
        // Parse reports problems through the callback instead of throwing, so a bad text still
        // gives usable settings.
        var s = HouseAdAdapter.Settings.Parse(text, warnings.Add);
        Assert.Equal((fill, reward), (s.fill, s.reward));
        // An empty text is valid and brings no warning.
        Assert.Equal(warned, warnings.Count > 0);
    }

    [Fact]
    public void The_banner_goes_with_the_windows_that_cover_the_screen_and_comes_back_after_them()
    {
        using var game = new SettleGame();
        var d = game.Driver;
        AdManager.Instance.showBannerAd();
        Assert.True(d.IsShown(HouseAdScreens.BannerName));
        game.Show(WindowType.BuyLivesWindow);
        Assert.False(d.IsShown(HouseAdScreens.BannerName));
        d.Click("CloseBtn");
        // Gives the window time to close before the banner is looked for again.
        d.Advance(0.5);
        Assert.True(d.IsShown(HouseAdScreens.BannerName));
    }
    [Fact]
    public void A_banner_or_a_native_card_asked_for_while_a_video_plays_stays_under_the_video()
    {
        using var game = new SettleGame();
        game.UseAds(SettleGame.House("fill=1;load=0;reward=5"));
        var d = game.Driver;
        // The video must be on screen first, since the test is about ads that arrive on top of it
        // later.
        Assert.True(PuzzleADManager.Instance.ShowRewardVideo("BuyLive", () => { }, true));
        d.Advance(1);
        var spot = d.Root.Add(new SongGuess.Engine.Core.Node("NativeSpot", 600, 150) { Position = new System.Numerics.Vector2(360, 1000) });
        AdManager.Instance.showNative(spot, 0, 0, "GetCashRewardWindow", null);
        AdManager.Instance.showBannerAd();
        d.Advance(0.5);
        foreach (var name in new[] { HouseAdScreens.NativeName, HouseAdScreens.BannerName })
        {
            // Searches the whole tree, because the ad must exist and be active even though it is
            // covered. Without that check a missing ad would pass for a covered one.
            var ad = d.Root.FindDeep(name)!;
            Assert.True(ad.ActiveInHierarchy, name);
            var hit = d.Host.HitTest(ad.WorldCenter);
            bool onVideo = false;
            // The press may land on any node inside the video, so the walk goes up through the
            // parents until it meets the video's root or runs out.
            for (var n = hit; n is not null; n = n.Parent) onVideo |= n.Name == HouseAdScreens.FullName;
            Assert.True(onVideo, $"{name}: a press on it reaches {hit?.Name}, not the video");
        }
    }
}

/// <summary>The ad bubble: when it comes out, how it drifts, what its window pays.</summary>
public sealed class AdBubbleTests
{
    [Fact]
    public void The_bubble_comes_out_every_third_finished_level_and_a_tap_opens_its_offer()
    {
        using var game = new SettleGame();
        var bubbles = ADBubbleManager.Instance!;
        var shownAfter = new List<int>();
        for (int level = 1; level <= 6; level++)
        {
            // Called once per finished level. The bubble comes out on the third call and the count
            // starts again, which gives levels 3 and 6.
            bubbles.ShowBubble();
            if (!bubbles.startMove) continue;
            shownAfter.Add(level);
            game.Driver.Advance(0.1);
            bubbles.adBubble.clock.OnClick.Invoke();
            game.Driver.Advance(0.6);
            Assert.True(game.UI.IsShown(WindowType.AdBubbleWindow));
            // Opening the offer takes the bubble off the screen, so it can't be tapped a second
            // time.
            Assert.False(bubbles.adBubble.Node.ActiveSelf);
            game.Driver.Click("CloseBtn");
            game.Driver.Advance(0.5);
        }
        Assert.Equal([3, 6], shownAfter);
        // The count is back at zero after the sixth level, ready for the next three.
        Assert.Equal(0, bubbles.times);
    }

    [Fact]
    public void A_bubble_whose_next_step_would_leave_its_bounds_turns_instead()
    {
        using var game = new SettleGame();
        game.Game.WaitForLevelPlaying();
        var bubbles = ADBubbleManager.Instance!;
        // Three calls are needed before a bubble is out and moving.
        for (int i = 0; i < 3; i++) bubbles.ShowBubble();
        // Half a unit from the right-hand bound, at mid-height, so that a step to the right
        // crosses just that one bound.
        var edge = new System.Numerics.Vector2(bubbles.xmax - 0.5f, (bubbles.ymin + bubbles.ymax) / 2);
        bubbles.adBubble.Node.Position = edge;
        bubbles.dir = new System.Numerics.Vector3(1, 0, 0);
        game.Driver.RunFrames(1);
        // In the frame that turns it the bubble stays where it is; it gets a new direction but no
        // step.
        Assert.Equal(edge, bubbles.adBubble.Node.Position);
        Assert.NotEqual(new System.Numerics.Vector3(1, 0, 0), bubbles.dir);

        // Inside the bounds it drifts along its direction.
        bubbles.dir = new System.Numerics.Vector3(-1, 0, 0);
        game.Driver.RunFrames(1);
        Assert.True(bubbles.adBubble.Node.Position.X < edge.X);
        Assert.InRange(bubbles.adBubble.Node.Position.X, bubbles.xmin, bubbles.xmax);
    }

    [Fact]
    public void Watching_the_video_of_a_lives_bubble_pays_its_reward_twice_over()
    {
        // One life is stored before the game starts, so the reward has something known to add to.
        using var game = new SettleGame(beforeStart: p => p.SetInt(LivesSystem.LivesKey, 1));
        game.Show(WindowType.AdBubbleWindow, new AdBubbleWindowData { type = AdBubbleType.lives });
        var window = game.Window<AdBubbleWindow>(WindowType.AdBubbleWindow);
        // The window draws its own amount, which is why the title is compared with the drawn
        // value.
        Assert.InRange(window.reward, 1, 3);
        Assert.Equal($"恭喜获得{window.reward}体力", window.rewardTitle.Content);
        // Replaces the drawn amount so that the sum is fixed: twice 2 is 4, and 1 + 4 = 5 lives.
        window.reward = 2;

        game.Driver.Click("AdBtn");
        game.WatchAd();
        Assert.Equal(5, game.Lives.Lives);
        Assert.Contains(game.Tips, t => t.EndsWith("体力+4"));
        // The show is counted under a key that carries the bubble's type.
        Assert.Equal(1, game.Shown("reward", "AdBubble_lives"));
        Assert.False(game.IsOpen(WindowType.AdBubbleWindow));
    }
}
