/*
 * Builds one adapter per usable ad config and passes ad calls on to them by kind. The init that
 * takes the config array must run first, since it fills the list that the other calls walk.
 * Preloads and banner hiding go to all sources enabled for that kind, while showing goes to the
 * first enabled source, which for reward and interstitial ads must also report ready. When no
 * source qualifies, a show call ends silently and its listener hears nothing.
 */
using SongGuess.Game.Config;

namespace SongGuess.Game.Ads;

/// <summary>
/// The one adapter the ad manager holds: one adapter per configured ad source, asked in the
/// configuration's order, so that order is the waterfall.
/// </summary>
public sealed class CompositeAdAdapter : IAdAdapter
{
    public readonly List<IAdAdapter> _adAdapters = new();

    public void init(AdConfig[]? adConfigs)
    {
        // Null entries and IDs the factory has no adapter for are skipped, so one bad config does
        // not stop the sources after it.
        foreach (var config in adConfigs ?? [])
        {
            if (config is null) continue;
            var adID = config.adID ?? "";
            AdManager.Log.Info("Initialize Ad:" + adID);
            var adapter = AdAdapterFactory.Create(AdAdapterFactory.ClassName(adID));
            if (adapter is null)
            {
                AdManager.Log.Error("AdAdapter is Null![adID=" + adID + "]");
                continue;
            }
            adapter.init(config.appID ?? "", config.appKey ?? "", config);
            _adAdapters.Add(adapter);
        }
    }

    public IAdAdapter? GetAdAdapter(string adID) => _adAdapters.FirstOrDefault(a => a.getConfig()?.adID == adID);

    public void init(string appID, string appKey, AdConfig config) { }

    public AdConfig? getConfig() => null;

    /// <summary>
    /// An adapter whose getConfig returns null serves no kind of ad.
    /// </summary>
    static bool Serves(IAdAdapter a, Func<AdConfig, bool> flag) => a.getConfig() is { } c && flag(c);

    /// <summary>
    /// With two reward sources where the first is still loading and the second is ready, this
    /// returns the second; with no ready test, the first enabled one wins.
    /// </summary>
    IAdAdapter? First(Func<AdConfig, bool> flag, Func<IAdAdapter, bool>? ready = null)
    {
        foreach (var a in _adAdapters)
            if (Serves(a, flag) && (ready is null || ready(a))) return a;
        return null;
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady)
    {
        foreach (var a in _adAdapters)
            if (Serves(a, static c => c.enableReward)) a.preloadRewardVideoAd(vertical, listener, isIgnoreReady);
    }

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady)
    {
        foreach (var a in _adAdapters)
            if (Serves(a, static c => c.enableInterstitial)) a.preloadInterstitialAd(width, height, vertical, listener, isIgnoreReady);
    }

    public bool canShowRewardAd() => First(static c => c.enableReward, static a => a.canShowRewardAd()) is not null;

    public bool canShowInterstitialAd() => First(static c => c.enableInterstitial, static a => a.canShowInterstitialAd()) is not null;

    public void showRewardVideo(AdShowListener listener, string position) =>
        First(static c => c.enableReward, static a => a.canShowRewardAd())?.showRewardVideo(listener, position);

    public void showInterstitialAd(AdShowListener listener, string position) =>
        First(static c => c.enableInterstitial, static a => a.canShowInterstitialAd())?.showInterstitialAd(listener, position);

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener) =>
        First(static c => c.enableBanner)?.showBannerAd(width, height, showAtTop, listener);

    public void hideBanner()
    {
        foreach (var a in _adAdapters)
            if (Serves(a, static c => c.enableBanner)) a.hideBanner();
    }

    public void showNative(float x, float y, float width, float height, string position) =>
        First(static c => c.enableNative)?.showNative(x, y, width, height, position);

    /// <summary>
    /// Uses the same pick as showNative, with no readiness test, so both reach the same adapter
    /// while the configs stay unchanged.
    /// </summary>
    public void hideNative() => First(static c => c.enableNative)?.hideNative();

    public void showSplash() => First(static c => c.enableSplash)?.showSplash();
}
