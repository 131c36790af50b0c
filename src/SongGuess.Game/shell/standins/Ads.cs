using SongGuess.Engine.Core;
using SongGuess.Game.Platform;
using SongGuess.Game.StandIns;

namespace SongGuess.Game.Ads;

/// <summary>The callbacks of one ad show.</summary>
public sealed class AdShowListener
{
    public Action? onAdClose;
    public Action? onAdShow;
}

/// <summary>
/// Incomplete stand-in for the ad manager: no ad network. Rewarded videos and interstitials are
/// played by <see cref="StandInAdOverlay"/>, a full-screen card with a close button, whenever
/// the matching "ready" switch is on; banners and native ads are only logged.
/// </summary>
public sealed class AdManager
{
    public static AdManager Instance => SingletonScope.Current.GetOrCreate(static () => new AdManager());

    /// <summary>Whether a rewarded video counts as loaded (tests and the desktop flags turn it off).</summary>
    public bool RewardAdReady = true;
    /// <summary>Whether an interstitial counts as loaded.</summary>
    public bool InterstitialReady = true;

    /// <summary>Whether an interstitial or a rewarded video is on screen now.</summary>
    public bool IsFullScreenAdShowing => StandInAdOverlay.Current?.IsShowing ?? false;

    public bool canShowRewardAd(bool track) => RewardAdReady && !IsFullScreenAdShowing && StandInAdOverlay.CanShow;
    public bool canShowInterstitialAd() => InterstitialReady && !IsFullScreenAdShowing && StandInAdOverlay.CanShow;

    public void ShowRewardBasedVideoWithKey(AdShowListener listener, string position) =>
        StandInAdOverlay.Show(StandInAdOverlay.Kind.Reward, position, listener);

    public void ShowInterstitialWithKey(AdShowListener listener, string position) =>
        StandInAdOverlay.Show(StandInAdOverlay.Kind.Interstitial, position, listener);

    public void showBannerAd() => StandInLog.Called("showBannerAd");
    public void hideBanner() => StandInLog.Called("hideBanner");
    public void showNative(Node? rect, float x, float y, string position, AdShowListener? listener) => StandInLog.Called("showNative " + position);
    public void hideNative() => StandInLog.Called("hideNative");
    public void preloadADIngoreReady() => StandInLog.Called("preloadADIngoreReady");
}

/// <summary>Incomplete stand-in for the ad bubble: it logs and shows nothing.</summary>
public sealed class ADBubbleManager
{
    public static ADBubbleManager Instance => SingletonScope.Current.GetOrCreate(static () => new ADBubbleManager());

    public void Init() => StandInLog.Called("ADBubbleManager.Init");
    public void ShowBubble() => StandInLog.Called("ADBubbleManager.ShowBubble");
}
