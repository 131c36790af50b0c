using SongGuess.Game.Ads;
using SongGuess.Game.Config;

namespace SongGuess.TestSupport;

/// <summary>
/// Ads for scenario tests: the ad manager set up again over sources a test chooses, and a
/// full-screen house ad watched to its end as a player does.
/// </summary>
public static class TestAds
{
    /// <summary>House ads that are always there, serve the offline test game and take a second.</summary>
    public const string Quick = "fill=1;load=0;reward=1;skip=1";

    public static AdConfig House(string settings = Quick) => new()
    {
        adID = HouseAdAdapter.SourceName,
        enableReward = true,
        enableInterstitial = true,
        enableBanner = true,
        enableNative = true,
        rewardID = "house_reward",
        interstitialID = "house_interstitial",
        extraInfo = "offline=1;" + settings,
    };

    /// <summary>The debug source: every ad ready, closed at once.</summary>
    public static AdConfig Debug() => new() { adID = "debug", enableReward = true, enableInterstitial = true, rewardID = "debug_reward" };

    /// <summary>Sets the ads up again over these sources, as the start-up does with the packaged ones.</summary>
    public static void Use(GameDriver driver, params AdConfig[] sources)
    {
        AdManager.Instance.InitAd(sources, GameConfigHelper.GetConfig());
        driver.RunFrames(1);
    }

    public static bool Showing => AdManager.Instance.IsFullScreenAdShowing;

    /// <summary>Lets the ad on screen play to its end and presses its close (a rewarded video) or its skip.</summary>
    public static void Watch(GameDriver driver, double maxSeconds = 5)
    {
        const string close = HouseAdScreens.FullScreen.CloseName, skip = HouseAdScreens.FullScreen.SkipName;
        driver.RunUntil(() => driver.IsShown(close) || driver.IsShown(skip), maxSeconds, "the ad's close button");
        driver.Click(driver.IsShown(close) ? close : skip);
        driver.RunFrames(1);
    }

    /// <summary>Watches the ad on screen, if there is one.</summary>
    public static void WatchIfShown(GameDriver driver, double maxSeconds = 5)
    {
        if (Showing) Watch(driver, maxSeconds);
    }
}
