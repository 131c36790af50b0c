using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.PhoneWheel.I18;
using SongGuess.Game.Shell;
using SongGuess.Game.Wheels;

namespace SongGuess.Game.PhoneWheel;

/// <summary>One slot of the phone wheel.</summary>
public sealed class WheelItem : Component
{
    public Image Item = null!;
    public Image Selection = null!;
    public Text describe = null!;

    protected override bool WantsUpdate => false;

    public void Init(DrawTemplate template)
    {
        describe.Content = template.desc ?? "";
        Item.Color = template.bonusNum == 0 ? Palette.SoftBrown : Palette.Jade;
    }
}

/// <summary>One task row: description, progress and the claim button.</summary>
public sealed class WheelTaskItem : Component
{
    public Text Describe = null!, ProgressText = null!;
    public ProgressBar Progress = null!;
    public Button Receive = null!;
    public int goalNum;
    public int taskID;

    protected override bool WantsUpdate => false;

    public void Init(DrawTaskTemplate template, Action<int> claim)
    {
        taskID = template.taskID;
        Describe.Content = template.desc ?? "";
        goalNum = Math.Max(1, template.goalNum);
        Receive.OnClick.RemoveAllListeners();
        Receive.OnClick.AddListener(() => claim(taskID));
        UpdateTaskProgress(template.finishNum, template.state);
    }

    public void UpdateTaskProgress(int cur, int state)
    {
        Progress.Value = Math.Clamp(cur / (float)goalNum, 0, 1);
        ProgressText.Content = string.Format("{0}/{1}", cur, goalNum);
        UpdateTaskState(state);
    }

    public void UpdateTaskState(int state)
    {
        Receive.Interactable = state == 1;
        Receive.Node.TextOf().Content = state == 2 ? PhoneWheelWindow.Text("RECEIVED") : "领取";
        if (PhoneWheelManager.Instance is { } m)
        {
            m.taskState = state == 1 || m.taskTemplate.Any(t => t.state == 1);
            m.RedTipsState();
        }
    }
}

/// <summary>
/// The phone-prize wheel's window on the main screen: slots lit one after another onto the
/// server's slot, the fragments towards the phone, the daily sign-in, the tasks and the claim form.
/// A draw whose answer does not come stops with no prize and gives the draw back.
/// </summary>
public sealed class PhoneWheelWindow : Component, IAutoPlayable
{
    public const string NodeName = "PhoneWheelWindow";
    public const string DrawFailedTip = "抽奖失败，请检查网络后重试";
    public const string FormErrorTip = "格式错误请重新输入";
    public const int SlotCount = 8;
    const float AnswerLimitSeconds = 5f;

    public WheelItem[] nodes = [];
    public Button StartWheel = null!, SignBtn = null!, blackWheeClose = null!, ExchangePhoneButton = null!;
    public Button PhoneRewardCashButton = null!, Back = null!;
    public Text drawNumText = null!, surplusDrawNumText = null!, rewardNumText = null!, PhoneModel = null!, signText = null!;
    public ProgressBar Progress = null!;
    public WheelTaskItem[] WheelTaskItems = [];
    public Node WheelWindowObj = null!, PhoneRewardCash = null!;
    // The claim form's fields: name, mobile number and postal address.
    public new InputField Name = null!;
    public InputField Number = null!, Path = null!;
    public Action<Action>? StartLuckyDrawCall;
    public Action? showCallBack, closeCallBack;

    /// <summary>The lit ring; <see cref="reward"/> is the slot it stops on, <see cref="realReward"/> the server's slot number.</summary>
    public SlotRing Ring = null!;
    public int reward, realReward;
    public bool isWheel => Ring.Turning;
    public int realIndex => Ring.realIndex;
    StepHandle? answerLimit;

    /// <summary>The draw under way: its type, whether its answer came, or was lost.</summary>
    public int drawType = -1;
    public bool answered, answerLost, answerTimedOut;

    static PhoneWheelManager M => PhoneWheelManager.Instance!;
    // The wheel's language tables; a run without the platform (the test game) reads them from its own files.
    static Localization? texts;
    static Localization L => Platform.PlatformServices.IsInstantiated() ? Localization.Instance
        : texts ??= new Localization(new I18n.TextTableSource(GameServices.Instance.Files, GameServices.Instance.Prefs, () => "zh", GameServices.Instance.Log));
    static readonly Regex MobileNumber = new("^1[3-9][0-9]{9}$", RegexOptions.CultureInvariant);

    public static string Text(string key) => L.GetLable(key);

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        WheelWindowObj = Node;
        nodes = Enumerable.Range(0, SlotCount).Select(i => Node.Get<WheelItem>("Slot" + i)).ToArray();
        WheelTaskItems = Enumerable.Range(0, 2).Select(i => Node.Get<WheelTaskItem>("Task" + i)).ToArray();
        StartWheel = Node.Get<Button>("StartWheel");
        SignBtn = Node.Get<Button>("SignBtn");
        blackWheeClose = Node.Get<Button>("blackWheeClose");
        ExchangePhoneButton = Node.Get<Button>("ExchangePhoneButton");
        PhoneRewardCash = Node.Child("PhoneRewardCash");
        PhoneRewardCashButton = PhoneRewardCash.Get<Button>("SubmitBtn");
        Back = PhoneRewardCash.Get<Button>("Back");
        Name = PhoneRewardCash.Get<InputField>("Name");
        Number = PhoneRewardCash.Get<InputField>("Number");
        Path = PhoneRewardCash.Get<InputField>("Path");
        drawNumText = Node.Get<Text>("DrawNum");
        surplusDrawNumText = Node.Get<Text>("SurplusDrawNum");
        rewardNumText = Node.Get<Text>("RewardNum");
        PhoneModel = Node.Get<Text>("PhoneModel");
        signText = Node.Get<Text>("SignText");
        Progress = Node.Get<ProgressBar>("Progress");
        StartWheel.OnClick.AddListener(StartLuckyDraw);
        SignBtn.OnClick.AddListener(SignHandler);
        blackWheeClose.OnClick.AddListener(CloseWheelWindow);
        ExchangePhoneButton.OnClick.AddListener(OpenExchangePhone);
        PhoneRewardCashButton.OnClick.AddListener(PhoneRewardCashHandler);
        Back.OnClick.AddListener(() => PhoneRewardCash.SetActive(false));
        Ring = new SlotRing(this, SlotCount, SpinSchedule.PhoneWheel, (i, on) => nodes[i].Selection.Node.SetActive(on))
        {
            // Without an answer (lost, or too late) the ring stops where it is and the draw is given back.
            StopsAt = slot => AnswerGivenUp || (answered && slot == reward),
            Ended = WheelEnd,
        };
        Node.SetActive(false);
    }

    public void InitAction(Action<Action> call) => StartLuckyDrawCall = call;

    // Closed mid-draw: the window's steps stop with it, so the draw ends now, its prize named or its draw given back.
    protected override void OnDisable()
    {
        if (!isWheel && drawType < 0) return;
        Ring.Cancel();
        WheelEnd(answered ? reward : realIndex);
    }

    public void Init()
    {
        var client = M.Client;
        client.Handlers.AddHandler<PhoneWheelGCData_Draw_Trigger>("PhoneWheelGCData_Draw_Trigger", OnDrawAnswer);
        client.Handlers.AddHandler<PhoneWheelGCData_Task_Receive>("PhoneWheelGCData_Task_Receive", OnTaskReceive);
        client.Handlers.AddHandler<PhoneWheelGCData_Draw_Update_Task>("PhoneWheelGCData_Draw_Update_Task", OnTaskProgress);
        client.Handlers.AddHandler<PhoneWheelGCData_Draw_Sign>("PhoneWheelGCData_Draw_Sign", OnSignAnswer);
        // The claim's answer is a record of its own, so a claim received is not taken for an unreadable reply.
        client.Handlers.AddHandler<PhoneWheelGCData_Exchange>("PhoneWheelGCData_Exchange", r => RedPacketTipsManager.Instance.ShowTips(r.tip ?? ""));
        client.Network.errorHandlerAction += () => { if (drawType >= 0 && !answered) answerLost = true; };
        PhoneModel.Content = M.phoneModel;
        for (var i = 0; i < nodes.Length; i++)
            if (i < M.drawTemplate.Length) nodes[i].Init(M.drawTemplate[i]);
        TaskInit();
        UpdateSign();
        UpdateRewardNum();
    }

    public void ShowWheelWindow()
    {
        M.showCallBack?.Invoke();
        Node.SetActive(true);
        // Over the entries other features put on the main screen after it was made.
        Node.Parent?.SetAsLastSibling();
        Node.SetAsLastSibling();
        Node.Scale = new Vector2(0.6f, 0.6f);
        Node.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void CloseWheelWindow()
    {
        M.closeCallBack?.Invoke();
        PhoneRewardCash.SetActive(false);
        Node.ScaleTo(0f, 0.2f).OnComplete(() => Node.SetActive(false));
    }

    public void UpdateRewardNum()
    {
        drawNumText.Content = M.freeDrawNum <= 0 ? L.GetLable("TURNWATCH") : L.GetLable("FREETIME", (object)M.freeDrawNum);
        SurplusDrawNumRefresh();
        rewardNumText.Content = string.Format("{0}/{1}", M.rewardNum, M.totalRewardNum);
        Progress.Value = Math.Clamp(M.rewardNum / (float)Math.Max(1, M.totalRewardNum), 0, 1);
    }

    public void SurplusDrawNumRefresh() => surplusDrawNumText.Content = L.GetLable("TURNFREETIME", (object)M.SurplusDrawNum);

    public void UpdateSign()
    {
        SignBtn.Interactable = !M.isSign;
        var day = M.totalSignCount + (M.isSign ? 0 : 1);
        signText.Content = L.GetLable("SIGNDAY", (object)day) + "  " + (M.isSign ? L.GetLable("SIGNED") : "");
    }

    public void TaskInit()
    {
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
        if (Ring.Busy || drawType >= 0) return;
        if (M.freeDrawNum > 0)
        {
            M.RestFreeDrawNum();
            StartLuckDrawHandler(1);
            return;
        }
        if (M.SurplusDrawNum <= 0)
        {
            RedPacketTipsManager.Instance.ShowTips(L.GetLable("TURN"));
            return;
        }
        StartLuckyDrawCall?.Invoke(() =>
        {
            if (Ring.Busy || drawType >= 0) return;
            M.SurplusDrawNum--;
            StartLuckDrawHandler(0);
        });
    }

    public void StartLuckDrawHandler(int type)
    {
        drawType = type;
        answered = answerLost = answerTimedOut = false;
        M.Client.SendMessage(new PhoneWheelCGData_Draw_Trigger { userID = M.userID, type = type, userType = M.userType });
        StartWheel.Interactable = false;
        UpdateRewardNum();
        Ring.Spin();
        answerLimit?.Stop();
        answerLimit = StartStep(AnswerLimit());
    }

    // The transport's own limit: an answer later than this is not waited for.
    IEnumerator AnswerLimit()
    {
        yield return Wait.Seconds(AnswerLimitSeconds);
        answerTimedOut = true;
    }

    public void OnDrawAnswer(PhoneWheelGCData_Draw_Trigger msg)
    {
        if (!isWheel || answered || answerLost || answerTimedOut)
        {
            Host?.Log.Warning($"Phone-wheel draw answer (slot {msg.areaID}) came when no draw waits for one; ignored");
            return;
        }
        answered = true;
        reward = Math.Clamp(msg.areaID - 1, 0, SlotCount - 1);
        realReward = msg.areaID;
        M.curRewardNum = msg.rewardNum - M.rewardNum;
        M.rewardNum = msg.rewardNum;
    }

    bool AnswerGivenUp => !answered && (answerLost || answerTimedOut);

    public void WheelEnd(int slot)
    {
        if (drawType < 0) return;
        if (!answered)
        {
            // No answer: no prize, and the draw is the player's again.
            foreach (var n in nodes) n.Selection.Node.SetActive(false);
            if (drawType == 1) M.GiveFreeDrawBack();
            else if (drawType == 0) M.SurplusDrawNum++;
            RedPacketTipsManager.Instance.ShowTips(DrawFailedTip);
        }
        else if (slot == SlotCount - 1) RedPacketTipsManager.Instance.ShowTips(L.GetLable("THANKS"));
        else RedPacketTipsManager.Instance.ShowTips(L.GetLable("CONGRATS", [M.phoneModel, M.curRewardNum]));
        drawType = -1;
        UpdateRewardNum();
        M.RedTipsState();
        StartWheel.Interactable = true;
    }

    // ---- sign-in and tasks ----

    public void SignHandler() => PuzzleADManager.Instance.ShowRewardVideo(PhoneWheelManager.DrawPlacement, () =>
    {
        if (M.isSign) RedPacketTipsManager.Instance.ShowTips(L.GetLable("SIGNED"));
        else M.Client.SendMessage(new PhoneWheelCGData_Draw_Sign { userID = M.userID, userType = M.userType });
    }, true);

    public void OnSignAnswer(PhoneWheelGCData_Draw_Sign msg)
    {
        M.totalSignCount = msg.totalSignCount;
        M.isSign = msg.isSign;
        RedPacketTipsManager.Instance.ShowTips(L.GetLable("CONGRATS", [M.phoneModel, msg.rewardNum - M.rewardNum]));
        M.rewardNum = msg.rewardNum;
        UpdateSign();
        UpdateRewardNum();
    }

    public void TaskReceive(int taskID) => M.Client.SendMessage(new PhoneWheelCGData_Task_Receive { userID = M.userID, taskID = taskID });

    public void OnTaskReceive(PhoneWheelGCData_Task_Receive msg)
    {
        if (!msg.result || msg.taskID < 1 || msg.taskID > M.taskTemplate.Length) return;
        M.rewardNum = msg.rewardNum;
        RedPacketTipsManager.Instance.ShowTips(L.GetLable("GETFREE", (object)(msg.freeDrawNum - M.freeDrawNum)));
        // The task's draws are free draws on the server; here they join the draw chances.
        M.SurplusDrawNum += Math.Max(0, msg.freeDrawNum - M.freeDrawNum);
        M.taskTemplate[msg.taskID - 1].state = 2;
        if (msg.taskID - 1 < WheelTaskItems.Length) WheelTaskItems[msg.taskID - 1].UpdateTaskState(2);
        UpdateRewardNum();
    }

    public void DrawUpdateTask(int taskId, int finishNum)
    {
        if (taskId < 1 || taskId > M.taskTemplate.Length || M.taskTemplate[taskId - 1].state != 0) return;
        M.Client.SendMessage(new PhoneWheelCGData_Draw_Update_Task { userID = M.userID, taskID = taskId, finishNum = finishNum });
    }

    public void OnTaskProgress(PhoneWheelGCData_Draw_Update_Task msg)
    {
        if (msg.taskID < 1 || msg.taskID > M.taskTemplate.Length) return;
        var t = M.taskTemplate[msg.taskID - 1];
        t.state = msg.state;
        t.finishNum = msg.finishNum;
        if (msg.taskID - 1 < WheelTaskItems.Length) WheelTaskItems[msg.taskID - 1].UpdateTaskProgress(msg.finishNum, msg.state);
    }

    // ---- the phone claim ----

    public void OpenExchangePhone()
    {
        if (M.rewardNum < M.totalRewardNum) RedPacketTipsManager.Instance.ShowTips(L.GetLable("FRAGMENTS", (object)M.totalRewardNum));
        else OpenPhoneRewardCash();
    }

    public void OpenPhoneRewardCash()
    {
        PhoneRewardCash.SetActive(true);
        PhoneRewardCash.SetAsLastSibling();
    }

    /// <summary>The form is checked here first: a name, an 11-digit mobile number and an address.</summary>
    public static bool FormIsValid(string name, string phone, string address) =>
        name.Trim().Length > 0 && MobileNumber.IsMatch(phone.Trim()) && address.Trim().Length > 0;

    public void PhoneRewardCashHandler()
    {
        if (!FormIsValid(Name.Text, Number.Text, Path.Text))
        {
            RedPacketTipsManager.Instance.ShowTips(FormErrorTip);
            return;
        }
        M.Client.SendMessage(new PhoneWheelCGData_Exchange { userID = M.userID, address = Path.Text.Trim(), phone = Number.Text.Trim(), name = Name.Text.Trim() });
        PhoneRewardCash.SetActive(false);
    }

    public AutoMove NextMove(AutoPlayer player)
    {
        if (isWheel) return AutoMove.Wait;
        if (PhoneRewardCash.ActiveSelf) return AutoMove.Tap(Back);
        return AutoMove.Tap(blackWheeClose);
    }

    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height);
        root.FullBox("Dim").Fill(Palette.Dim).Clickable();
        var card = root.Box("Card", 680, 1180).At(0, 0).Gradient(Palette.BlueTop, Palette.BlueBottom, 36).Outline(Palette.White, 5);
        card.Box("Title", 500, 70).At(0, -540).Label("幸运抽手机", 48, Palette.White, bold: true).Shadow(Palette.Ink);
        card.Box("blackWheeClose", 76, 76).At(300, -540).Disc(Palette.Red).Outline(Palette.White, 4).Clickable()
            .Box("Text", 70, 70).At(0, -3).Label("×", 52, Palette.White, bold: true);
        card.Box("PhoneModel", 600, 50).At(0, -470).Label("", 34, Palette.Cream, bold: true);
        card.Add(ShellTheme.Bar("Progress", -60, -415, 440, 36, out _));
        card.Box("RewardNum", 160, 40).At(-60, -415).Label("0/100", 26, Palette.Brown, bold: true);
        card.Add(ShellTheme.FatButton("ExchangePhoneButton", "兑换", 230, -415, 140, 64, Palette.YellowTop, Palette.YellowBottom, 30));

        const float cell = 150, gap = 10;
        var board = card.Box("Board", 3 * cell + 2 * gap + 24, 3 * cell + 2 * gap + 24).At(0, -145)
            .Gradient(Palette.PacketRed, Palette.PacketDeepRed, 24).Outline(Palette.Gold, 5);
        (int Col, int Row)[] ring = [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1)];
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = board.Box("Slot" + i, cell, cell).At((ring[i].Col - 1) * (cell + gap), (ring[i].Row - 1) * (cell + gap))
                .Gradient(Palette.Ivory, Palette.Apricot, 18).Outline(Palette.CreamEdge, 3);
            var item = slot.Box("Item", 64, 80).At(0, -18).Fill(Palette.Jade, 12).Outline(Palette.White, 3);
            item.Box("Glyph", 60, 60).Label("📱", 36, Palette.White);
            slot.Box("Desc", cell - 8, 40).At(0, 48).Label("", 26, Palette.Brown, bold: true);
            var sel = slot.Box("Selection", cell + 8, cell + 8).Fill(new Color(255, 226, 90, 120), 20).Outline(Palette.Gold, 7).Hidden();
            slot.AddComponent(new WheelItem { Item = item.GetComponent<Image>()!, Selection = sel.GetComponent<Image>()!, describe = slot.Child("Desc").TextOf() });
        }
        board.Add(ShellTheme.FatButton("StartWheel", "抽奖", 0, 0, cell, cell - 16, Palette.YellowTop, Palette.YellowBottom, 40));
        card.Box("DrawNum", 600, 44).At(0, 140).Label("", 30, Palette.White, bold: true);
        card.Box("SurplusDrawNum", 600, 40).At(0, 184).Label("", 26, Palette.Cream);

        card.Box("SignStrip", 620, 90).At(0, 262).Fill(Palette.Glass, 20);
        card.Box("SignText", 400, 60).At(-100, 262).Label("", 28, Palette.White, bold: true, align: HAlign.Left);
        card.Add(ShellTheme.FatButton("SignBtn", "签到", 220, 262, 150, 70, Palette.GreenTop, Palette.GreenBottom, 30));

        for (var k = 0; k < 2; k++)
        {
            var row = card.Box("Task" + k, 620, 100).At(0, 370 + k * 110).Fill(Palette.Cream, 18);
            row.Box("Describe", 360, 40).At(-110, -22).Label("", 26, Palette.Brown, bold: true, align: HAlign.Left);
            row.Add(ShellTheme.Bar("Progress", -110, 22, 360, 26, out var bar));
            row.Box("ProgressText", 200, 30).At(-110, 22).Label("0/1", 20, Palette.Brown, bold: true);
            row.Add(ShellTheme.FatButton("Receive", "领取", 220, 0, 140, 64, Palette.OrangeTop, Palette.OrangeBottom, 28));
            row.AddComponent(new WheelTaskItem
            {
                Describe = row.Child("Describe").TextOf(), ProgressText = row.Child("ProgressText").TextOf(), Progress = bar,
                Receive = row.Get<Button>("Receive"),
            });
        }

        var form = root.Box("PhoneRewardCash", 620, 640).At(0, 0).Fill(Palette.Cream, 30).Outline(Palette.Gold, 5).Clickable().Hidden();
        form.Box("Title", 500, 60).At(0, -270).Label("填写收货信息", 40, Palette.Brown, bold: true);
        float y = -170;
        foreach (var (name, label, type) in new[] { ("Name", "姓名", InputContentType.Standard), ("Number", "手机号", InputContentType.Phone), ("Path", "收货地址", InputContentType.Standard) })
        {
            form.Box(name + "Label", 520, 36).At(0, y - 40).Label(label, 26, Palette.SoftBrown, align: HAlign.Left);
            var box = form.Box(name, 520, 64).At(0, y + 8).Fill(Palette.White, 14).Outline(Palette.CreamEdge, 3).Clickable();
            var text = box.Box("Text", 490, 56).Label("", 28, Palette.Brown, align: HAlign.Left).TextOf();
            box.AddComponent(new InputField { TextComponent = text, ContentType = type, CharacterLimit = name == "Path" ? 100 : name == "Number" ? 11 : 20 });
            y += 120;
        }
        form.Add(ShellTheme.FatButton("SubmitBtn", "提交", 120, 250, 200, 80, Palette.GreenTop, Palette.GreenBottom, 34));
        form.Add(ShellTheme.FatButton("Back", "返回", -120, 250, 200, 80, Palette.YellowTop, Palette.YellowBottom, 34));
        root.AddComponent(new PhoneWheelWindow());
        return root;
    }
}
