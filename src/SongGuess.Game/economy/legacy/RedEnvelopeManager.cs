/*
 * Runs the envelope screen from login to withdrawal. Init stores listener and settings and gets
 * the login, from which LoginHandle sets balance and limit. CheckRedPacket polls and sets
 * isHaveRedCash, which RefreshState turns into the waiting packet or the balance button. Opening
 * leads through ShowWaitOpen, WaitOpenHandler and RequestRedPacket to ReceiveGCCash;
 * CloseRedEnvelope may then start the coin flight that ends in SetPlayerMoney. The mask's changes
 * run the open and close hooks, and the request and reply times tell whether a packet is on its
 * way. Awake binds the nodes, so it must have run before Init.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Config;
using SongGuess.Game.I18n;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Economy;

/// <summary>
/// The first-generation red envelopes: the entry on the game screen (balance button, or the
/// shaking packet when one waits), the paced poll for packets, the closed and opened packets,
/// the coin flight and count-up, and the one-amount withdrawal with its form and last record.
/// The server decides every amount; this side paces, counts and shows.
/// </summary>
public sealed class RedEnvelopeManager : Component, IAutoPlayable
{
    public const string VERSION = "2.0.0";
    /// <summary>
    /// Names the template and also starts the panel names broadcast through RewardPopups.Opened,
    /// such as "RedEnvelope/waitOpen".
    /// </summary>
    public const string TemplateName = "RedEnvelope";
    /// <summary>
    /// Counts the packets opened so far, kept in the preferences. While it is 0, a player with a
    /// Chinese device language sees the newcomer text.
    /// </summary>
    public const string OpenAllCountKey = "RedPacketOpenAllCount";
    /// <summary>
    /// Counts opens until the configured number is reached, then holds -1 to say the listener was
    /// told.
    /// </summary>
    public const string OpenCountKey = "RedPacketOpenCount";
    /// <summary>
    /// Counts closed packets dismissed in a row; opening one, or reaching the configured number,
    /// sets it back to 0.
    /// </summary>
    public const string CloseCountKey = "RedPacketCloseCount";

    public const string NewcomerText = "<size=84><color=#F7E5CF>恭喜!\n\n</color></size><size=50><color=#F7E5CF>你获得<size=58><color=#FFF000><b>新手专属红包!</b></color></size>\n点击立即领取</color></size>";
    public const string LuckyText = "恭喜发财,大吉大利";
    public const string AbroadText = "<size=70><color=#F2740E><b>Congratulations!</b></color></size>\n\n<size=40>You've received a cash reward!\nWatch the video to claim it</size>";

    /// <summary>
    /// Runs before the first call of a static method such as Create, so the template is registered
    /// by the time it is instantiated. Reading the constant TemplateName alone doesn't trigger it.
    /// </summary>
    static RedEnvelopeManager() => Templates.Register(TemplateName, RedEnvelopeTemplate.Build);

    /// <summary>The latest envelope screen of this run.</summary>
    public static RedEnvelopeManager? Instance =>
        SingletonScope.Current.Get<Holder>() is { Kept: { IsDestroyed: false } kept } ? kept : null;

    /// <summary>
    /// Kept in the SingletonScope and not in a static field, so the screen belongs to the current
    /// scope. Instance treats a destroyed screen as absent.
    /// </summary>
    sealed class Holder { public RedEnvelopeManager? Kept; }

    // ---- settings ----
    public float closeBtnShowDelay = 2f;
    /// <summary>
    /// The balance needed for a withdrawal and also the amount withdrawn. A limit other than 0 in
    /// the login replaces this default.
    /// </summary>
    public int cashLimit = 100;
    /// <summary>
    /// How many ticks the count-up gathers before it moves the number; the total duration stays the
    /// same.
    /// </summary>
    public int textAnimSpeed = 1;
    /// <summary>
    /// Degrees per second for the background behind the coin.
    /// </summary>
    public float getPacketEffectImgBgRotateSpeed = 60f;
    public static float showAnimDuration = 0.5f;
    public static float hideAnimDuration = 0.2f;
    public const float animEuler = 30f;
    public const float animTime = 0.05f;
    /// <summary>The step the count-up advances by, as a fixed physics step would.</summary>
    public const float FixedStep = 0.02f;

    // ---- state ----
    public bool isInit, isLoginSuccess, isHaveRedCash, isHaveGetRedPacket, isHaveSub, isAbroad, isCN;
    /// <summary>
    /// The balance last set through SetPlayerMoney, copied here for the texts and for the
    /// comparison with cashLimit.
    /// </summary>
    public float playerMoney;
    /// <summary>
    /// Seconds the poll waits before asking again. It starts at 0, so the first poll isn't held
    /// back.
    /// </summary>
    public float currRedPacketInterval;
    /// <summary>
    /// Together with lastReceiveRedTime it tells whether a request is open: a request later than
    /// the last reply has not been answered yet.
    /// </summary>
    public DateTimeOffset lastRequestRedTime = DateTimeOffset.MinValue;
    public DateTimeOffset lastReceiveRedTime = DateTimeOffset.MinValue;
    /// <summary>
    /// When the player was last reminded or the server last polled; it spaces the reminders about a
    /// waiting packet.
    /// </summary>
    public DateTimeOffset currRedTriggerTimer = DateTimeOffset.MinValue;
    /// <summary>
    /// Where the poll's pause starts: at the poll itself, or at a packet's arrival if
    /// isADSuccessCountTime is set.
    /// </summary>
    public DateTimeOffset LastCashADTime = DateTimeOffset.MinValue;
    /// <summary>
    /// The latest packet reply, read by ShowHaveOpen for the balance and by the coin flight for its
    /// amounts.
    /// </summary>
    public GCCash? gcCash;
    /// <summary>
    /// Null until a withdrawal record has come, which keeps the record button hidden.
    /// </summary>
    public CashRecord? lastCashRecord;
    public RedPacketConfig redPacketConfig = new();
    public RedPacketListener? redPacketListener;
    /// <summary>
    /// openAction and closeAction stay until replaced. The two checkRedPacket hooks and
    /// CheckRedPacketNewClose serve once and are then cleared.
    /// </summary>
    public Action? openAction, closeAction, checkRedPacketOpenAction, checkRedPacketCloseAction, CheckRedPacketNewClose;

    // ---- template ----
    public Node RedEnvelope = null!, mask = null!, getCash = null!, getAD = null!, haveOne = null!, haveOpen = null!, cashTips = null!;
    public Node waitOpen = null!, waitOpenClose = null!, cashRecordBtn = null!, getPacketEffectObj = null!, fillInfo = null!, SubInfo = null!, cashRecord = null!;
    public Node getADIcon = null!, cashTipsObj = null!;
    public Text cashNum = null!, currRedNum = null!, allRedNum = null!, haveOpenCashTips = null!, haveOpenTitle = null!, haveOpenGetCashTitle = null!;
    public Text cashNoEnoughTips = null!, waitOpenDesc = null!, getPacketEffectText = null!, fillInfoCashTips = null!, acountText = null!, idText = null!;
    public Text recordID = null!, recordDate = null!, recordCashNum = null!, recordInfoCashLimitTips = null!;
    public Image haveOpenGetCashImg = null!, getPacketEffectImgBg = null!;
    public Button waitOpenClickButton = null!;
    public InputField nameInput = null!, acountInput = null!, phoneInput = null!;

    /// <summary>
    /// The flying text's place in the template, needed because each flight moves the text away from
    /// it.
    /// </summary>
    Vector2 textEffectStartPos;
    Tween? openBtnAnimSequence, getADAnim, haveOneAnim;
    bool effectRunning;
    /// <summary>
    /// Carried over between flights, so the background turns on from its last angle.
    /// </summary>
    float getPacketEffectImgBgRotate;
    /// <summary>
    /// Handles of running step routines, kept so that a new run can stop the one before it.
    /// </summary>
    StepHandle? countUp, closeDelay, effect;

    TimeProvider clock = TimeProvider.System;
    IPreferences prefs = null!;
    Logger log = Logger.Null;
    Red1LanguageLocalizationManager? table;
    Func<string> deviceLanguage = () => "";

    /// <summary>The text table of abroad mode; the game's own unless a test gives one.</summary>
    public Red1LanguageLocalizationManager Table { get => table ??= Red1LanguageLocalizationManager.Instance; set => table = value; }

    public DateTimeOffset Now => clock.GetLocalNow();

    /// <summary>Builds the envelope screen on <paramref name="parent"/>, above what is there.</summary>
    public static RedEnvelopeManager Create(Node parent, GameServices services, Func<string>? deviceLanguage = null)
    {
        var root = Templates.Instantiate(TemplateName);
        parent.Add(root);
        // The services are set before AddComponent, because Awake already asks for the device
        // language.
        var manager = new RedEnvelopeManager
        {
            clock = services.Clock,
            prefs = services.Prefs,
            log = services.Log,
            deviceLanguage = deviceLanguage ?? (static () => PlatformServices.IsInstantiated() ? GamePlugin.GetLanguage() : ""),
        };
        root.AddComponent(manager);
        return manager;
    }

    /// <summary>The run's envelope screen, made on the main scene above the game screen the first time it is needed.</summary>
    public static RedEnvelopeManager? Ensure()
    {
        if (Instance is { } kept) return kept;
        // Without running services no screen can be made, and the caller gets null; a later call
        // tries again.
        if (GameServices.Current is not { } services) return null;
        var made = Create(services.Host.Root, services);
        // Moves the screen at once if the main scene exists; otherwise Update keeps trying.
        made.PlaceOnGameScreen();
        return made;
    }

    /// <summary>
    /// Set after the move to the main scene, which also ends the need for updates through
    /// WantsUpdate.
    /// </summary>
    bool placed;

    /// <summary>
    /// Puts the screen on top of the level screen, whose entry and panels it is (and so under the
    /// game's own windows). A login that answers before the main scene is built waits for it.
    /// </summary>
    void PlaceOnGameScreen()
    {
        if (placed || PictureScene.Instance is not { } picture) return;
        Node.SetParent(picture.Node);
        // The position is reset after the change of parent, so the screen lines up with its new
        // parent's origin.
        Node.Position = Vector2.Zero;
        placed = true;
    }

    protected override void Update(float dt) => PlaceOnGameScreen();

    protected override void Awake()
    {
        var holder = SingletonScope.Current.GetOrCreate(static () => new Holder());
        // One screen lives at a time: an earlier one that still exists is destroyed before this
        // one takes its place in the holder.
        if (holder.Kept is { IsDestroyed: false } previous && previous != this) previous.Node.Destroy();
        holder.Kept = this;
        // The fields are null until this call, and the lines below already use them.
        Bind();
        // Everything starts hidden; the login shows the entry.
        foreach (var hidden in new[] { fillInfo, SubInfo, cashTips, haveOne, waitOpen, haveOpen, getAD, getCash, cashRecord, haveOpenCashTips.Node })
            hidden.SetActive(false);
        // Lowering the mask here is part of the setup and not a close, so the hooks are left out.
        ChangeMaskState(false, runHooks: false);
        waitOpenClickButton.OnClick.AddListener(WaitOpenHandler);
        // Read before the first flight can move the text.
        textEffectStartPos = getPacketEffectText.Node.Position;
        getPacketEffectObj.SetActive(false);
        getPacketEffectText.Node.SetActive(false);
        // Depends on the device language, while isAbroad comes from the configuration; the two are
        // set separately and steer different texts.
        isCN = DeviceLanguages.IsAnyChinese(deviceLanguage());
    }

    protected override bool WantsUpdate => !placed;

    /// <summary>
    /// Fills the node fields by name and connects the buttons. The names have to match those of the
    /// registered template.
    /// </summary>
    void Bind()
    {
        var n = Node;
        RedEnvelope = n;
        mask = n.Child("mask");
        getCash = n.Child("getCash");
        getAD = n.Child("getAD");
        haveOne = n.Child("haveOne");
        haveOpen = n.Child("haveOpen");
        cashTips = n.Child("cashTips");
        waitOpen = n.Child("waitOpen");
        waitOpenClose = n.Child("waitOpenClose");
        cashRecordBtn = n.Child("cashRecordBtn");
        getPacketEffectObj = n.Child("getPacketEffectObj");
        fillInfo = n.Child("fillInfo");
        SubInfo = n.Child("SubInfo");
        cashRecord = n.Child("cashRecord");
        cashNum = n.Get<Text>("cashNum");
        currRedNum = n.Get<Text>("currRedNum");
        allRedNum = n.Get<Text>("allRedNum");
        haveOpenCashTips = n.Get<Text>("haveOpenCashTips");
        haveOpenTitle = n.Get<Text>("haveOpenTitle");
        haveOpenGetCashTitle = n.Get<Text>("haveOpenGetCashTitle");
        cashNoEnoughTips = n.Get<Text>("cashNoEnoughTips");
        waitOpenDesc = n.Get<Text>("waitOpenDesc");
        getPacketEffectText = n.Get<Text>("getPacketEffectText");
        fillInfoCashTips = n.Get<Text>("fillInfoCashTips");
        acountText = n.Get<Text>("acountText");
        idText = n.Get<Text>("idText");
        recordID = n.Get<Text>("recordID");
        recordDate = n.Get<Text>("recordDate");
        recordCashNum = n.Get<Text>("recordCashNum");
        recordInfoCashLimitTips = n.Get<Text>("recordInfoCashLimitTips");
        haveOpenGetCashImg = n.Get<Image>("haveOpenGetCashImg");
        getPacketEffectImgBg = n.Get<Image>("getPacketEffectImgBg");
        waitOpenClickButton = n.Get<Button>("waitOpenClickButton");
        nameInput = n.Get<InputField>("nameInput");
        acountInput = n.Get<InputField>("acountInput");
        phoneInput = n.Get<InputField>("phoneInput");
        getADIcon = getAD.Child("Icon");
        // The panel inside cashTips that grows and shrinks while its parent is switched on and
        // off. It is taken by position, so it must stay the first child.
        cashTipsObj = cashTips.Children[0];

        // GetADHandler and GetCashHandler belong to the entry's two looks, and RefreshState leaves
        // one of those active.
        Click("getAD", GetADHandler);
        Click("getCash", GetCashHandler);
        Click("waitOpenClose", CloseRedEnvelope);
        Click("haveOpenClose", CloseRedEnvelope);
        Click("withdrawBtn", OpenCashTips);
        Click("cashTipsOk", CloseCashTips);
        Click("submitBtn", OnSubInfoHandle);
        Click("fillInfoClose", CloseInfo);
        Click("subInfoOk", CloseInfo);
        Click("cashRecordBtn", OpenCashRecord);
        Click("cashRecordClose", CloseCashRecord);
    }

    void Click(string name, Action action) => Node.Get<Button>(name).OnClick.AddListener(action);

    // ---- entry points ----

    public void Init(RedPacketListener? listener, GCLogin? gcLoginData)
    {
        redPacketListener = listener;
        // Without a listener, or with one that gives no configuration, the defaults apply.
        redPacketConfig = listener?.GetRedPacketConfig() ?? new RedPacketConfig();
        if (redPacketConfig.isAbroad) SwitchAbroad();
        else StartOpenButtonPulse();
        // A later Init replaces listener and settings but skips the login and doesn't add a second
        // error handler.
        if (!isInit)
        {
            isInit = true;
            // A network error means the answer to a submitted form may not come; clearing
            // isHaveSub lets the player submit again.
            if (GlobalRedPacketManager.Instance is { } manager)
                manager.Client.Network.errorHandlerAction += _ => isHaveSub = false;
            getCash.SetActive(true);
            // Login data handed in is used at once; otherwise it is requested and handled when the
            // reply arrives.
            if (gcLoginData is not null) LoginHandle(gcLoginData);
            else new CGLogin().AddMessageEvent(g => { if (g is GCLogin l) LoginHandle(l); }).SendMessage();
        }
        // While a requested login is on its way, this already shows the entry with the balance
        // known so far.
        RefreshState();
    }

    /// <summary>Template texts an abroad player reads from the table instead.</summary>
    static readonly (string Node, string Key)[] AbroadLabels =
    [
        ("haveOpenGetCashTitle", "getCashTitle"), ("BalanceLabel", "balanceTitle"), ("withdrawBtn/Text", "withdraw"),
        ("cashRecordBtn/Text", "cashRecord"), ("waitOpen/Hint", "openHint"), ("cashTipsOk/Text", "gotIt"),
        ("submitBtn/Text", "submit"), ("subInfoOk/Text", "ok"),
    ];

    void SwitchAbroad()
    {
        // Set first, because SetCashLimit at the end chooses its texts by it.
        isAbroad = true;
        waitOpenDesc.Content = AbroadText;
        // The table's balance text names itself.
        Node.FindDeep("BalanceLabel")?.SetActive(false);
        // A path such as "withdrawBtn/Text" finds the button first and then the text inside it,
        // since several buttons have a child named Text. A name without a slash is the text node
        // itself, and nodes not found are skipped.
        foreach (var (node, key) in AbroadLabels)
            if (Node.FindDeep(node.Split('/')[0]) is { } n && (node.Contains('/') ? n.FindDeep(node.Split('/')[1]) : n)?.GetComponent<Text>() is { } text)
                text.Content = Table.GetString(key);
        // The limit is unchanged; the call rewrites the texts that mention it in the abroad
        // wording.
        SetCashLimit(cashLimit);
    }

    public void LoginHandle(GCLogin gcLogin)
    {
        isLoginSuccess = true;
        isHaveRedCash = gcLogin.hasRedPacket;
        haveOpenCashTips.Node.SetActive(true);
        SetPlayerMoney((float)gcLogin.sumCash, false);
        // A limit of 0 means the login gave none. The default is still passed on, so that the
        // texts get written.
        if (gcLogin.cashLimit != 0) SetCashLimit(gcLogin.cashLimit);
        else SetCashLimit(cashLimit);
        // Set before the record is requested, because ShortId puts the player's id into the
        // record's number.
        CGBase.UserId = gcLogin.id;
        RequestCashRecord();
        RefreshState();
        redPacketListener?.onInitSuccess(gcLogin);
        if (GlobalRedPacketManager.Instance is { isShow: true } global) global.Show();
    }

    /// <summary>The device language the screen was made for (tests and the abroad look set another).</summary>
    public Func<string> DeviceLanguage { get => deviceLanguage; set { deviceLanguage = value; isCN = DeviceLanguages.IsAnyChinese(value()); } }

    /// <summary>
    /// Switches the whole screen, entry included; the mask and the panels keep their own states.
    /// </summary>
    public void Show() => RedEnvelope.SetActive(true);

    public void Hide() => RedEnvelope.SetActive(false);

    public void SetRedPos(Vector2 pos)
    {
        // The two entry looks take each other's place, so they are moved together.
        getAD.Position = pos;
        getCash.Position = pos;
    }

    /// <summary>
    /// The mask is raised for the closed packet, the opened one and the balance view, so it answers
    /// for the three of them.
    /// </summary>
    public bool isShowingRedEnvelope() => mask.ActiveSelf;

    /// <summary>
    /// Replaces the hook set before; null removes it.
    /// </summary>
    public void AddRedPacketOpenAction(Action? action) => openAction = action;
    public void AddRedPacketCloseAction(Action? action) => closeAction = action;

    public void RefreshState()
    {
        // Before Init the entry stays hidden, as Awake left it.
        if (!isInit) return;
        getAD.SetActive(false);
        getCash.SetActive(false);
        if (isHaveRedCash)
        {
            getAD.SetActive(true);
            // Resumes a shake that ShowHaveOpen paused, or builds it the first time.
            PlayIconShake();
        }
        else getCash.SetActive(true);
        cashNum.Content = isAbroad ? "$" + Money(playerMoney) : Money(playerMoney) + "元";
        cashRecordBtn.SetActive(lastCashRecord is not null);
    }

    // ---- the poll ----

    /// <summary>Asks the server whether a packet waits, no more often than the configured pauses allow.</summary>
    public void CheckRedPacket(Action? _openAction, Action? _closeAction)
    {
        if (!isInit) return;
        // The hooks are stored before the pauses are checked, so they apply to the next mask
        // change even if this call asks the server nothing.
        checkRedPacketOpenAction = _openAction;
        checkRedPacketCloseAction = _closeAction;
        var now = Now;
        if (isHaveRedCash)
        {
            // A packet already waits, so the server isn't asked; the player is reminded at most
            // once per getRedPacketWaitInterval seconds.
            if ((now - currRedTriggerTimer).TotalSeconds > redPacketConfig.getRedPacketWaitInterval)
            {
                ShowHaveOneAnim();
                currRedTriggerTimer = now;
            }
            return;
        }
        // Too early since the pause began. With currRedPacketInterval at 30, a call 20 seconds
        // after LastCashADTime ends here.
        if ((now - LastCashADTime).TotalSeconds < currRedPacketInterval) return;
        // The pause normally starts with the poll. With isADSuccessCountTime set, ReceiveGCCash
        // starts it when a packet arrives.
        if (!redPacketConfig.isADSuccessCountTime) LastCashADTime = now;
        currRedTriggerTimer = now;
        new CGLookAd { currentPassedID = -1 }.AddMessageEvent(g => { if (g is GCLookAd r) ReceiveLookAd(r); }).SendMessage();
    }

    /// <summary>
    /// Keeps the answer and sets how long the next poll has to wait, depending on whether a packet
    /// was there.
    /// </summary>
    public void ReceiveLookAd(GCLookAd reply)
    {
        isHaveRedCash = reply.hasRedPacket;
        if (reply.hasRedPacket)
        {
            if (!redPacketConfig.isADSuccessCountTime) currRedPacketInterval = redPacketConfig.getRedPacketSuccessInterval;
            ShowHaveOneAnim();
        }
        else currRedPacketInterval = redPacketConfig.getRedPacketFailInterval;
        // Comes last so that it overrides either choice above: below a balance of 0.5 the interval
        // for first packets applies.
        if (playerMoney < 0.5f) currRedPacketInterval = redPacketConfig.firstRedPacketInterval;
        RefreshState();
    }

    /// <summary>Offers a waiting packet at the end of a level; false when there is none.</summary>
    public bool CheckRedPacketNew(Action? _action)
    {
        if (!isInit || !isHaveRedCash) return false;
        // Held until CloseRedEnvelope, which runs it before the panels go away.
        CheckRedPacketNewClose = _action;
        ShowWaitOpen();
        return true;
    }

    // ---- closed packet ----

    public void GetADHandler() => ShowWaitOpen();

    /// <summary>
    /// Shows the closed packet under a raised mask; raising it runs the open hook unless the mask
    /// was already up.
    /// </summary>
    public void ShowWaitOpen()
    {
        ChangeMaskState(true);
        // A device language that isn't Chinese gets the abroad text whatever isAbroad says.
        // Otherwise the newcomer text shows until a first packet has been opened.
        waitOpenDesc.Content = !isCN ? AbroadText : prefs.GetInt(OpenAllCountKey) != 0 ? LuckyText : NewcomerText;
        ObjShowAnim(waitOpen, true);
        RewardPopups.Opened.BroadCastEvent(TemplateName + "/" + waitOpen.Name);
        // The close button appears after closeBtnShowDelay seconds. The delay of an earlier
        // showing is stopped first, or it could bring the button back too soon.
        waitOpenClose.SetActive(false);
        closeDelay?.Stop();
        closeDelay = StartStep(ShowCloseLater());
        haveOpen.SetActive(false);
        PlayIconShake();
        RefreshState();
        redPacketListener?.onShowWaitOpen();
    }

    IEnumerator ShowCloseLater()
    {
        // Unscaled time, so the button also comes while the game's time is slowed or stopped.
        yield return Wait.Unscaled(closeBtnShowDelay);
        waitOpenClose.SetActive(true);
    }

    /// <summary>How long a packet request may go unanswered before the open button asks again.</summary>
    public const double RequestWaitSeconds = 5;

    /// <summary>A packet request is on its way and not yet overdue.</summary>
    public bool IsPacketRequestInFlight =>
        lastRequestRedTime > lastReceiveRedTime && (Now - lastRequestRedTime).TotalSeconds <= RequestWaitSeconds;

    /// <summary>
    /// Decides what a tap on the closed packet does: nothing while a request is open, a new request
    /// if the last one is overdue, and otherwise a normal opening. After an answered request the
    /// reply is the later of the two times, so the overdue test fails.
    /// </summary>
    public void WaitOpenHandler()
    {
        // A second tap while the packet is on its way would ask twice (or show a video for a free packet).
        if (IsPacketRequestInFlight) return;
        // A request that went unanswered is sent again without another video.
        if ((lastRequestRedTime - lastReceiveRedTime).TotalSeconds > RequestWaitSeconds)
        {
            prefs.SetInt(CloseCountKey, 0);
            RequestRedPacket();
            return;
        }
        // With a listener the opening is left to its onOpen; without one the packet is requested
        // directly.
        if (redPacketListener is { } listener) listener.onOpen();
        else OpenRedPacket();
    }

    public void OpenRedPacket()
    {
        // Opening ends the run of dismissed packets that CloseRedEnvelope counts.
        prefs.SetInt(CloseCountKey, 0);
        RequestRedPacket();
    }

    void RequestRedPacket()
    {
        // Stamped before sending, so a reply can't carry an earlier time than its request and the
        // request counts as answered.
        lastRequestRedTime = Now;
        new CGCash().AddMessageEvent(g => { if (g is GCCash c) ReceiveGCCash(c); }).SendMessage();
    }

    /// <summary>
    /// Takes in an opened packet. It updates the counters, the poll's pause and the balance before
    /// ShowHaveOpen draws them.
    /// </summary>
    public void ReceiveGCCash(GCCash reply)
    {
        prefs.SetInt(OpenAllCountKey, prefs.GetInt(OpenAllCountKey) + 1);
        int opens = prefs.GetInt(OpenCountKey);
        if (opens != -1)
        {
            opens++;
            // With redPacketOpenEventNum at 3, the first two opens store 1 and 2; the third stores
            // -1 and tells the listener, and later opens skip this block.
            if (opens == redPacketConfig.redPacketOpenEventNum)
            {
                prefs.SetInt(OpenCountKey, -1);
                redPacketListener?.onRedPacketOpenCount();
            }
            else prefs.SetInt(OpenCountKey, opens);
        }
        lastReceiveRedTime = Now;
        // Tells CloseRedEnvelope that a packet was opened, which the plain balance view doesn't
        // claim.
        isHaveGetRedPacket = true;
        // Must be set before ShowHaveOpen, which takes the balance after this packet from it.
        gcCash = reply;
        if (redPacketConfig.isADSuccessCountTime)
        {
            LastCashADTime = Now;
            // playerMoney is still the balance before this packet here, since it is updated
            // further down at the earliest.
            currRedPacketInterval = playerMoney < 0.5f ? redPacketConfig.firstRedPacketInterval : redPacketConfig.getRedPacketSuccessInterval;
        }
        isHaveRedCash = reply.hasRedPacket;
        // With the coin flight switched on, the new balance waits for the end of the flight, so
        // that the number counts up when the coin lands.
        if (!redPacketConfig.showGetEffect) SetPlayerMoney((float)reply.sumCash, false);
        ShowHaveOpen((float)reply.RedMoney);
    }

    // ---- opened packet ----

    public void ShowHaveOpen(float moneyNum)
    {
        // Stops the entry's shake; RefreshState at the end starts it again if another packet
        // waits.
        getADAnim?.Pause();
        ChangeMaskState(true);
        // The closed packet shrinks while the opened one grows. The mask stays up meanwhile, so no
        // hook runs between them.
        if (waitOpen.ActiveSelf) ObjShowAnim(waitOpen, false, () => waitOpen.SetActive(false));
        ObjShowAnim(haveOpen, true);
        RewardPopups.Opened.BroadCastEvent(TemplateName + "/" + haveOpen.Name);
        haveOpenTitle.Content = isAbroad ? Table.GetString("congratsTitle") : "恭喜获得";
        haveOpenGetCashTitle.Node.SetActive(true);
        currRedNum.Content = isAbroad ? "+$" + Money(moneyNum) : Money(moneyNum) + "元";
        // With the coin flight still to come, the balance shown is the one after this packet.
        float balance = gcCash is { } g && redPacketConfig.showGetEffect ? (float)g.sumCash : playerMoney;
        ShowBalance(balance, new Vector2(0, -14), "<color=#FDD7AE><size=80>");
        GetHaveOpenCashTips(balance);
        currRedNum.Node.SetActive(true);
        RefreshState();
    }

    /// <summary>
    /// Shows the opened-packet panel as a balance view, without the amount won and its title. It
    /// leaves isHaveGetRedPacket alone, so viewing the balance doesn't ask for a coin flight.
    /// </summary>
    public void GetCashHandler()
    {
        ChangeMaskState(true);
        ObjShowAnim(haveOpen, true);
        currRedNum.Node.SetActive(false);
        haveOpenTitle.Content = isAbroad ? Table.GetString("balanceTitle") : "红包余额";
        haveOpenGetCashTitle.Node.SetActive(false);
        ShowBalance(playerMoney, new Vector2(0, -303), "<color=#A05614><size=120>");
    }

    /// <summary>
    /// Abroad the style is ignored and the table's text is used. Otherwise chineseStyle must open a
    /// color tag and then a size tag, because they are closed here in the reverse order.
    /// </summary>
    void ShowBalance(float balance, Vector2 at, string chineseStyle)
    {
        allRedNum.Content = isAbroad
            ? "<color=#F2740E>" + Table.GetString("yue", Money(balance)) + "</color>"
            : chineseStyle + Money(balance) + "</size></color>";
        allRedNum.Node.Position = at;
    }

    public void CloseRedEnvelope()
    {
        var after = CheckRedPacketNewClose;
        // Cleared before it is run, so a second close can't repeat it and a hook registered from
        // inside it isn't lost.
        CheckRedPacketNewClose = null;
        after?.Invoke();
        if (haveOpen.ActiveSelf)
        {
            // The mask comes down when the shrinking ends, so the close hook runs after the panel
            // is gone.
            ObjShowAnim(haveOpen, false, () =>
            {
                haveOpen.SetActive(false);
                ChangeMaskState(false);
            });
            // The flight starts while the panel is still shrinking. The flag is cleared next, so
            // one opened packet flies once.
            if (isHaveGetRedPacket && redPacketConfig.showGetEffect) ShowGetPacketEffect();
            isHaveGetRedPacket = false;
        }
        if (waitOpen.ActiveSelf)
        {
            ObjShowAnim(waitOpen, false, () =>
            {
                waitOpen.SetActive(false);
                ChangeMaskState(false);
            });
            int closes = prefs.GetInt(CloseCountKey) + 1;
            redPacketListener?.onCloseWaitOpen();
            // With redPacketCloseEventNum at 3, the third dismissal in a row resets the count and
            // tells the listener. A setting of 0 or less turns the event off, and the count just
            // keeps growing.
            if (closes >= redPacketConfig.redPacketCloseEventNum && redPacketConfig.redPacketCloseEventNum > 0)
            {
                prefs.SetInt(CloseCountKey, 0);
                redPacketListener?.onRedPacketCloseCount();
            }
            else prefs.SetInt(CloseCountKey, closes);
        }
        RefreshState();
    }

    /// <summary>Raising the mask runs the open hook, lowering it the close hook (the poll's one-shot hook first).</summary>
    void ChangeMaskState(bool state, bool runHooks = true)
    {
        bool was = mask.ActiveSelf;
        mask.SetActive(state);
        // Setting the mask to the state it already has runs no hook, so going from the closed to
        // the opened packet counts as one opening.
        if (!runHooks || was == state) return;
        if (state)
        {
            var once = checkRedPacketOpenAction;
            // Cleared before the call, so a new one-shot hook set by the hook itself survives.
            checkRedPacketOpenAction = null;
            (once ?? openAction)?.Invoke();
        }
        else
        {
            var once = checkRedPacketCloseAction;
            // Cleared before the call for the same reason as the open hook.
            checkRedPacketCloseAction = null;
            (once ?? closeAction)?.Invoke();
        }
    }

    // ---- coin flight and balance ----

    public void ShowGetPacketEffect()
    {
        var reply = gcCash;
        if (reply is null) return;
        // A flight still running is stopped and doesn't reach its own balance update; the new
        // flight sets the balance from its reply.
        effect?.Stop();
        effect = StartStep(PacketEffect(reply));
    }

    /// <summary>
    /// Grows the coin for at least half a second, flies the amount to the balance, then counts the
    /// balance up.
    /// </summary>
    IEnumerator PacketEffect(GCCash reply)
    {
        effectRunning = true;
        // Tweens left from a stopped flight would go on moving the same nodes, so they are ended
        // before the start values are set.
        getPacketEffectObj.KillTweens(complete: true);
        getPacketEffectText.Node.KillTweens(complete: true);
        getPacketEffectObj.SetActive(true);
        getPacketEffectText.Node.SetActive(true);
        getPacketEffectText.Node.Position = textEffectStartPos;
        getPacketEffectText.Content = reply.RedMoney.ToString("F2", CultureInfo.InvariantCulture);
        getPacketEffectObj.Scale = new Vector2(0.5f);
        var grow = getPacketEffectObj.ScaleTo(1f, 0.5f);
        float waited = 0;
        // Waits for the half second and for the growing to end, whichever is later, and turns the
        // background frame by frame.
        while (waited < 0.5f || !grow.IsCompleted)
        {
            float dt = Host?.Time.UnscaledDeltaTime ?? FixedStep;
            waited += dt;
            // Degrees per second times the frame's seconds: at 60 degrees and a frame of 0.02
            // seconds the angle falls by 1.2.
            getPacketEffectImgBgRotate -= getPacketEffectImgBgRotateSpeed * dt;
            getPacketEffectImgBg.Node.Rotation = getPacketEffectImgBgRotate;
            yield return Wait.Frame;
        }
        getPacketEffectObj.SetActive(false);
        // The amount and the balance can have different parents, so the goal is converted into the
        // coordinates the move uses.
        var target = ToLocal(cashNum.Node, getPacketEffectText.Node);
        yield return getPacketEffectText.Node.MoveTo(target, 0.8f).WaitForCompletion();
        getPacketEffectText.Node.SetActive(false);
        effectRunning = false;
        // The stored balance is still the old one here, which gives the count-up its starting
        // number.
        SetPlayerMoney((float)reply.sumCash, true);
    }

    /// <summary>Where <paramref name="target"/>'s centre sits in <paramref name="space"/>'s parent, for a move onto it.</summary>
    static Vector2 ToLocal(Node target, Node space) =>
        space.Parent is { } parent && parent.WorldToLocal(target.LocalToWorld(Vector2.Zero), out var local) ? local : space.Position;

    public bool IsEffectRunning => effectRunning;

    public float GetPlayerMoney() => (float)CGBase.GetPlayerMoney();

    /// <summary>The amount that asks <see cref="SetPlayerMoney"/> to show the stored balance again.</summary>
    public const float Refresh = -1f;

    /// <summary>
    /// Shows and keeps a balance. A reply's balance is kept as given, 0 included (a withdrawal can
    /// empty the wallet); a caller that only wants the shown balance refreshed passes
    /// <see cref="Refresh"/>.
    /// </summary>
    public void SetPlayerMoney(float _num, bool isNeedPlayAnim)
    {
        // Read before the new balance is stored below; the count-up starts from it and a negative
        // _num falls back to it.
        float before = GetPlayerMoney();
        if (_num < 0) _num = before;
        if (isNeedPlayAnim)
        {
            // Two count-ups would write to the same text in turn.
            countUp?.Stop();
            countUp = StartStep(doTextAnim(cashNum, before, _num, 0.5f));
        }
        else cashNum.Content = Table.GetString("多少钱", _num > 0 ? _num.ToString("F2", CultureInfo.InvariantCulture) : Money(_num));
        CGBase.SetPlayerMoney(_num);
        playerMoney = _num;
        // Needs playerMoney to be updated already, since it works out the missing amount from it.
        GetHaveOpenCashTips();
        // Sent last, so listeners find the new balance in place.
        GCNewLogin.currMoneyChange.BroadCastEvent();
    }

    /// <summary>Counts a shown amount from <paramref name="start"/> up to <paramref name="target"/>.</summary>
    IEnumerator doTextAnim(Text text, float start, float target, float duration)
    {
        string symbol = isCN ? "¥" : "$";
        // The change per second, rounded to cents. From 1.20 to 1.50 in half a second it is 0.6,
        // which makes 0.012 per tick of 0.02 seconds.
        float step = MathF.Round((target - start) / duration, 2);
        float shown = start, elapsed = 0, pending = 0;
        int ticks = 0;
        while (elapsed < duration)
        {
            // Frame time is collected and spent in fixed ticks, so the speed doesn't depend on the
            // frame rate. Frames of 0.016 seconds give no tick at first and one on the second
            // frame.
            pending += Host?.Time.DeltaTime ?? FixedStep;
            while (pending >= FixedStep && elapsed < duration)
            {
                pending -= FixedStep;
                // With textAnimSpeed at 2 every second tick is skipped and the others advance by
                // two ticks' worth. Math.Max prevents a division by 0.
                if (++ticks % Math.Max(1, textAnimSpeed) != 0) continue;
                shown += step * FixedStep * textAnimSpeed;
                elapsed += FixedStep * textAnimSpeed;
            }
            text.Content = symbol + shown.ToString("F2", CultureInfo.InvariantCulture);
            yield return Wait.Frame;
        }
        // The rounded step can end slightly beside the target, so the exact amount is written at
        // the end.
        text.Content = symbol + Money(target);
    }

    /// <summary>How much is still missing before a withdrawal, for the balance shown (the kept one unless given).</summary>
    public void GetHaveOpenCashTips(float? shownBalance = null)
    {
        if (isAbroad)
        {
            // Abroad the text names the limit itself and not the missing amount, so the balance
            // plays no part.
            haveOpenCashTips.Content = Table.GetString("cashnum", cashLimit.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // With a limit of 100 and a balance of 37.5 the text gives 62.50 as missing. At 0 or
        // below, the withdrawal is announced as possible.
        float d = cashLimit - (shownBalance ?? playerMoney);
        if (d > 0)
        {
            haveOpenCashTips.Content = "再赚" + d.ToString("F2", CultureInfo.InvariantCulture) + "元即可以提现";
            // Dims the button's picture until the balance reaches the limit.
            haveOpenGetCashImg.Alpha = 0.7058824f;
        }
        else
        {
            haveOpenCashTips.Content = "当前可提现";
            haveOpenGetCashImg.Alpha = 1f;
        }
    }

    /// <summary>
    /// Stores the limit and rewrites the texts that contain it, in the wording of the current mode.
    /// SwitchAbroad calls it with the same number for that effect.
    /// </summary>
    public void SetCashLimit(int n)
    {
        cashLimit = n;
        var limit = n.ToString(CultureInfo.InvariantCulture);
        if (isAbroad)
        {
            fillInfoCashTips.Content = Table.GetString("cashLimit", limit);
            cashNoEnoughTips.Content = Table.GetString("cashLimit", limit);
            recordInfoCashLimitTips.Content = Table.GetString("jine", limit);
        }
        else
        {
            fillInfoCashTips.Content = "提现金额：" + limit + "元";
            cashNoEnoughTips.Content = "红包金额达到" + limit + ".00元方可提现";
            recordInfoCashLimitTips.Content = "金额：" + limit + "元";
        }
        // The missing amount depends on the limit as well, so it is worked out again.
        GetHaveOpenCashTips();
    }

    // ---- withdrawal ----

    public void OpenCashTips()
    {
        // The form needs a balance at or above the limit and a finished login; otherwise the tip
        // with the limit is shown.
        if (playerMoney >= cashLimit && isLoginSuccess) ObjShowAnim(fillInfo, true);
        else
        {
            // The parent must be active before the panel inside it can be seen growing.
            cashTips.SetActive(true);
            ObjShowAnim(cashTipsObj, true);
        }
    }

    /// <summary>
    /// The parent is switched off after the panel has shrunk, or the animation would be cut short.
    /// </summary>
    public void CloseCashTips() => ObjShowAnim(cashTipsObj, false, () => cashTips.SetActive(false));

    public void OnSubInfoHandle()
    {
        // A form is already on its way. The flag is cleared by the reply or by a network error.
        if (isHaveSub) return;
        string tip = "";
        // The first failed check gives the tip. Spaces alone count as empty, and the phone number
        // is checked outside abroad mode.
        if (nameInput.Text.Trim().Length == 0) tip = Table.GetString("shuruxingming");
        else if (acountInput.Text.Trim().Length == 0) tip = isAbroad ? Table.GetString("shuruzhanghao") : "请输入支付宝账号";
        else if (!isAbroad && phoneInput.Text.Trim().Length == 0) tip = "请输入手机号";
        else if (!isAbroad && phoneInput.Text.Trim().Length != 11) tip = "请输入正确的手机号";
        if (tip.Length > 0)
        {
            RedPacketTipsManager.Instance.ShowTips(tip);
            return;
        }
        if (isAbroad) phoneInput.Text = "12345678910";
        isHaveSub = true;
        // Kept aside so that the confirmation shows the account that was sent, even if the field
        // changes before the reply.
        var account = acountInput.Text.Trim();
        new CGCashTrigger
        {
            cashNum = cashLimit,
            aliPayAccount = account,
            phoneNumber = phoneInput.Text.Trim(),
            realName = nameInput.Text.Trim(),
        }.AddMessageEvent(g => { if (g is GCCashTrigger r) ReceiveCashTrigger(r, account); }).SendMessage();
    }

    public void ReceiveCashTrigger(GCCashTrigger reply, string account)
    {
        // The server's remaining balance is taken over whether or not the withdrawal went through.
        SetPlayerMoney((float)reply.surplusCash, false);
        isHaveSub = false;
        if (reply.isCash)
        {
            if (fillInfo.ActiveSelf) fillInfo.SetActive(false);
            ObjShowAnim(SubInfo, true);
            acountText.Content = isAbroad ? account : account + "（已绑定）";
            idText.Content = ShortId(reply.uuid);
        }
        else RedPacketTipsManager.Instance.ShowTips(string.IsNullOrEmpty(reply.TIP) ? "ERROR" : reply.TIP);
        RefreshState();
        haveOpenTitle.Content = isAbroad ? Table.GetString("congratsTitle") : "恭喜获得";
        haveOpenGetCashTitle.Node.SetActive(true);
        // Keeps the text where it is, so the call fits the opened packet as well as the balance
        // view, which place it differently.
        ShowBalance(playerMoney, allRedNum.Node.Position, "<color=#FDD7AE><size=80>");
        // Fetches the record again so that it can include this withdrawal.
        RequestCashRecord();
    }

    void RequestCashRecord() =>
        new CGCashRecord().AddMessageEvent(g => { if (g is GCCashRecord r) ReceiveCashRecord(r); }).SendMessage();

    public void ReceiveCashRecord(GCCashRecord reply)
    {
        // A player who never withdrew has no record yet.
        if (string.IsNullOrEmpty(reply.uuid) && string.IsNullOrEmpty(reply.createTime)) return;
        lastCashRecord ??= new CashRecord();
        // Text that isn't a number leaves ms at 0, which shows as the start of 1970 and throws
        // nothing.
        long.TryParse(reply.createTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms);
        const long Century = 100L * 365 * 24 * 3600 * 1000;
        // Counts from 08:00 on 1 January 1970, so the milliseconds are shown as UTC+8 time
        // whatever the device's zone; 86400000 gives 08:00 on 2 January. The clamp keeps a huge or
        // negative number from leaving the range of DateTime.
        lastCashRecord.cashDate = new DateTime(1970, 1, 1, 8, 0, 0).AddMilliseconds(Math.Clamp(ms, 0, Century)).ToString(CultureInfo.InvariantCulture);
        lastCashRecord.cashNum = reply.cashNum;
        lastCashRecord.cashID = ShortId(reply.uuid);
        // Brings up the record button now that lastCashRecord is set.
        RefreshState();
    }

    /// <summary>The first 8 characters of a withdrawal's id (all of a shorter one), then the player's id.</summary>
    static string ShortId(string? uuid)
    {
        // A null id counts as empty. For "abcdef1234" and player 42 the result is "abcdef12"
        // followed by "42".
        var u = uuid ?? "";
        return (u.Length > 8 ? u[..8] : u) + CGBase.UserId.ToString(CultureInfo.InvariantCulture);
    }

    public void OpenCashRecord()
    {
        // Without a record there is nothing to show, although RefreshState normally hides the
        // button in that case.
        if (lastCashRecord is not { } record) return;
        ObjShowAnim(cashRecord, true);
        recordID.Content = Table.GetString("dingdanhao", record.cashID);
        recordDate.Content = Table.GetString("riqi", record.cashDate);
        recordCashNum.Content = Table.GetString("jine", cashLimit.ToString(CultureInfo.InvariantCulture));
    }

    public void CloseInfo()
    {
        // Serves the close button of the form and the OK of the confirmation. Panels that aren't
        // open are passed over, so no shrinking starts on them.
        if (fillInfo.ActiveSelf) ObjShowAnim(fillInfo, false, () => fillInfo.SetActive(false));
        if (SubInfo.ActiveSelf) ObjShowAnim(SubInfo, false, () => SubInfo.SetActive(false));
        if (cashRecord.ActiveSelf) CloseCashRecord();
    }

    public void CloseCashRecord() => ObjShowAnim(cashRecord, false, () => cashRecord.SetActive(false));

    /// <summary>A player opens a closed packet, then closes the opened one once it has grown in.</summary>
    public AutoMove NextMove(AutoPlayer player)
    {
        // The opened packet is checked first, because the closed one may still be shrinking at the
        // same time. A panel in motion is waited for, not tapped.
        if (haveOpen.ActiveSelf)
            return Host?.Tweens.IsTweening(haveOpen) == true ? AutoMove.Wait : AutoMove.Tap(Node.Child("haveOpenClose"));
        // While a request is open a tap would be ignored by WaitOpenHandler, so the player waits.
        if (waitOpen.ActiveSelf && !IsPacketRequestInFlight && Host?.Tweens.IsTweening(waitOpen) != true)
            return AutoMove.Tap(waitOpenClickButton);
        return AutoMove.Wait;
    }

    // ---- animations ----

    void StartOpenButtonPulse()
    {
        // Init may run more than once; a pulse already going is kept.
        if (openBtnAnimSequence is { IsCompleted: false }) return;
        var b = waitOpenClickButton.Node;
        if (b.Host is null) return;
        // Squeezes the button in turn along its width and its height, a little less the second
        // time. The last part returns to normal size, so the loop of 1.6 seconds repeats without a
        // jump.
        openBtnAnimSequence = b.Sequence()
            .Append(b.ScaleTo(new Vector2(1.2f, 0.8f), 0.4f).SetEase(Ease.InBack))
            .Append(b.ScaleTo(new Vector2(0.8f, 1.2f), 0.4f).SetEase(Ease.InBack))
            .Append(b.ScaleTo(new Vector2(1.15f, 0.85f), 0.3f).SetEase(Ease.InBack))
            .Append(b.ScaleTo(new Vector2(0.85f, 1.15f), 0.3f).SetEase(Ease.InBack))
            .Append(b.ScaleTo(Vector2.One, 0.2f).SetEase(Ease.OutBack))
            .SetLoops(-1);
    }

    void PlayIconShake()
    {
        // RefreshState and others call this often, so an existing shake is resumed and not
        // rebuilt.
        if (getADAnim is { IsCompleted: false })
        {
            getADAnim.Play();
            return;
        }
        var icon = getADIcon;
        if (icon.Host is null) return;
        var shake = icon.Sequence();
        // Seven swings of 0.05 seconds, 0.35 in all, before the pause of one second. With Yoyo
        // every other round runs backwards.
        foreach (var angle in new[] { -animEuler, animEuler / 2, -animEuler, animEuler / 2, -animEuler, animEuler / 2, -11f })
            shake.Append(icon.RotateTo(angle, animTime).SetEase(Ease.Linear));
        shake.AppendInterval(1f);
        getADAnim = shake.SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The small packet that flies down and into the entry to say one is waiting.</summary>
    public void ShowHaveOneAnim()
    {
        // A flight still running is ended before the start position is set, or it would go on
        // moving the packet.
        haveOneAnim?.Kill();
        haveOne.Position = new Vector2(0, -452);
        haveOne.Scale = Vector2.One;
        haveOne.SetActive(true);
        // Without a host there is no flight, and the packet stays visible at its start position.
        if (haveOne.Host is null) return;
        // Moves 200 down to y = -252, rests, then shrinks while moving onto the entry. The three
        // parts take half a second each.
        haveOneAnim = haveOne.Sequence()
            .Append(haveOne.MoveBy(new Vector2(0, 200), 0.5f))
            .AppendInterval(0.5f)
            .Append(haveOne.ScaleTo(0.3f, 0.5f))
            .Join(haveOne.MoveTo(getAD.Position, 0.5f))
            .AppendCallback(() =>
            {
                // The entry is refreshed when the packet reaches it, and the flying packet is
                // hidden in the same callback.
                RefreshState();
                haveOne.SetActive(false);
                PlayIconShake();
            });
    }

    /// <summary>Shows a panel growing out of half size, or shrinks it away (the caller hides it at the end).</summary>
    static void ObjShowAnim(Node node, bool show, Action? done = null)
    {
        // Ends a showing or hiding still under way, so that two tweens don't pull at the same
        // scale.
        node.KillTweens();
        if (show)
        {
            node.SetActive(true);
            node.Scale = new Vector2(0.5f);
            var t = node.ScaleTo(1f, showAnimDuration).SetEase(Ease.OutBack);
            if (done is not null) t.OnComplete(done);
        }
        else
        {
            node.Scale = Vector2.One;
            // Without a host no tween can run, so the callback is called at once; otherwise the
            // panel would stay active and the mask up.
            if (node.Host is null)
            {
                done?.Invoke();
                return;
            }
            var t = node.ScaleTo(0.1f, hideAnimDuration).SetEase(Ease.InBack);
            if (done is not null) t.OnComplete(done);
        }
    }

    /// <summary>An amount in its shortest general form, as the panels show it.</summary>
    static string Money(float value) => value.ToString(CultureInfo.InvariantCulture);
}
