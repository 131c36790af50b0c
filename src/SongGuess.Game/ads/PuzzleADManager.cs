using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>
/// The one way game code shows a rewarded video or an interstitial: checks readiness, shows the
/// ad with a completion callback, and tells the player why no video came, with a stronger hint
/// after repeated misses.
/// </summary>
public sealed class PuzzleADManager : RedPacketSingleton<PuzzleADManager>
{
    public const string NotReadyTip = "视频还没准备好，请稍后再试";
    public const string NoNetworkTip = "连接失败，请检查您的网络";
    public const string RestartTip = "视频还没准备好，请尝试重启游戏";

    /// <summary>Rewarded-video requests in a row that found no video ready.</summary>
    public int failedShowCount;

    /// <summary>
    /// True when a video is being shown; <paramref name="callback"/> then runs when it closes
    /// watched to the end, <paramref name="gaveUp"/> when the player closed it early for nothing.
    /// </summary>
    public bool ShowRewardVideo(string position, Action? callback, bool needTips, Action? gaveUp = null)
    {
        var ads = AdManager.Instance;
        if (ads.canShowRewardAd(true))
        {
            failedShowCount = 0;
            var listener = new AdShowListener { onCloseListener = _ => callback?.Invoke() };
            if (gaveUp is not null) listener.onDissmissListener = _ => gaveUp();
            ads.ShowRewardBasedVideoWithKey(listener, position);
            return true;
        }
        if (!needTips) return false;
        failedShowCount += 1;
        if (failedShowCount < GameConfigHelper.GetConfig().rewardADTipsCount)
            RedPacketTipsManager.Instance.ShowTips(GameplayConstants.NetWorkCheck() ? NotReadyTip : NoNetworkTip);
        else
            RedPacketTipsManager.Instance.ShowTips(RestartTip);
        return false;
    }

    /// <summary>True when an interstitial is being shown; the callback then runs when it closes, and not at all on false.</summary>
    public bool ShowInterstitialVideo(string position, Action? callback)
    {
        var ads = AdManager.Instance;
        if (!ads.canShowInterstitialAd()) return false;
        ads.ShowInterstitialWithKey(new AdShowListener { onCloseListener = _ => callback?.Invoke() }, position);
        return true;
    }
}
