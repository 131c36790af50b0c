/*
 * Runs the phone-prize wheel from its node tree to its server traffic. Build makes the tree, Awake
 * finds the nodes by name and wires the buttons, and Init, called after that, adds the reply
 * handlers and draws the current state. Button handlers send a request through M.Client; the
 * matching On... handler later writes the reply into PhoneWheelManager, which holds the totals,
 * and redraws what changed. A draw runs from StartLuckyDraw through StartLuckDrawHandler and the
 * turning ring to WheelEnd, sharing drawType and the answer flags. Pop-ups share one backdrop,
 * with popupType saying which is open.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Net;
using SongGuess.Game.PhoneWheel.I18;
using SongGuess.Game.Shell;
using SongGuess.Game.Wheels;

namespace SongGuess.Game.PhoneWheel;

/// <summary>
/// The phone-prize wheel's window on the main screen: slots lit one after another onto the
/// server's slot, the fragments towards the phone, the seven-day sign-in, the tasks, the rules,
/// and the phone's claim (the panel, then the form).
/// A draw whose answer does not come stops with no prize and gives the draw back.
/// </summary>
public sealed class PhoneWheelWindow : Component, IAutoPlayable
{
    public const string NodeName = "PhoneWheelWindow";
    public const string DrawFailedTip = "抽奖失败，请检查网络后重试";
    public const string FormErrorTip = "格式错误请重新输入";
    public const string ClaimFailedTip = "提交失败，请稍后重试";
    /// <summary>
    /// Build names its nodes Slot0 to Slot7, Day0 to Day6 and Task0 to Task1 from these counts, and
    /// Awake looks up the same names. The last slot, index 7, is the one WheelEnd answers with
    /// "THANKS" instead of a prize.
    /// </summary>
    public const int SlotCount = 8, SignDays = 7, TaskRows = 2;
    /// <summary><see cref="popupType"/> values.</summary>
    public const int NoPopup = -1, PhoneClaimPopup = 4, RulePopup = 5;
    const float AnswerLimitSeconds = 5f, PopSeconds = 0.2f;

    /// <summary>
    /// Indexed from 0 in ring order, while the server numbers slots from 1: its slot 3 is nodes[2].
    /// </summary>
    public WheelItem[] nodes = [];
    public Button StartWheel = null!, SignBtn = null!, blackWheeClose = null!, ExchangePhoneButton = null!, RuleBtn = null!;
    public Text drawNumText = null!, surplusDrawNumText = null!, rewardNumText = null!, PhoneModel = null!;
    public ProgressBar Progress = null!;
    public WheelMissionItem[] MissionItems = [];
    public WheelTaskItem[] WheelTaskItems = [];
    public Node WheelWindowObj = null!;

    // The pop-ups over the wheel: the shared backdrop, the rules, the claim panel and the claim form.
    public Node popup = null!, PhoneRule = null!, PhoneRewardGet = null!, PhoneRewardCash = null!, CashContent1 = null!, CashContent2 = null!;
    /// <summary>
    /// Set by OpenPopup and reset only in ClosePopup, so it keeps its value while a panel is still
    /// shrinking away.
    /// </summary>
    public int popupType = NoPopup;
    public Button closePopup = null!, CloseRulePopup = null!, PhoneRewardGetButton = null!, PhoneRewardCashButton = null!, Back = null!, CashDoneButton = null!;
    // The claim form's fields: name, mobile number and postal address.
    public new InputField Name = null!;
    public InputField Number = null!, Path = null!;

    /// <summary>
    /// Stands between the player and a paid draw: it is handed the action that spends the chance
    /// and starts the ring. While it is null, pressing the button with no free draw left starts
    /// nothing.
    /// </summary>
    public Action<Action>? StartLuckyDrawCall;
    public Action? showCallBack, closeCallBack;

    /// <summary>The lit ring; <see cref="reward"/> is the slot it stops on, <see cref="realReward"/> the server's slot number.</summary>
    public SlotRing Ring = null!;
    /// <summary>
    /// reward is counted from 0 and clamped to the ring; realReward keeps the number as it was
    /// received, counted from 1.
    /// </summary>
    public int reward, realReward;
    public bool isWheel => Ring.Turning;
    public int realIndex => Ring.realIndex;
    StepHandle? answerLimit;

    /// <summary>The draw under way: its type, whether its answer came, or was lost.</summary>
    public int drawType = -1;
    /// <summary>
    /// Cleared together when a draw starts. An answer is refused once the draw is lost or timed
    /// out, and a transport error is ignored once the answer is in. The time limit may still set
    /// answerTimedOut after an answer, which changes nothing because AnswerGivenUp tests answered
    /// first.
    /// </summary>
    public bool answered, answerLost, answerTimedOut;
    /// <summary>A claim form is on its way to the server.</summary>
    public bool claimSending;
    /// <summary>
    /// The very objects Init subscribed to, kept so that OnDestroy leaves those same objects
    /// whatever M then holds. A non-null subscribedClient also tells Init that the handlers are
    /// already in place.
    /// </summary>
    Localization? subscribedTexts;
    PhoneWheelMessageClient? subscribedClient;

    /// <summary>
    /// Read afresh at each use. The manager must exist before anything here touches it, since the
    /// "!" only quiets the compiler and does not check for null.
    /// </summary>
    static PhoneWheelManager M => PhoneWheelManager.Instance!;
    internal static Localization L => M.Texts;
    /// <summary>
    /// Eleven digits: a 1, then 3 to 9, then nine more, so a number beginning with 12 is refused.
    /// Spaces or dashes inside the number fail as well; FormIsValid trims only the ends.
    /// </summary>
    static readonly Regex MobileNumber = new("^1[3-9][0-9]{9}$", RegexOptions.CultureInvariant);

    public static string Text(string key) => L.GetLable(key);

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        // Each name looked up in this method is one given in Build or BuildPopups, so renaming a
        // node there means renaming it here too.
        WheelWindowObj = Node;
        nodes = Enumerable.Range(0, SlotCount).Select(i => Node.Get<WheelItem>("Slot" + i)).ToArray();
        MissionItems = Enumerable.Range(0, SignDays).Select(i => Node.Get<WheelMissionItem>("Day" + i)).ToArray();
        WheelTaskItems = Enumerable.Range(0, TaskRows).Select(i => Node.Get<WheelTaskItem>("Task" + i)).ToArray();
        StartWheel = Node.Get<Button>("StartWheel");
        SignBtn = Node.Get<Button>("SignBtn");
        blackWheeClose = Node.Get<Button>("blackWheeClose");
        ExchangePhoneButton = Node.Get<Button>("ExchangePhoneButton");
        RuleBtn = Node.Get<Button>("RuleBtn");
        drawNumText = Node.Get<Text>("DrawNum");
        surplusDrawNumText = Node.Get<Text>("SurplusDrawNum");
        rewardNumText = Node.Get<Text>("RewardNum");
        PhoneModel = Node.Get<Text>("PhoneModel");
        Progress = Node.Get<ProgressBar>("Progress");

        popup = Node.Child("popup");
        closePopup = popup.Get<Button>("closePopup");
        PhoneRule = popup.Child("PhoneRule");
        CloseRulePopup = PhoneRule.Get<Button>("CloseRulePopup");
        PhoneRewardGet = popup.Child("PhoneRewardGet");
        PhoneRewardGetButton = PhoneRewardGet.Get<Button>("PhoneRewardGetButton");
        PhoneRewardCash = popup.Child("PhoneRewardCash");
        CashContent1 = PhoneRewardCash.Child("CashContent1");
        CashContent2 = PhoneRewardCash.Child("CashContent2");
        PhoneRewardCashButton = CashContent1.Get<Button>("SubmitBtn");
        Back = CashContent1.Get<Button>("Back");
        CashDoneButton = CashContent2.Get<Button>("DoneBtn");
        Name = CashContent1.Get<InputField>("Name");
        Number = CashContent1.Get<InputField>("Number");
        Path = CashContent1.Get<InputField>("Path");

        StartWheel.OnClick.AddListener(StartLuckyDraw);
        SignBtn.OnClick.AddListener(SignHandler);
        blackWheeClose.OnClick.AddListener(CloseWheelWindow);
        RuleBtn.OnClick.AddListener(OpenPhoneRule);
        closePopup.OnClick.AddListener(ClosePopupHandler);
        CloseRulePopup.OnClick.AddListener(ClosePopupHandler);
        ExchangePhoneButton.OnClick.AddListener(OpenExchangePhone);
        PhoneRewardGetButton.OnClick.AddListener(OpenPhoneRewardCash);
        PhoneRewardCashButton.OnClick.AddListener(PhoneRewardCashHandler);
        Back.OnClick.AddListener(ClosePhoneRewardCash);
        CashDoneButton.OnClick.AddListener(ClosePopupHandler);
        // Until an answer is in or given up, StopsAt holds for no slot, so the ring keeps turning.
        // Once answered it holds for the reward slot alone, and once given up it holds for
        // whichever slot comes next.
        Ring = new SlotRing(this, SlotCount, SpinSchedule.PhoneWheel, (i, on) => nodes[i].Selection.Node.SetActive(on))
        {
            // Without an answer (lost, or too late) the ring stops where it is and the draw is given back.
            StopsAt = slot => AnswerGivenUp || (answered && slot == reward),
            Ended = WheelEnd,
        };
        // The window starts hidden. Ring is set before this because OnDisable reads it through
        // isWheel.
        Node.SetActive(false);
    }

    /// <summary>
    /// The given call must invoke the action it receives for a paid draw to go ahead; if it does
    /// not, no chance is spent.
    /// </summary>
    public void InitAction(Action<Action> call) => StartLuckyDrawCall = call;

    protected override void OnDestroy()
    {
        // Both fields are still null when Init never ran, and then there is nothing to leave.
        if (subscribedTexts is not null) subscribedTexts.OnChangeLanguage -= Relabel;
        if (subscribedClient is not null) subscribedClient.Network.errorHandlerAction -= OnTransportError;
    }

    // Closed mid-draw: the window's steps stop with it, so the draw ends now, its prize named or its draw given back.
    protected override void OnDisable()
    {
        // Closing an idle window ends here. Either sign of a draw is enough to go on: the ring
        // turning, or drawType not yet reset.
        if (!isWheel && drawType < 0) return;
        Ring.Cancel();
        // The slot matters only for an answered draw, where it picks the prize message; WheelEnd
        // ignores it when no answer came. By now the totals already hold an answered prize, so
        // nothing is lost by skipping the rest of the spin.
        WheelEnd(answered ? reward : realIndex);
    }

    public void Init()
    {
        // Init may be called again to redraw everything, but the handlers are added only the first
        // time. Adding them twice would handle a reply twice, and a task's draws would then be
        // credited twice.
        if (subscribedClient is null)
        {
            var client = subscribedClient = M.Client;
            client.Handlers.AddHandler<PhoneWheelGCData_Draw_Trigger>("PhoneWheelGCData_Draw_Trigger", OnDrawAnswer);
            client.Handlers.AddHandler<PhoneWheelGCData_Task_Receive>("PhoneWheelGCData_Task_Receive", OnTaskReceive);
            client.Handlers.AddHandler<PhoneWheelGCData_Draw_Update_Task>("PhoneWheelGCData_Draw_Update_Task", OnTaskProgress);
            client.Handlers.AddHandler<PhoneWheelGCData_Draw_Sign>("PhoneWheelGCData_Draw_Sign", OnSignAnswer);
            // The claim's answer is a record of its own, so a claim received is not taken for an unreadable reply.
            client.Handlers.AddHandler<PhoneWheelGCData_Exchange>("PhoneWheelGCData_Exchange", OnExchangeAnswer);
            client.Network.errorHandlerAction += OnTransportError;
            subscribedTexts = L;
            subscribedTexts.OnChangeLanguage += Relabel;
        }
        Relabel();
        TaskInit();
        UpdateSign(M.totalSignCount);
        UpdateRewardNum();
    }

    /// <summary>Every text and picture that follows the language; redone when it changes.</summary>
    public void Relabel()
    {
        PhoneModel.Content = M.phoneModel;
        // Slots beyond the server's list keep what they showed before, whereas sign-in days beyond
        // theirs are hidden below.
        for (var i = 0; i < nodes.Length; i++)
            if (i < M.drawTemplate.Length) nodes[i].Init(M.drawTemplate[i]);
        for (var k = 0; k < MissionItems.Length; k++)
        {
            MissionItems[k].Node.SetActive(k < M.signTemplate.Length);
            if (k < M.signTemplate.Length) MissionItems[k].Init(M.signTemplate[k]);
        }
        Label("Title", "TITLE");
        Label("RuleBtn/Text", "RULEBTN");
        Label("ExchangePhoneButton/Text", "EXCHANGE");
        Label("Board/StartWheel/Text", "DRAW");
        Label("SignTitle", "SIGNTITLE");
        Label("SignBtn/Text", "SIGN");
        PhoneRule.Child("Title").TextOf().Content = L.GetLable("RULE");
        PhoneRule.Child("Body").TextOf().Content = L.GetLable("RULETEXT", [M.totalRewardNum, M.phoneModel]);
        CloseRulePopup.Node.TextOf().Content = L.GetLable("OK");
        PhoneRewardGet.Child("Title").TextOf().Content = L.GetLable("PHONEGET", (object)M.totalRewardNum);
        PhoneRewardGet.Child("Tip").TextOf().Content = L.GetLable("PHONEGETTIP", (object)M.phoneModel);
        PhoneRewardGetButton.Node.TextOf().Content = L.GetLable("CLAIM");
        CashContent1.Child("Title").TextOf().Content = L.GetLable("ADDRESSTITLE");
        CashContent1.Child("NameLabel").TextOf().Content = L.GetLable("NAME");
        CashContent1.Child("NumberLabel").TextOf().Content = L.GetLable("PHONE");
        CashContent1.Child("PathLabel").TextOf().Content = L.GetLable("ADDRESS");
        CashContent1.Child("FormTip").TextOf().Content = L.GetLable("FORMTIP");
        PhoneRewardCashButton.Node.TextOf().Content = L.GetLable("SUBMIT");
        Back.Node.TextOf().Content = L.GetLable("BACK");
        CashContent2.Child("Title").TextOf().Content = L.GetLable("SUBMITTED");
        CashDoneButton.Node.TextOf().Content = L.GetLable("OK");
        // taskID counts from 1, so task 2 reads taskTemplate[1]. Hidden rows and rows whose ID
        // falls outside the list are passed over.
        foreach (var row in WheelTaskItems)
            if (row.Node.ActiveSelf && row.taskID > 0 && row.taskID <= M.taskTemplate.Length) row.UpdateTaskState(M.taskTemplate[row.taskID - 1].state);
        if (M.isInit) UpdateRewardNum();
    }

    /// <summary>
    /// The path starts under Card, so this serves the main card only; the pop-up panels hang from
    /// another branch and are labelled through their own nodes.
    /// </summary>
    void Label(string path, string key) => Node.Child("Card/" + path).TextOf().Content = L.GetLable(key);

    public void ShowWheelWindow()
    {
        M.showCallBack?.Invoke();
        Node.SetActive(true);
        // Over the entries other features put on the main screen after it was made.
        Node.Parent?.SetAsLastSibling();
        Node.SetAsLastSibling();
        // Closing leaves the scale at 0, so it is set again here before the window grows to full
        // size.
        Node.Scale = new Vector2(0.6f, 0.6f);
        Node.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void CloseWheelWindow()
    {
        M.closeCallBack?.Invoke();
        // Pop-ups go at once, without their own animation, because the whole window is shrinking
        // anyway.
        ClosePopup();
        // The node is switched off only when the shrinking ends. That runs OnDisable, which
        // settles a draw still under way, so a draw may yet finish normally during these 0.2
        // seconds.
        Node.ScaleTo(0f, 0.2f).OnComplete(() => Node.SetActive(false));
    }

    public void UpdateRewardNum()
    {
        // Only the wording depends on the free draws: with none left the line shows the
        // "TURNWATCH" text instead of a count.
        drawNumText.Content = M.freeDrawNum <= 0 ? L.GetLable("TURNWATCH") : L.GetLable("FREETIME", (object)M.freeDrawNum);
        SurplusDrawNumRefresh();
        rewardNumText.Content = string.Format("{0}/{1}", M.rewardNum, M.totalRewardNum);
        // With 30 of 100 fragments the bar stands at 0.3. Math.Max keeps a total of 0 from
        // dividing by zero, and the clamp holds the bar at full when the player has more than the
        // total.
        Progress.Value = Math.Clamp(M.rewardNum / (float)Math.Max(1, M.totalRewardNum), 0, 1);
    }

    public void SurplusDrawNumRefresh() => surplusDrawNumText.Content = L.GetLable("TURNFREETIME", (object)M.SurplusDrawNum);

    /// <summary>
    /// The seven-day strip for <paramref name="signId"/> days signed in all: the days of this
    /// round already signed show "claimed", and today is highlighted — the day just signed, or
    /// the day to sign.
    /// </summary>
    public void UpdateSign(int signId)
    {
        // isSign must be up to date before this method runs: it decides the button, the count of
        // the round and the highlighted day.
        SignBtn.Interactable = !M.isSign;
        // The round is as long as the days both drawn and described by the server; at least 1, so
        // the remainders below never divide by zero.
        int days = Math.Max(1, Math.Min(MissionItems.Length, M.signTemplate.Length));
        // Rounds of seven: the eighth sign-in starts the strip again.
        int signedThisRound = signId <= 0 ? 0 : M.isSign ? (signId - 1) % days + 1 : signId % days;
        // Traced with seven days: 8 sign-ins with today signed gives (8 - 1) % 7 + 1 = 1 claimed
        // day, and index 0 is lit. 7 with today signed gives 7 claimed and index 6 lit. 7 with
        // today still open gives 7 % 7 = 0, an empty strip with index 0 to sign. If today counts
        // as signed but signId is 0, the result is -1 and no day is lit.
        int today = M.isSign ? signedThisRound - 1 : signedThisRound;
        for (int i = 0; i < MissionItems.Length; i++)
        {
            MissionItems[i].UpdateItem(i < signedThisRound ? 1 : 0);
            MissionItems[i].Highlighted = i == today;
        }
    }

    public void TaskInit()
    {
        // Rows are hidden first so that a shorter list leaves no old row behind. Row k shows
        // taskTemplate[k], while the reply handlers look up taskID - 1, so the list must hold the
        // tasks in ID order, starting from 1 without gaps.
        foreach (var row in WheelTaskItems) row.Node.SetActive(false);
        for (var k = 0; k < M.taskTemplate.Length && k < WheelTaskItems.Length; k++)
        {
            WheelTaskItems[k].Node.SetActive(true);
            WheelTaskItems[k].Init(M.taskTemplate[k], TaskReceive);
        }
    }

    // ---- draws ----

    public void StartLuckyDraw()
    {
        // Busy covers the ring and drawType covers the draw's bookkeeping; a new draw waits for
        // both, as the answer flags hold the state of one draw only.
        if (Ring.Busy || drawType >= 0) return;
        if (M.freeDrawNum > 0)
        {
            // The free draw is spent before the server answers; WheelEnd gives it back if no
            // answer comes.
            M.RestFreeDrawNum();
            StartLuckDrawHandler(1);
            return;
        }
        if (M.SurplusDrawNum <= 0)
        {
            RedPacketTipsManager.Instance.ShowTips(L.GetLable("TURN"));
            return;
        }
        // The chance is taken inside the action, not before it, so a call that never gets that far
        // costs the player nothing.
        StartLuckyDrawCall?.Invoke(() =>
        {
            // Checked again because the action may run later, when another draw may have begun.
            if (Ring.Busy || drawType >= 0) return;
            M.SurplusDrawNum--;
            StartLuckDrawHandler(0);
        });
    }

    public void StartLuckDrawHandler(int type)
    {
        // The caller has already taken the draw from the player. This value tells WheelEnd which
        // kind to give back: 1 a free draw, 0 a chance.
        drawType = type;
        // Cleared before sending, so that a transport error raised during the send is kept as this
        // draw's loss and not wiped out.
        answered = answerLost = answerTimedOut = false;
        M.Client.SendMessage(new PhoneWheelCGData_Draw_Trigger { userID = M.userID, type = type, userType = M.userType });
        StartWheel.Interactable = false;
        // Shows the count with this draw already taken off.
        UpdateRewardNum();
        // OnDrawAnswer accepts an answer only while the ring turns, so the draw is open to its
        // answer from here on.
        Ring.Spin();
        // A limit left over from an earlier draw would otherwise run out in the middle of this one
        // and mark it as timed out.
        answerLimit?.Stop();
        answerLimit = StartStep(AnswerLimit());
    }

    // The transport's own limit: an answer later than this is not waited for.
    IEnumerator AnswerLimit()
    {
        yield return Wait.Seconds(AnswerLimitSeconds);
        // Only raises the flag. The ring sees it through StopsAt and comes to rest, and WheelEnd
        // then does the giving back.
        answerTimedOut = true;
    }

    void OnTransportError()
    {
        // The error does not say which request failed, so whatever is waiting, a draw or a claim,
        // is taken as lost. A draw already answered keeps its prize.
        if (drawType >= 0 && !answered) answerLost = true;
        if (claimSending)
        {
            // The form stays filled in, to be sent again.
            claimSending = false;
            PhoneRewardCashButton.Interactable = true;
            RedPacketTipsManager.Instance.ShowTips(ClaimFailedTip);
        }
    }

    public void OnDrawAnswer(PhoneWheelGCData_Draw_Trigger msg)
    {
        // A draw that was given up goes back to the player, so taking its late answer as well
        // would give both the prize and the draw.
        if (!isWheel || answered || answerLost || answerTimedOut)
        {
            Host?.Log.Warning($"Phone-wheel draw answer (slot {msg.areaID}) came when no draw waits for one; ignored");
            return;
        }
        answered = true;
        // Slots 1 to 8 become 0 to 7. A number outside that range lands on the nearest end, 0 on
        // the first slot and 9 on the last, so the ring has a slot to stop on.
        reward = Math.Clamp(msg.areaID - 1, 0, SlotCount - 1);
        realReward = msg.areaID;
        // The reply carries the new total, so the gain must be worked out before the old total is
        // overwritten: 45 against 30 gives 15. The display is not refreshed here; WheelEnd does
        // that, so this handler does not show the prize while the ring still turns.
        M.curRewardNum = msg.rewardNum - M.rewardNum;
        M.rewardNum = msg.rewardNum;
    }

    bool AnswerGivenUp => !answered && (answerLost || answerTimedOut);

    public void WheelEnd(int slot)
    {
        // Both the ring's own end and OnDisable lead here. drawType is reset further down, so a
        // second call for the same draw does nothing, and no draw is given back or announced
        // twice.
        if (drawType < 0) return;
        answerLimit?.Stop();
        if (!answered)
        {
            // No answer: no prize, and the draw is the player's again.
            foreach (var n in nodes) n.Selection.Node.SetActive(false);
            // Undoes exactly what StartLuckyDraw took: the free draw for type 1, the chance for
            // type 0.
            if (drawType == 1) M.GiveFreeDrawBack();
            else if (drawType == 0) M.SurplusDrawNum++;
            RedPacketTipsManager.Instance.ShowTips(DrawFailedTip);
        }
        else if (slot == SlotCount - 1) RedPacketTipsManager.Instance.ShowTips(L.GetLable("THANKS"));
        else RedPacketTipsManager.Instance.ShowTips(L.GetLable("CONGRATS", [M.phoneModel, M.curRewardNum]));
        // True for any answered draw, the last slot included; whether the claim is offered rests
        // on the totals before and after, not on the slot.
        bool won = answered;
        drawType = -1;
        // Runs for both outcomes, showing either the new fragments or the draw given back.
        UpdateRewardNum();
        M.RedTipsState();
        StartWheel.Interactable = true;
        // Not for a draw ended by closing the wheel: the offer waits for the exchange button.
        if (won && Node.ActiveInHierarchy) OfferClaimOnceComplete(M.rewardNum - M.curRewardNum);
    }

    // ---- sign-in and tasks ----

    public void SignHandler() => PuzzleADManager.Instance.ShowRewardVideo(PhoneWheelManager.DrawPlacement, () =>
    {
        // Tested after the video and not before it, as the sign-in may have been settled
        // meanwhile. Nothing is marked as signed here; that waits for OnSignAnswer.
        if (M.isSign) RedPacketTipsManager.Instance.ShowTips(L.GetLable("SIGNED"));
        else M.Client.SendMessage(new PhoneWheelCGData_Draw_Sign { userID = M.userID, userType = M.userType });
    }, true);

    public void OnSignAnswer(PhoneWheelGCData_Draw_Sign msg)
    {
        // Kept because the total is overwritten below, and the claim offer needs to know whether
        // it was already complete.
        int before = M.rewardNum;
        M.totalSignCount = msg.totalSignCount;
        M.isSign = msg.isSign;
        // Must come before the total is replaced: the reply holds the new total, so 42 against 40
        // is announced as 2 fragments.
        RedPacketTipsManager.Instance.ShowTips(L.GetLable("CONGRATS", [M.phoneModel, msg.rewardNum - M.rewardNum]));
        M.rewardNum = msg.rewardNum;
        // Reads M.isSign as well as the count, so both had to be stored first.
        UpdateSign(M.totalSignCount);
        UpdateRewardNum();
        if (Node.ActiveInHierarchy) OfferClaimOnceComplete(before);
    }

    /// <summary>
    /// Only asks. The row and the totals change when OnTaskReceive gets a positive result.
    /// </summary>
    public void TaskReceive(int taskID) => M.Client.SendMessage(new PhoneWheelCGData_Task_Receive { userID = M.userID, taskID = taskID });

    public void OnTaskReceive(PhoneWheelGCData_Task_Receive msg)
    {
        // A refused claim or an unknown task changes nothing and shows no message.
        if (!msg.result || msg.taskID < 1 || msg.taskID > M.taskTemplate.Length) return;
        int before = M.rewardNum;
        M.rewardNum = msg.rewardNum;
        // The reply's freeDrawNum is a total, so the gain is the difference: 3 in the reply
        // against 1 held here means 2 draws.
        RedPacketTipsManager.Instance.ShowTips(L.GetLable("GETFREE", (object)(msg.freeDrawNum - M.freeDrawNum)));
        // The task's draws are free draws on the server; here they join the draw chances.
        M.SurplusDrawNum += Math.Max(0, msg.freeDrawNum - M.freeDrawNum);
        // The list is updated even for a task that has no row, since DrawUpdateTask and Relabel
        // read the state from there.
        M.taskTemplate[msg.taskID - 1].state = 2;
        if (msg.taskID - 1 < WheelTaskItems.Length) WheelTaskItems[msg.taskID - 1].UpdateTaskState(2);
        UpdateRewardNum();
        if (Node.ActiveInHierarchy) OfferClaimOnceComplete(before);
    }

    /// <summary>Sends a task's new count; false when the task is unknown or no longer counting.</summary>
    public bool DrawUpdateTask(int taskId, int finishNum)
    {
        // Only state 0 still counts; a task ready to claim or already claimed sends nothing. On
        // false, no request went out and no answer will follow.
        if (taskId < 1 || taskId > M.taskTemplate.Length || M.taskTemplate[taskId - 1].state != 0) return false;
        M.Client.SendMessage(new PhoneWheelCGData_Draw_Update_Task { userID = M.userID, taskID = taskId, finishNum = finishNum });
        return true;
    }

    public void OnTaskProgress(PhoneWheelGCData_Draw_Update_Task msg)
    {
        // Told before the range check, so the manager hears of an answer even when the task is not
        // in the list.
        M.TaskCountAnswered(msg.taskID);
        if (msg.taskID < 1 || msg.taskID > M.taskTemplate.Length) return;
        // This is the list's own object, not a copy, so the new state and count are what later
        // checks and a change of language will read.
        var t = M.taskTemplate[msg.taskID - 1];
        t.state = msg.state;
        t.finishNum = msg.finishNum;
        if (msg.taskID - 1 < WheelTaskItems.Length) WheelTaskItems[msg.taskID - 1].UpdateTaskProgress(msg.finishNum, msg.state);
    }

    // ---- pop-ups ----

    public void OpenPopup(int type)
    {
        // Opens the backdrop only; the caller then brings in its own panel. It is raised to the
        // top because other children may have been placed after it.
        popup.SetActive(true);
        popup.SetAsLastSibling();
        popupType = type;
        // The rules close with their own button only.
        closePopup.Node.SetActive(type != RulePopup);
    }

    // The backdrop's close button sits on the corner of the panel shown.
    void PlaceClose(Node panel)
    {
        // X and Y are the panel's centre and Y grows downwards, so this is the top right corner, 8
        // units in. The 560 by 560 claim panel at 0, 0 puts the button at 272, -272; the 620 by
        // 680 form puts it at 302, -332.
        closePopup.Node.At(panel.X + panel.Width / 2 - 8, panel.Y - panel.Height / 2 + 8);
        // The panels are siblings of the button, so it is raised to stay above the one shown.
        closePopup.Node.SetAsLastSibling();
    }

    public void ClosePopup()
    {
        foreach (var panel in new[] { PhoneRule, PhoneRewardGet, PhoneRewardCash })
        {
            // Stops a pop still running, so that it does not go on changing a hidden panel.
            // Cutting it short leaves nothing to tidy up, as Pop sets scale, fade and presses anew
            // at each opening.
            panel.KillTweens();
            panel.SetActive(false);
        }
        popup.SetActive(false);
        popupType = NoPopup;
    }

    public void ClosePopupHandler()
    {
        // Shrinks the visible panel first and leaves the real closing to ClosePopup at the end.
        // The claim has two panels under one popupType, so the form is chosen when it is showing.
        if (popupType == RulePopup) Pop(PhoneRule, false, ClosePopup);
        else if (popupType == PhoneClaimPopup) Pop(PhoneRewardCash.ActiveSelf ? PhoneRewardCash : PhoneRewardGet, false, ClosePopup);
        else ClosePopup();
    }

    public void OpenPhoneRule()
    {
        OpenPopup(RulePopup);
        Pop(PhoneRule, true);
    }

    /// <summary>The phone is the player's: the panel that offers the claim form.</summary>
    public void OpenPhoneRewardGet()
    {
        OpenPopup(PhoneClaimPopup);
        PhoneRewardCash.SetActive(false);
        PlaceClose(PhoneRewardGet);
        Pop(PhoneRewardGet, true);
    }

    // A panel pops in or out: a short overshooting scale and a fade; it takes no presses while it moves.
    void Pop(Node panel, bool open, Action? done = null)
    {
        panel.KillTweens();
        var group = panel.GetOrAddComponent<CanvasGroup>();
        // Blocks a second press on a button of the panel during the movement, and so a second run
        // of its handler.
        group.BlocksRaycasts = false;
        if (open)
        {
            panel.SetActive(true);
            panel.Scale = new Vector2(0.3f, 0.3f);
            group.Alpha = 0;
        }
        panel.FadeTo(open ? 1f : 0f, PopSeconds);
        // Lasts as long as the fade, so its completion marks the end of both.
        var scale = panel.ScaleTo(open ? 1f : 0.3f, PopSeconds).SetEase(open ? Ease.OutBack : Ease.InBack);
        scale.OnComplete(() =>
        {
            // Restored after closing too, so the panel is not left deaf to presses.
            group.BlocksRaycasts = true;
            if (open) return;
            // Hidden before done runs, so that ClosePopup finds the panel already away.
            panel.SetActive(false);
            done?.Invoke();
        });
    }

    /// <summary>Offers the claim once the fragments become complete (not again for a player who already had them).</summary>
    void OfferClaimOnceComplete(int before)
    {
        // With a total of 100, going from 95 to 103 offers the claim, while 100 to 105 does not.
        // If another pop-up is open the offer is skipped, not queued, and the exchange button
        // remains the way to it.
        if (before < M.totalRewardNum && M.rewardNum >= M.totalRewardNum && popupType == NoPopup) OpenPhoneRewardGet();
    }

    // ---- the phone claim ----

    public void OpenExchangePhone()
    {
        // Unlike the automatic offer, this opens the claim panel on each press while the fragments
        // suffice.
        if (M.rewardNum < M.totalRewardNum) RedPacketTipsManager.Instance.ShowTips(L.GetLable("FRAGMENTS", (object)M.totalRewardNum));
        else OpenPhoneRewardGet();
    }

    public void OpenPhoneRewardCash()
    {
        if (popupType != PhoneClaimPopup) OpenPopup(PhoneClaimPopup);
        if (PhoneRewardGet.ActiveSelf)
        {
            PhoneRewardGet.KillTweens();
            PhoneRewardGet.SetActive(false);
        }
        // The form page comes back each time, even if the "submitted" page was showing when the
        // panel was last closed.
        CashContent1.SetActive(true);
        CashContent2.SetActive(false);
        // A claim may still be on its way when the form is closed and opened again; the button
        // then stays off until the answer or an error arrives.
        PhoneRewardCashButton.Interactable = !claimSending;
        PlaceClose(PhoneRewardCash);
        Pop(PhoneRewardCash, true);
    }

    /// <summary>Back from the form to the claim panel.</summary>
    public void ClosePhoneRewardCash()
    {
        // Hidden at once, without a pop, so the two panels do not overlap. The fields keep what
        // was typed.
        PhoneRewardCash.KillTweens();
        PhoneRewardCash.SetActive(false);
        PlaceClose(PhoneRewardGet);
        Pop(PhoneRewardGet, true);
    }

    /// <summary>The form is checked here first: a name, an 11-digit mobile number and an address.</summary>
    public static bool FormIsValid(string name, string phone, string address) =>
        name.Trim().Length > 0 && MobileNumber.IsMatch(phone.Trim()) && address.Trim().Length > 0;

    public void PhoneRewardCashHandler()
    {
        // One claim at a time: the flag is cleared only by OnExchangeAnswer or OnTransportError.
        if (claimSending) return;
        if (!FormIsValid(Name.Text, Number.Text, Path.Text))
        {
            RedPacketTipsManager.Instance.ShowTips(FormErrorTip);
            return;
        }
        claimSending = true;
        PhoneRewardCashButton.Interactable = false;
        // Trimmed just as FormIsValid trims, so what is sent is what was checked.
        M.Client.SendMessage(new PhoneWheelCGData_Exchange { userID = M.userID, address = Path.Text.Trim(), phone = Number.Text.Trim(), name = Name.Text.Trim() });
    }

    void OnExchangeAnswer(PhoneWheelGCData_Exchange answer)
    {
        // Any reply ends the wait, with or without a text to show.
        claimSending = false;
        PhoneRewardCashButton.Interactable = true;
        if (!string.IsNullOrEmpty(answer.tip)) RedPacketTipsManager.Instance.ShowTips(answer.tip);
        // The form is done with: what was typed goes, and the form says the claim arrived.
        Name.Text = Number.Text = Path.Text = "";
        // If the player has closed the form meanwhile, the page is left alone and only the tip
        // tells of the answer.
        if (PhoneRewardCash.ActiveSelf)
        {
            CashContent1.SetActive(false);
            CashContent2.SetActive(true);
        }
    }

    public AutoMove NextMove(AutoPlayer player)
    {
        // Lets a draw or claim finish first. The moves after that only close things, the pop-up
        // before the window since it lies on top; none of them draws, signs in or sends a form.
        if (isWheel || drawType >= 0 || claimSending) return AutoMove.Wait;
        if (popupType == RulePopup) return AutoMove.Tap(CloseRulePopup);
        if (popupType == PhoneClaimPopup) return AutoMove.Tap(CashContent2.ActiveInHierarchy ? CashDoneButton : closePopup);
        return AutoMove.Tap(blackWheeClose);
    }

    // ---- the template ----

    const float Cell = 136, Gap = 8;

    public static Node Build()
    {
        // The labels written here are first texts; Relabel replaces the window's own ones in the
        // current language once Init runs.
        var root = new Node(NodeName, Design.Width, Design.Height);
        root.FullBox("Dim").Fill(Palette.Dim).Clickable();
        var card = root.Box("Card", 680, 1180).At(0, 0).Gradient(Palette.BlueTop, Palette.BlueBottom, 36).Outline(Palette.White, 5);
        card.Box("Title", 420, 70).At(0, -540).Label("幸运抽手机", 46, Palette.White, bold: true).Shadow(Palette.Ink);
        card.Add(ShellTheme.FatButton("RuleBtn", "规则", -280, -540, 100, 56, Palette.OrangeTop, Palette.OrangeBottom, 26));
        card.Box("blackWheeClose", 76, 76).At(296, -540).Disc(Palette.Red).Outline(Palette.White, 4).Clickable()
            .Box("Text", 70, 70).At(0, -3).Label("×", 52, Palette.White, bold: true);
        card.Box("PhoneModel", 600, 50).At(0, -476).Label("", 32, Palette.Cream, bold: true);
        card.Add(ShellTheme.Bar("Progress", -70, -424, 440, 40, out _));
        card.Box("RewardNum", 200, 40).At(-70, -424).Label("0/100", 26, Palette.White, bold: true).Shadow(Palette.Ink);
        card.Add(ShellTheme.FatButton("ExchangePhoneButton", "兑换", 232, -424, 140, 62, Palette.YellowTop, Palette.YellowBottom, 30));

        // Three cells, two gaps and a 12 unit margin on each side: 3 * 136 + 2 * 8 + 24 = 448. The
        // eight slots leave the middle cell free for the StartWheel button.
        var board = card.Box("Board", 3 * Cell + 2 * Gap + 24, 3 * Cell + 2 * Gap + 24).At(0, -162)
            .Gradient(Palette.PacketRed, Palette.PacketDeepRed, 24).Outline(Palette.Gold, 5);
        for (var i = 0; i < SlotCount; i++)
        {
            var at = SlotRing.CellAt(i, Cell, Gap);
            var slot = board.Box("Slot" + i, Cell, Cell).At(at.X, at.Y).Gradient(Palette.Ivory, Palette.Apricot, 18).Outline(Palette.CreamEdge, 3);
            // Handed to WheelItem as Items in this order. All three are hidden and then the second
            // is shown, which matches the picture given as Item.
            Node[] pictures = [PhoneWheelArt.Smile("Empty"), PhoneWheelArt.Phone("FragmentZh", "碎片"), PhoneWheelArt.Phone("FragmentEn", "PIECE")];
            foreach (var p in pictures) slot.Add(p).At(0, -16).Hidden();
            pictures[1].SetActive(true);
            slot.Box("Desc", Cell - 8, 36).At(0, 48).Label("", 24, Palette.Brown, bold: true);
            // Stays hidden until the ring lights it; a draw without an answer has WheelEnd switch
            // it off again.
            var sel = slot.Box("Selection", Cell + 8, Cell + 8).Fill(new Color(255, 226, 90, 120), 20).Outline(Palette.Gold, 7).Hidden();
            slot.AddComponent(new WheelItem { Items = pictures, Item = pictures[1].GetComponent<Image>()!, Selection = sel.GetComponent<Image>()!, describe = slot.Child("Desc").TextOf() });
        }
        board.Add(ShellTheme.FatButton("StartWheel", "抽奖", 0, 0, Cell, Cell - 16, Palette.YellowTop, Palette.YellowBottom, 40));
        card.Box("DrawNum", 600, 40).At(0, 94).Label("", 30, Palette.White, bold: true).Shadow(Palette.Ink);
        card.Box("SurplusDrawNum", 600, 36).At(0, 132).Label("", 24, Palette.Cream);

        // The seven-day sign-in: a heading with the sign button, then one cell a day.
        var sign = card.Box("SignStrip", 640, 206).At(0, 262).Fill(Palette.Glass, 22);
        card.Box("SignTitle", 300, 44).At(-150, 188).Label("每日签到", 30, Palette.White, bold: true, align: HAlign.Left).Shadow(Palette.Ink);
        card.Add(ShellTheme.FatButton("SignBtn", "签到", 236, 188, 136, 54, Palette.GreenTop, Palette.GreenBottom, 28));
        const float day = 84, dayGap = 4;
        for (int i = 0; i < SignDays; i++)
        {
            // Cells step by 84 + 4 = 88 around the fourth day, from -264 to 264. Together they
            // take 612 of the strip's 640 units, so a change of size or count has to keep within
            // that.
            var cell = sign.Box("Day" + i, day, 122).At((i - 3) * (day + dayGap), 30).Fill(Palette.Ivory, 14).Outline(Palette.CreamEdge, 2);
            cell.Box("Title", day - 4, 26).At(0, -44).Label("第1天", 19, Palette.Brown, bold: true);
            cell.Add(PhoneWheelArt.Phone("Phone", null, 0.42f)).At(0, -10);
            cell.Box("Describe", day - 4, 40).At(0, 36).Label("", 14, Palette.SoftBrown, bold: true);
            var select = cell.Box("Select", day + 6, 128).Fill(new Color(255, 226, 90, 70), 16).Outline(Palette.Gold, 5).NoHit().Hidden();
            cell.AddComponent(new WheelMissionItem
            {
                Title = cell.Child("Title").TextOf(), Describe = cell.Child("Describe").TextOf(), Select = select, Back = cell.GetComponent<Image>()!,
            });
        }

        for (var k = 0; k < TaskRows; k++)
        {
            // The rows stand at 424 and 520. The second ends at 564, just inside the card's lower
            // edge at 590, so a third row would need a taller card.
            var row = card.Box("Task" + k, 640, 88).At(0, 424 + k * 96).Fill(Palette.Cream, 18);
            var icons = PhoneWheelArt.TaskIcons();
            foreach (var icon in icons) row.Add(icon).At(-272, 0).Hidden();
            row.Box("Describe", 320, 36).At(-70, -18).Label("", 26, Palette.Brown, bold: true, align: HAlign.Left);
            row.Add(ShellTheme.Bar("Progress", -70, 20, 320, 24, out var bar));
            row.Box("ProgressText", 200, 26).At(-70, 20).Label("0/1", 19, Palette.Brown, bold: true);
            row.Add(ShellTheme.FatButton("Receive", "领取", 232, 0, 136, 60, Palette.OrangeTop, Palette.OrangeBottom, 28));
            row.AddComponent(new WheelTaskItem
            {
                Describe = row.Child("Describe").TextOf(), ProgressText = row.Child("ProgressText").TextOf(), Progress = bar,
                Receive = row.Get<Button>("Receive"), Titles = icons,
            });
        }

        BuildPopups(root);
        // Added last because Awake looks up its nodes by name, the pop-ups' included, and needs
        // the whole tree in place.
        root.AddComponent(new PhoneWheelWindow());
        return root;
    }

    static void BuildPopups(Node root)
    {
        // The backdrop and each panel start hidden on their own: OpenPopup shows the one, Pop the
        // other.
        var popup = root.FullBox("popup").Fill(Palette.DeepDim).Clickable().Hidden();

        var rule = popup.Box("PhoneRule", 600, 780).At(0, 0).Fill(Palette.Cream, 30).Outline(Palette.Gold, 5).Clickable().Hidden();
        rule.Box("Ribbon", 360, 80).At(0, -350).Gradient(Palette.RibbonTop, Palette.RibbonBottom, 40).Outline(Palette.White, 4);
        rule.Box("Title", 340, 70).At(0, -352).Label("活动规则", 38, Palette.White, bold: true).Shadow(Palette.ToffeeShadow);
        var body = rule.Box("Body", 540, 560).At(0, -10).Label("", 25, Palette.Brown, align: HAlign.Left).Wrapping();
        body.TextOf().VerticalAlign = VAlign.Top;
        body.TextOf().LineSpacing = 1.25f;
        rule.Add(ShellTheme.FatButton("CloseRulePopup", "我知道了", 0, 320, 280, 84, Palette.GreenTop, Palette.GreenBottom, 34));

        var get = popup.Box("PhoneRewardGet", 560, 560).At(0, 0).Gradient(Palette.BlueTop, Palette.BlueBottom, 30).Outline(Palette.Gold, 5).Clickable().Hidden();
        get.Box("Halo", 260, 260).At(0, -40).Disc(new Color(255, 240, 160, 90));
        get.Box("Title", 500, 60).At(0, -220).Label("", 36, Palette.White, bold: true).Shadow(Palette.Ink);
        get.Add(PhoneWheelArt.Phone("Phone", null, 2.1f)).At(0, -40);
        get.Box("Tip", 500, 50).At(0, 120).Label("", 30, Palette.Cream, bold: true);
        get.Add(ShellTheme.FatButton("PhoneRewardGetButton", "立即领取", 0, 210, 300, 88, Palette.OrangeTop, Palette.OrangeBottom, 36));

        var form = popup.Box("PhoneRewardCash", 620, 680).At(0, 0).Fill(Palette.Cream, 30).Outline(Palette.Gold, 5).Clickable().Hidden();
        var content1 = form.FullBox("CashContent1");
        content1.Box("Title", 500, 60).At(0, -284).Label("填写收货信息", 38, Palette.Brown, bold: true);
        float y = -180;
        // Each name makes two nodes, the field itself and its label with "Label" added, which
        // Awake and Relabel look up. The number's limit of 11 is the length MobileNumber demands.
        foreach (var (name, type, limit) in new[] { ("Name", InputContentType.Standard, 20), ("Number", InputContentType.Phone, 11), ("Path", InputContentType.Standard, 100) })
        {
            content1.Box(name + "Label", 520, 36).At(0, y - 40).Label("", 26, Palette.SoftBrown, align: HAlign.Left);
            var box = content1.Box(name, 520, 64).At(0, y + 8).Fill(Palette.White, 14).Outline(Palette.CreamEdge, 3).Clickable();
            var text = box.Box("Text", 490, 56).Label("", 28, Palette.Brown, align: HAlign.Left).TextOf();
            box.AddComponent(new InputField { TextComponent = text, ContentType = type, CharacterLimit = limit });
            // Fields end up at -172, -48 and 76, each label 48 above its field; the last one ends
            // at 108, clear of the tip that begins at 156.
            y += 124;
        }
        content1.Box("FormTip", 520, 60).At(0, 186).Label("", 22, Palette.SoftBrown).Wrapping();
        content1.Add(ShellTheme.FatButton("SubmitBtn", "提交", 130, 266, 220, 84, Palette.GreenTop, Palette.GreenBottom, 34));
        content1.Add(ShellTheme.FatButton("Back", "返回", -130, 266, 220, 84, Palette.YellowTop, Palette.YellowBottom, 34));
        // Fills the same form as CashContent1, so only one of the two is meant to show at a time.
        var content2 = form.FullBox("CashContent2").Hidden();
        var tick = content2.Box("Tick", 150, 150).At(0, -130).Disc(Palette.GreenBottom).Outline(Palette.White, 6);
        tick.Box("Short", 18, 52).At(-22, 12).Rotated(-45).Fill(Palette.White, 9);
        tick.Box("Long", 18, 96).At(14, -4).Rotated(38).Fill(Palette.White, 9);
        content2.Box("Title", 520, 140).At(0, 60).Label("", 32, Palette.Brown, bold: true).Wrapping();
        content2.Add(ShellTheme.FatButton("DoneBtn", "确定", 0, 240, 260, 84, Palette.GreenTop, Palette.GreenBottom, 34));

        // Its place here is only a start; PlaceClose moves it to the corner of the claim panel or
        // the form.
        popup.Box("closePopup", 76, 76).At(268, -262).Disc(Palette.Red).Outline(Palette.White, 4).Clickable()
            .Box("Text", 70, 70).At(0, -3).Label("×", 52, Palette.White, bold: true);
    }
}
