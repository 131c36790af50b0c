/*
 * Runs the withdrawal page, from choosing a tier to handling the server's answer. RefreshData
 * redraws everything from the login state and the tier table; SelectItem records the chosen tier,
 * and ShowExplain stores on it the reason it cannot be withdrawn yet. GetCash checks binding,
 * selection and that reason before it sends a request, and pendingCash then blocks further
 * requests until ReceiveCash or OnRequestFailed clears it. Countdown events redraw only the
 * time-limited offers. Each Red2WithdrawItem draws one tier slot and reports presses back through
 * the callback given to Init.
 */
using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// Turns the balance into money on the player's WeChat account: the balance and the binding, the
/// tiers from the server's tables with what each still asks for, the progress to the next
/// withdrawal chance, the time-limited offers, and the withdrawal with its three outcomes.
/// </summary>
[AutoPlayPress("BackBtn")]
public sealed class Red2WithdrawWindow : WindowBase<Red2WithdrawWindowCtrl>
{
    public const string NeedSelectTips = "请先选择提现金额";
    public const string NoMoneyTips = "余额不足";
    public const string ChanceNoMoneyTips = "抱歉，您的余额不足，多多做任务积攒现金吧~";
    public const string SuccessTips = "提现成功";
    public const string ReviewTips = "提现成功,请等待审核";
    public const string FailTips = "提现失败";


    /// <summary>
    /// The chosen tier, or null. RefreshTiers clears it when its slot is hidden or already cashed,
    /// and a successful withdrawal clears it too.
    /// </summary>
    public Red2WithdrawItem? lastChose;
    /// <summary>
    /// The slots in grid order; the position here is also the index into the server's tier table.
    /// </summary>
    public readonly List<Red2WithdrawItem> items = new();
    /// <summary>
    /// Remembers that this window hid a visible banner, so OnClose brings back only a banner that
    /// was there before.
    /// </summary>
    public bool isHideBanner;

    /// <summary>The withdrawal request waiting for its reply, if any: the button stays off meanwhile.</summary>
    public CGWechatCash? pendingCash { get; private set; }

    /// <summary>
    /// Every event subscription made on loading goes in here, so that OnClose can release them
    /// together.
    /// </summary>
    readonly List<IRelease> subscriptions = new();
    /// <summary>
    /// Created at the first request and reused. It stays null if nothing was ever sent, and OnClose
    /// then has no handler to remove.
    /// </summary>
    Action<GCBase>? onCashReply;
    Action<CGBase>? onFailed;

    static GlobalRedPacketManager? Manager => GlobalRedPacketManager.Instance;
    static GCNewLogin State => Manager?.gcNewLogin ?? Empty;
    /// <summary>
    /// Stands in while there is no login data, so the drawing code can read counts without null
    /// checks. It is shared and must not be written to.
    /// </summary>
    static readonly GCNewLogin Empty = new();

    /// <summary>
    /// Wires the buttons, collects the tier slots, draws once and only then subscribes to events.
    /// The slots must be collected before the first RefreshData, which would otherwise find no
    /// tiers to set up.
    /// </summary>
    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        if (AdManager.IsInstantiated() && AdManager.Instance.isShowBanner)
        {
            AdManager.Instance.hideBanner();
            isHideBanner = true;
        }
        var c = Ctrl;
        c.backBtn.OnClick.AddListener(() =>
        {
            Track("WithdrawWindowCloseBtnClick");
            GameUIManager.Instance.CloseUI<Red2WithdrawWindow>();
        });
        c.bindWXBtn.OnClick.AddListener(static () => RewardPopups.Open<Red2BindWXWindow>());
        c.cashRecordBtn.OnClick.AddListener(static () =>
        {
            Track("cashRecordClick");
            RewardPopups.Open<Red2CashRecordWindow>();
        });
        c.lotteryBtn.OnClick.AddListener(OpenChanceLottery);
        c.chanceBtn.OnClick.AddListener(static () =>
        {
            Track("cashChanceBtnClick");
            // This button opens nothing; it only explains that the balance is too low.
            ShowTips(ChanceNoMoneyTips);
        });
        c.progressCashBtn.OnClick.AddListener(() =>
        {
            Track("cashProgressBtnClick");
            ShowTips(Ctrl.cashProgressDesc.Content);
        });
        c.getCashBtn.OnClick.AddListener(GetCash);
        // Takes only children that carry the item component, in child order, which is the order
        // Build created them in.
        foreach (var node in c.getCashList.Children)
            if (node.GetComponent<Red2WithdrawItem>() is { } item) items.Add(item);

        RefreshData();

        // A new head picture redraws the whole page, a balance change only the balance text, and a
        // countdown tick only the offers.
        if (Manager is { } manager) subscriptions.Add(manager.playerHeadIconChange.Subscribe(_ => RefreshData()));
        subscriptions.Add(GCNewLogin.currMoneyChange.Subscribe(ShowBalance));
        subscriptions.Add(GlobalRedPacketManager.countEvent.Subscribe(_ => RefreshOffers()));
        // The delegate is stored so that OnClose can detach it from the manager, which would
        // otherwise keep calling into a closed window.
        onFailed = OnRequestFailed;
        if (Manager is { } m) m.RequestFailed += onFailed;
    }

    /// <summary>
    /// Undoes what loading and GetCash attached: subscriptions, the failure handler, the reply
    /// handler and the hidden banner.
    /// </summary>
    public override void OnClose()
    {
        foreach (var s in subscriptions) s.Release();
        subscriptions.Clear();
        if (Manager is { } manager)
        {
            if (onFailed is not null) manager.RequestFailed -= onFailed;
            if (onCashReply is not null) manager.RemoveMessageEvent(new CGWechatCash().GetReceiveType(), onCashReply);
        }
        if (isHideBanner && AdManager.IsInstantiated()) AdManager.Instance.showBannerAd();
        base.OnClose();
    }

    static void Track(string position) => Manager?.DataTracking(position, null);

    static void ShowTips(string text) => RewardPopups.ShowTips(text);

    /// <summary>
    /// The order matters. RefreshTiers sets the amount texts and may drop the selection, and
    /// ShowExplain reads both. RefreshProgress hides the two offer planes, and RefreshOffers then
    /// brings back those whose countdown still runs.
    /// </summary>
    public override void RefreshData()
    {
        if (mPanelRoot is not { IsDestroyed: false }) return;
        ShowBalance();
        ShowWeChat();
        RefreshTiers();
        RefreshProgress();
        ShowExplain(lastChose);
        RefreshOffers();
    }

    void ShowBalance() => Ctrl.balanceText.Content = WalletTheme.Balance(State.currentMoney);

    /// <summary>
    /// Shows either the bind button or the bound account, depending on whether the login state has
    /// an openId. The picture and its ring start hidden and appear only when the callback delivers
    /// an icon, so a missing picture leaves no empty ring.
    /// </summary>
    void ShowWeChat()
    {
        var c = Ctrl;
        c.cashWXIcon.Node.SetActive(false);
        c.cashWXRing.SetActive(false);
        bool bound = !string.IsNullOrEmpty(State.openId);
        c.bindWXBtn.Node.SetActive(!bound);
        c.cashWXName.Node.SetActive(bound);
        if (!bound) return;
        Manager?.RefreshHeadIcon(icon =>
        {
            // The icon may arrive after the window has closed, so the panel is checked again here.
            if (icon is null || mPanelRoot is not { IsDestroyed: false }) return;
            c.cashWXIcon.Sprite = icon;
            c.cashWXIcon.Node.SetActive(true);
            c.cashWXRing.SetActive(true);
        });
    }

    /// <summary>
    /// Matches slots to the server's tiers by index. With 4 tiers and 6 slots the last 2 slots are
    /// hidden; tiers beyond the number of slots are not shown. A missing table hides them all.
    /// </summary>
    void RefreshTiers()
    {
        var tiers = GCInitModel.gcInitModel.cashPage ?? [];
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (i < tiers.Length)
            {
                item.Node.SetActive(true);
                item.Init(i, 50, SelectItem);
                // Init leaves the selection look alone, so it is set again after each Init.
                item.SetChose(item == lastChose);
            }
            else item.Node.SetActive(false);
        }
        // Runs after the loop because ActiveSelf and the tier data behind IsCashed are updated
        // there. A choice that can no longer be withdrawn must not reach GetCash.
        if (lastChose is { } chosen && (!chosen.Node.ActiveSelf || chosen.IsCashed)) lastChose = null;
        Ctrl.GetCashHandClickEffect.SetActive(lastChose?.isShowGuide == true);
    }

    /// <summary>
    /// Draws the progress to the next chance and resets the two offer planes that share its place.
    /// The lottery plane returns here while draws are left; RefreshOffers decides about the chance
    /// plane.
    /// </summary>
    void RefreshProgress()
    {
        var c = Ctrl;
        var s = State;
        c.chancePlane.SetActive(false);
        c.lotteryPlane.SetActive(false);
        c.cashProgressDesc.Content = string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.CashChanceTips, s.needPassForExchangeCash);
        // Passes done over passes needed per chance: with 10 per chance and 4 to go, the bar
        // stands at 0.6.
        c.cashProgressValue.FillAmount = Share(s.exchangeTimeCashPassNum - s.needPassForExchangeCash, s.exchangeTimeCashPassNum);
        if (s.surplusCashDrawTime > 0)
        {
            Manager?.InitCashLotteryData();
            c.lotteryPlane.SetActive(true);
            // The guide hand is left out when the total draw count is exactly 1.
            c.lotteryPlaneGuideHand.SetActive(s.totalCashDrawCount != 1);
        }
    }

    /// <summary>
    /// A share held between 0 and 1; a whole of zero or less gives 0 instead of dividing by it.
    /// </summary>
    static float Share(double part, double whole) => whole > 0 ? (float)Math.Clamp(part / whole, 0, 1) : 0f;

    /// <summary>
    /// Updates the texts, bars and visibility of both offers from the manager's countdowns. It runs
    /// on every count event, so it touches nothing else on the page.
    /// </summary>
    void RefreshOffers()
    {
        if (mPanelRoot is not { IsDestroyed: false } || Manager is not { } manager) return;
        var c = Ctrl;
        var s = State;
        // Converts the offer's duration to seconds to match remainSeconds. The bars show time used
        // up: a duration of 30 gives 1800, and with 450 seconds left the fill is 0.75.
        double full = s.exchangeCashTime * 60.0;
        // The countdown comes from the manager and the amount from the login state. If either is
        // missing, the plane stays as it was.
        if (manager.cashChanceData is { } chance && s.cashChanceData is { } open)
        {
            c.cashChanceBtnDesc.Content = "提现";
            c.cashChanceDesc.Content = "可提现" + open.count.ToString("F2", CultureInfo.InvariantCulture) + "元，" + chance.countStr + "后消失";
            c.cashChanceValue.FillAmount = Share(full - chance.remainSeconds, full);
            bool left = !chance.isCountOver && chance.remainSeconds > 0;
            // Checked before the plane is hidden, so the end of the offer is logged once and not
            // at each later tick.
            if (!left && c.chancePlane.ActiveSelf) manager.Log.Info("提现金额归零");
            c.chancePlane.SetActive(left);
        }
        if (manager.cashLotteryData is { } lottery)
        {
            c.cashLotteryBtnDesc.Content = "抽取金额";
            c.cashLotteryDesc.Content = "本次提现机会即将消失,剩余:" + lottery.countStr;
            c.cashLotteryValue.FillAmount = Share(full - lottery.remainSeconds, full);
            if (lottery.isCountOver || lottery.remainSeconds <= 0)
            {
                // The plane is still active only on the first tick after expiry, which keeps this
                // to a single log entry.
                if (c.lotteryPlane.ActiveSelf) manager.Log.Info("提现机会消失");
                c.lotteryPlane.SetActive(false);
            }
            else
            {
                c.lotteryPlane.SetActive(true);
                c.lotteryPlaneGuideHand.SetActive(s.totalCashDrawCount != 1);
            }
        }
    }

    void OpenChanceLottery()
    {
        Track("cashLotteryBtnClick");
        // The exchange state is reset before the lottery window opens, so that window starts from
        // 0.
        if (Manager is { } manager) manager.haveExchangeCashState = 0;
        RewardPopups.Open<Red2ChanceLotteryWindow>();
    }

    /// <summary>
    /// Makes one tier the choice. Pressing the chosen tier again keeps it chosen; only a different
    /// previous tier is cleared. ShowExplain comes last and refreshes the item's cashTips, which
    /// GetCash relies on.
    /// </summary>
    public void SelectItem(Red2WithdrawItem item)
    {
        if (lastChose is { } previous && previous != item) previous.SetChose(false);
        lastChose = item;
        item.SetChose(true);
        Ctrl.GetCashHandClickEffect.SetActive(item.isShowGuide);
        if (item.isShowGuide) WalletTheme.Tapping(Ctrl.GetCashHandClickEffect);
        ShowExplain(item);
    }

    /// <summary>
    /// Hides all three panels first, so each way out leaves no explanation from an earlier tier. A
    /// null item or an empty slot therefore just clears the area.
    /// </summary>
    void ShowExplain(Red2WithdrawItem? item)
    {
        var c = Ctrl;
        c.explainPlane.SetActive(false);
        c.dakaExplainPlane.SetActive(false);
        c.newbieExplainPlane.SetActive(false);
        if (item?.newCash1Template is not { } tier) return;
        var (tips, part) = Explain(tier, State, GCInitModel.gcInitModel.cashChance, item.moneyNum.Content);
        // Stored even when no panel is shown: a tier above the balance has a reason but no
        // explanation part, and GetCash needs the reason.
        item.cashTips = tips;
        if (part is null) return;
        c.explainPlane.SetActive(true);
        // The check-in and the newcomer layouts fill the same area, so only one of them is
        // switched on.
        if (part.IsCheckIn)
        {
            c.dakaExplainPlane.SetActive(true);
            c.dakaExplainTitle.Content = part.Title;
            c.dakaExplainDesc.Content = part.Desc;
            c.dakaExplainProgressValue.FillAmount = part.Progress;
            c.dakaExplainProgressDesc.Content = part.ProgressText;
            c.dakaExplainStateDesc.Content = part.Done ? "已完成" : "未完成";
            c.dakaExplainStateBg.Color = part.Done ? WalletTheme.Green : WalletTheme.Grey;
        }
        else
        {
            c.newbieExplainPlane.SetActive(true);
            c.newbieExplainTitle.Content = part.Title;
            c.newbieExplainDesc.Content = part.Desc;
        }
    }

    /// <summary>What the explanation panel shows for a tier, when it shows.</summary>
    public sealed record ExplainPart(bool IsCheckIn, string Title, string Desc, float Progress = 0, string ProgressText = "", bool Done = false);

    /// <summary>
    /// Wraps a number in the rich-text colour tag used for the figures in the explanations.
    /// </summary>
    static string Red(int n) => "<color=#FF0000>" + n.ToString(CultureInfo.InvariantCulture) + "</color>";

    static string Fill(string template, params object[] args) => string.Format(CultureInfo.InvariantCulture, template, args);

    /// <summary>
    /// Why a tier cannot be withdrawn now (empty when it can) and the explanation to show, from the
    /// player's state and the withdrawal-chance steps. A tier above the balance answers "余额不足"
    /// whatever else it asks for, and shows no explanation.
    /// </summary>
    public static (string cashTips, ExplainPart? part) Explain(NewCash1Template tier, GCNewLogin s, ExchangeCashTemplate[]? steps, string amountText)
    {
        string tips = "";
        ExplainPart? part = null;
        // Built ahead of the switch because tier types 1 and 3 both show this text. For these
        // types needClock is compared with the passed levels, not with days.
        string levelsText = "新手专享," + Fill(RedPacketGlobalConfig.CashNewbieTips01, Red(tier.needClock)) + "\n"
            + Fill(RedPacketGlobalConfig.CashNewbieTips02, Red(s.totalPassCount));
        // A balance exactly equal to the amount is enough.
        bool affordable = s.currentMoney >= tier.cashAmount;
        switch (tier.cashType)
        {
            case 1:
            {
                part = new ExplainPart(false, amountText + "提现说明:", levelsText);
                // A missing or empty step table, or a null first step, counts as 0, so the tier's
                // own requirement decides alone.
                int firstStep = steps is { Length: > 0 } && steps[0] is { } step ? step.needPassCount : 0;
                // The server pays the newcomer tier only from its own level count on, so the
                // player is told about whichever of the two is further away.
                int need = Math.Max(firstStep, tier.needClock);
                // With a first step of 5, a tier requirement of 8 and 6 levels passed, need is 8
                // and the tip asks for 2 more. Were the first step 12, the tip would ask for 6
                // more. Reaching need exactly leaves the tip empty.
                if (s.totalPassCount < need)
                    tips = Fill(RedPacketGlobalConfig.CashNewbieTips04 + "\n", tier.needClock)
                        + Fill(RedPacketGlobalConfig.CashNewbieTips03, need - s.totalPassCount);
                break;
            }
            case 2:
            {
                // Falls back to 50 passes a day when the server gives no positive number.
                int perDay = s.perClockNeedPass > 0 ? s.perClockNeedPass : 50;
                int still = Math.Max(0, perDay - s.todayPassCount);
                // The template carries its daily figure as a literal 50 between tags, which is
                // swapped for the real one before the remaining passes are filled in. With 5 a day
                // and 2 passed, the text shows 5 and 3. A template without ">50<" passes through
                // unchanged.
                string desc = Fill(RedPacketGlobalConfig.CashDaKaTips01.Replace(">50<", ">" + perDay.ToString(CultureInfo.InvariantCulture) + "<", StringComparison.Ordinal), still);
                // Depends on the days checked in so far, not on today's passes, which only feed
                // the description.
                bool done = s.cumulateClock >= tier.needClock;
                // With 3 of 7 days the bar stands at about 0.43. A tier that needs 0 days shows an
                // empty bar.
                part = new ExplainPart(true,
                    "已打卡<color=#FF0000>" + s.cumulateClock.ToString(CultureInfo.InvariantCulture) + "</color>天,连续打卡" + tier.needClock.ToString(CultureInfo.InvariantCulture) + "天可提现",
                    desc,
                    tier.needClock > 0 ? Math.Clamp(s.cumulateClock / (float)tier.needClock, 0f, 1f) : 0f,
                    "打卡<color=#FF0000>" + s.cumulateClock.ToString(CultureInfo.InvariantCulture) + "</color>/" + tier.needClock.ToString(CultureInfo.InvariantCulture),
                    done);
                if (!done) tips = Fill(RedPacketGlobalConfig.CashDaKaTips02, tier.needClock, tier.needClock - s.cumulateClock);
                break;
            }
            // Below the balance nothing is prepared, as the final check would discard it. Above
            // it, the tier asks only for the passed levels in needClock. A type without a case
            // here ends with no reason and no explanation.
            case 3 when affordable:
                part = new ExplainPart(false, amountText + "提现说明:", levelsText);
                if (s.totalPassCount < tier.needClock)
                    tips = Fill(RedPacketGlobalConfig.CashNewbieTips01, tier.needClock) + Fill(RedPacketGlobalConfig.CashNewbieTips03, tier.needClock - s.totalPassCount);
                break;
        }
        // Comes after the switch so that it overrides whatever reason and part types 1 and 2
        // produced.
        if (!affordable) return (NoMoneyTips, null);
        return (tips, part);
    }

    /// <summary>
    /// Handles a press on the withdraw button. The checks run in a fixed order, each ending the
    /// press with its own answer: request under way, no account bound, no tier chosen, tier not yet
    /// allowed. Only when all pass is a request sent.
    /// </summary>
    void GetCash()
    {
        var chosen = lastChose;
        // Tracked ahead of the checks, so refused presses are counted as well; -1 means that no
        // tier was chosen.
        Manager?.DataTracking("CashWindowGetCashBtnClick", new Dictionary<string, object>
        {
            ["PlayerMoney"] = CGBase.GetPlayerMoney().ToString("F2", CultureInfo.InvariantCulture),
            ["PlayerStrategy"] = CGBase.UserStrategy,
            ["ChoseCash"] = chosen?.id ?? -1,
        });
        // The second guard beside the disabled button: one withdrawal at a time.
        if (pendingCash is not null) return;
        if (string.IsNullOrEmpty(State.openId))
        {
            RewardPopups.Open<Red2BindWXWindow>();
            return;
        }
        if (chosen is null)
        {
            ShowTips(NeedSelectTips);
            return;
        }
        // The reason was worked out when the tier was last explained, so a change in the rules
        // belongs in Explain and not here.
        if (!string.IsNullOrEmpty(chosen.cashTips))
        {
            ShowTips(chosen.cashTips);
            return;
        }
        if (Manager is null) return;
        // The server is sent the tier's own id; the slot index is used only if the slot has no
        // tier data.
        var request = new CGWechatCash { cashId = chosen.newCash1Template?.id ?? chosen.id };
        // Set before sending, because OnRequestFailed ignores a failure while this is null and the
        // button would then stay off.
        pendingCash = request;
        Ctrl.getCashBtn.Interactable = false;
        // One delegate serves every request of this window, so OnClose has a single handler to
        // remove.
        onCashReply ??= ReceiveCash;
        // Replaces earlier handlers of the reply.
        request.SendMessage().AddMessageEvent(onCashReply);
    }

    /// <summary>
    /// The manager raises this for other requests too, so only a failed withdrawal, and only while
    /// one is pending, switches the button back on.
    /// </summary>
    void OnRequestFailed(CGBase failed)
    {
        if (failed is not CGWechatCash || pendingCash is null) return;
        // The toast has told the player; the window is as it was and can be pressed again.
        pendingCash = null;
        if (mPanelRoot is { IsDestroyed: false }) Ctrl.getCashBtn.Interactable = true;
    }

    /// <summary>
    /// Applies the server's answer. Login state is updated even if the window has closed meanwhile,
    /// since the withdrawal counts either way; only the drawing is guarded by the panel checks.
    /// </summary>
    public void ReceiveCash(GCBase gcBase)
    {
        // Cleared before the reply is examined, so even an unusable one leaves the button working
        // again.
        pendingCash = null;
        if (mPanelRoot is { IsDestroyed: false }) Ctrl.getCashBtn.Interactable = true;
        if (gcBase is not GCWechatCash reply || Manager is not { } manager || manager.gcNewLogin is not { } state) return;
        // The cashed tiers and the check-in count are taken over on failure as well as on success.
        // A missing list becomes an empty string.
        state.cashedIdList = reply.cashedIdList ?? "";
        state.cumulateClock = reply.cumulateClock;
        // Follows the new cashed list, and comes before RefreshTiers, whose Init reads canCashList
        // for the guide hand.
        manager.RefreshCanCashList();
        if (!reply.result)
        {
            // On failure the choice and the shown balance stay, so the player can press again.
            ShowTips(FailTips);
            return;
        }
        lastChose?.SetChose(false);
        lastChose = null;
        state.SetCurrentMoney(reply.currentMoney);
        manager.haveCanCashListState = 0;
        if (mPanelRoot is { IsDestroyed: false })
        {
            // Redrawn after the state has changed, so the tier just withdrawn appears as cashed
            // and cannot be pressed.
            RefreshTiers();
            ShowExplain(null);
        }
        // An accepted withdrawal may be paid already or still be waiting for review; payResult
        // picks the message.
        ShowTips(reply.payResult ? SuccessTips : ReviewTips);
        manager.RequestEveryDayTaskInfo();
    }

    // ---- template ----

    public const int TierSlots = 6;

    [Template(nameof(Red2WithdrawWindow))]
    static Node Build()
    {
        var (root, page) = WalletTheme.NewPage(nameof(Red2WithdrawWindow), "提现");
        var header = page.Child("Header");
        header.ButtonBox("CashRecordBtn", "收支明细", 150, 60, new Color(255, 255, 255, 40), fontSize: 26).Dock(Anchor.Right, 20, 6);

        var balance = page.Box("BalanceCard", 680, 230).Dock(Anchor.Top, 0, 140).Gradient(Color.FromHex(0xFF6A4A), RewardTheme.DeepRed, 32).Clipping();
        balance.Box("Light", 260, 260).Dock(Anchor.TopRight, -60, -70).Disc(new Color(255, 255, 255, 26));
        balance.Box("BalanceTitle", 300, 44).Dock(Anchor.TopLeft, 36, 30).Label("我的余额(元)", 28, RewardTheme.Cream, align: HAlign.Left);
        balance.Box("BalanceText", 400, 110).Dock(Anchor.TopLeft, 30, 80).Label("", 96, Color.White, true, HAlign.Left).Shadow(new Color(120, 20, 20, 120));
        var wx = balance.Box("WeChat", 200, 170).Dock(Anchor.Right, 24, 0);
        wx.ButtonBox("BindWXBtn", "绑定微信", 190, 72, WalletTheme.WeChatGreen, WalletTheme.WeChatDeep, 30).At(0, 10);
        // The ring and the picture share a centre, and the ring is 10 wider, which leaves a gold
        // rim of 5 around the picture.
        wx.Box("CashWXRing", 110, 110).At(0, -20).Disc(RewardTheme.Gold).Hidden();
        var icon = wx.Box("CashWXIcon", 100, 100).At(0, -20);
        icon.AddComponent(new Image { Shape = ImageShape.Circle, Color = Color.White });
        // The head picture is square: drawn as a disc inside the gold ring.
        icon.AddComponent(new RedPacketCircleImage { segements = 40 });
        wx.Box("CashWXName", 200, 40).At(0, 56).Label("微信已绑定", 26, RewardTheme.Cream);

        var strip = page.Box("OfferStrip", 680, 120).Dock(Anchor.Top, 0, 392);
        // The three planes lie on the same spot in the strip. Progress is the one left visible;
        // the other two start hidden and appear when their offer is open.
        Offer(strip, "ProgressPlane", "CashProgressDesc", "CashProgressValue", "ProgressCashBtn", "说明", null);
        Offer(strip, "LotteryPlane", "CashLotteryDesc", "CashLotteryValue", "LotteryBtn", "抽取金额", "LotteryPlaneGuideHand").Hidden();
        Offer(strip, "ChancePlane", "CashChanceDesc", "CashChanceValue", "ChanceBtn", "提现", null).Hidden();
        // ButtonBox calls its label "Text". Both labels need names of their own, because the
        // controller binds by name and would otherwise find several alike.
        strip.Child("LotteryPlane/LotteryBtn/Text").Name = "CashLotteryBtnDesc";
        strip.Child("ChancePlane/ChanceBtn/Text").Name = "CashChanceBtnDesc";

        page.Box("TierTitle", 680, 50).Dock(Anchor.Top, 0, 532).Label("<b>选择提现金额</b>", 32, WalletTheme.Ink, align: HAlign.Left);
        var tiers = new Node[TierSlots];
        for (int i = 0; i < TierSlots; i++) tiers[i] = TierItem(new Node($"Tier{i}", 210, 140));
        // Three columns of 210 with two gaps of 25 make 680, and two rows of 140 with a gap of 20
        // make 300, so six slots fill the box exactly. More slots need a taller box and a shift of
        // everything below.
        page.Box("GetCashList", 680, 300).Dock(Anchor.Top, 0, 592).Grid(3, new Vector2(210, 140), new Vector2(25, 20), tiers);

        var explain = page.CardBox("ExplainPlane", 680, 230).Dock(Anchor.Top, 0, 912);
        // Both explanation layouts cover the whole panel, so ShowExplain has to switch between
        // them.
        var daka = explain.Box("DakaExplainPlane", 680, 230).Dock(Anchor.Center);
        daka.Box("DakaExplainTitle", 460, 48).Dock(Anchor.TopLeft, 30, 22).Label("", 30, WalletTheme.Ink, true, HAlign.Left);
        var state = daka.Box("DakaExplainStateBg", 130, 48).Dock(Anchor.TopRight, 30, 22).Fill(WalletTheme.Grey, 24);
        state.Box("DakaExplainStateDesc", 120, 44).Label("", 26, Color.White, true);
        daka.Bar("DakaExplainProgress", 470, 26, RewardTheme.Gold).Dock(Anchor.TopLeft, 30, 98);
        daka.Child("DakaExplainProgress/Fill").Name = "DakaExplainProgressValue";
        daka.Box("DakaExplainProgressDesc", 160, 40).Dock(Anchor.TopRight, 30, 90).Label("", 28, WalletTheme.Ink, align: HAlign.Right);
        daka.Box("DakaExplainDesc", 620, 70).Dock(Anchor.TopLeft, 30, 140).Label("", 26, WalletTheme.SoftInk, align: HAlign.Left).Wrapping();
        var newbie = explain.Box("NewbieExplainPlane", 680, 230).Dock(Anchor.Center).Hidden();
        newbie.Box("NewbieExplainTitle", 620, 48).Dock(Anchor.TopLeft, 30, 22).Label("", 30, WalletTheme.Ink, true, HAlign.Left);
        newbie.Box("NewbieExplainDesc", 620, 130).Dock(Anchor.TopLeft, 30, 80).Label("", 28, WalletTheme.SoftInk, align: HAlign.Left).Wrapping()
            .TextOf().LineSpacing = 1.25f;
        // The panel starts hidden, as nothing is chosen when the window opens.
        explain.Hidden();

        page.ButtonBox("GetCashBtn", "<b>立即提现</b>", 560, 104, RewardTheme.Gold, RewardTheme.Amber, 42, RewardTheme.DeepRed).Dock(Anchor.Bottom, 0, 60);
        page.Box("CashNote", 680, 36).Dock(Anchor.Bottom, 0, 18).Label("提现将存入已绑定的微信零钱", 22, WalletTheme.SoftInk);
        page.Hand("GetCashHandClickEffect").Dock(Anchor.Bottom, 150, 40).Hidden();
        WalletTheme.PageCtrl(root, new Red2WithdrawWindowCtrl());
        return root;
    }

    /// <summary>
    /// Builds one offer plane: a description, a bar and a button, with a guide hand if a name for
    /// it is given. The names passed in must equal the controller's Bind names.
    /// </summary>
    static Node Offer(Node strip, string name, string desc, string value, string button, string label, string? hand)
    {
        var plane = strip.CardBox(name, 680, 120).Dock(Anchor.Center);
        plane.Box(desc, 470, 44).Dock(Anchor.TopLeft, 28, 18).Label("", 28, WalletTheme.Ink, align: HAlign.Left);
        plane.Bar(value + "Bar", 470, 24, RewardTheme.Red).Dock(Anchor.TopLeft, 28, 76);
        // The moving part of the bar takes the bound name, while its frame keeps the same name
        // with "Bar" added.
        plane.Child(value + "Bar/Fill").Name = value;
        plane.ButtonBox(button, label, 140, 64, RewardTheme.Red, RewardTheme.DeepRed, 28).Dock(Anchor.Right, 24, 0);
        if (hand is not null) plane.Hand(hand).Dock(Anchor.Right, -20, 40);
        return plane;
    }

    /// <summary>
    /// Builds one tier slot. The child names repeat in all six slots, and each item finds its own
    /// because Awake searches from its own node.
    /// </summary>
    static Node TierItem(Node tier)
    {
        tier.Box("Bg", 210, 140).Fill(Color.White, 24).Outline(WalletTheme.CardEdge, 3);
        tier.Box("ChoseBg", 210, 140).Fill(Color.Transparent, 24).Outline(RewardTheme.Red, 5).NoHit();
        tier.Box("MoneyNum", 200, 70).At(0, 8).Label("", 46, RewardTheme.DeepRed, true);
        var corner = tier.Box("CornBg", 120, 38).Dock(Anchor.TopLeft, -4, -10).Fill(RewardTheme.Red, 14);
        corner.Box("Tips", 116, 34).Label("", 22, Color.White, true);
        // A transparent button over the whole slot takes the press, so the visible layers need no
        // handlers.
        tier.Box("ClickBtn", 210, 140).Fill(Color.Transparent).Clickable();
        tier.Hand("GuideHand").At(70, 50).Hidden();
        tier.AddComponent(new Red2WithdrawItem());
        return tier;
    }
}

/// <summary>
/// Bind names must match node names in the window's Build, including those given by renaming a
/// bar's fill or a button's label.
/// </summary>
public sealed class Red2WithdrawWindowCtrl : UICtrlBase
{
    [Bind("BackBtn")] public Button backBtn = null!;
    [Bind("CashRecordBtn")] public Button cashRecordBtn = null!;
    [Bind("BalanceText")] public Text balanceText = null!;
    [Bind("BindWXBtn")] public Button bindWXBtn = null!;
    [Bind("CashWXName")] public Text cashWXName = null!;
    [Bind("CashWXIcon")] public Image cashWXIcon = null!;
    [Bind("CashWXRing")] public Node cashWXRing = null!;
    [Bind("ProgressPlane")] public Node progressPlane = null!;
    [Bind("CashProgressDesc")] public Text cashProgressDesc = null!;
    [Bind("CashProgressValue")] public Image cashProgressValue = null!;
    [Bind("ProgressCashBtn")] public Button progressCashBtn = null!;
    [Bind("LotteryPlane")] public Node lotteryPlane = null!;
    [Bind("CashLotteryDesc")] public Text cashLotteryDesc = null!;
    [Bind("CashLotteryValue")] public Image cashLotteryValue = null!;
    [Bind("LotteryBtn")] public Button lotteryBtn = null!;
    [Bind("CashLotteryBtnDesc")] public Text cashLotteryBtnDesc = null!;
    [Bind("LotteryPlaneGuideHand")] public Node lotteryPlaneGuideHand = null!;
    [Bind("ChancePlane")] public Node chancePlane = null!;
    [Bind("CashChanceDesc")] public Text cashChanceDesc = null!;
    [Bind("CashChanceValue")] public Image cashChanceValue = null!;
    [Bind("ChanceBtn")] public Button chanceBtn = null!;
    [Bind("CashChanceBtnDesc")] public Text cashChanceBtnDesc = null!;
    [Bind("GetCashList")] public Node getCashList = null!;
    [Bind("GetCashBtn")] public Button getCashBtn = null!;
    [Bind("GetCashHandClickEffect")] public Node GetCashHandClickEffect = null!;
    [Bind("ExplainPlane")] public Node explainPlane = null!;
    [Bind("DakaExplainPlane")] public Node dakaExplainPlane = null!;
    [Bind("DakaExplainTitle")] public Text dakaExplainTitle = null!;
    [Bind("DakaExplainDesc")] public Text dakaExplainDesc = null!;
    [Bind("DakaExplainProgressValue")] public Image dakaExplainProgressValue = null!;
    [Bind("DakaExplainProgressDesc")] public Text dakaExplainProgressDesc = null!;
    [Bind("DakaExplainStateBg")] public Image dakaExplainStateBg = null!;
    [Bind("DakaExplainStateDesc")] public Text dakaExplainStateDesc = null!;
    [Bind("NewbieExplainPlane")] public Node newbieExplainPlane = null!;
    [Bind("NewbieExplainTitle")] public Text newbieExplainTitle = null!;
    [Bind("NewbieExplainDesc")] public Text newbieExplainDesc = null!;
}

/// <summary>One withdrawal tier: its amount, its badge, whether it is cashed or chosen, and its guide hand.</summary>
public sealed class Red2WithdrawItem : Component
{
    public Text tips = null!, moneyNum = null!;
    public Image bg = null!, choseBg = null!, cornBg = null!;
    public Button clickBtn = null!;
    public Node guideHand = null!;

    public bool isBeChose;
    /// <summary>
    /// The slot index, not the server's tier id, which is in newCash1Template.
    /// </summary>
    public int id;
    /// <summary>
    /// Null when the slot lies beyond the server's table.
    /// </summary>
    public NewCash1Template? newCash1Template;
    /// <summary>Why the tier cannot be withdrawn now; empty when it can.</summary>
    public string cashTips = "";
    /// <summary>
    /// Set for the first tier while it can be withdrawn; the window reads it to decide on its own
    /// hand beside the withdraw button.
    /// </summary>
    public bool isShowGuide;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        tips = Node.Get<Text>("Tips");
        moneyNum = Node.Get<Text>("MoneyNum");
        bg = Node.Get<Image>("Bg");
        choseBg = Node.Get<Image>("ChoseBg");
        cornBg = Node.Get<Image>("CornBg");
        clickBtn = Node.Get<Button>("ClickBtn");
        guideHand = Node.Child("GuideHand");
    }

    /// <summary>
    /// Asks the login state on each read, so it is right as soon as the cashed list changes. An
    /// empty slot or missing login data counts as not cashed.
    /// </summary>
    public bool IsCashed => newCash1Template is { } t && (GlobalRedPacketManager.Instance?.gcNewLogin?.checkCashIdList(t.id) ?? false);

    /// <summary>
    /// Sets the slot up for the tier at the given index. It runs again on every tier refresh, so it
    /// must overwrite whatever an earlier run left behind.
    /// </summary>
    public void Init(int _id, int layer, Action<Red2WithdrawItem> clickAction)
    {
        id = _id;
        var tiers = GCInitModel.gcInitModel.cashPage ?? [];
        newCash1Template = _id < tiers.Length ? tiers[_id] : null;
        var tier = newCash1Template ?? new NewCash1Template();
        moneyNum.Content = tier.cashAmount.ToString("F1", CultureInfo.InvariantCulture) + "元";
        // Only the first slot can guide the player, and only while canCashList holds its index.
        isShowGuide = _id == 0 && (GlobalRedPacketManager.Instance?.canCashList.Contains(_id) ?? false);
        guideHand.SetActive(isShowGuide);
        if (isShowGuide) WalletTheme.Tapping(guideHand);
        // Without this, each refresh would add another listener and one press would select the
        // tier several times.
        clickBtn.OnClick.RemoveAllListeners();
        if (IsCashed)
        {
            clickBtn.Interactable = false;
            tips.Content = "已提现";
            tips.Node.SetActive(true);
            cornBg.Node.SetActive(true);
            cornBg.Color = WalletTheme.Grey;
            moneyNum.Color = WalletTheme.Grey;
            // Takes back the guide set above, as a cashed tier must not invite a press.
            guideHand.SetActive(false);
            isShowGuide = false;
            return;
        }
        // Restores what the cashed branch changes, in case the slot was cashed in an earlier run
        // and now shows another tier.
        clickBtn.Interactable = true;
        cornBg.Color = RewardTheme.Red;
        moneyNum.Color = RewardTheme.DeepRed;
        // Only newcomer tiers carry the badge here; its text and corner are switched together so
        // no empty corner shows.
        bool badge = tier.cashType == 1;
        tips.Content = badge ? GetTips(tier) : "";
        tips.Node.SetActive(badge);
        cornBg.Node.SetActive(badge);
        clickBtn.OnClick.AddListener(() =>
        {
            // Hides only this slot's hand. isShowGuide stays set, so the window can go on to show
            // the hand at the withdraw button.
            if (guideHand.ActiveSelf) guideHand.SetActive(false);
            clickAction(this);
        });
    }

    /// <summary>
    /// Changes the look and the flag only. The window keeps track of which tier is chosen and
    /// clears the previous one.
    /// </summary>
    public void SetChose(bool chosen)
    {
        isBeChose = chosen;
        choseBg.OutlineColor = chosen ? RewardTheme.Red : Color.White;
        bg.Color = chosen ? WalletTheme.PaleRed : Color.White;
    }

    /// <summary>The tier's badge: the newcomer's, the check-in days it needs, or no limit.</summary>
    public static string GetTips(NewCash1Template tier) => tier.cashType switch
    {
        1 => "新手专属",
        2 => tier.needClock.ToString(CultureInfo.InvariantCulture) + "天打卡",
        _ => "无限制",
    };
}
