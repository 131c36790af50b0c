/*
 * Handles the daily sign-in and the day's hourly slots. The entry icon opens the sign-in window,
 * which draws its ladder from the login data and sends today's sign request itself if none was
 * made. The hourly plane inside that window works separately: it polls the clock, gives each slot
 * a state and claims the open one through RewardClaims. The login data held by the red-packet
 * manager is the state they share: replies are written there first and the views are then drawn
 * from it. Static events tell the entry when to look again.
 */
using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>State of an hourly slot; the numbers are stored nowhere but kept as written.</summary>
public enum Red2TodaySignType
{
    timeIsNotUp = 0,
    /// <summary>
    /// The next slot has opened and this one was not claimed.
    /// </summary>
    timeHaveGone = 1,
    /// <summary>
    /// The slot's hour has come, the next slot's has not, and it is unclaimed. With slots in
    /// ascending order of hour, one slot at a time can be in this state.
    /// </summary>
    canGet = 2,
    /// <summary>
    /// Claimed, whether the slot is still open or already past.
    /// </summary>
    haveGet = 3,
}

/// <summary>Amounts as the economy's texts show them.</summary>
public static class RewardText
{
    /// <summary>The shortest general form: 0.3, 5.</summary>
    public static string Short(double yuan) => yuan.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Two decimals in all cases: 0.3 gives 0.30 and 5 gives 5.00. Used for amounts just won, while
    /// the ladder and the slots use Short.
    /// </summary>
    public static string F2(double yuan) => yuan.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Looked up afresh at each use and null without a manager or login data, so callers test it or
    /// supply a default.
    /// </summary>
    public static GCNewLogin? Login => GlobalRedPacketManager.Instance?.gcNewLogin;

    /// <summary>A sign-in ladder reward, or 0 when the table is shorter than the ladder.</summary>
    public static double SignReward(int index)
    {
        var page = GCInitModel.gcInitModel.newSignPage;
        // The index is zero-based, so day 7 is index 6. A negative index, one past the end or an
        // empty entry gives 0.
        return index >= 0 && index < page.Length ? page[index]?.rewardNum ?? 0 : 0;
    }
}

/// <summary>The entry to the seven-day sign-in: shown while it can be used, with a hand until today is signed.</summary>
public sealed class Red2SignPlane : Component
{
    public Button mainBtn = null!;
    /// <summary>
    /// allParent is switched instead of the component's own node; guideHand sits inside it, so it
    /// shows only while the entry does.
    /// </summary>
    public Node allParent = null!, guideHand = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        mainBtn = Node.Get<Button>("SignMainBtn");
        allParent = Node.Child("SignAll");
        guideHand = Node.Child("SignGuideHand");
        mainBtn.OnClick.AddListener(Open);
    }

    protected override void Start()
    {
        GCNewLogin.totalPassCountChange.AddEventHandler(RefreshShow);
        GlobalRedPacketManager.guideEvent.AddEventHandler(OnGuide);
        RefreshShow();
        // Sets the hand from the login data now, without waiting for the first guide event.
        OnGuide(GuideType.SignGuide);
    }

    protected override void OnDestroy()
    {
        // Both events are static and would otherwise hold on to the destroyed entry and keep
        // calling it.
        GCNewLogin.totalPassCountChange.RemoveEventHandler(RefreshShow);
        GlobalRedPacketManager.guideEvent.RemoveEventHandler(OnGuide);
    }

    void RefreshShow()
    {
        var login = RewardText.Login;
        // Needs the feature switch, login data, at least one passed level count and a streak below
        // 7. With totalPassCount 3, a streak of 6 shows the entry and 7 hides it. It is checked in
        // Start and when the pass count changes, not when the streak does.
        allParent.SetActive(RedPacketGlobalConfig.isOpenSign && login is { totalPassCount: not 0 } && login.cumulateSignCount < 7);
    }

    void OnGuide(GuideType type)
    {
        if (type != GuideType.SignGuide) return;
        // Without login data the pattern fails and the hand is hidden, the same as when today is
        // signed.
        guideHand.SetActive(RewardText.Login is { hadSign: false });
    }

    void Open()
    {
        // Hidden on the tap itself; the window's sign reply then raises SignGuide, and OnGuide
        // decides again from hadSign.
        guideHand.SetActive(false);
        GlobalRedPacketManager.Instance?.DataTracking("OpenSignWindow", null);
        RewardPopups.Open<Red2SignWindow>();
    }

    /// <summary>The entry's tree: a calendar icon with its label and a pointing hand.</summary>
    public static Node Build(string name, float x, float y)
    {
        // SignMainBtn, SignAll and SignGuideHand are looked up by name in Awake. The hand is no
        // raycast target, so a tap on it still reaches the button beneath.
        var root = new Node(name, 120, 140).At(x, y);
        var all = root.Box("SignAll", 120, 140);
        var btn = all.Box("SignMainBtn", 112, 132).Clickable();
        btn.AddComponent(new Image { Color = Color.Transparent });
        CashEntries.Icon(btn, Palette.PacketRed, Palette.PacketDeepRed, "签", "每日签到");
        var hand = all.Box("SignGuideHand", 90, 90).At(34, 46);
        hand.AddComponent(new Image { Sprite = Song.LevelScreen.HandTexture(128), RaycastTarget = false });
        root.AddComponent(new Red2SignPlane());
        return root;
    }
}

/// <summary>One day of the sign-in ladder: its day and amount, or a tick once signed.</summary>
public sealed class Red2SignTipItem : Component
{
    public Text day = null!, num = null!;
    public Image bg = null!, rightIcon = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        day = Node.Get<Text>("Day");
        num = Node.Get<Text>("Num");
        bg = Node.Get<Image>("SignedBg");
        rightIcon = Node.Get<Image>("Tick");
    }

    /// <summary>
    /// _day counts from 1. A signed day swaps both texts for the green background and the tick;
    /// calling it again with another value switches back, so the item can be redrawn freely.
    /// </summary>
    public void Init(int _day, string desc, bool isHaveSign)
    {
        day.Content = _day + "天";
        num.Content = desc;
        day.Node.SetActive(!isHaveSign);
        num.Node.SetActive(!isHaveSign);
        bg.Node.SetActive(isHaveSign);
        rightIcon.Node.SetActive(isHaveSign);
    }
}

/// <summary>One day in the success panel.</summary>
public sealed class Red2SignListItem : Component
{
    public Text dayText = null!, moneyNum = null!;
    public Node haveSignPlane = null!, noSignPlane = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        dayText = Node.Get<Text>("DayText");
        moneyNum = Node.Get<Text>("MoneyNum");
        haveSignPlane = Node.Child("HaveSign");
        noSignPlane = Node.Child("NoSign");
    }

    /// <summary>
    /// day counts from 1 while the reward table counts from 0, hence day - 1. Both marks are
    /// switched off before one is switched on, so exactly one shows whatever the earlier state was.
    /// </summary>
    public void SetData(int day, bool isSign)
    {
        dayText.Content = "第 " + day + " 天";
        moneyNum.Content = RewardText.Short(RewardText.SignReward(day - 1)) + "元";
        haveSignPlane.SetActive(false);
        noSignPlane.SetActive(false);
        (isSign ? haveSignPlane : noSignPlane).SetActive(true);
    }
}

/// <summary>
/// The seven-day sign-in: the reward ladder and the streak; opening it signs today in when the
/// player has not yet, with a success panel whose reward a rewarded video doubles once. Below
/// the ladder sit today's hourly slots.
/// </summary>
[AutoPlayPress("SignSuccessCloseBtn", "BackBtn")]
public sealed class Red2SignWindow : WindowBase<Red2SignWindowCtrl>
{
    /// <summary>
    /// Position gives the day: element k is day k + 1. This holds because Build adds the days to
    /// the tree in order.
    /// </summary>
    public List<Red2SignTipItem> signTipItems = new();
    public List<Red2SignListItem> signListItems = new();
    /// <summary>
    /// Kept so that ReceiveDoubleSign can add the doubled part to the amount first shown.
    /// </summary>
    public GCSignTrigger? gcSignTrigger;
    /// <summary>
    /// True from the tap on the double button until the attempt is given up. After a paid doubling
    /// it stays true, which leaves no second one in this window.
    /// </summary>
    bool doubling;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        c.signSuccessPlane.SetActive(false);
        // The success panel was switched off just above, so inactive children have to be included
        // or the list would come back empty.
        signListItems = c.signListParent.GetComponentsInChildren<Red2SignListItem>(includeInactive: true);
        signTipItems = c.signTipListParent.GetComponentsInChildren<Red2SignTipItem>(includeInactive: true);
        // Runs after the items have been collected, since RefreshTipList only draws what is in
        // signTipItems.
        RefreshData();
        c.multiBg.ScaleTo(1.2f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        c.backBtn.OnClick.AddListener(CloseWindow);
        c.doubleSignBtn.OnClick.AddListener(DoubleSign);
        c.signSuccessCloseBtn.OnClick.AddListener(() => c.signSuccessPlane.SetActive(false));
        // Opening the window is the act of signing. Without login data, or when today is already
        // signed, nothing is sent and the success panel stays hidden.
        if (RewardText.Login is { hadSign: false })
            new CGSignTrigger().AddMessageEvent(ReceiveSignMsg).SendMessage();
    }

    public override void RefreshData()
    {
        // Index 6 is the seventh day, the top of the ladder.
        Ctrl.signSevenTips.Content = "连续签到7天，可提现" + RewardText.Short(RewardText.SignReward(6)) + "元";
        RefreshTipList();
    }

    /// <summary>
    /// Ticks the first days of the ladder up to the streak in the login data: a streak of 3 ticks
    /// days 1 to 3 (k = 0, 1, 2). Without login data the streak counts as 0 and no day is ticked.
    /// </summary>
    public void RefreshTipList()
    {
        int streak = RewardText.Login?.cumulateSignCount ?? 0;
        for (int k = 0; k < signTipItems.Count; k++)
            signTipItems[k].Init(k + 1, RewardText.Short(RewardText.SignReward(k)) + "元", k < streak);
        Ctrl.signProgressTips.Content = "已经连续签到" + streak + "天";
    }

    /// <summary>
    /// Shows the success panel from the reply and copies the new sign state, streak and balance
    /// into the login data. The ladder is redrawn last because RefreshTipList reads the streak from
    /// the login data and not from the reply.
    /// </summary>
    public void ReceiveSignMsg(GCBase gcBase)
    {
        if (gcBase is not GCSignTrigger reply || Ctrl is not { } c) return;
        gcSignTrigger = reply;
        // The count in the reply includes each day to be ticked: with 2, i = 0 and 1 are signed
        // and the other items show the question mark.
        for (int i = 0; i < signListItems.Count; i++) signListItems[i].SetData(i + 1, i < reply.cumulateSignCount);
        c.signSuccessPlane.SetActive(true);
        if (RewardText.Login is { } login)
        {
            // Written before the broadcast below, because the entry's handler reads hadSign at
            // that moment to decide about the hand.
            login.hadSign = reply.hadSign;
            GlobalRedPacketManager.guideEvent.BroadCastEvent(GuideType.SignGuide);
            login.cumulateSignCount = reply.cumulateSignCount;
            login.SetCurrentMoney(reply.currentMoney);
        }
        c.signRewardText.Content = "+" + RewardText.F2(reply.redMoney) + "元";
        c.signSuccessTips.Content = "已签到<color=#FF0000>" + reply.cumulateSignCount + "</color>天,连续签到<color=#FF0000>7</color>天有惊喜";
        RefreshTipList();
    }

    /// <summary>
    /// Plays a rewarded video and asks the server to double the sign reward when it closes. The
    /// attempt ends without a doubling if the video cannot be shown or is dismissed; both ways go
    /// through EndDoubling.
    /// </summary>
    void DoubleSign()
    {
        // One doubling per window: the button stays off while its video or request is out.
        if (doubling) return;
        doubling = true;
        Ctrl.doubleSignBtn.Interactable = false;
        var listener = new AdShowListener
        {
            onCloseListener = _ => new CGDoubleReward { doubleType = (int)DoubleRewardType.Sign }.AddMessageEvent(ReceiveDoubleSign).SendMessage(),
            // A video given up before its end doubles nothing; the offer stays.
            onDissmissListener = _ => EndDoubling(),
        };
        // A false result is treated as no video shown, so the button is given back here.
        if (!RedPacketGlobalConfig.ShowRewardAD("DoubleSignReward", listener, true)) EndDoubling();
    }

    void EndDoubling()
    {
        doubling = false;
        // The video can outlast the window, so the button is touched only while the panel still
        // exists.
        if (mPanelRoot is { IsDestroyed: false }) Ctrl.doubleSignBtn.Interactable = true;
    }

    public void ReceiveDoubleSign(GCBase gcBase)
    {
        if (gcBase is not GCDoubleReward reply || Ctrl is not { } c) return;
        RewardText.Login?.SetCurrentMoney(reply.currentMoney);
        // Shows the sum of both payments: 0.3 from signing and 0.3 from doubling read as +0.60.
        // The balance above comes from the server's figure and is not added up here.
        c.signRewardText.Content = "+" + RewardText.F2((gcSignTrigger?.redMoney ?? 0) + reply.redMoney) + "元";
        // Removes the offer for the rest of this window's life.
        c.doubleSignBtn.Node.SetActive(false);
    }

    public void CloseWindow() => GameUIManager.Instance.CloseUI<Red2SignWindow>();

    public override void OnClose()
    {
        // Handlers are registered by reply type, so a temporary request supplies each key.
        // Removing them keeps a late reply from being handled by a closed window.
        GlobalRedPacketManager.Instance?.RemoveMessageEvent(new CGSignTrigger().GetReceiveType(), ReceiveSignMsg);
        GlobalRedPacketManager.Instance?.RemoveMessageEvent(new CGDoubleReward().GetReceiveType(), ReceiveDoubleSign);
        base.OnClose();
    }

    /// <summary>
    /// The names given to the boxes here are what Red2SignWindowCtrl binds to, and SignTipList and
    /// SignList are searched for day items. A renamed box must be renamed in its Bind attribute
    /// too.
    /// </summary>
    [Template(nameof(Red2SignWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2SignWindow), Design.Width, Design.Height);
        var card = PopupTemplates.FeatureCard(root, 660, 1000, -10, "每日签到", "BackBtn");

        card.Box("SignSevenTips", 600, 50).At(0, -380).Label("", 32, Palette.PacketDeepRed, bold: true);
        var ladder = card.Box("SignTipList", 620, 340).At(0, -200);
        var days = new Node[7];
        for (int i = 0; i < 7; i++) days[i] = LadderDay(i);
        // Four days above and three below. The upper row needs 4 * 140 + 3 * 12 = 596 of its 620
        // units; the lower one, with the wide seventh day, 140 + 140 + 200 + 2 * 12 = 504.
        ladder.Box("Week", 620, 160).At(0, -86).Row(12, days[..4]);
        ladder.Box("Weekend", 620, 160).At(0, 86).Row(12, days[4..]);
        card.Box("SignProgressTips", 600, 44).At(0, -6).Label("", 30, Palette.Chestnut);

        card.Box("Divider", 580, 3).At(0, 40).Fill(Palette.CreamEdge);
        card.Add(Red2TodaySignPlane.Build("TodaySign", 0, 250));

        var success = root.Box("SignSuccessPlane", Design.Width, Design.Height);
        // Covers the whole screen and is clickable, so taps beside the success card do not reach
        // the ladder or the hourly slots behind it.
        success.Box("Veil", Design.Width, Design.Height).Fill(Palette.DeepDim).Clickable();
        var panel = success.Box("SuccessCard", 620, 760).At(0, -40);
        panel.Box("Glow", 760, 760).At(0, -220).Disc(Palette.HaloOuter).NoHit();
        panel.Box("Body", 600, 720).Gradient(Palette.PacketRed, Palette.PacketDeepRed, 40);
        panel.Box("SuccessTitle", 500, 70).At(0, -310).Label("<b>签到成功</b>", 48, Palette.Gold);
        panel.Box("SignRewardText", 520, 110).At(0, -210).Label("", 86, Palette.Gold, bold: true);
        var list = panel.Box("SignList", 560, 250).At(0, -30);
        var items = new Node[7];
        for (int i = 0; i < 7; i++) items[i] = SuccessDay(i);
        // Four items of 130 with gaps of 10 take 550 of the 560 units.
        list.Box("Row0", 560, 120).At(0, -62).Row(10, items[..4]);
        list.Box("Row1", 560, 120).At(0, 62).Row(10, items[4..]);
        // A light strip, so the tip's red day counts read on the red panel.
        panel.Box("TipsStrip", 540, 56).At(0, 130).Fill(Palette.Cream, 28).NoHit();
        panel.Box("SignSuccessTips", 520, 50).At(0, 130).Label("", 28, Palette.Chestnut);
        var dbl = panel.Box("Double", 360, 110).At(0, 235);
        // The pulsing backing of the button, scaled in OnLoadSuccess; it takes no taps, which go
        // to the button in front.
        dbl.Box("MultiBg", 340, 100).Fill(new Color(255, 236, 150, 90), 50).NoHit();
        dbl.ButtonBox("DoubleSignBtn", "看视频 奖励翻倍", 320, 92, Palette.Gold, Palette.Amber, 34, Palette.PacketDeepRed);
        var close = panel.Box("SignSuccessCloseBtn", 220, 56).At(0, 320).Clickable();
        close.AddComponent(new Image { Color = Color.Transparent });
        close.Box("Text", 220, 56).Label("我知道了", 30, Palette.Cream).NoHit();

        PopupTemplates.Ctrl(root, new Red2SignWindowCtrl(), EWindowPriority.UILayer30);
        return root;
    }

    /// <summary>
    /// Builds one ladder day from a zero-based index. Index 6, the seventh day, is wider and has
    /// its coin colours swapped to stand out.
    /// </summary>
    static Node LadderDay(int index)
    {
        bool last = index == 6;
        var day = new Node($"SignDay{index}", last ? 200 : 140, 160).Fill(Palette.White, 22).Outline(Palette.Apricot);
        day.Box("Coin", 56, 56).At(0, -20).Disc(last ? Palette.PacketRed : Palette.Gold)
            .Box("Mark", 50, 50).Label(last ? "<b>¥</b>" : "<b>¥</b>", 30, last ? Palette.Gold : Palette.PacketDeepRed);
        day.Box("Day", 130, 34).At(0, -62).Label("", 24, Palette.Chestnut);
        day.Box("Num", 180, 40).At(0, 40).Label("", 28, Palette.PacketRed, bold: true);
        // As large as the day and added after the coin and texts, so it covers the coin, which
        // Init does not hide. The tick comes after it in order to lie on top.
        day.Box("SignedBg", day.Width, day.Height).Gradient(Palette.JadeLight, Palette.Jade, 22).NoHit();
        day.Box("Tick", 70, 70).At(0, -6).Disc(Palette.White).Box("T", 60, 60).Label("<b>✓</b>", 44, Palette.Jade);
        // Added after the children, since its Awake finds Day, Num, SignedBg and Tick by name.
        day.AddComponent(new Red2SignTipItem());
        return day;
    }

    static Node SuccessDay(int index)
    {
        var day = new Node($"SuccessDay{index}", 130, 120).Fill(new Color(255, 255, 255, 40), 18);
        day.Box("DayText", 126, 32).At(0, -36).Label("", 22, Palette.Cream);
        day.Box("MoneyNum", 126, 36).At(0, 36).Label("", 24, Palette.Gold, bold: true);
        // HaveSign and NoSign share the same spot; SetData shows one of them.
        day.Box("HaveSign", 60, 60).Disc(Palette.Gold).Box("T", 50, 50).Label("<b>✓</b>", 34, Palette.PacketDeepRed);
        day.Box("NoSign", 60, 60).Disc(new Color(255, 255, 255, 50)).Box("Q", 50, 50).Label("?", 30, Palette.Cream);
        day.AddComponent(new Red2SignListItem());
        return day;
    }
}

/// <summary>
/// Each Bind name must match a node created in Red2SignWindow.Build.
/// </summary>
public sealed class Red2SignWindowCtrl : UICtrlBase
{
    [Bind("SignList")] public Node signListParent = null!;
    [Bind("SignSuccessPlane")] public Node signSuccessPlane = null!;
    [Bind("SignSuccessCloseBtn")] public Button signSuccessCloseBtn = null!;
    [Bind("BackBtn")] public Button backBtn = null!;
    [Bind("DoubleSignBtn")] public Button doubleSignBtn = null!;
    [Bind("SignProgressTips")] public Text signProgressTips = null!;
    [Bind("SignSuccessTips")] public Text signSuccessTips = null!;
    [Bind("SignTipList")] public Node signTipListParent = null!;
    [Bind("SignSevenTips")] public Text signSevenTips = null!;
    [Bind("SignRewardText")] public Text signRewardText = null!;
    [Bind("MultiBg")] public Node multiBg = null!;
}

/// <summary>
/// Today's hourly slots: each opens at its hour (the device's clock) until the next one opens;
/// the open slot is claimed once with the plane's button and pays through the cash reward pop-up.
/// </summary>
public sealed class Red2TodaySignPlane : Component
{
    public Node signList = null!;
    public Button getRewardBtn = null!;
    public Node completeImg = null!, noCompleteImg = null!;
    public List<Red2TodaySignItem> items = new();
    /// <summary>
    /// Seconds between two looks at the clock, so a slot that opens while the window is up appears
    /// a little over 5 seconds later at the latest.
    /// </summary>
    public float interval = 5f;
    public float timeCount;
    /// <summary>
    /// The open, unclaimed slot found by the last refresh, or null when there was none; the claim
    /// button acts on it.
    /// </summary>
    public Red2TodaySignItem? canSignTemplate;
    public bool isInit;
    /// <summary>
    /// 0 or 1, set anew by each RefreshList and compared there with the manager's count for the red
    /// point.
    /// </summary>
    public static int canGetNum;

    // The list the items were last bound to: a new day's list binds them again.
    MomentSignTemplate[]? boundTo;

    protected override void Awake()
    {
        signList = Node.Child("SlotList");
        getRewardBtn = Node.Get<Button>("GetRewardBtn");
        completeImg = Node.Child("CompleteImg");
        noCompleteImg = Node.Child("NoCompleteImg");
        items = signList.GetComponentsInChildren<Red2TodaySignItem>(includeInactive: true);
        getRewardBtn.OnClick.AddListener(OnGetRewardBtnClick);
    }

    protected override void Start() => RefreshList();

    protected override void Update(float dt)
    {
        timeCount += dt;
        // Strictly greater, and the counter restarts from 0 instead of keeping the remainder;
        // exact timing does not matter here.
        if (timeCount <= interval) return;
        timeCount = 0;
        RefreshList();
    }

    /// <summary>The device's hour of day, from the game's clock.</summary>
    int Hour => (GameServices.Current?.Clock ?? TimeProvider.System).GetLocalNow().Hour;

    /// <summary>
    /// Gives each shown slot its state from the hour and the login data, picks the claimable one,
    /// then shows either the claim button or one of the two footers. Safe to repeat: it runs at the
    /// start, on the timer and after a claim.
    /// </summary>
    public void RefreshList()
    {
        canGetNum = 0;
        var slots = GCRed2Task.MomentSignTemplates;
        // No slot list yet: the list is hidden, and the next timed refresh tries again.
        if (slots is null)
        {
            signList.SetActive(false);
            return;
        }
        // Compared by reference, so a replaced array is bound again even when its contents are
        // equal, while an unchanged one costs nothing.
        if (!isInit || !ReferenceEquals(boundTo, slots)) Bind(slots);
        canSignTemplate = null;
        signList.SetActive(true);
        // The server may send more or fewer slots than there are items; only the common part is
        // drawn, which keeps both indexes in range.
        int count = Math.Min(slots.Length, items.Count);
        int h = Hour;
        var login = RewardText.Login;
        // Expects the hours in ascending order. With slots at 8, 12, 18 and 20 and the clock at
        // 13, the ones at 18 and 20 are not up yet, 12 is open because 13 is below 18, and 8 is
        // claimed or expired.
        for (int k = count - 1; k >= 0; k--)
        {
            var slot = slots[k];
            bool claimed = login?.isMomentHaveSign(slot.id) == true;
            // The last shown slot has no successor to close it. It stays open until the hour wraps
            // to 0 at midnight, when it is below the slot's hour again.
            bool last = k == count - 1;
            Red2TodaySignType state;
            // At the slot's exact hour this is false, so a slot for 12 opens at 12:00.
            if (h < slot.moment) state = Red2TodaySignType.timeIsNotUp;
            else if (last || h < slots[k + 1].moment)
            {
                if (claimed) state = Red2TodaySignType.haveGet;
                else
                {
                    state = Red2TodaySignType.canGet;
                    canSignTemplate = items[k];
                    canGetNum = 1;
                }
            }
            else state = claimed ? Red2TodaySignType.haveGet : Red2TodaySignType.timeHaveGone;
            items[k].RefreshSignType(state);
        }
        if (canGetNum > 0)
        {
            getRewardBtn.Node.SetActive(true);
            completeImg.SetActive(false);
            noCompleteImg.SetActive(false);
        }
        else
        {
            getRewardBtn.Node.SetActive(false);
            // Compares counts, not ids: with four slots, three claimed and one missed gives 3
            // against 4, so the footer asks the player to come back. Without login data the count
            // is 0.
            bool allClaimed = (login?.haveMomentList.Length ?? 0) == slots.Length;
            completeImg.SetActive(allClaimed);
            noCompleteImg.SetActive(!allClaimed);
        }
        // The manager is told only when its count differs, so the red point is not refreshed on
        // each timer tick.
        if (GlobalRedPacketManager.Instance is { } manager && canGetNum != manager.momentCanSignCount) manager.RefreshMomentSignRedPoint();
    }

    /// <summary>
    /// Ties the items to a slot list, in order, and hides the items left over. With three slots and
    /// four items, the fourth is switched off and the third is marked as last.
    /// </summary>
    void Bind(MomentSignTemplate[] slots)
    {
        isInit = true;
        boundTo = slots;
        if (slots.Length > items.Count)
            GameServices.Current?.Log.Info($"Hourly slots: {slots.Length} from the server, {items.Count} shown; the rest are left out");
        int count = Math.Min(slots.Length, items.Count);
        for (int k = 0; k < items.Count; k++)
        {
            items[k].Node.SetActive(k < count);
            if (k < count) items[k].Init(slots[k], k == count - 1);
        }
    }

    public void OnGetRewardBtnClick()
    {
        // Nothing is sent when no slot is open or the item has no slot data.
        if (canSignTemplate?.momentSignTemplate is not { } slot) return;
        // Send refuses a claim while another with the same reply type is out. Its result is
        // ignored on purpose of the flow: a second tap just does nothing.
        RewardClaims.Current.Send(new CGRed2GetTaskReward { type = 3, id = slot.id }, OnReceiveMsg);
    }

    /// <summary>
    /// Takes the payment into the login data, shows it and redraws. RewardClaims holds this
    /// callback, so it can run after the plane is gone; the balance and pop-up are still handled
    /// then, and only the redraw is skipped.
    /// </summary>
    public void OnReceiveMsg(GCBase gcBase)
    {
        if (gcBase is not GCRed2GetTaskReward reply) return;
        if (RewardText.Login is { } login)
        {
            login.SetCurrentMoney(reply.currentMoney);
            // Must be stored before RefreshList runs, which asks the login data which slots are
            // claimed. A missing list becomes an empty string.
            login.momentSignList = reply.momentSignList ?? "";
        }
        RewardPopups.ShowCashReward(reply.bonusNum, DoubleRewardType.MomentSign, null);
        GlobalRedPacketManager.Instance?.RefreshMomentSignRedPoint();
        if (!IsDestroyed) RefreshList();
    }

    /// <summary>The plane's tree: a title, four slots and the claim button with its two footers.</summary>
    public static Node Build(string name, float x, float y)
    {
        var plane = new Node(name, 600, 400).At(x, y);
        plane.Box("TodayTitle", 560, 50).At(0, -160).Label("<b>整点领红包</b>", 34, Palette.PacketDeepRed);
        plane.Box("TodayHint", 560, 36).At(0, -122).Label("每天到点都能领一次", 24, Palette.SoftBrown);
        var list = plane.Box("SlotList", 600, 170).At(0, -10);
        var slots = new Node[4];
        for (int i = 0; i < slots.Length; i++) slots[i] = Red2TodaySignItem.Build($"Slot{i}");
        // Four slots of 138 with gaps of 12 need 588 of the 600 units.
        list.Row(12, slots);
        plane.ButtonBox("GetRewardBtn", "领取红包", 300, 84, Palette.Gold, Palette.Amber, 34, Palette.PacketDeepRed).At(0, 130);
        // This footer, the other one and the claim button share one position; RefreshList shows
        // one of the three.
        plane.Box("CompleteImg", 360, 60).At(0, 130).Fill(Palette.JadeLight, 30).Box("T", 340, 56).Label("今日红包已领完", 28, Palette.White);
        plane.Box("NoCompleteImg", 360, 60).At(0, 130).Fill(Palette.CreamEdge, 30).Box("T", 340, 56).Label("下个整点再来吧", 28, Palette.Chestnut);
        plane.AddComponent(new Red2TodaySignPlane());
        return plane;
    }
}

/// <summary>One hourly slot: its amount and hour, greyed once past or claimed; a tap tells why it cannot be claimed.</summary>
public sealed class Red2TodaySignItem : Component
{
    public static readonly Color OpenColor = new(252, 72, 9);
    public static readonly Color DoneColor = new(128, 128, 128);

    public Text rewardText = null!, timeText = null!;
    public Button mainBtn = null!;
    public Image goldIcon = null!;
    public Node giftIcon = null!, lastIcon = null!;
    public MomentSignTemplate? momentSignTemplate;
    public bool isLast;
    /// <summary>
    /// The state last drawn, kept for reading; RefreshList works it out anew each time and does not
    /// read it back.
    /// </summary>
    public Red2TodaySignType red2TodaySignType;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        rewardText = Node.Get<Text>("RewardText");
        timeText = Node.Get<Text>("TimeText");
        // The button sits on the slot's own node, put there by Clickable in Build, so the whole
        // slot can be tapped.
        mainBtn = Node.GetComponent<Button>()!;
        goldIcon = Node.Get<Image>("GoldIcon");
        giftIcon = Node.Child("GiftIcon");
        lastIcon = Node.Child("LastIcon");
    }

    /// <summary>
    /// Only binds the data and drops the old tap action. Nothing is drawn until RefreshSignType,
    /// which RefreshList calls later in the same pass.
    /// </summary>
    public void Init(MomentSignTemplate _momentSignTemplate, bool _isLast)
    {
        mainBtn.OnClick.RemoveAllListeners();
        momentSignTemplate = _momentSignTemplate;
        isLast = _isLast;
    }

    /// <summary>
    /// Sets the common look first and lets the state override parts of it, so nothing from the
    /// previous state remains. A slot at 12 reads 12点领奖 until it is claimed or has expired.
    /// </summary>
    public void RefreshSignType(Red2TodaySignType state)
    {
        red2TodaySignType = state;
        var slot = momentSignTemplate;
        rewardText.Content = "+" + RewardText.Short(slot?.bonusNum ?? 0);
        timeText.Content = (slot?.moment ?? 0) + "点领奖";
        timeText.Color = Color.Black;
        // The last slot shows a gift and a badge in place of the coin. The coin's fading below
        // therefore does not show on it; there the text alone tells the state.
        lastIcon.SetActive(isLast);
        giftIcon.SetActive(isLast);
        goldIcon.Node.SetActive(!isLast);
        goldIcon.Color = Color.White;
        // Each refresh sets the slot's one tap action.
        mainBtn.OnClick.RemoveAllListeners();
        switch (state)
        {
            case Red2TodaySignType.timeIsNotUp:
                mainBtn.OnClick.AddListener(() => RedPacketTipsManager.Instance.ShowTips("时间未到"));
                break;
            case Red2TodaySignType.timeHaveGone:
                timeText.Content = "已过期";
                goldIcon.Alpha = 0.5f;
                mainBtn.OnClick.AddListener(() => RedPacketTipsManager.Instance.ShowTips("已过期"));
                break;
            // No tap action here: the open slot is claimed with the plane's button, and only the
            // text colour marks it.
            case Red2TodaySignType.canGet:
                timeText.Color = OpenColor;
                break;
            case Red2TodaySignType.haveGet:
                timeText.Color = DoneColor;
                timeText.Content = "已领取";
                goldIcon.Alpha = 0.5f;
                mainBtn.OnClick.AddListener(() => RedPacketTipsManager.Instance.ShowTips("已经领取过了"));
                break;
        }
    }

    /// <summary>
    /// Creates the names Awake looks up: RewardText, TimeText, GoldIcon, GiftIcon and LastIcon.
    /// </summary>
    public static Node Build(string name)
    {
        var slot = new Node(name, 138, 170).Fill(Palette.White, 20).Outline(Palette.Apricot).Clickable();
        slot.Box("GoldIcon", 64, 64).At(0, -36).AddComponent(new Image { Sprite = CashEntries.CoinTexture(), RaycastTarget = false });
        var gift = slot.Box("GiftIcon", 70, 64).At(0, -36);
        gift.Box("Box", 62, 48).At(0, 8).Fill(Palette.PacketRed, 8).NoHit();
        gift.Box("Lid", 70, 18).At(0, -18).Fill(Palette.PacketDeepRed, 6).NoHit();
        gift.Box("Ribbon", 12, 64).Fill(Palette.Gold).NoHit();
        slot.Box("LastIcon", 70, 26).At(40, -72).Fill(Palette.PacketRed, 13).Box("T", 66, 24).Label("大奖", 18, Palette.White);
        slot.Box("RewardText", 130, 36).At(0, 18).Label("", 28, Palette.PacketRed, bold: true);
        slot.Box("TimeText", 130, 32).At(0, 56).Label("", 22, Color.Black);
        // Turns off hit testing for the graphics inside the slot but not for the slot's own, so a
        // tap on the coin or a text goes to the slot's button. Inactive ones are included.
        foreach (var g in slot.GetComponentsInChildren<Graphic>(includeInactive: true))
            if (g.Node != slot) g.RaycastTarget = false;
        slot.AddComponent(new Red2TodaySignItem());
        return slot;
    }
}
