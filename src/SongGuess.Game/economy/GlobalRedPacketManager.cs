/*
 * Drives the cash-reward session from login to payout, with one live manager per singleton scope
 * and its events kept in EconomyEvents. LoadConfig has to come first: it turns on the pumping of
 * replies in Update and sends the register request, whose answer ChoseStrategy routes by player
 * type. For a new-generation player ReceiveLoginMsg stores the user state in gcNewLogin and asks
 * for the tables, and ReceiveInitModelMsg then unlocks the hub window. Later replies, countdown
 * ticks and the tier and red-dot refreshes read and update that same gcNewLogin. Show calls that
 * come before login are remembered and replayed once it succeeds.
 */
using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>The economy's class-wide events, kept per singleton scope.</summary>
public sealed class EconomyEvents
{
    public readonly FEvent currMoneyChange = new();
    public readonly FEvent totalPassCountChange = new();
    public readonly FEvent<Red2BubbleType> hadBubbleRedEvent = new();
    public readonly FEvent LoginDataEvent = new();
    public readonly FEvent GamePassCountChangeEvent = new();
    public readonly FEvent<int> TaskTemplateRefresh = new();
    public readonly FEvent<CountData> countEvent = new();
    public readonly FEvent<GuideType> guideEvent = new();
    public readonly FEvent<Red2RedPointType, int> RedPointEvent = new();

    /// <summary>
    /// Looked up in the current scope at each access and made on first use, so a handler hears the
    /// broadcasts of the scope it was added in and none from another scope.
    /// </summary>
    public static EconomyEvents Current => SingletonScope.Current.GetOrCreate(static () => new EconomyEvents());
}

public enum GuideType
{
    SignGuide = 0,
}

/// <summary>
/// The hub of the second-generation cash economy: the reward session (register, user state,
/// tables, re-login), the reply pump, the level reward, the task lists and their red dots, the
/// countdowns of the timed features, the withdrawable tiers and the notices. Later features read
/// its state, listen to its events and open their windows through <see cref="RewardPopups"/>.
/// </summary>
public sealed class GlobalRedPacketManager : Component
{
    public const string NodeName = "GlobalRedPacketManager";
    public const string NetworkFailTip = "网络连接失败!";
    /// <summary>
    /// Used both for resending a failed login record and for registering again after a reply
    /// without user state.
    /// </summary>
    public const float LoginRetrySeconds = 1f;
    public const double InitModelThrottleSeconds = 5;

    /// <summary>
    /// A mutable holder, because the scope hands back the same object each time: Awake and
    /// OnDestroy can swap or empty Kept without touching the scope.
    /// </summary>
    sealed class Slot { public GlobalRedPacketManager? Kept; }
    static Slot Current => SingletonScope.Current.GetOrCreate(static () => new Slot());

    readonly RedPacketMessageClient<CGBase> client;
    readonly TimeProvider clock;
    readonly Logger log;
    /// <summary>
    /// The adapter made for each pair of reply type and callback. Removing a handler needs the very
    /// delegate that was registered, which the caller does not have.
    /// </summary>
    readonly Dictionary<(string, Action<GCBase>), Action<object>> wrapped = new();
    readonly WaitInstruction retryWait = Wait.Unscaled(LoginRetrySeconds);

    // Session flags.
    public bool isInit;
    /// <summary>
    /// Gates Show and ShowAutoWindow. It goes back to false in ReceiveBindWechat when the player is
    /// moved to an earlier account.
    /// </summary>
    public bool isLoginSuccess;
    /// <summary>
    /// Set when the tables arrive and kept through a re-login, so ReceiveLoginMsg does not ask for
    /// them a second time.
    /// </summary>
    public bool isInitModels;
    /// <summary>
    /// Raised by ReceiveBindWechat and consumed by the next ReceiveLoginMsg, which then runs
    /// RedPacketGlobalConfig.ReLogin once.
    /// </summary>
    public bool isRelogin;
    public DateTimeOffset? lastSendInitModelTime;
    /// <summary>A register request is out (or waiting for its retry); no second one is started.</summary>
    public bool isRegistering { get; private set; }

    public GCNewLogin? gcNewLogin;
    public RedPacketListener? redPacketListener;
    /// <summary>
    /// A Show call that came before login and still waits; the login and table replies replay it,
    /// Hide drops it.
    /// </summary>
    public bool isShow;
    /// <summary>
    /// The wish to have the hub window open, which may be true while no window exists because login
    /// or tables are still missing.
    /// </summary>
    public bool isShowAutoWindow;
    public bool isLoginShowGoalTips;
    public Action? closeAction;
    /// <summary>
    /// Goes 0 (nothing to tell), 1 (notice due), 2 (notice shown). ReceiveGamePass raises it from 0
    /// alone, so a shown notice does not come back.
    /// </summary>
    public int haveExchangeCashState;
    /// <summary>
    /// Same steps as haveExchangeCashState, but for a withdrawable tier: 0 nothing, 1 due, 2 shown.
    /// </summary>
    public int haveCanCashListState;
    /// <summary>
    /// Holds positions in GCInitModel.gcInitModel.cashPage, not tier ids, so it has to be rebuilt
    /// whenever that table is replaced.
    /// </summary>
    public readonly List<int> canCashList = new();
    public TextureData? playerHeadIcon;
    public readonly FEvent<TextureData> playerHeadIconChange = new();
    /// <summary>
    /// The request records kept after first use; non-null also means that the reply handler is
    /// already registered (see RequestTasks).
    /// </summary>
    public CGRed2Task? taskMsg, achieveMsg, momentMsg;
    public MomentSignTemplate? canSignTemplate;
    /// <summary>
    /// 0 or 1: whether the sign-in slot of the current hour can still be signed.
    /// RefreshMomentSignRedPoint resets it on each run, and RefreshTaskRedPoint adds it to the
    /// daily task dot.
    /// </summary>
    public int momentCanSignCount;
    public CountData? redRainCountData, cashLotteryData, cashChanceData;
    public CountData[]? OpenPacketDatas;

    /// <summary>Pictures for 5, 10, 50, 100 yuan and any other amount; drawn by <see cref="RewardArt"/>.</summary>
    public readonly TextureData?[] cashSprites = new TextureData?[5];

    /// <summary>
    /// Keeps the delegate Awake subscribes, so OnDestroy removes that same one; null means Awake
    /// has not run.
    /// </summary>
    Action<CountData>? refreshCount;

    /// <summary>A reward request that failed at the network level, after the toast (a window waiting on it lets the player try again).</summary>
    public event Action<CGBase>? RequestFailed;

    public GlobalRedPacketManager(RedPacketMessageClient<CGBase> client, TimeProvider? clock = null, Logger? log = null)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.clock = clock ?? TimeProvider.System;
        this.log = log ?? client.Network.Services.Log;
    }

    /// <summary>
    /// A destroyed manager still sitting in the slot counts as none, so callers get null instead of
    /// a dead component.
    /// </summary>
    public static GlobalRedPacketManager? Instance => Current.Kept is { IsDestroyed: false } kept ? kept : null;

    public static FEvent LoginDataEvent => EconomyEvents.Current.LoginDataEvent;
    public static FEvent GamePassCountChangeEvent => EconomyEvents.Current.GamePassCountChangeEvent;
    public static FEvent<int> TaskTemplateRefresh => EconomyEvents.Current.TaskTemplateRefresh;
    public static FEvent<CountData> countEvent => EconomyEvents.Current.countEvent;
    public static FEvent<GuideType> guideEvent => EconomyEvents.Current.guideEvent;

    public RedPacketMessageClient<CGBase> Client => client;
    public RedPacketMessageEvents messagesEventDic => client.messagesEventDic;
    public TimeProvider Clock => clock;
    public Logger Log => log;

    /// <summary>
    /// Makes the manager of this run under the node that survives scene changes, with a reward
    /// client of its own. A second call returns the one already made.
    /// </summary>
    public static GlobalRedPacketManager Init()
    {
        if (Instance is { } made) return made;
        var services = GameServices.Instance;
        // The device id and package name are passed as functions, so they are read when asked for
        // and not here; until the platform services exist they give empty text.
        var net = new RedPacketNetworkManager<CGBase>(new NetServices(
            log: services.Log,
            deviceUdid: static () => PlatformServices.IsInstantiated() ? GameUtils.GetUDID() : "",
            gamePackage: static () => PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.PackageName : ""));
        var manager = new GlobalRedPacketManager(new RedPacketMessageClient<CGBase>(net), services.Clock, services.Log);
        // Without a singleton host the node goes under the root of the services' host instead.
        var parent = SingletonHost.Current?.PersistentRoot ?? services.Host.Root;
        // Awake is what puts the manager into the slot that Instance reads.
        parent.Add(new Node(NodeName)).AddComponent(manager);
        return manager;
    }

    protected override void Awake()
    {
        var slot = Current;
        // A newer manager takes over: the old one's replies and countdowns would fight it.
        if (slot.Kept is { IsDestroyed: false } previous && previous != this) previous.Node.Destroy();
        slot.Kept = this;
        refreshCount = RefreshCountData;
        countEvent.AddEventHandler(refreshCount);
    }

    protected override void OnDestroy()
    {
        if (refreshCount is not null) countEvent.RemoveEventHandler(refreshCount);
        var slot = Current;
        // A newer manager may already have taken the slot, and clearing it unconditionally would
        // make Instance lose that one.
        if (slot.Kept == this) slot.Kept = null;
    }

    protected override void Update(float dt)
    {
        // Nothing is pumped before LoadConfig has found the feature switched on.
        if (isInit) client.Update();
    }

    // ---- transport ----

    public void Send(CGBase record)
    {
        // A non-login record sent without a session starts a registration on the side but is not
        // held back for it: it goes on to the lines below at once. Login records are exempt, so a
        // registration does not trigger another.
        if (!isLoginSuccess && !record.isLoginMsg) SendLoginMsg();
        // Stamped at each send, so a record that is kept and sent again carries the id of the
        // account in use now.
        record.userID = CGBase.UserId;
        // Without a server address the record is dropped with a warning; OnRequestFailed is not
        // called from here, so no toast or retry follows.
        if (client.Url.Length == 0)
        {
            log.Warning("Network Send====" + record.GetReceiveType() + " not sent: no reward server is set");
            return;
        }
        _ = client.SendMessage(record, record.path, record.GetReceiveType());
    }

    /// <summary>
    /// Lets callers register handlers typed to GCBase while the client stores handlers of plain
    /// objects. A payload of another type is logged and does not reach the callback.
    /// </summary>
    public void AddMessageEvent(string receiveType, Action<GCBase> callBack, bool canMulti)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        var key = (receiveType, callBack);
        // Registering the same pair again reuses its adapter, so one removal entry stays valid for
        // it.
        if (!wrapped.TryGetValue(key, out var handler))
        {
            handler = data =>
            {
                if (data is GCBase reply) callBack(reply);
                else log.Error("捕获到消息错误,类型为:" + receiveType);
            };
            wrapped[key] = handler;
        }
        messagesEventDic.AddMessageEvent(receiveType, handler, canMulti);
    }

    public void RemoveMessageEvent(string msgType, Action<GCBase> callBack)
    {
        // Forgets the adapter and unregisters it; a pair that was not added here is ignored.
        if (wrapped.Remove((msgType, callBack), out var handler)) messagesEventDic.RemoveMessageEvent(msgType, handler);
    }

    /// <summary>
    /// Drops the handlers of a type at the client but leaves their adapters in the dictionary,
    /// where a later AddMessageEvent for the same pair picks them up again.
    /// </summary>
    public void RemoveMessageEvent(string msgType) => messagesEventDic.RemoveMessageEvent(msgType);

    /// <summary>What a failed reward request does: a toast, and a login-type record is sent again a second later.</summary>
    public void OnRequestFailed(CGBase failed)
    {
        // The claim is marked as failed before listeners are told, so a window that reacts to
        // RequestFailed finds that already done.
        RewardClaims.Current.Failed(failed);
        RedPacketTipsManager.Instance.ShowTips(NetworkFailTip);
        // An exception from a listener is caught here because the login retry below must still be
        // started.
        try { RequestFailed?.Invoke(failed); }
        catch (Exception e) { log.Error("A failed-request handler failed: " + e); }
        // Other records are left to whoever sent them. isRegistering stays set while a failed
        // register waits, which keeps SendLoginMsg from starting a second one.
        if (!failed.isLoginMsg) return;
        StartStep(Resend(failed));
    }

    IEnumerator Resend(CGBase record)
    {
        yield return retryWait;
        Send(record);
    }

    public bool IsConnectServer() => isLoginSuccess;

    // ---- session ----

    public void LoadConfig(RedPacketListener listener)
    {
        // Stored before the checks, so a new listener takes over even if the player is already
        // logged in or the feature is off.
        redPacketListener = listener;
        if (listener.GetRedPacketConfig() is not { isOpenRedEnvelope: true } || isLoginSuccess) return;
        // Must be set for Update to pump the answer to the register request sent next.
        isInit = true;
        SendLoginMsg();
    }

    /// <summary>A player who registered before the server told generations apart, or an "A" player.</summary>
    public static bool isOldPacketPlayer()
    {
        var strategy = CGBase.UserStrategy;
        // The && binds before the ||. An empty strategy with user id 42 is an old player; an empty
        // strategy with id 0 has not registered yet and is not.
        return strategy.Length == 0 && CGBase.UserId != 0 || strategy == GCRegister.ORIGINAL_USER;
    }

    public void SendLoginMsg()
    {
        if (isRegistering) return;
        // Marks the old player before the register record is built.
        if (isOldPacketPlayer()) CGBase.UserStrategy = GCRegister.ORIGINAL_USER;
        isRegistering = true;
        new CGRegister().SendMessage().AddMessageEvent(ChoseStrategy);
    }

    public void ChoseStrategy(GCBase gcBase)
    {
        if (gcBase is not GCRegister reply) return;
        GCRegister.gcRegister = reply;
        // A missing type becomes an empty strategy; the switch below then takes its default case.
        CGBase.UserStrategy = reply.userType ?? "";
        log.Info("玩家策略:" + CGBase.UserStrategy);
        switch (reply.userType)
        {
            case GCRegister.NEW_USER:
                if (reply.gcNewLoginData is not { } state)
                {
                    // Without a user state nothing of the economy works: treat it as a failed login.
                    log.Warning("The register reply carries no readable user state; registering again");
                    // isRegistering stays true on this path until RegisterAgain clears it, so
                    // other sends during the wait cannot start a parallel registration.
                    RetryRegister();
                    return;
                }
                isRegistering = false;
                // Set before ReceiveLoginMsg, because a waiting Show is replayed in there and
                // would only be parked again without it.
                isLoginSuccess = true;
                ReceiveLoginMsg(state);
                break;
            case GCRegister.ORIGINAL_USER:
                isRegistering = false;
                isLoginSuccess = true;
                if (reply.gcLoginData is { } legacy)
                {
                    // The envelope screen tells the listener itself once it has taken the login.
                    RedEnvelopeManager.Ensure()?.Init(redPacketListener, legacy);
                }
                else log.Error("The register reply carries no readable first-generation user state");
                break;
            // Any other strategy counts as logged in but loads no user state, so gcNewLogin keeps
            // what it held, possibly null.
            default:
                isRegistering = false;
                isLoginSuccess = true;
                break;
        }
    }

    void RetryRegister()
    {
        RedPacketTipsManager.Instance.ShowTips(NetworkFailTip);
        StartStep(RegisterAgain());
    }

    IEnumerator RegisterAgain()
    {
        yield return retryWait;
        // Cleared after the wait and right before the call, since SendLoginMsg returns at once
        // while the flag is set.
        isRegistering = false;
        SendLoginMsg();
    }

    public void ReceiveLoginMsg(GCNewLogin state)
    {
        gcNewLogin = state;
        CGBase.UserId = state.id;
        // The server keeps the highest level passed; the game reports the level it is on, one more.
        CGBase.UserMaxLevel = state.maxPassId + 1;
        if (!isInitModels) SendInitModelMsg();
        log.Info("红包用户id:" + state.id);
        if (state.cashChanceData is not null) InitCashChanceData();
        // Zero means no wheel countdown is running, so none is started.
        if (state.surplusCashDrawTime > 0) InitCashLotteryData();
        // No caller waits for the picture here, hence null; the listener is still told once there
        // is one.
        RefreshHeadIcon(null);
        LoginDataEvent.BroadCastEvent();
        if (isRelogin)
        {
            RedPacketGlobalConfig.ReLogin();
            isRelogin = false;
        }
        redPacketListener?.onInitSuccess(state);
        if (isShow) Show();
        state.SetCurrentMoney(state.currentMoney);
        // Gives an empty list while the tables are missing; ReceiveInitModelMsg runs it again when
        // they arrive.
        RefreshCanCashList();
        if (GameUIManager.IsInstantiated()) GameUIManager.Instance.RefreshAllData();
    }

    public void SendInitModelMsg()
    {
        var now = clock.GetLocalNow();
        // Repeated calls within the window are dropped together with the task requests below.
        // After a send at 10:00:00 a call at 10:00:05 is still ignored, one at 10:00:06 goes out.
        if (lastSendInitModelTime is { } last && (now - last).TotalSeconds <= InitModelThrottleSeconds) return;
        lastSendInitModelTime = now;
        new CGInitModel().SendMessage().AddMessageEvent(ReceiveInitModelMsg);
        RequestTaskTemplate();
    }

    public void ReceiveInitModelMsg(GCBase gcBase)
    {
        if (gcBase is not GCInitModel tables) return;
        GCInitModel.gcInitModel = tables;
        // Must be true before LoginSuccessHandle runs, because ShowAutoWindow refuses to open
        // without the tables.
        isInitModels = true;
        RefreshCanCashList();
        LoginSuccessHandle();
        if (isShow) Show();
    }

    public void LoginSuccessHandle()
    {
        isLoginSuccess = true;
        // ReceiveLoginMsg has already sent this event when the user state came; this one follows
        // the tables. Handlers must therefore cope with being called more than once per login.
        LoginDataEvent.BroadCastEvent();
        if (isShowAutoWindow) ShowAutoWindow();
    }

    /// <summary>Binds the player's WeChat account with the authorisation code the plug-in handed over.</summary>
    public void BindWechat(string code) =>
        new CGBindWechat { code = code ?? "" }.SendMessage().AddMessageEvent(ReceiveBindWechat);

    public const string BindFailTips = "微信绑定失败";

    /// <summary>
    /// The WeChat login's answer: an authorisation code binds the account; a refusal, a cancel or
    /// an empty answer sends nothing and says the binding failed. The code itself is never logged.
    /// </summary>
    public void LoginCallback(string? result)
    {
        // Blank text is handled like a refusal, so no bind request goes out without a code.
        if (string.IsNullOrWhiteSpace(result) || result is WeChatLoginResults.Denied or WeChatLoginResults.Cancelled)
        {
            log.Info("微信登录," + (result ?? ""));
            RewardPopups.ShowTips(BindFailTips);
            DataTracking("WechatLogin Fail", null);
            return;
        }
        RewardPopups.Close<Red2BindWXWindow>();
        log.Info("微信登录,用户已授权");
        BindWechat(result);
        DataTracking("WechatLogin Success", null);
    }

    public void ReceiveBindWechat(GCBase gcBase)
    {
        if (gcBase is not GCBindWechat reply || gcNewLogin is not { } state) return;
        // 0 is no account at all: the server found no earlier user for this WeChat account.
        if (reply.oldUserId != 0 && reply.oldUserId != state.id)
        {
            log.Info("微信已绑定其他账号,重新登录");
            // The WeChat account belongs to an earlier user, so the session moves over to that
            // user: the id is switched, login is opened again, and the flag makes the next
            // ReceiveLoginMsg reset the global config. The present state is left alone, as the new
            // login replaces it.
            isRelogin = true;
            isLoginSuccess = false;
            CGBase.UserId = reply.oldUserId;
            SendLoginMsg();
            return;
        }
        state.openId = reply.openId ?? "";
        state.bindIcon = reply.bindIcon ?? "";
        // RefreshHeadIcon downloads only while no picture is held, so the old one has to go for
        // the newly bound one to load.
        playerHeadIcon = null;
        RefreshHeadIcon(null);
        // Open windows show the binding at once, head picture or not.
        if (GameUIManager.IsInstantiated()) GameUIManager.Instance.RefreshAllData();
    }

    // ---- entry screens ----

    public void Show()
    {
        if (!isLoginSuccess)
        {
            isShow = true;
            return;
        }
        isShow = false;
        if (CGBase.UserStrategy == GCRegister.NEW_USER) ShowAutoWindow();
        else if (CGBase.UserStrategy == GCRegister.ORIGINAL_USER) RedEnvelopeManager.Instance?.Show();
    }

    public void Hide()
    {
        // Also cancels a Show still waiting for login, which would otherwise open the screen after
        // it was hidden.
        isShow = false;
        if (CGBase.UserStrategy == GCRegister.NEW_USER) HideAutoWindow();
        else if (CGBase.UserStrategy == GCRegister.ORIGINAL_USER) RedEnvelopeManager.Instance?.Hide();
    }

    public void ShowAutoWindow()
    {
        // Recorded before the checks, so a call that comes too early is made good by
        // LoginSuccessHandle when the tables arrive.
        isShowAutoWindow = true;
        if (!RedPacketGlobalConfig.isOpenSDK || !isLoginSuccess || !isInitModels || CGBase.UserStrategy != GCRegister.NEW_USER) return;
        // The goal tips open once in this manager's lifetime, however often the hub is shown.
        if (!isLoginShowGoalTips)
        {
            isLoginShowGoalTips = true;
            ShowGoalTipsWindow();
        }
        if (RewardPopups.Get<Red2AutoWindow>() is null) RewardPopups.Open<Red2AutoWindow>();
        // A freshly opened window knows nothing of a covering screen, so the remembered state is
        // applied to it.
        CoverAutoWindow(autoWindowCovered);
    }

    /// <summary>A screen of the game that fills the screen (the phone wheel) lies over the hub: its entries and bubbles wait under it.</summary>
    public bool autoWindowCovered;

    public void CoverAutoWindow(bool covered)
    {
        // Kept even when no hub window is open; ShowAutoWindow applies it later.
        autoWindowCovered = covered;
        if (RewardPopups.Get<Red2AutoWindow>() is { mPanelRoot: { } panel }) panel.SetActive(!covered);
    }

    public void HideAutoWindow()
    {
        // Clears the wish too, or the arrival of the tables would open the window again.
        isShowAutoWindow = false;
        RewardPopups.Close<Red2AutoWindow>();
    }

    public void ShowGoalTipsWindow()
    {
        if (CGBase.UserStrategy == GCRegister.NEW_USER) RewardPopups.Open<Red2GoalTipWindow>();
    }

    // ---- level reward ----

    public void SendGamePass(int maxPassId)
    {
        if (CGBase.UserStrategy != GCRegister.NEW_USER) return;
        new CGGamePass { maxPassId = maxPassId }.SendMessage().AddMessageEvent(ReceiveGamePass);
    }

    public void ReceiveGamePass(GCBase gcBase)
    {
        if (gcBase is not GCGamePass reply) return;
        // If no user state has been received, a bare one with the current id is made to take the
        // values of this reply.
        var state = gcNewLogin ??= new GCNewLogin { id = CGBase.UserId };
        // Captures this reply, so the advert the server asked for belongs to this level even if
        // the action runs later.
        closeAction = () => ShowAD(reply);
        state.SetHadBubbleRed = reply.hadBubbleRed;
        state.SetHadBubbleBox = reply.hadBoxRed;
        state.todayPassCount = reply.todayPassCount;
        state.hadClock = reply.hadClock;
        state.clockedCashIdList = reply.clockedCashIdList ?? "";
        state.SetTotalPassCount = reply.totalPassCount;
        state.cumulateClock = reply.cumulateClock;
        state.surplusCashDrawTime = reply.surplusCashDrawTime;
        state.needPassForExchangeCash = reply.needPassForExchangeCash;
        state.SetCurrentMoney(reply.currentMoney);
        state.totalCashDrawCount = reply.totalCashDrawCount;
        // Comes after the copying above because it reads the balance, the pass total and the
        // cumulated clock count from the state.
        RefreshCanCashList();

        if (state.surplusCashDrawTime > 0)
        {
            InitCashLotteryData();
            // Raised from 0 only: a notice that is due (1) or already shown (2) keeps its state.
            if (haveExchangeCashState == 0) haveExchangeCashState = 1;
        }
        else if (canCashList.Count > 0 && haveCanCashListState == 0) haveCanCashListState = 1;
        // Adds the guide window behind the advert when the reply counts exactly one cash draw and
        // the tier notice is due. The guide sets the state to 2, so it is not added again.
        if (haveCanCashListState == 1 && reply.totalCashDrawCount == 1) closeAction += ShowGuideCashTipsWindow;

        // The very first passed level gets its own window, which also tells how many passes are
        // needed for a withdrawal; later levels show the common reward window with closeAction.
        if (state.totalPassCount == 1)
        {
            var desc = "<size=50>获得现金奖励<color=#E9FC44>" + reply.redMoney.ToString(CultureInfo.InvariantCulture) + "</color>元</size>\n\n"
                + string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.CashChanceTips, "<color=#E9FC44>" + state.needPassForExchangeCash + "</color>");
            RewardPopups.Open<Red2FirstRewardWindow>(new Red2TipsWindowParameterBase(desc, RedPacketGlobalConfig.FirstGetRewardTips, null));
        }
        else
        {
            RewardPopups.ShowCashReward(reply.redMoney, DoubleRewardType.GamePass, closeAction);
        }
        RedPacketGlobalConfig.OnGamePassOpen();
        GamePassCountChangeEvent.BroadCastEvent();
        // A passed level can change achievements and daily tasks, so both lists are fetched anew
        // and their handlers update the red dots.
        RequestAchieveInfo();
        RequestEveryDayTaskInfo();
    }

    public void ShowAD(GCGamePass reply)
    {
        // 2 asks for an interstitial and 1 for a rewarded video; any other value shows nothing.
        switch (reply.hadAdShow)
        {
            case 2:
                log.Info("服务器播放插屏");
                RedPacketGlobalConfig.ShowInterstitialAD("GamePassServerCtrl", null);
                break;
            case 1:
                log.Info("服务器播放激励");
                // With no video loaded an interstitial takes its place, and no doubled reward is
                // requested.
                if (!RedPacketGlobalConfig.IsRewardVideoReady())
                {
                    RedPacketGlobalConfig.ShowInterstitialAD("GamePassServerCtrlInter", null);
                    break;
                }
                RedPacketGlobalConfig.NativeTip("观看视频即可获得翻倍奖励");
                RedPacketGlobalConfig.ShowRewardAD("GamePassServerCtrl", new Ads.AdShowListener { onCloseListener = _ => ServerVideoWatched() }, false);
                break;
        }
    }

    void ServerVideoWatched()
    {
        // The count is sent without a handler here; the balance and pop-up come from the reply to
        // the second request.
        new CGADCount().SendMessage();
        new CGDoubleReward { doubleType = (int)DoubleRewardType.AD }.SendMessage().AddMessageEvent(ReceiveAdReward);
    }

    void ReceiveAdReward(GCBase gcBase)
    {
        if (gcBase is not GCDoubleReward reply) return;
        // The balance first, so the bar behind the pop-up already shows what it announces.
        gcNewLogin?.SetCurrentMoney(reply.currentMoney);
        RewardPopups.Open<Red2GetADRewardWindow>(new Red2OtherRewardWindowParameterBase(
            string.Format(CultureInfo.InvariantCulture, "获得奖励 +{0}", reply.redMoney.ToString("F2", CultureInfo.InvariantCulture) + "元"), ""));
    }

    // ---- task lists and red dots ----

    public void RequestEveryDayTaskInfo() => RequestTasks(ref taskMsg, 1, ReceiveTaskTemplate);
    public void RequestAchieveInfo() => RequestTasks(ref achieveMsg, 2, ReceiveAchieveTemplate);
    public void RequestMomentInfo() => RequestTasks(ref momentMsg, 3, ReceiveMomentSignTemplate);

    /// <summary>
    /// The first call makes the record, stores it through the ref in the caller's field and
    /// registers the handler. Later calls send the same record again without registering, so one
    /// reply is not handled several times.
    /// </summary>
    void RequestTasks(ref CGRed2Task? kept, int type, Action<GCBase> handler)
    {
        if (kept is null)
        {
            kept = new CGRed2Task { type = type };
            kept.SendMessage().AddMessageEvent(handler, canMulti: true);
            return;
        }
        kept.SendMessage();
    }

    public void RequestTaskTemplate()
    {
        RequestEveryDayTaskInfo();
        RequestAchieveInfo();
        RequestMomentInfo();
    }

    public void ReceiveTaskTemplate(GCBase gcBase)
    {
        // The three task requests are answered with the same reply class, so each handler picks
        // out its own by type: 1 daily tasks, 2 achievements, 3 timed sign-ins.
        if (gcBase is not GCRed2Task { type: 1 } reply) return;
        GCRed2Task.TaskTemplates = reply.taskList ?? [];
        // Runs first because it broadcasts the task2 count that the sum for AllTask below reads
        // back.
        RefreshTaskRedPoint();
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.AllTask,
            Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.task2) + Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.task1));
        TaskTemplateRefresh.BroadCastEvent(1);
    }

    public void ReceiveAchieveTemplate(GCBase gcBase)
    {
        if (gcBase is not GCRed2Task { type: 2 } reply) return;
        GCRed2Task.AchieveTemplates = reply.achieveList ?? [];
        int ready = 0;
        // State 1 is the one counted for the dot; null entries are skipped.
        foreach (var t in GCRed2Task.AchieveTemplates) if (t?.state == 1) ready++;
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.task1, ready);
        // AllTask is the sum of both lists: 2 ready achievements and a task2 count of 3 give 5.
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.AllTask, ready + Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.task2));
        TaskTemplateRefresh.BroadCastEvent(2);
    }

    public void ReceiveMomentSignTemplate(GCBase gcBase)
    {
        if (gcBase is not GCRed2Task { type: 3 } reply) return;
        GCRed2Task.MomentSignTemplates = reply.momentSignList ?? [];
        TaskTemplateRefresh.BroadCastEvent(3);
        RefreshMomentSignRedPoint();
    }

    public void RefreshTaskRedPoint()
    {
        // Until the daily list has arrived there is nothing to count, and the dot is left as it
        // is.
        if (GCRed2Task.TaskTemplates is not { } tasks) return;
        int ready = 0;
        foreach (var t in tasks) if (t?.state == 1) ready++;
        // The task2 dot covers the daily list and the sign-in slot together: 2 ready tasks and an
        // open slot give 3.
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.task2, ready + momentCanSignCount);
    }

    /// <summary>
    /// Finds the slot the current hour falls in and not yet signed. A slot runs from its moment to
    /// the next slot's, the last one to midnight, which relies on the list being in ascending
    /// order. With moments 8, 12 and 18 at 13 o'clock, 8 is over, 18 has not begun, and 12 is
    /// taken.
    /// </summary>
    public void RefreshMomentSignRedPoint()
    {
        momentCanSignCount = 0;
        var slots = GCRed2Task.MomentSignTemplates ?? [];
        int hour = clock.GetLocalNow().Hour;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot is null || hour < slot.moment) continue;
            if (i < slots.Length - 1 && slots[i + 1] is { } next && hour >= next.moment) continue;
            // Without a user state the slot counts as unsigned.
            if (gcNewLogin?.isMomentHaveSign(slot.id) == true) continue;
            canSignTemplate = slot;
            momentCanSignCount = 1;
        }
        // Puts the new sign-in count into the task2 dot before AllTask is summed from it.
        RefreshTaskRedPoint();
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.AllTask,
            Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.task1) + Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.task2));
    }

    public void RefreshOpenPacketRedPoint()
    {
        int over = 0;
        // Counts the packets whose countdown has ended, which are the ones to open; with no
        // packets the dot is set to 0.
        if (OpenPacketDatas is { } datas) foreach (var d in datas) if (d is { isCountOver: true }) over++;
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.CountDownRed, over);
    }

    // ---- countdowns ----

    DateTimeOffset SecondsFromNow(int seconds) => clock.GetLocalNow().AddSeconds(Math.Max(0, seconds));

    /// <summary>
    /// Starts or moves the countdown from the seconds in the user state. The CountData is reused,
    /// so one that is already ticking just gets a new end time, and windows holding it stay up to
    /// date. Missing state counts as 0 seconds, which ends the countdown at once or on its next
    /// tick.
    /// </summary>
    public void InitRedRainData()
    {
        int s = gcNewLogin?.rainWaitTime ?? 0;
        (redRainCountData ??= new CountData()).Init(this, SecondsFromNow(s), CountType.RedRain);
        log.Info("初始化红包雨数据，剩余" + s);
    }

    public void InitCashLotteryData()
    {
        int s = gcNewLogin?.surplusCashDrawTime ?? 0;
        (cashLotteryData ??= new CountData()).Init(this, SecondsFromNow(s), CountType.CashLottery);
        log.Info("初始化提现转盘抽奖数据，剩余时间" + s);
    }

    public void InitCashChanceData()
    {
        // Without chance data the countdown, if any, is left as it was.
        if (gcNewLogin?.cashChanceData is not { } chance) return;
        (cashChanceData ??= new CountData()).Init(this, SecondsFromNow(chance.surplusTime), CountType.CashChance);
        log.Info("初始化提现机会数据，剩余时间" + chance.surplusTime);
    }

    public void InitOpenPacketDatas()
    {
        if (gcNewLogin is not { } state || string.IsNullOrEmpty(state.countdownTimeRedList)) return;
        var list = state.CountdownTimeRedList;
        if (OpenPacketDatas is null || OpenPacketDatas.Length != list.Length)
        {
            var made = new CountData[list.Length];
            // Resizing keeps the existing countdowns by index, so their running steps are not
            // doubled: going from 2 to 3 packets keeps entries 0 and 1 and makes just entry 2.
            for (int i = 0; i < made.Length; i++) made[i] = OpenPacketDatas is { } old && i < old.Length ? old[i] : new CountData();
            OpenPacketDatas = made;
        }
        for (int i = 0; i < list.Length; i++)
        {
            // The index goes along as extraParams, so a listener of countEvent can tell which
            // packet ticked.
            OpenPacketDatas[i].Init(this, SecondsFromNow(list[i].surplusTime), CountType.OpenPackets, i);
            log.Info("初始化红包倒计时数据，剩余" + list[i].surplusTime);
        }
        RefreshOpenPacketRedPoint();
    }

    /// <summary>
    /// Called through countEvent on each tick and at the end. It writes the time left back into the
    /// user state, so starting a countdown again from that state continues where it stood.
    /// </summary>
    public void RefreshCountData(CountData countData)
    {
        if (gcNewLogin is not { } state) return;
        // Fractions are cut off: 59.9 seconds left is stored as 59, and a finished countdown
        // stores 0.
        int left = (int)countData.remainSeconds;
        switch (countData.countType)
        {
            case CountType.RedRain: state.rainWaitTime = left; break;
            case CountType.CashLottery: state.surplusCashDrawTime = left; break;
            case CountType.CashChance when state.cashChanceData is { } chance: chance.surplusTime = left; break;
            case CountType.OpenPackets: RefreshOpenPacketRedPoint(); break;
        }
    }

    // ---- withdrawal tiers ----

    public void RefreshCanCashList()
    {
        canCashList.Clear();
        if (gcNewLogin is { } state)
        {
            var tiers = GCInitModel.gcInitModel.cashPage ?? [];
            for (int i = 0; i < tiers.Length; i++)
            {
                var tier = tiers[i];
                // Passed over: empty entries, amounts above the balance, and tiers whose id
                // checkCashIdList reports.
                if (tier is null || state.currentMoney < tier.cashAmount || state.checkCashIdList(tier.id)) continue;
                // needClock is measured against the cumulated clock count for cashType 2 and
                // against the passed levels for the others. With needClock 3, a type 2 tier needs
                // cumulateClock 3, another needs 3 passes. A needClock of 0 shuts a type 2 tier
                // but opens any other.
                bool earned = tier.cashType == 2
                    ? tier.needClock != 0 && state.cumulateClock >= tier.needClock
                    : state.totalPassCount >= tier.needClock;
                if (earned) canCashList.Add(i);
            }
        }
        log.Info("刷新可提现列表" + canCashList.Count);
    }

    // ---- notices ----

    public void ShowGuideCashTipsWindow()
    {
        // Marks the notice as shown, so ReceiveGamePass does not queue this guide again.
        haveCanCashListState = 2;
        var balance = gcNewLogin?.GetCurrentMoney() ?? "0.00";
        RewardPopups.Open<Red2FirstRewardWindow>(new Red2TipsWindowParameterBase(
            "恭喜你获得新手提现机会\n\n当前余额<color=#E9FC44>" + balance + "</color>", "立即提现",
            static () => RewardPopups.Open<Red2WithdrawWindow>()));
    }

    public void ShowHaveExchangeCashTipsWindow()
    {
        haveExchangeCashState = 2;
        RewardPopups.Open<Red2TipsWindow>(new Red2TipsWindowParameterBase("恭喜你，获得提现机会！", "我知道了", null));
    }

    public void ShowHaveCanCashTipsWindow()
    {
        haveCanCashListState = 2;
        RewardPopups.Open<Red2TipsWindow>(new Red2TipsWindowParameterBase("恭喜你，可以提现了，快去提现吧！", "我知道了", null));
    }

    // ---- head image ----

    public void RefreshHeadIcon(Action<TextureData?>? endBack)
    {
        // Downloads only when no picture is held and an address is bound; in that case endBack
        // runs later, from the download's callback.
        if (playerHeadIcon is null && gcNewLogin is { bindIcon.Length: > 0 } state)
        {
            var url = state.bindIcon;
            GetHeadStringByUrl(url, text =>
            {
                var image = HeadImage.FromBase64(text, log);
                // Unreadable picture data ends here: endBack is not called and the next refresh
                // tries again.
                if (image is null) return;
                playerHeadIcon = image;
                endBack?.Invoke(image);
                playerHeadIconChange.BroadCastEvent(image);
                redPacketListener?.OnLoadWXHeadIcon(image);
            });
            return;
        }
        // Answered at once with the held picture, or with null when none is bound.
        endBack?.Invoke(playerHeadIcon);
        if (playerHeadIcon is not null) redPacketListener?.OnLoadWXHeadIcon(playerHeadIcon);
    }

    /// <summary>Downloads the picture and hands it on as Base64 text, on the main thread.</summary>
    public void GetHeadStringByUrl(string url, Action<string> callBack)
    {
        var http = client.Network.Services.Http;
        var dispatcher = client.Network.Dispatcher;
        // The download runs off the main thread; the callback and the log entry go back through
        // the dispatcher, because they touch game state.
        _ = Task.Run(async () =>
        {
            try
            {
                // Gives up after ten seconds; the cancellation is caught below like a network
                // error.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                var bytes = await http.GetByteArrayAsync(url, limit.Token).ConfigureAwait(false);
                var text = Convert.ToBase64String(bytes);
                dispatcher.Enqueue(() => callBack(text));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
            {
                // A failed download is just logged and callBack does not run, so callers must not
                // wait for it.
                dispatcher.Enqueue(() => log.Warning("WeChat head image not loaded: " + e.Message));
            }
        });
    }

    /// <summary>
    /// Unlike RefreshHeadIcon it stores nothing and passes null on when the data is no picture.
    /// </summary>
    public void LoadHeadIcon(string url, Action<TextureData?> callBack) =>
        GetHeadStringByUrl(url, text => callBack(HeadImage.FromBase64(text, log)));

    // ---- helpers ----

    public TextureData? GetCashSpriteByMoney(double money)
    {
        float m = (float)money;
        // Compares with a tolerance because the amount comes as a floating-point number: 10.0004
        // still gives index 1, while 20 falls to 4, the picture for other amounts.
        int index = Math.Abs(m - 5f) < 0.001f ? 0 : Math.Abs(m - 10f) < 0.001f ? 1 : Math.Abs(m - 50f) < 0.001f ? 2 : Math.Abs(m - 100f) < 0.001f ? 3 : 4;
        // Each picture is drawn on first use and kept for later calls.
        return cashSprites[index] ??= RewardArt.CashNote(index);
    }

    /// <summary>
    /// Gives the index without drawing the picture. The amounts must stay the same as in
    /// GetCashSpriteByMoney, or the two would disagree.
    /// </summary>
    public static int CashSpriteIndex(double money)
    {
        float m = (float)money;
        return Math.Abs(m - 5f) < 0.001f ? 0 : Math.Abs(m - 10f) < 0.001f ? 1 : Math.Abs(m - 50f) < 0.001f ? 2 : Math.Abs(m - 100f) < 0.001f ? 3 : 4;
    }

    /// <summary>Server times are milliseconds shown in China time.</summary>
    public static DateTime ConvertTimeMillis(long timeInMillis) =>
        new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified).AddMilliseconds(timeInMillis);

    /// <summary>
    /// Prefers the manager's clock, so these static helpers agree with the countdowns, and still
    /// works before a manager exists.
    /// </summary>
    static TimeProvider NowClock => Instance?.clock ?? GameServices.Current?.Clock ?? TimeProvider.System;

    /// <summary>
    /// Strictly earlier: a moment equal to now is not over yet, the same rule as in CountData's
    /// tick.
    /// </summary>
    public static bool DateTimeIsCountOver(DateTimeOffset dateTime) => dateTime < NowClock.GetLocalNow();

    /// <summary>
    /// Whole days are dropped by the format: 25 hours left reads 01:00:00.
    /// </summary>
    public static string GetDateTimeCountHour(DateTimeOffset dateTime) => CountData.FormatHours(Left(dateTime));

    /// <summary>
    /// Hours are dropped: 1 hour, 5 minutes and 30 seconds left reads 05:30.
    /// </summary>
    public static string GetDateTimeCountMinute(DateTimeOffset dateTime) => CountData.FormatMinutes(Left(dateTime));

    static TimeSpan Left(DateTimeOffset dateTime)
    {
        var left = dateTime - NowClock.GetLocalNow();
        // Past moments become zero, since a custom TimeSpan format prints no minus sign and 5
        // seconds ago would read 00:05.
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    public void DataTracking(string position, Dictionary<string, object>? parameters)
    {
        // The balance and strategy are filled in only when the caller passes null; a given
        // dictionary is sent as it is, without them.
        parameters ??= new Dictionary<string, object>
        {
            ["PlayerMoney"] = CGBase.GetPlayerMoney().ToString("F2", CultureInfo.InvariantCulture),
            ["PlayerStrategy"] = CGBase.UserStrategy,
        };
        Analytics.DataTrackingManager.Instance.trackEvent(position, parameters);
    }
}
