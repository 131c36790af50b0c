using SongGuess.Game.StandIns;

namespace SongGuess.Game.Ads;

/// <summary>Incomplete stand-in for the ad manager: no ad network, so no ad is ever on screen.</summary>
public sealed class AdManager
{
    public static AdManager Instance { get; } = new();

    /// <summary>Whether an interstitial or a rewarded video is on screen now.</summary>
    public bool IsFullScreenAdShowing => false;

    public void showBannerAd() => StandInLog.Called("showBannerAd");
    public void hideBanner() => StandInLog.Called("hideBanner");
    public void preloadADIngoreReady() => StandInLog.Called("preloadADIngoreReady");
}

/// <summary>Incomplete stand-in for the ad bubble: it logs and shows nothing.</summary>
public sealed class ADBubbleManager
{
    public static ADBubbleManager Instance { get; } = new();

    public void Init() => StandInLog.Called("ADBubbleManager.Init");
    public void ShowBubble() => StandInLog.Called("ADBubbleManager.ShowBubble");
}
