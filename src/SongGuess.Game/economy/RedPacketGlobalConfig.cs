using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Economy;

/// <summary>
/// The economy's settings and texts, its start-up, its feature switches, and the one narrow path
/// through which it asks the game for ads and tells it about logins, rewards and the balance.
/// </summary>
public static class RedPacketGlobalConfig
{
    public const string ClockProgressTips = "{0}/{1}首,每天猜够{2}首自动打卡";
    public const string ClockGoalTips = "{0}首";
    public const string CashChanceTips = "距离下次提现机会,还差{0}首歌";
    public const string DoubleRewardCloseTips = "下一首，继续赚钱";
    public const string FirstGetRewardTips = "继续猜歌";
    public const string CashGoalTips01 = "猜对{0}首即可提现";
    public const string CashNewbieTips01 = "猜对{0}首歌曲,且余额充足即可提现";
    public const string CashNewbieTips02 = "[当前已猜对歌曲数目]{0}首";
    public const string CashNewbieTips03 = "还差{0}首";
    public const string CashNewbieTips04 = "猜对{0}首歌即可提现";
    public const string CashDaKaTips01 = "每天猜对<color=#FF0000>50</color>首自动打卡，差{0}首打卡成功";
    public const string CashDaKaTips02 = "连续打卡{0}天才能提现，还差{1}天打卡";
    public const string TaskPlaneTips01 = "再猜对<size=40><color=#FFD322>{0}</color></size>首歌,即可<size=40><color=#FFD322>提现</color></size>哦";
    public const string TaskPlaneTips02 = "再猜对<size=40><color=#FFD322>{0}</color></size>首歌,再次<size=40><color=#FFD322>提现</color></size>哦";
    public const string TaskPlaneTips03 = "恭喜你获得提现机会，快去提现吧";
    public const string GetCashLotteryRewardBtnTips = "继续猜歌闯关";
    public const string UI_PATH = "UI/";
    public const float maxPlayerMoney = 200f;
    /// <summary>App setting that lets reply bodies (open ids, balances) into the log.</summary>
    public const string DebugLogSetting = "rewardDebugLog";

    sealed class State
    {
        public RedPacketListener? listener;
        public string serverUrl = "";
    }

    static readonly ScopedValue<State> state = new();
    static State Current => state.Value ??= new State();

    public static RedPacketListener? CashRedPacketConfig
    {
        get => Current.listener;
        set => Current.listener = value;
    }

    /// <summary>The WeChat application id, a build setting.</summary>
    public static string WeChatAppId => PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.Get("weChatAppId") : "";

    public static string serverUrl
    {
        get => Current.serverUrl;
        set => Current.serverUrl = value ?? "";
    }

    public static string yinsizhenceUrl => Main.instance?.privacyPolicyUrl ?? "";
    public static string yonghuxieyiUrl => Main.instance?.userAgreementUrl ?? "";

    static RedPacketConfig? Config => CashRedPacketConfig?.GetRedPacketConfig();

    public static bool isOpenSDK => CashRedPacketConfig is null || Config?.isOpenRedEnvelope == true;
    public static bool isOpenLottery => CashRedPacketConfig is null || Config?.red2_isOpenLottery == true;
    public static bool isOpenSign => CashRedPacketConfig is null || Config?.red2_isOpenSign == true;
    public static bool isOpenRedRain => CashRedPacketConfig is null || Config?.red2_isOpenRedRain == true;
    public static bool isOpenNativeAD => CashRedPacketConfig?.isOpenNativeAD() ?? false;

    /// <summary>
    /// Starts the economy against the manager of this run: picks the reward server, installs the
    /// failure action (set, not added, so one failure gives one retry) and starts the session.
    /// </summary>
    public static void InitConfig(RedPacketListener listener)
    {
        CashRedPacketConfig = listener;
        var manager = GlobalRedPacketManager.Instance ?? throw new InvalidOperationException("GlobalRedPacketManager.Init must run first");
        var urls = listener.GetRedPacketConfig()?.redPacketServerUrl?.Where(u => !string.IsNullOrWhiteSpace(u)).ToArray() ?? [];
        if (urls.Length > 0)
        {
            var random = GameServices.Current?.Random;
            serverUrl = urls[random?.Next(urls.Length) ?? 0];
        }
        else manager.Log.Warning("The red-packet configuration names no reward server");
        manager.Client.Url = serverUrl;
        manager.Client.DebugMode = PlatformServices.IsInstantiated() && PlatformServices.Instance.Settings.Get(DebugLogSetting) is "1" or "true";
        manager.Client.Network.errorHandlerAction = manager.OnRequestFailed;
        manager.Client.Network.Init();
        manager.LoadConfig(listener);
    }

    public static bool IsRewardVideoReady() => AdManager.Instance.canShowRewardAd(false);

    /// <summary>A rewarded video; without a game listener the video counts as watched at once.</summary>
    public static bool ShowRewardAD(string position, AdShowListener? adShowListener, bool needTips)
    {
        if (CashRedPacketConfig is { } l) return l.ShowRewardAD(position, adShowListener, needTips);
        adShowListener?.onClose(position);
        return true;
    }

    public static bool ShowInterstitialAD(string position, AdShowListener? adShowListener) =>
        CashRedPacketConfig?.ShowInterstitialAD(position, adShowListener) ?? true;

    /// <summary>The plug-in's own toast, where there is a plug-in layer.</summary>
    public static void NativeTip(string text)
    {
        if (!PlatformServices.IsInstantiated()) return;
        try { Red2AndroidUtils.Instace.ShowTips(text, 0); }
        catch (PluginException e) { GameServices.Current?.Log.Warning("Toast not shown: " + e.Message); }
    }

    public static void OnGamePassClick() => CashRedPacketConfig?.OnGamePassClick();
    public static void OnGamePassOpen() => CashRedPacketConfig?.OnGamePassOpen();
    public static void OnMoneyChange() => CashRedPacketConfig?.OnMoneyChange();
    public static void OnGoalTipsWindowClose() => CashRedPacketConfig?.OnGoalTipsWindowCLose();
    public static void ReLogin() => CashRedPacketConfig?.OnReLogin();
}
