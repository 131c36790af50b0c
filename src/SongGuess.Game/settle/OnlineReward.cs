using System.Globalization;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>
/// The online reward behind the gift button: a few times a day a rewarded video pays coins. The
/// day's remaining count is kept under the keys the button reads back at start, with the moment
/// of the day's first reward, so a restart on the same day does not hand out the rewards again.
/// </summary>
public static class OnlineReward
{
    public const int Coins = 100;
    public const string VideoPosition = "OnlineReward";
    public const string Title = "在线奖励";
    public const string DoneTip = "今日在线奖励已领完，明天再来吧";
    const string StoredTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static int Remaining => Main.instance?.OnlineRewardCount ?? 0;

    public static string Describe() => Remaining > 0
        ? string.Format(CultureInfo.InvariantCulture, "看完视频即可领取{0}金币\n今日还可领取{1}次", Coins, Remaining)
        : DoneTip;

    /// <summary>Plays the video; when it closes the coins are paid and <paramref name="paid"/> runs. False when nothing was started.</summary>
    public static bool Claim(Action? paid)
    {
        if (Main.instance is not { } main) return false;
        if (main.OnlineRewardCount <= 0)
        {
            RedPacketTipsManager.Instance.ShowTips(DoneTip);
            return false;
        }
        return PuzzleADManager.Instance.ShowRewardVideo(VideoPosition, () =>
        {
            // A second close of the same video, or a day used up meanwhile, pays nothing.
            if (main.OnlineRewardCount <= 0) return;
            main.OnlineRewardCount--;
            CoinsSystem.Instance?.BuyCoins(Coins);
            Store(main.OnlineRewardCount);
            paid?.Invoke();
        }, true);
    }

    static void Store(int remaining)
    {
        var services = GameServices.Instance;
        var prefs = services.Prefs;
        var now = services.Host.Clock.GetLocalNow().DateTime;
        if (TodayCount(prefs, now, services.Log) is null)
            prefs.SetString(OnlineRewardBtn.FirstTimeKey, now.ToString(StoredTimeFormat, CultureInfo.InvariantCulture));
        prefs.SetInt(OnlineRewardBtn.CountKey, remaining);
    }

    /// <summary>Today's stored count, when one was stored less than a day ago on this day of the month.</summary>
    public static int? TodayCount(IPreferences prefs, DateTime now, Logger log)
    {
        if (!prefs.HasKey(OnlineRewardBtn.CountKey) || !prefs.HasKey(OnlineRewardBtn.FirstTimeKey)) return null;
        var text = prefs.GetString(OnlineRewardBtn.FirstTimeKey);
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stored))
        {
            log.Warning($"{OnlineRewardBtn.FirstTimeKey} is not a date: \"{text}\"");
            return null;
        }
        if (now.Day - stored.Day <= 0 && now - stored < TimeSpan.FromDays(1)) return prefs.GetInt(OnlineRewardBtn.CountKey);
        return null;
    }
}
