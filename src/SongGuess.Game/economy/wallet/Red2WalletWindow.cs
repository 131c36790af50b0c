/*
 * Shows the wallet page: the balance, today's check-in progress and a list of twenty check-in
 * days. OnLoadSuccess wires the buttons, hands the scroll view to the list, subscribes to balance
 * changes and then calls RefreshData, which redraws the texts and rebuilds the list. Each
 * Red2WalletGoalItem is pooled and works out its look in BlindUI from its index and the shared
 * State. State falls back to one empty login object when there is no manager or no login data, so
 * the drawing code needs no null checks. OnClose releases the subscription, the list and a native
 * ad shown here.
 */
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// The wallet: the balance with the way to withdraw, today's check-in progress, and the
/// twenty-day check-in goals in a pooled list scrolled to where the player is.
/// </summary>
[AutoPlayPress("BackBtn")]
public sealed class Red2WalletWindow : WindowBase<Red2WalletWindowCtrl>
{
    public const int GoalDays = 20;
    public const float GoalRowLength = 120;
    public const float GoalRowWidth = 200;

    public readonly SameItemListManager goalList = new();
    /// <summary>
    /// Held so that OnClose can end the balance subscription.
    /// </summary>
    IRelease? moneySubscription;
    /// <summary>
    /// Set only when this window asked for the native ad, so closing does not hide one it did not
    /// show.
    /// </summary>
    bool showsNative;

    static GlobalRedPacketManager? Manager => GlobalRedPacketManager.Instance;
    /// <summary>
    /// One shared instance stands in for missing login data. Treat it as read-only, since a value
    /// written to it would appear in every later fallback.
    /// </summary>
    static readonly GCNewLogin Empty = new();
    /// <summary>
    /// Looked up afresh on each read, so a login object replaced in the manager is seen at the next
    /// redraw. The goal items use it too.
    /// </summary>
    internal static GCNewLogin State => Manager?.gcNewLogin ?? Empty;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Manager?.DataTracking("OpenWalletWindow", null);
        var c = Ctrl;
        c.backBtn.OnClick.AddListener(static () =>
        {
            Manager?.DataTracking("WalletCloseBtnClick", null);
            GameUIManager.Instance.CloseUI<Red2WalletWindow>();
        });
        c.cashBtn.OnClick.AddListener(static () =>
        {
            Manager?.DataTracking("WalletCashBtn", null);
            // The wallet closes before the withdrawal window opens, so coming back from there does
            // not uncover an old wallet.
            GameUIManager.Instance.CloseUI<Red2WalletWindow>();
            RewardPopups.Open<Red2WithdrawWindow>();
        });
        // The list needs its scroll view before RefreshData fills it at the end of this method.
        goalList.InitData(c.listScrollRect, false);
        moneySubscription = GCNewLogin.currMoneyChange.Subscribe(ShowBalance);
        // The ad area is hidden outright when native ads are switched off, so no empty box
        // labelled "广告" is left.
        c.adRect.SetActive(RedPacketGlobalConfig.isOpenNativeAD);
        if (RedPacketGlobalConfig.isOpenNativeAD && AdManager.IsInstantiated())
        {
            AdManager.Instance.showNative(c.adRect, 0, 0, "GetWalletWindow", null);
            showsNative = true;
        }
        RefreshData();
    }

    public override void OnClose()
    {
        // A closed wallet must not answer later balance changes.
        moneySubscription?.Release();
        moneySubscription = null;
        goalList.ClearList();
        if (showsNative && AdManager.IsInstantiated()) AdManager.Instance.hideNative();
        base.OnClose();
    }

    /// <summary>
    /// Redraws everything from State and can be called repeatedly. After the panel is destroyed it
    /// returns at once.
    /// </summary>
    public override void RefreshData()
    {
        if (mPanelRoot is not { IsDestroyed: false }) return;
        var c = Ctrl;
        var s = State;
        ShowBalance();
        // Both openings end inside a colour tag, which is closed after the day count so that only
        // the number is red.
        c.clockTips.Content = (s.hadClock ? "今日已打卡,您已连续打卡<color=#FF0000>" : "今日未打卡,您已连续打卡<color=#FF0000>")
            + s.cumulateClock.ToString(CultureInfo.InvariantCulture) + "</color>天";
        c.clockProgressTips.Content = string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.ClockProgressTips,
            s.todayPassCount, s.perClockNeedPass, s.perClockNeedPass);
        // Takes the same share as the goal items, so the card's bar and the bar on today's row
        // agree.
        c.clockTipsProgressValue.FillAmount = Red2WalletGoalItem.TodayShare(s);

        // Rebuilt from nothing each time, so entries never pile up.
        goalList.ClearList();
        goalList.ClearData();
        goalList.ClearContent();
        // An entry carries only template and size; the day is derived from its index when the item
        // is bound.
        for (int i = 0; i < GoalDays; i++) goalList.AddListItem(new ListData(Red2WalletGoalItem.TemplateName, GoalRowLength, GoalRowWidth));
        goalList.InitList();
        // The start is six entries before the next day to check in, and never below the first: 10
        // days give index 4, while 6 days or fewer give 0. It follows InitList because the steps
        // above emptied the list.
        goalList.JumpOneColumn(Math.Max(0, s.cumulateClock - 6));
    }

    /// <summary>
    /// Separate from RefreshData so that a balance event changes one text and leaves the list and
    /// its scroll position alone.
    /// </summary>
    void ShowBalance()
    {
        if (mPanelRoot is { IsDestroyed: false }) Ctrl.balanceText.Content = WalletTheme.Balance(State.currentMoney);
    }

    [Template(nameof(Red2WalletWindow))]
    static Node Build()
    {
        var (root, page) = WalletTheme.NewPage(nameof(Red2WalletWindow), "我的钱包");
        var balance = page.Box("BalanceCard", 680, 250).Dock(Anchor.Top, 0, 140).Gradient(Color.FromHex(0xFF6A4A), RewardTheme.DeepRed, 32).Clipping();
        // The light disc reaches beyond the card's corner on purpose; Clipping on the card cuts it
        // to shape.
        balance.Box("Light", 300, 300).Dock(Anchor.TopRight, -80, -90).Disc(new Color(255, 255, 255, 26));
        balance.Box("BalanceTitle", 300, 44).Dock(Anchor.TopLeft, 36, 34).Label("我的余额(元)", 28, RewardTheme.Cream, align: HAlign.Left);
        balance.Box("BalanceText", 420, 110).Dock(Anchor.TopLeft, 30, 86).Label("", 96, Color.White, true, HAlign.Left).Shadow(new Color(120, 20, 20, 120));
        balance.ButtonBox("CashBtn", "<b>去提现</b>", 190, 80, RewardTheme.Gold, RewardTheme.Amber, 34, RewardTheme.DeepRed).Dock(Anchor.Right, 30, 20);

        var clock = page.CardBox("ClockCard", 680, 190).Dock(Anchor.Top, 0, 410);
        clock.Box("ClockIcon", 70, 70).Dock(Anchor.TopLeft, 26, 26).Disc(RewardTheme.Red)
            .Box("ClockMark", 60, 60).Label("<b>卡</b>", 34, RewardTheme.Gold);
        clock.Box("ClockTips", 540, 50).Dock(Anchor.TopLeft, 112, 36).Label("", 32, WalletTheme.Ink, true, HAlign.Left);
        clock.Bar("ClockTipsProgress", 620, 28, RewardTheme.Red).Dock(Anchor.TopLeft, 30, 112);
        // Bar names its moving part "Fill". The new name is the one the controller binds, so this
        // line and the Bind name change together.
        clock.Child("ClockTipsProgress/Fill").Name = "ClockTipsProgressValue";
        clock.Box("ClockProgressTips", 620, 40).Dock(Anchor.TopLeft, 30, 146).Label("", 24, WalletTheme.SoftInk, align: HAlign.Left);

        page.Box("GoalTitle", 680, 50).Dock(Anchor.Top, 0, 620).Label("<b>连续打卡目标</b>", 32, WalletTheme.Ink, align: HAlign.Left);
        var list = page.Box("GoalList", 680, 360).Dock(Anchor.Top, 0, 680).Fill(Color.FromHex(0xFFE8D6), 24);
        list.AddComponent(new ScrollView());
        // Above the banner strip the game may show along the bottom edge.
        page.Box("AdRect", 680, 140).Dock(Anchor.Bottom, 0, 92).Fill(Color.FromHex(0xF3E2D2), 20)
            .Box("AdLabel", 200, 40).Label("广告", 24, WalletTheme.SoftInk);
        WalletTheme.PageCtrl(root, new Red2WalletWindowCtrl());
        return root;
    }
}

/// <summary>
/// Fields are bound by node name, and one node may serve two of them: "GoalList" is bound both as a
/// Node and as its ScrollView.
/// </summary>
public sealed class Red2WalletWindowCtrl : UICtrlBase
{
    [Bind("BalanceText")] public Text balanceText = null!;
    [Bind("CashBtn")] public Button cashBtn = null!;
    [Bind("ClockTips")] public Text clockTips = null!;
    [Bind("ClockProgressTips")] public Text clockProgressTips = null!;
    [Bind("GoalList")] public Node goalList = null!;
    [Bind("BackBtn")] public Button backBtn = null!;
    [Bind("ClockTipsProgressValue")] public Image clockTipsProgressValue = null!;
    [Bind("GoalList")] public ScrollView listScrollRect = null!;
    [Bind("AdRect")] public Node adRect = null!;
}

/// <summary>One day of the check-in goals: done, today's, or still ahead.</summary>
public sealed class Red2WalletGoalItem : Component, IListItem
{
    /// <summary>
    /// The Template attribute on Build and the ListData entries made by the window share this key.
    /// </summary>
    public const string TemplateName = "UI/Red2WalletGoalItem";

    public Text dayText = null!, desc = null!;
    public Node redPoint = null!, haveFinishImg = null!, noFinishImg = null!;
    public Image progressValue = null!;
    Node progressBar = null!;

    public ListData? listData { get; set; }
    public bool isInPool { get; set; }

    protected override bool WantsUpdate => false;

    public Node GetItemObj() => Node;

    /// <summary>
    /// Looks the parts up once per item; a pooled item keeps these references while it is bound to
    /// different days.
    /// </summary>
    protected override void Awake()
    {
        dayText = Node.Get<Text>("DayText");
        desc = Node.Get<Text>("Desc");
        redPoint = Node.Child("RedPoint");
        haveFinishImg = Node.Child("HaveFinishImg");
        noFinishImg = Node.Child("NoFinishImg");
        progressBar = Node.Child("Progress");
        progressValue = Node.Get<Image>("ProgressValue");
    }

    /// <summary>
    /// Share of today's required passes, from 0 to 1. With 3 of 5 passed it is 0.6; the cast to
    /// float is needed, as integer division would give 0. Passes beyond the requirement stay at 1,
    /// and a requirement of zero gives 0.
    /// </summary>
    internal static float TodayShare(GCNewLogin s) =>
        s.perClockNeedPass > 0 ? Math.Clamp(s.todayPassCount / (float)s.perClockNeedPass, 0f, 1f) : 0f;

    /// <summary>
    /// Sets every visible part on each call, because a pooled item still carries the look of the
    /// day it showed before.
    /// </summary>
    public void BlindUI()
    {
        if (listData is not { } data) return;
        var s = Red2WalletWindow.State;
        int i = data.index, day = i + 1;
        bool finished = i < s.cumulateClock;
        // Today's row counts as reached before its check-in is done. With 3 days checked in and
        // none yet today, days 1 to 3 are finished and day 4 is reached but unfinished, so it
        // alone shows the progress bar. Once today is checked in, the count already includes it,
        // and the next day stays ahead until tomorrow.
        bool reached = s.hadClock ? i < s.cumulateClock : i < s.cumulateClock + 1;
        if (finished)
        {
            dayText.Content = "<size=30>打卡" + day.ToString(CultureInfo.InvariantCulture) + "天</size>";
            dayText.Color = RewardTheme.Red;
        }
        else
        {
            dayText.Content = day.ToString(CultureInfo.InvariantCulture) + "天";
            dayText.Color = Color.Black;
        }
        redPoint.SetActive(finished);
        // The two discs occupy the same place in the template, so exactly one of them may be
        // active.
        haveFinishImg.SetActive(reached);
        noFinishImg.SetActive(!reached);
        progressBar.SetActive(reached && !finished);
        progressValue.FillAmount = TodayShare(s);
        desc.Content = string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.ClockGoalTips, s.perClockNeedPass);
    }

    [Template(TemplateName)]
    static Node Build()
    {
        var row = new Node("Red2WalletGoalItem", 680, Red2WalletWindow.GoalRowLength);
        var card = row.Box("Card", 640, 100).Dock(Anchor.Center).Fill(Color.White, 20);
        card.NoHit();
        row.Box("DayText", 200, 60).Dock(Anchor.Left, 50, 0).Label("", 32, Color.Black, true, HAlign.Left);
        row.Box("RedPoint", 18, 18).Dock(Anchor.TopLeft, 36, 26).Disc(RewardTheme.Dot);
        row.Box("Desc", 160, 44).Dock(Anchor.Left, 240, -14).Label("", 26, WalletTheme.SoftInk, align: HAlign.Left);
        row.Bar("Progress", 200, 16, RewardTheme.Red).Dock(Anchor.Left, 240, 22);
        // Renamed from "Fill" to the name Awake looks for.
        row.Child("Progress/Fill").Name = "ProgressValue";
        var have = row.Box("HaveFinishImg", 78, 78).Dock(Anchor.Right, 50, 0).Disc(RewardTheme.Red).Outline(RewardTheme.Gold, 4);
        have.Box("Mark", 60, 60).Label("<b>¥</b>", 36, RewardTheme.Gold);
        var not = row.Box("NoFinishImg", 78, 78).Dock(Anchor.Right, 50, 0).Disc(Color.FromHex(0xEFE6DE)).Outline(WalletTheme.Grey, 3);
        not.Box("Mark", 60, 60).Label("<b>¥</b>", 36, WalletTheme.Grey);
        row.AddComponent(new Red2WalletGoalItem());
        return row;
    }
}
