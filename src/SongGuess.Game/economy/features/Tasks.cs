/*
 * Shows the task lists with their claims, and a panel counting songs towards the next withdrawal
 * chance. Red2TaskWindow picks a tab, ranks the every-day tasks and lets Rebuild turn the
 * templates held by GCRed2Task into Red2TaskItem rows. A claim goes from its row to the server;
 * the reply updates the balance, requests the list again and opens the reward pop-up, and
 * TaskTemplateRefresh leads back to Rebuild. Red2TaskPlane works apart from that loop and redraws
 * from the login data when a static event fires. The components find their nodes by name, so names
 * in the Build methods and the lookups must change together.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>Orders tasks claimable first, then in progress, then claimed.</summary>
public sealed class ReverseComparer : IComparer<TaskTemplate>
{
    public static readonly ReverseComparer Instance = new();

    /// <summary>
    /// Ranks lie between -1 and 1, so the subtraction can't overflow. Claimable against claimed
    /// gives -1 - 1 = -2, which puts the claimable task first; a null task ranks 0, like one in
    /// progress.
    /// </summary>
    public int Compare(TaskTemplate? x, TaskTemplate? y) => Power(x) - Power(y);

    /// <summary>The sort rank of a task's state: claimable −1, in progress 0, claimed 1.</summary>
    public static int Power(TaskTemplate? t) => t?.state switch { 1 => -1, 2 => 1, _ => 0 };
}

/// <summary>
/// The task window: achievements and every-day tasks on two tabs, each task with its progress
/// and its claim. The server keeps the states; a claim pays through the cash reward pop-up and
/// asks for the list again, which rebuilds its tab when it comes.
/// </summary>
[AutoPlayPress("CloseBtn")]
public sealed class Red2TaskWindow : WindowBase<Red2TaskWindowCtrl>
{
    /// <summary>
    /// Remembers that this window hid the banner, so that OnClose brings it back only in that case.
    /// </summary>
    public bool isHideBanner;
    /// <summary>
    /// False shows the achievements (the Task1 nodes), true the every-day tasks (the Task2 nodes).
    /// </summary>
    public bool isEveryTaskPlaneOpen;
    /// <summary>
    /// The rows now standing in each tab. Rebuild destroys and replaces them, and their count
    /// decides where the next row goes.
    /// </summary>
    public List<Red2TaskItem> task1Items = new(), task2Items = new();
    /// <summary>
    /// A ranked copy of the every-day tasks; the array in GCRed2Task keeps the server's order.
    /// </summary>
    public TaskTemplate[] sortTaskTemplate = [];

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        if (AdManager.Instance.isShowBanner)
        {
            isHideBanner = true;
            AdManager.Instance.hideBanner();
        }
        var c = Ctrl;
        c.closeBtn.OnClick.AddListener(CloseWindow);
        c.task1Btn.OnClick.AddListener(() => ShowTab(everyDay: false));
        c.task2Btn.OnClick.AddListener(() => ShowTab(everyDay: true));
        // The template row is hidden but stays in the tree, because Rebuild reads its height to
        // space the rows.
        c.beCloneRed2TaskItem.SetActive(false);
        c.Listen(GlobalRedPacketManager.TaskTemplateRefresh, RefreshTaskTempPlate);
        // Draws the first tab from whatever list is already held; a list that comes later arrives
        // through the listener above.
        RefreshPlane();
    }

    void ShowTab(bool everyDay)
    {
        // Tapping the tab already open does nothing, which spares a rebuild and keeps the scroll
        // position.
        if (isEveryTaskPlaneOpen == everyDay) return;
        isEveryTaskPlaneOpen = everyDay;
        RefreshPlane();
    }

    public void RefreshPlane()
    {
        var c = Ctrl;
        c.task1Plane.SetActive(!isEveryTaskPlaneOpen);
        c.task2Plane.SetActive(isEveryTaskPlaneOpen);
        Tab(c.task1Btn, c.task1Title, chosen: !isEveryTaskPlaneOpen);
        Tab(c.task2Btn, c.task2Title, chosen: isEveryTaskPlaneOpen);
        // The hidden tab is left alone here. It is rebuilt when it is chosen, or when its own list
        // arrives.
        if (isEveryTaskPlaneOpen) RefreshTask2Plane();
        else RefreshTask1Plane();
    }

    static readonly Color OtherTab = new(188, 164, 240);

    /// <summary>
    /// Marks a tab as chosen by a white background with a black title; the other gets the lilac
    /// background with a white title. A button without an Image still has its title recoloured.
    /// </summary>
    static void Tab(Button button, Text title, bool chosen)
    {
        if (button.Node.GetComponent<Image>() is { } image) image.Color = chosen ? Color.White : OtherTab;
        title.Color = chosen ? Color.Black : Color.White;
    }

    /// <summary>
    /// The event's id uses the same numbers as taskType: 2 for achievements, 1 for every-day tasks.
    /// The matching tab is rebuilt even while hidden, and other ids are ignored.
    /// </summary>
    public void RefreshTaskTempPlate(int id)
    {
        if (id == 2) RefreshTask1Plane();
        else if (id == 1) RefreshTask2Plane();
    }

    /// <summary>
    /// Achievements keep the order they came in. A list not yet received is null, and Rebuild then
    /// leaves the rows as they are.
    /// </summary>
    public void RefreshTask1Plane() => Rebuild(GCRed2Task.AchieveTemplates, task1Items, Ctrl.task1List, taskType: 2);

    public void RefreshTask2Plane()
    {
        // This check can't be left to Rebuild: SortTaskTemplate turns null into an empty array,
        // which Rebuild would take as a reason to clear the tab.
        if (GCRed2Task.TaskTemplates is null) return;
        SortTaskTemplate();
        Rebuild(sortTaskTemplate, task2Items, Ctrl.task2List, taskType: 1);
    }

    /// <summary>
    /// Ranks a fresh copy of the list. States 2, 0, 1, 0 come out as 1, 0, 0, 2, with the two
    /// in-progress tasks in their former order.
    /// </summary>
    public void SortTaskTemplate()
    {
        sortTaskTemplate = (GCRed2Task.TaskTemplates ?? []).ToArray();
        // A stable sort keeps the server's order among tasks of the same rank.
        sortTaskTemplate = sortTaskTemplate.OrderBy(t => t, ReverseComparer.Instance).ToArray();
    }

    /// <summary>
    /// Replaces the rows of one tab. Null means no list has come and changes nothing, while an
    /// empty array clears the tab.
    /// </summary>
    void Rebuild(TaskTemplate[]? tasks, List<Red2TaskItem> shown, Node list, int taskType)
    {
        if (tasks is null) return;
        // The nodes must be destroyed before the list is cleared, since the list is what this
        // method finds the old rows by.
        foreach (var item in shown) item.Node.Destroy();
        shown.Clear();
        var template = Ctrl.beCloneRed2TaskItem;
        // Items stack from the top of the scrolled content (its origin is the top-left corner).
        var scroll = list.GetComponent<ScrollView>();
        var content = scroll?.Content ?? list;
        // The distance between the centres of two rows: the template's height of 140 plus a gap of
        // 12 gives 152.
        float step = template.Height + 12;
        for (int i = 0; i < tasks.Length; i++)
        {
            // Empty entries are skipped. Rows are placed by shown.Count and not by i, so a skipped
            // entry leaves no gap.
            if (tasks[i] is null) continue;
            var clone = Red2TaskItem.Build("Task" + i);
            content.Add(clone);
            // Rows are placed by their centre, 8 below the top edge: with a height of 140 the
            // first sits at 8 + 70 = 78 and the second at 230.
            clone.Position = new System.Numerics.Vector2(list.Width / 2, 8 + template.Height / 2 + shown.Count * step);
            clone.Scale = System.Numerics.Vector2.One;
            clone.SetActive(true);
            var item = clone.GetComponent<Red2TaskItem>()!;
            // Init reads the node fields that Awake fills, so it has to come after the row was
            // built and added to the content.
            item.Init(tasks[i], taskType);
            shown.Add(item);
        }
        if (scroll is not null)
        {
            // The content is at least as tall as the list. With a step of 152 and a list height of
            // 700, four rows need 624 and get 700, while five need 776 and can scroll.
            content.Size = new System.Numerics.Vector2(list.Width, Math.Max(list.Height, 16 + shown.Count * step));
            // A rebuild returns to the top, where the claimable every-day tasks are.
            scroll.ScrollTo(0);
        }
    }

    public void CloseWindow() => GameUIManager.Instance.CloseUI<Red2TaskWindow>();

    public override void OnClose()
    {
        base.OnClose();
        if (isHideBanner) AdManager.Instance.showBannerAd();
    }

    /// <summary>
    /// Builds the window's node tree. The names given here are the ones Red2TaskWindowCtrl binds
    /// to, so renaming a node means changing its Bind attribute too.
    /// </summary>
    [Template(nameof(Red2TaskWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2TaskWindow), Design.Width, Design.Height);
        var card = PopupTemplates.FeatureCard(root, 660, 1060, 0, "任务中心", "CloseBtn");
        card.Add(Red2TaskPlane.Build("TaskPlane", 0, -360));

        var tabs = card.Box("Tabs", 600, 76).At(0, -230);
        var t1 = new Node("Task1Btn", 290, 70).Fill(Color.White, 35).Clickable();
        t1.Box("Task1Title", 280, 60).Label("<b>成就任务</b>", 32, Color.Black).NoHit();
        var t2 = new Node("Task2Btn", 290, 70).Fill(Color.White, 35).Clickable();
        t2.Box("Task2Title", 280, 60).Label("<b>每日任务</b>", 32, Color.Black).NoHit();
        tabs.Row(12, t1, t2);

        // Makes Task1Plane with Task1List and Task2Plane with Task2List. The planes lie on the
        // same spot, and RefreshPlane keeps one of them active.
        foreach (var n in new[] { "Task1", "Task2" })
        {
            var plane = card.Box(n + "Plane", 620, 700).At(0, 160);
            // Rebuild looks for this ScrollView on the list node and puts the rows into its
            // content; without it the rows would go straight onto the list.
            plane.Box(n + "List", 620, 700).AddComponent(new ScrollView());
        }
        // The template row is parked far below the card's centre, and OnLoadSuccess switches it
        // off.
        card.Add(Red2TaskItem.Build("BeCloneRed2TaskItem")).At(0, 1000);

        PopupTemplates.Ctrl(root, new Red2TaskWindowCtrl(), EWindowPriority.UILayer30);
        return root;
    }
}

/// <summary>
/// Holds the window's nodes, filled by name through the Bind attributes; the null! defaults count
/// on that binding having run before the window uses them.
/// </summary>
public sealed class Red2TaskWindowCtrl : UICtrlBase
{
    [Bind("Task1Title")] public Text task1Title = null!;
    [Bind("Task1Btn")] public Button task1Btn = null!;
    [Bind("Task1Plane")] public Node task1Plane = null!;
    [Bind("Task1List")] public Node task1List = null!;
    [Bind("Task2Title")] public Text task2Title = null!;
    [Bind("Task2Btn")] public Button task2Btn = null!;
    [Bind("Task2Plane")] public Node task2Plane = null!;
    [Bind("Task2List")] public Node task2List = null!;
    [Bind("BeCloneRed2TaskItem")] public Node beCloneRed2TaskItem = null!;
    [Bind("CloseBtn")] public Button closeBtn = null!;
}

/// <summary>One task: its title, reward and progress, and a claim, a not-yet or a done mark.</summary>
public sealed class Red2TaskItem : Component
{
    public Text title = null!, rewardText = null!, progressText = null!;
    public Image progressBg = null!, progressValue = null!, getCashChanceIcon = null!, haveGetRewardImg = null!;
    public Button getRewardBtn = null!, cantGetRewardBtn = null!;
    public TaskTemplate? taskTemplate;
    /// <summary>
    /// 1 for an every-day task, otherwise an achievement. It is sent with the claim and decides
    /// which list is requested afterwards.
    /// </summary>
    public int taskType;
    /// <summary>
    /// The size of a full bar, taken from the background in Init; SetProgress scales the width from
    /// it.
    /// </summary>
    public float progressBgWidth, progressBgHeight;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        title = Node.Get<Text>("TaskTitle");
        rewardText = Node.Get<Text>("RewardText");
        progressText = Node.Get<Text>("ProgressText");
        progressBg = Node.Get<Image>("ProgressBg");
        progressValue = Node.Get<Image>("ProgressValue");
        getCashChanceIcon = Node.Get<Image>("GetCashChanceIcon");
        haveGetRewardImg = Node.Get<Image>("HaveGetRewardImg");
        getRewardBtn = Node.Get<Button>("GetRewardBtn");
        cantGetRewardBtn = Node.Get<Button>("CantGetRewardBtn");
    }

    public void Init(TaskTemplate _taskTemplate, int _taskType)
    {
        // The background is measured before RefreshTemplate runs, because SetProgress multiplies
        // by this width and a width of 0 would leave the bar empty.
        progressBgWidth = progressBg.Node.Width;
        progressBgHeight = progressBg.Node.Height;
        taskTemplate = _taskTemplate;
        taskType = _taskType;
        RefreshTemplate();
    }

    /// <summary>
    /// Redraws the whole row from its template, and may be called again on the same row. Without a
    /// template it does nothing.
    /// </summary>
    public void RefreshTemplate()
    {
        if (taskTemplate is not { } t) return;
        title.Content = t.desc;
        // The three marks share one place, so they are switched off first and the switch below
        // turns one on. A state other than 0, 1 or 2 leaves the row without a mark.
        haveGetRewardImg.Node.SetActive(false);
        cantGetRewardBtn.Node.SetActive(false);
        getRewardBtn.Node.SetActive(false);
        getCashChanceIcon.Node.SetActive(t.showWithDraw == 1);
        // A target of 0 can't be divided by, so it counts as full once something is finished and
        // as empty before. The cast avoids whole-number division: 3 of 10 gives 0.3 and not 0.
        SetProgress(t.targetNum == 0 ? (t.finishNum > 0 ? 1 : 0) : (float)t.finishNum / t.targetNum);
        progressText.Content = t.finishNum + "/" + t.targetNum;
        // A bonus of -1 is a marker for the fixed text and not an amount; other values are
        // shortened by RewardText.
        rewardText.Content = t.bonusNum == -1 ? "100万元" : RewardText.Short(t.bonusNum) + "元";
        // Listeners from an earlier refresh are dropped, or one tap would send the claim once per
        // refresh.
        getRewardBtn.OnClick.RemoveAllListeners();
        cantGetRewardBtn.OnClick.RemoveAllListeners();
        switch (t.state)
        {
            case 0:
                cantGetRewardBtn.Node.SetActive(true);
                cantGetRewardBtn.OnClick.AddListener(NotYet);
                break;
            case 1:
                getRewardBtn.Node.SetActive(true);
                getRewardBtn.OnClick.AddListener(Claim);
                break;
            case 2:
                haveGetRewardImg.Node.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Sets the filled share of the bar. NaN is turned into 0 first, because Math.Clamp would pass
    /// it through, and 12 of 10 is held at 1.
    /// </summary>
    public void SetProgress(float value)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        var bar = progressValue.Node;
        // With a background 300 wide centred at -40, a value of 0.5 gives a width of 150 and a
        // centre of -40 - 150 + 75 = -115, so the left edge stays at -190.
        bar.Size = new System.Numerics.Vector2(value * progressBgWidth, progressBgHeight);
        // The bar grows from the left edge of its background.
        bar.X = progressBg.Node.X - progressBgWidth / 2 + bar.Width / 2;
    }

    /// <summary>
    /// Answers a tap on an unfinished task. The tap is tracked for each type of task, but a tip
    /// with the count still missing is shown just for targetType 4.
    /// </summary>
    void NotYet()
    {
        GlobalRedPacketManager.Instance?.DataTracking("GetTaskRewardTips", null);
        if (taskTemplate is { targetType: 4 } t)
            RedPacketTipsManager.Instance.ShowTips(string.Format("还差" + RedPacketGlobalConfig.ClockGoalTips + "即可提现", t.targetNum - t.finishNum));
    }

    /// <summary>
    /// Sends the claim and leaves the row as it is; its mark changes when the requested list comes
    /// back and the tab is rebuilt.
    /// </summary>
    void Claim()
    {
        if (taskTemplate is not { } t) return;
        GlobalRedPacketManager.Instance?.DataTracking("GetTaskReward", null);
        RewardClaims.Current.Send(new CGRed2GetTaskReward { type = taskType, id = t.excelId }, OnReceiveGetTaskReward);
    }

    public void OnReceiveGetTaskReward(GCBase gcBase)
    {
        // A refused claim, or a reply of another type, ends here with the balance and the list
        // untouched.
        if (gcBase is not GCRed2GetTaskReward { result: true } reply) return;
        RewardText.Login?.SetCurrentMoney(reply.currentMoney);
        DoubleRewardType type;
        // The type picks the list to ask for again and the kind of reward the pop-up is told
        // about, so the two have to stay in step.
        if (taskType == 1)
        {
            GlobalRedPacketManager.Instance?.RequestEveryDayTaskInfo();
            type = DoubleRewardType.EveryDayTask;
        }
        else
        {
            GlobalRedPacketManager.Instance?.RequestAchieveInfo();
            type = DoubleRewardType.Achieve;
        }
        RewardPopups.ShowCashReward(reply.bonusNum, type, null);
    }

    /// <summary>
    /// Builds a row, used for the hidden template as well as the rows of the lists. Awake looks up
    /// these names.
    /// </summary>
    public static Node Build(string name)
    {
        var item = new Node(name, 600, 140).Fill(Palette.White, 24).Outline(Palette.Apricot);
        item.Box("Coin", 70, 70).At(-240, 0).Disc(Palette.Gold).Box("Y", 60, 60).Label("<b>¥</b>", 36, Palette.PacketDeepRed);
        var title = item.Box("TaskTitle", 320, 44).At(-30, -38).Label("", 28, Palette.Chestnut, bold: true, align: HAlign.Left).TextOf();
        title.Wrap = false;
        title.BestFit = true;
        item.Box("RewardText", 130, 36).At(222, -40).Label("", 26, Palette.PacketRed, bold: true);
        item.Box("ProgressBg", 300, 20).At(-40, 10).Fill(Palette.CreamEdge, 10);
        // Starts as wide as its background and at the same centre; SetProgress then narrows it and
        // moves it left.
        item.Box("ProgressValue", 300, 20).At(-40, 10).Fill(Palette.Orange, 10);
        item.Box("ProgressText", 300, 30).At(-40, 44).Label("", 22, Palette.SoftBrown, align: HAlign.Left);
        item.Box("GetCashChanceIcon", 84, 28).At(-240, -52).Fill(Palette.PacketRed, 14).Box("T", 80, 26).Label("提现机会", 18, Palette.White);
        item.ButtonBox("GetRewardBtn", "领取", 120, 58, Palette.Gold, Palette.Amber, 30, Palette.PacketDeepRed).At(222, 22);
        item.ButtonBox("CantGetRewardBtn", "未完成", 120, 58, Palette.CreamEdge, null, 28, Palette.SoftBrown).At(222, 22);
        item.Box("HaveGetRewardImg", 120, 58).At(222, 22).Fill(Palette.JadeLight, 29).Box("T", 116, 54).Label("已领取", 28, Palette.White);
        // Added last, so the children Awake looks for already exist.
        item.AddComponent(new Red2TaskItem());
        return item;
    }
}

/// <summary>The task window's entry button.</summary>
public sealed class Red2TaskIconPlane : Component
{
    public Button mainBtn = null!;

    protected override bool WantsUpdate => false;

    /// <summary>
    /// Wires the entry button to open the task window; nothing else here needs updating.
    /// </summary>
    protected override void Awake()
    {
        mainBtn = Node.Get<Button>("TaskMainBtn");
        mainBtn.OnClick.AddListener(() => RewardPopups.Open<Red2TaskWindow>());
    }

    public static Node Build(string name, float x, float y)
    {
        var root = new Node(name, 120, 140).At(x, y);
        var btn = root.Box("TaskMainBtn", 112, 132).Clickable();
        btn.AddComponent(new Image { Color = Color.Transparent });
        CashEntries.Icon(btn, Palette.Tangerine, Palette.Orange, "任", "任务");
        root.AddComponent(new Red2TaskIconPlane());
        return root;
    }
}

/// <summary>
/// Progress towards the next withdrawal chance: songs guessed of the table's target, and once
/// reached a shaking button that opens the withdrawal window.
/// </summary>
public sealed class Red2TaskPlane : Component
{
    public Text mainDesc = null!, progressText = null!;
    public Image progressBg = null!, progressValue = null!, canCashTipsIcon = null!;
    public Button redPacketBtn = null!;
    public float progressBgWidth, progressBgHeight;
    /// <summary>
    /// The endless shake is kept so that it can be paused and resumed without building a second one
    /// on the same node.
    /// </summary>
    public Tween? redRainBtnShake;
    /// <summary>
    /// Degrees of the first and widest swing; the following swings take 0.8 and 0.6 of it.
    /// </summary>
    public float rotateAngle = 15f;
    /// <summary>
    /// Seconds for one leg of the first swing, shortened by the same factors.
    /// </summary>
    public float rotateDuration = 0.1f;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        mainDesc = Node.Get<Text>("MainDesc");
        progressText = Node.Get<Text>("PlaneProgressText");
        progressBg = Node.Get<Image>("PlaneProgressBg");
        progressValue = Node.Get<Image>("PlaneProgressValue");
        canCashTipsIcon = Node.Get<Image>("CanCashTipsIcon");
        redPacketBtn = Node.Get<Button>("RedPacketBtn");
        redPacketBtn.OnClick.AddListener(() =>
        {
            GlobalRedPacketManager.Instance?.DataTracking("TaskPlaneClick", null);
            RewardPopups.Open<Red2WithdrawWindow>();
        });
    }

    protected override void Start()
    {
        // Measured before the handlers are added and before the first Refresh, since SetProgress
        // needs the full width.
        progressBgWidth = progressBg.Node.Width;
        progressBgHeight = progressBg.Node.Height;
        GlobalRedPacketManager.GamePassCountChangeEvent.AddEventHandler(Refresh);
        GlobalRedPacketManager.LoginDataEvent.AddEventHandler(Refresh);
        GlobalRedPacketManager.countEvent.AddEventHandler(RefreshCountData);
        // Login data that is already there is drawn now, because its event may have fired before
        // this panel was listening.
        if (GlobalRedPacketManager.Instance is { gcNewLogin: not null }) Refresh();
    }

    /// <summary>
    /// The events are static and outlive the panel, so a handler left behind would keep the panel
    /// in memory and refresh destroyed nodes.
    /// </summary>
    protected override void OnDestroy()
    {
        GlobalRedPacketManager.GamePassCountChangeEvent.RemoveEventHandler(Refresh);
        GlobalRedPacketManager.LoginDataEvent.RemoveEventHandler(Refresh);
        GlobalRedPacketManager.countEvent.RemoveEventHandler(RefreshCountData);
    }

    public void RefreshCountData(CountData countData)
    {
        // Other counters don't affect the withdrawal chance and cause no redraw.
        if (countData.countType == CountType.CashLottery) Refresh();
    }

    /// <summary>The songs to guess for the next chance: the table's steps up to it, the last step repeating.</summary>
    public static int Target(ExchangeCashTemplate[] chances, int drawCount, bool chancePending)
    {
        if (chances.Length == 0) return 0;
        // With a chance still unused, the goal is the one already reached, hence one step back.
        // For steps 5, 10, 20 and a drawCount of 1 the target is 15, or 5 while a chance is
        // pending.
        int k = chancePending ? drawCount - 1 : drawCount;
        int target = 0;
        // Past the end of the table the last step is added again: with steps 5, 10, 20 and k = 4
        // the sum is 5 + 10 + 20 + 20 + 20 = 75. A k of -1 skips the loop and gives 0.
        for (int i = 0; i <= k; i++) target += chances[Math.Min(i, chances.Length - 1)]?.needPassCount ?? 0;
        return target;
    }

    public void Refresh()
    {
        // The table and the login data are needed together; until they are there the panel stays
        // as it is and waits for a later event.
        if (GlobalRedPacketManager.Instance is not { isInitModels: true, gcNewLogin: { } login }) return;
        int n = login.totalCashDrawCount;
        int target = Target(GCInitModel.gcInitModel.cashChance, n, login.surplusCashDrawTime > 0);
        // Songs beyond the target are cut off, so equality below means the goal is reached.
        int passed = Math.Min(login.totalPassCount, target);
        if (passed == target)
        {
            mainDesc.Content = RedPacketGlobalConfig.TaskPlaneTips03;
            Shake();
            canCashTipsIcon.Node.SetActive(true);
        }
        else
        {
            // A pause stops the button at whatever angle it has, so the rotation is set back to 0
            // by hand.
            redRainBtnShake?.Pause();
            redPacketBtn.Node.Rotation = 0;
            canCashTipsIcon.Node.SetActive(false);
            mainDesc.Content = string.Format(n == 0 ? RedPacketGlobalConfig.TaskPlaneTips01 : RedPacketGlobalConfig.TaskPlaneTips02, target - passed);
        }
        progressText.Content = passed + "/<color=#FF9313>" + target + "</color>";
        // A target of 0 is replaced by 1 as the divisor, which gives an empty bar and not NaN.
        SetProgress((float)passed / (target == 0 ? 1 : target));
    }

    void Shake()
    {
        // Refresh can come here many times while the goal stays reached; the existing tween is
        // resumed and not stacked.
        if (redRainBtnShake is { IsCompleted: false })
        {
            redRainBtnShake.Play();
            return;
        }
        var b = redPacketBtn.Node;
        // Without a host no tween is made and the field stays null, so a later Refresh tries
        // again.
        if (b.Host is null) return;
        var s = b.Sequence();
        // Swings of 15, 12 and 9 degrees to each side, out and back. The legs take 0.1, 0.08 and
        // 0.06 seconds, so a round lasts 0.96 seconds plus the pause of 0.35.
        foreach (var f in new[] { 1f, 0.8f, 0.6f })
        {
            s.Append(b.RotateTo(rotateAngle * f, rotateDuration * f).SetLoops(2, LoopType.Yoyo));
            s.Append(b.RotateTo(-rotateAngle * f, rotateDuration * f).SetLoops(2, LoopType.Yoyo));
        }
        s.AppendInterval(0.35f);
        redRainBtnShake = s.SetLoops(-1);
    }

    public void SetProgress(float value)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        var bar = progressValue.Node;
        // With a background 400 wide centred at -70, 3 of 10 gives a width of 120 and a centre of
        // -70 - 200 + 60 = -210; the left edge stays at -270.
        bar.Size = new System.Numerics.Vector2(value * progressBgWidth, progressBgHeight);
        bar.X = progressBg.Node.X - progressBgWidth / 2 + bar.Width / 2;
    }

    /// <summary>
    /// Builds the panel with the names Awake looks up, and adds the component after the children it
    /// searches for.
    /// </summary>
    public static Node Build(string name, float x, float y)
    {
        var plane = new Node(name, 600, 130).At(x, y).Gradient(Palette.OrangeTop, Palette.OrangeBottom, 28);
        plane.Box("MainDesc", 420, 50).At(-70, -30).Label("", 28, Palette.White);
        plane.Box("PlaneProgressBg", 400, 22).At(-70, 18).Fill(new Color(255, 255, 255, 90), 11);
        plane.Box("PlaneProgressValue", 400, 22).At(-70, 18).Fill(Palette.Gold, 11);
        plane.Box("PlaneProgressText", 400, 30).At(-70, 46).Label("", 22, Palette.White);
        var btn = plane.Box("RedPacketBtn", 110, 110).At(225, 0).Clickable();
        btn.AddComponent(new Image { Color = Color.Transparent });
        btn.Box("Packet", 80, 100).Gradient(Palette.PacketRed, Palette.PacketDeepRed, 14).NoHit();
        btn.Box("Seal", 40, 40).At(0, -6).Disc(Palette.Gold).Box("T", 36, 36).Label("<b>提</b>", 22, Palette.PacketDeepRed);
        plane.Box("CanCashTipsIcon", 90, 30).At(225, -58).Fill(Palette.PacketRed, 15).Box("T", 86, 28).Label("可提现", 20, Palette.White);
        plane.AddComponent(new Red2TaskPlane());
        return plane;
    }
}
