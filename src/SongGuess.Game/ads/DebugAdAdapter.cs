/*
 * Answers ad calls without loading or drawing anything: it logs a line, reports reward and
 * interstitial ads as ready, and closes them inside the show call itself. The config kept by init
 * supplies the IDs handed to the listener. Because it is ready at once, a composite that reaches
 * it for either kind does not go on to later sources.
 */
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;

namespace SongGuess.Game.Ads;

/// <summary>The "debug" source: every ad is ready and closes at once.</summary>
public sealed class DebugAdAdapter : IAdAdapter
{
    public AdConfig? adConfig;

    static void Log(string line) => AdManager.Log.Info(line);

    public void init(string appID, string appKey, AdConfig config)
    {
        Log("init debug ad!");
        adConfig = config;
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady) => Log("preload debug reward ad!");

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady) =>
        Log("preload debug interstitial ad!");

    public bool canShowRewardAd()
    {
        Log("canShowRewardAd debug!");
        return true;
    }

    public bool canShowInterstitialAd()
    {
        Log("canShowInterstitialAd debug!");
        return true;
    }

    /// <summary>
    /// The listener gets onClose before this method returns, with no onAdShow or onComplete first,
    /// so callers must have their state set up before showing. The ID is empty if init has not run
    /// or the config has no reward ID.
    /// </summary>
    public void showRewardVideo(AdShowListener listener, string position)
    {
        Log("show debug reward ad!");
        DataTrackingManager.Instance.trackEvent("DebugReward");
        listener?.onClose(adConfig?.rewardID ?? "");
    }

    public void showInterstitialAd(AdShowListener listener, string position)
    {
        Log("show debug interstitial ad!");
        DataTrackingManager.Instance.trackEvent("DebugInterstitial");
        listener?.onClose(adConfig?.interstitialID ?? "");
    }

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener) => Log("show debug banner!");
    public void hideBanner() => Log("hide debug banner!");
    public void showNative(float x, float y, float width, float height, string position) => Log("show debug native");
    public void hideNative() => Log("hide debug native");
    public void showSplash() => Log("show debug splash");
    public AdConfig? getConfig() => adConfig;
}
