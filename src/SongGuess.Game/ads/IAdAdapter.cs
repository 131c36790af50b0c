using SongGuess.Game.Config;

namespace SongGuess.Game.Ads;

/// <summary>
/// One ad source behind the operations the ad manager uses. A show ends with the listener's
/// onClose when the ad finished (the game grants its reward there); readiness checks answer at
/// once and change nothing the caller can see; preloads may come every few seconds, also while
/// an ad of the same kind is loaded or loading.
/// </summary>
public interface IAdAdapter
{
    void init(string appID, string appKey, AdConfig config);
    void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady);
    void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady);
    void hideBanner();
    void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener);
    void showInterstitialAd(AdShowListener listener, string position);
    void showRewardVideo(AdShowListener listener, string position);
    bool canShowRewardAd();
    bool canShowInterstitialAd();
    /// <summary>Left, top, width and height in screen units, origin at the top left.</summary>
    void showNative(float x, float y, float width, float height, string position);
    void hideNative();
    void showSplash();
    AdConfig? getConfig();
}

/// <summary>
/// The adapter classes by name: an ad source's name with its first letter in upper case and
/// "AdAdapter" after it ("debug" → "DebugAdAdapter").
/// </summary>
public static class AdAdapterFactory
{
    static readonly Dictionary<string, Func<IAdAdapter>> factories = new(StringComparer.Ordinal)
    {
        [nameof(DebugAdAdapter)] = static () => new DebugAdAdapter(),
        [nameof(HouseAdAdapter)] = static () => new HouseAdAdapter(),
    };

    public static string ClassName(string adID) =>
        adID.Length == 0 ? "AdAdapter" : char.ToUpperInvariant(adID[0]) + adID[1..] + "AdAdapter";

    /// <summary>A new adapter of the class registered under <paramref name="className"/>, or null.</summary>
    public static IAdAdapter? Create(string className) =>
        factories.TryGetValue(className, out var make) ? make() : null;
}
