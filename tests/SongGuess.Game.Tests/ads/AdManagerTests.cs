/*
 * Drives AdManager through a headless game and judges it mainly by the lines in the driver's log,
 * the saved preferences and the manager's own flags. Init hands it a list of source
 * configurations, in waterfall order, and runs one frame before a test asks for ads. The debug
 * source logs each preload, show and readiness question, so counting exact lines shows which
 * source was asked and how often. Each test runs on its own TestGame, which Dispose tears down
 * again.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Advertising;

/// <summary>The ad manager over its sources: the waterfall, readiness streaks, the close wrappers, preloading, natives, the return splash.</summary>
public sealed class AdManagerTests : IDisposable
{
    // The game's services and frame loop, before the main scene would set the ads up itself.
    readonly TestGame game = new();
    GameDriver Driver => game.Driver;
    AdManager Ads => AdManager.Instance;

    /// <summary>
    /// A source that is ready as soon as it is set up. A kind that is switched off here must not be
    /// asked for at all.
    /// </summary>
    static AdConfig Debug(bool reward = true, bool interstitial = true) =>
        new() { adID = "debug", enableReward = reward, enableInterstitial = interstitial, rewardID = "debug_reward", interstitialID = "debug_inter" };

    /// <summary>
    /// A house source whose loads find no ad, so that the waterfall has something to pass over.
    /// </summary>
    static AdConfig NeverFills() => TestAds.House("fill=0;load=0");

    /// <summary>
    /// Counts whole messages, not parts of them, so a longer line with the same beginning isn't
    /// included.
    /// </summary>
    int Lines(string line) => Driver.Log.Messages().Count(m => m == line);

    void Init(IdiomConfig? config, params AdConfig[] sources)
    {
        Ads.InitAd(sources, config ?? new IdiomConfig());
        Driver.RunFrames(1);
    }

    [Fact]
    public void A_show_goes_down_the_waterfall_to_the_first_ready_source_and_closes_before_it_returns()
    {
        // The source that can't fill comes first, so a debug show proves that the manager went
        // past it.
        Init(null, NeverFills(), Debug());
        Assert.True(Ads.canShowRewardAd(false));

        string? closedWith = null;
        Ads.ShowRewardBasedVideoWithKey(new AdShowListener { onCloseListener = id => closedWith = id }, "BackToLife");

        // The listener has already been called when the show returns, so no frame needs to run in
        // between.
        Assert.Equal("debug_reward", closedWith);
        Assert.Equal(1, Lines("show debug reward ad!"));
        Assert.DoesNotContain(Driver.Log.Messages(), m => m.StartsWith("show house"));
        Assert.False(Ads.isShowReward);
        // The show is counted twice: by kind and key in Shown, and as a running total in the
        // preferences.
        Assert.Equal(1, Ads.Shown["reward"]["BackToLife"]);
        Assert.Equal(1, Driver.Prefs.GetInt(AdManager.RewardShowCountKey));
    }

    [Fact]
    public void An_unknown_source_is_skipped_with_its_log_line_and_a_source_not_serving_a_kind_is_never_asked()
    {
        // The error has to be announced before Init causes it.
        Driver.ExpectError("AdAdapter is Null![adID=nosuch]");
        Init(null, Debug(reward: false), new AdConfig { adID = "nosuch", enableReward = true });

        Assert.Equal(1, Lines("AdAdapter is Null![adID=nosuch]"));
        // The unknown source gets no adapter, so the composite holds just the debug one.
        Assert.Single(Assert.IsType<CompositeAdAdapter>(Ads.adAdapterInstance)._adAdapters);
        Assert.False(Ads.canShowRewardAd(false));
        // With reward switched off the debug source isn't even asked, which its missing log line
        // shows.
        Assert.Equal(0, Lines("canShowRewardAd debug!"));
        Assert.True(Ads.canShowInterstitialAd());
        // Nothing ready: the show does nothing and calls no one.
        bool called = false;
        Ads.ShowRewardBasedVideoWithKey(new AdShowListener { onCloseListener = _ => called = true }, "BuyLive");
        Assert.False(called);
        Assert.Equal(0, Lines("show debug reward ad!"));
    }

    [Fact]
    public void Readiness_answers_count_their_streak_and_report_it()
    {
        Init(null, NeverFills());
        Assert.False(Ads.canShowInterstitialAd());
        Assert.False(Ads.canShowInterstitialAd());
        // A new set of sources changes the answer from no to yes, and the streak must start again
        // at 1 instead of going on to 3.
        Init(null, Debug());
        Assert.True(Ads.canShowInterstitialAd());

        // Takes the answer and the streak length out of each logged event, in the order they were
        // sent.
        var counts = Driver.Log.Messages().Where(m => m.Contains("trackEvent:CanShowInterstitial"))
            .Select(m => (Regex.Match(m, "\"canShow\": \"(\\w+)\"").Groups[1].Value, Regex.Match(m, "\"numCount\": \"(\\d+)\"").Groups[1].Value));
        Assert.Equal([("False", "1"), ("False", "2"), ("True", "1")], counts);

        // Without the tracking event the streak still counts.
        Ads.canShowRewardAd(false);
        // Two refusals in a row give a count of 2. The flag passed as false keeps the tracking
        // event back.
        Ads.canShowRewardAd(false);
        Assert.Equal(2, Ads.rewardShowCount);
        Assert.DoesNotContain(Driver.Log.Messages(), m => m.Contains("trackEvent:CanShowReward"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_closed_video_clears_its_flag_and_is_preloaded_again_only_when_configured(bool preloadAfterClose, int preloads)
    {
        Init(new IdiomConfig { preloadAdAfterClose = preloadAfterClose, adLoadInterval = 0 }, Debug());
        // Setting up the ads may already have preloaded, so the preloads after the close are
        // counted from here.
        int before = Lines("preload debug reward ad!");
        bool? showingDuringHandler = null;
        Driver.ExpectError("Ad close handler failed");
        Ads.ShowRewardBasedVideoWithKey(new AdShowListener
        {
            onCloseListener = _ =>
            {
                showingDuringHandler = Ads.isShowReward;
                // Throws on purpose: a failing reward handler must not leave the manager believing
                // that a video is still showing.
                throw new InvalidOperationException("a broken reward");
            },
        }, "BuyLive");

        // The caller's handler runs first, and its failure stops neither the preload nor the reset.
        Assert.True(showingDuringHandler);
        Assert.False(Ads.isShowReward);
        Assert.Equal(preloads, Lines("preload debug reward ad!") - before);
        Assert.Equal(preloads, Lines("preload after close!"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 3)]
    public void The_preload_timer_repeats_every_interval_or_loads_once(int interval, int preloadsIn10Seconds)
    {
        Init(new IdiomConfig { adLoadInterval = interval }, Debug());
        // An interval of 4 loads at 0, 4 and 8 seconds, which makes 3. An interval of 0 means no
        // repeat, so the first load is the only one.
        Driver.Advance(9.9);
        Assert.Equal(preloadsIn10Seconds, Lines("preload debug reward ad!"));
        Assert.Equal(preloadsIn10Seconds, Lines("preload debug interstitial ad!"));
        Assert.Equal(preloadsIn10Seconds, Lines("preload reward video!"));
    }

    /// <summary>
    /// The centre is given from the bottom of the screen and the result from the top. In the first
    /// row the scaled size is 900 × 450, so left is 540 - 450 = 90 and top is 2400 - 800 - 225 =
    /// 1375.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, Vector2, AdManager.NativePlace> NativePlaces => new()
    {
        // centre (x, y from the bottom), size, scale, screen → left, top, width, height
        { new(540, 800), new(600, 300), 1.5f, new(1080, 2400), new(90, 1375, 900, 450) },
        // Off centre, the left offset is the rectangle's own left edge.
        { new(300, 1000), new(200, 100), 1f, new(1080, 2400), new(200, 1350, 200, 100) },
        { new(360, 1180), new(600, 150), 1f, new(720, 1280), new(60, 25, 600, 150) },
    };

    [Theory, MemberData(nameof(NativePlaces))]
    public void A_native_ad_is_placed_from_its_rectangle_with_a_top_left_origin(Vector2 centre, Vector2 size, float scale, Vector2 screen, AdManager.NativePlace expected) =>
        Assert.Equal(expected, AdManager.NativeLayout(centre, size, scale, screen));

    [Fact]
    public void A_native_ad_goes_where_its_window_comes_to_rest()
    {
        Init(null, TestAds.House());
        // The slot starts at a fifth of its size, like a window that is just opening. An ad placed
        // at once would measure 120 × 30 instead of 600 × 150.
        var rect = Driver.Root.Add(new Engine.Core.Node("Slot", 600, 150) { Position = new Vector2(360, 1000), Scale = new Vector2(0.2f, 0.2f) });
        Ads.showNative(rect, 0, 0, "Native_GameEnd", null);
        // Grows to full size over a few frames, as an opening window does.
        for (int i = 1; i <= 5; i++)
        {
            // The scale rises by 0.16 a frame and reaches 1 in the fifth.
            rect.Scale = new Vector2(0.2f + 0.16f * i, 0.2f + 0.16f * i);
            Driver.RunFrames(1);
        }
        // A few frames without any change let the manager see that the slot has come to rest.
        Driver.RunFrames(3);
        var card = Driver.Find(HouseAdScreens.NativeName);
        Assert.Equal(new Vector2(600, 150), card.Size);
        Assert.Equal(new Vector2(360, 1000), card.WorldCenter);
        // The logged offsets are the card's top-left corner: 1000 - 75 = 925 and 360 - 300 = 60.
        Assert.Contains(Driver.Log.Messages(), m => m.StartsWith(">>>>>top925>>>>>left60>>>>>width600>>>>>height150"));

        Ads.hideNative();
        Assert.False(Driver.IsShown(HouseAdScreens.NativeName));
    }

    [Fact]
    public void The_return_splash_is_handled_on_the_frame_thread_and_waits_three_minutes_between_shows()
    {
        Init(null, new AdConfig { adID = "debug", enableSplash = true, enableReenterAd = true });
        // The splash at start-up is the first show. It doesn't store the time that the wait is
        // measured from, as the missing key below confirms.
        Assert.Equal(1, Lines("show debug splash"));
        var listener = ReenterAd.Instance.stateListener!;

        // The plug-in calls from its own thread: nothing is read or written there.
        Task.Run(listener.onForeground).Wait();
        // The call has returned, yet nothing is stored: the work waits for the next frame.
        Assert.False(Driver.Prefs.HasKey(AdManager.ReenterAdTimeKey));
        Driver.RunFrames(1);
        Assert.Equal(2, Lines("show debug splash"));
        Assert.True(Driver.Prefs.HasKey(AdManager.ReenterAdTimeKey));

        // Only the clock moves, with no frames run, so the wait is measured by clock time and not
        // by frames.
        Driver.AdvanceClockOnly(TimeSpan.FromMinutes(2));
        listener.onForeground();
        Driver.RunFrames(1);
        Assert.Equal(2, Lines("show debug splash"));

        // The refused attempt must not restart the wait: 2 + 1 minutes since the last show is just
        // enough.
        Driver.AdvanceClockOnly(TimeSpan.FromMinutes(1));
        listener.onForeground();
        Driver.RunFrames(1);
        Assert.Equal(3, Lines("show debug splash"));
        // Three calls came in, but two lines match the two splashes shown on return.
        Assert.Equal(2, Lines("SplashApplicationStateListener onForeground"));
    }

    [Fact]
    public void The_first_source_is_saved_and_an_unreadable_saved_one_counts_as_none()
    {
        Init(null, TestAds.House(), Debug());
        // With several sources the first in the list is the one that is stored.
        Assert.Equal(HouseAdAdapter.SourceName, Ads.LoadSavedConfig()?.adID);

        // Broken text in the preferences must come back as null with a log line, not as an
        // exception.
        Driver.Prefs.SetString(AdManager.SAVE_CONFIG_NAME, "{not json");
        Assert.Null(Ads.LoadSavedConfig());
        Assert.Contains(Driver.Log.Messages(), m => m.StartsWith("解析本地广告配置出错"));
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no game outlives its
    /// test.
    /// </summary>
    public void Dispose() => game.Dispose();
}
