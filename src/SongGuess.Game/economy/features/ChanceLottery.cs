/*
 * Runs the withdrawal-chance lottery, a pop-up board of eight cells round a start button.
 * OnTurnWheelHandle sends the request, StartWheel takes the reply and sets where the run starts
 * and ends, Advance moves the highlight each frame, and GetReward updates the login data, opens
 * the reward pop-up and closes the board. One zero-based index ties it together: a cell's place in
 * Ring, its entry in cashDrawPage and the server's areaId. isRequest covers the wait for the reply
 * and isStart the run; either one blocks a new draw.
 */
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>One cell of the withdrawal-chance board: its amount, its kind, and the running highlight.</summary>
public sealed class Red2ChanceLotteryItem : Component
{
    public Node choseImg = null!;
    public Text moneyNum = null!, titleText = null!;
    public CashDrawTemplate? _cashDrawTemplate;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        choseImg = Node.Child("ChoseImg");
        moneyNum = Node.Get<Text>("MoneyNum");
        titleText = Node.Get<Text>("TitleText");
    }

    /// <summary>
    /// Uses the cell's place in the run order as the index into cashDrawPage. An index outside the
    /// page leaves the amount blank, and the title takes the second case, since null is not
    /// bonusType 2.
    /// </summary>
    public void Init(int id)
    {
        var page = GCInitModel.gcInitModel.cashDrawPage;
        _cashDrawTemplate = id >= 0 && id < page.Length ? page[id] : null;
        moneyNum.Content = _cashDrawTemplate?.desc ?? "";
        titleText.Content = _cashDrawTemplate?.bonusType == 2 ? "提现" : "<color=#FF0000>红包</color>";
    }

    public void SetIsChose(bool state) => choseImg.SetActive(state);
}

/// <summary>
/// The withdrawal-chance lottery: the server draws a cell; a highlight circles the board three
/// times in five seconds and stops on it; the prize (cash, or a withdrawal chance) is shown and
/// the board closes.
/// </summary>
[AutoPlayPress("StartBtn", "BackBtn")]
public sealed class Red2ChanceLotteryWindow : WindowBase<Red2ChanceLotteryWindowCtrl>
{
    public const float maxRoateTime = 5f;
    public const string TimeTips = "每次提现机会，均可随机抽取一次提现金额本次提现机会即将失效，剩余 ";

    public bool isStart, isRequest;
    public List<Red2ChanceLotteryItem> chanceLotteryItems = new();
    public float rotateTimer, currId;
    /// <summary>
    /// lastResult is the cell of the latest accepted draw. It begins at 0, so the first run sets
    /// out from the top left cell and a later one from where the run before it stopped.
    /// </summary>
    public int startId, endId, lastResult;
    public CashDrawTemplate? cashDrawTemplate;
    public GCCashDraw? _gcCashDraw;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        c.backBtn.OnClick.AddListener(CloseWindow);
        c.startBtn.OnClick.AddListener(OnTurnWheelHandle);
        chanceLotteryItems = c.lotteryList.GetComponentsInChildren<Red2ChanceLotteryItem>(includeInactive: true);
        RefreshData();
        c.AddUpdateAction(Step);
        GlobalRedPacketManager.countEvent.AddEventHandler(RefreshTimeTips);
        if (GlobalRedPacketManager.Instance is { } manager) manager.RequestFailed += OnRequestFailed;
        if (GlobalRedPacketManager.Instance?.cashLotteryData is { } lottery) RefreshTimeTips(lottery);
    }

    public override void RefreshData()
    {
        for (int k = 0; k < chanceLotteryItems.Count; k++)
        {
            chanceLotteryItems[k].Init(k);
            chanceLotteryItems[k].SetIsChose(false);
        }
        RefreshWheel();
    }

    public void RefreshWheel()
    {
        int n = chanceLotteryItems.Count;
        if (n == 0) return;
        // Wraps a position onto the board, negatives included, since the remainder keeps its sign
        // in C#: with 8 cells, 29 lights cell 5, and -1 gives (-1 + 8) % 8 = 7.
        int lit = ((int)MathF.Floor(currId) % n + n) % n;
        for (int k = 0; k < n; k++) chanceLotteryItems[k].SetIsChose(k == lit);
    }

    public void RefreshTimeTips(CountData countData)
    {
        // Skips countdowns of another type and those that arrive once the panel is destroyed. The
        // text is read from the manager's cashLotteryData, not from the argument.
        if (countData.countType != CountType.CashLottery || mPanelRoot is not { IsDestroyed: false }) return;
        Ctrl.tipsText.Content = TimeTips + (GlobalRedPacketManager.Instance?.cashLotteryData?.countStr ?? "");
    }

    public void OnTurnWheelHandle()
    {
        if (isRequest || isStart) return;
        GlobalRedPacketManager.Instance?.DataTracking("ChanceLotteryPlayBtnClick", null);
        // Set before sending and cleared by StartWheel or OnRequestFailed, so a second press
        // meanwhile sends nothing. The request itself is kept so that a failure can be matched to
        // it.
        isRequest = true;
        request = new CGCashDraw();
        request.AddMessageEvent(StartWheel).SendMessage();
    }

    CGCashDraw? request;

    /// <summary>
    /// Compares references, so the failure of some other request does not unlock the start button
    /// while this draw is still waiting.
    /// </summary>
    void OnRequestFailed(CGBase failed)
    {
        // The manager's toast says why; the player may draw again or leave.
        if (ReferenceEquals(failed, request)) isRequest = false;
    }

    public void StartWheel(GCBase gcBase)
    {
        if (gcBase is not GCCashDraw reply || mPanelRoot is not { IsDestroyed: false }) return;
        isRequest = false;
        request = null;
        if (reply.areaId < 0 || reply.areaId >= chanceLotteryItems.Count)
        {
            // A cell the board does not have: no run and no prize shown; the board may be closed.
            GameServices.Current?.Log.Warning($"Withdrawal-chance lottery: cell {reply.areaId} is not on the board of {chanceLotteryItems.Count}");
            RedPacketTipsManager.Instance.ShowTips(GlobalRedPacketManager.NetworkFailTip);
            return;
        }
        _gcCashDraw = reply;
        // The order matters: startId takes the previous cell before lastResult is overwritten.
        // Three whole laps are added to the target: from cell 2 to areaId 5 on 8 cells, endId is
        // 29, so the highlight moves 27 cells and ends on 29 % 8 = 5.
        startId = lastResult;
        lastResult = reply.areaId;
        if (RewardText.Login is { } login) login.totalCashDrawCount = reply.totalCashDrawCount;
        endId = reply.areaId + 3 * chanceLotteryItems.Count;
        isStart = true;
        rotateTimer = 0;
        GlobalRedPacketManager.GamePassCountChangeEvent.BroadCastEvent();
    }

    void Step() => Advance(Ctrl.Host?.Time.DeltaTime ?? 0);

    /// <summary>One frame of the run.</summary>
    public void Advance(float dt)
    {
        if (!isStart) return;
        rotateTimer += dt;
        // The position is eased as a fraction of cells: from 2 to 29, halfway through the time it
        // is 15.5, which lights cell 7.
        if (rotateTimer <= maxRoateTime)
            currId = Red2LotteryWindow.SpinAngle(startId, endId, rotateTimer / maxRoateTime);
        else
        {
            isStart = false;
            rotateTimer = maxRoateTime;
            // Sets the exact end, because a position just under 29 would be floored to 28 and
            // light cell 4. isStart is already cleared, so GetReward runs once for a draw.
            currId = endId;
            RefreshWheel();
            GetReward();
            return;
        }
        RefreshWheel();
    }

    /// <summary>The prize's text and button, as the reward pop-up shows them.</summary>
    public static (string Content, string Button) PrizeText(GCCashDraw reply, int needPass)
    {
        string tail = "\n<color=#A3590B>" + string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.CashChanceTips + "</color>", needPass);
        if (reply.bonusType == 1)
            return ("<size=60><b>获得现金奖励" + RewardText.F2(reply.bonusNum) + "元</b></size>" + tail, RedPacketGlobalConfig.GetCashLotteryRewardBtnTips);
        return ("<size=60><b>获得" + RewardText.F2(reply.cashChanceData?.count ?? 0) + "元的提现机会!</b></size>" + tail, "去提现");
    }

    public void GetReward()
    {
        if (_gcCashDraw is not { } reply) return;
        var page = GCInitModel.gcInitModel.cashDrawPage;
        cashDrawTemplate = lastResult < page.Length ? page[lastResult] : null;
        var login = RewardText.Login;
        var (content, button) = PrizeText(reply, login?.needPassForExchangeCash ?? 0);
        var manager = GlobalRedPacketManager.Instance;
        if (login is not null)
        {
            // For bonusType 1 the reply carries the new balance, which replaces the old one. Any
            // other type brings a withdrawal chance, which is stored before InitCashChanceData is
            // called.
            if (reply.bonusType == 1) login.SetCurrentMoney(reply.currentMoney);
            else
            {
                login.cashChanceData = reply.cashChanceData;
                manager?.InitCashChanceData();
            }
            login.surplusCashDrawTime = reply.surplusCashDrawTime;
        }
        manager?.InitCashLotteryData();
        RewardPopups.Open<Red2OtherRewardWindow>(new Red2OtherRewardWindowParameterBase(content, button));
        GameUIManager.Instance.CloseUI<Red2ChanceLotteryWindow>();
    }

    public void CloseWindow()
    {
        // Closing is refused during the run, because GetReward, which records the prize in the
        // login data, comes only at its end. GetReward closes the window directly, not through
        // here.
        if (isStart) return;
        GameUIManager.Instance.CloseUI<Red2ChanceLotteryWindow>();
    }

    public override void OnClose()
    {
        GlobalRedPacketManager.Instance?.DataTracking("ChanceLotteryClose", null);
        // The event is static, so a handler left on it would keep the closed window reachable.
        GlobalRedPacketManager.countEvent.RemoveEventHandler(RefreshTimeTips);
        if (GlobalRedPacketManager.Instance is { } manager)
        {
            manager.RequestFailed -= OnRequestFailed;
            // This new request is not sent; it only supplies the reply type to remove StartWheel
            // from.
            manager.RemoveMessageEvent(new CGCashDraw().GetReceiveType(), StartWheel);
        }
        base.OnClose();
    }

    // The cells in run order, clockwise round a three-by-three board from the top left.
    static readonly (int Col, int Row)[] Ring = [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1)];
    const float Cell = 176, Gap = 12;

    [Template(nameof(Red2ChanceLotteryWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2ChanceLotteryWindow), Design.Width, Design.Height);
        var card = root.Box("Content", 660, 960).At(0, -20);
        card.Box("Body", 660, 960).Gradient(RewardTheme.Red, RewardTheme.DeepRed, 40);
        card.Box("Title", 560, 80).At(0, -400).Label("<b>提现金额抽奖</b>", 52, RewardTheme.Gold);
        card.Box("TipsBg", 600, 110).At(0, -300).Fill(new Color(0, 0, 0, 70), 20).NoHit();
        card.Box("TipsText", 580, 100).At(0, -300).Label("", 26, RewardTheme.Cream);
        var board = card.Box("Board", 600, 600).At(0, 50).Fill(RewardTheme.Amber, 30).NoHit();
        Red2Lights.Ring(board, "LightList", 20, 288, 14).Also(n => n.GetComponent<Red2Lights>()!.haveLight = Palette.White);
        var list = board.Box("LotteryList", 3 * Cell + 2 * Gap, 3 * Cell + 2 * Gap);
        // The order of creation gives each cell its index, so it must follow the run. Subtracting
        // 1 from column and row centres the grid: (2, 0) lands at (188, -188), the upper right,
        // and the middle (1, 1) stays free for the start button.
        for (int k = 0; k < Ring.Length; k++)
        {
            var (col, row) = Ring[k];
            var cell = list.Box($"Cell{k}", Cell, Cell).At((col - 1) * (Cell + Gap), (row - 1) * (Cell + Gap)).Fill(RewardTheme.Cream, 20).NoHit();
            cell.Box("ChoseImg", Cell, Cell).Fill(new Color(255, 236, 80, 255), 20).Outline(RewardTheme.DeepRed).NoHit();
            cell.Box("Coin", 64, 64).At(0, -30).Also(n => n.AddComponent(new Image { Sprite = CashEntries.CoinTexture(), RaycastTarget = false }));
            cell.Box("MoneyNum", Cell - 10, 40).At(0, 24).Label("", 30, RewardTheme.DeepRed, bold: true).NoHit();
            cell.Box("TitleText", Cell - 10, 34).At(0, 60).Label("", 24, RewardTheme.Brown).NoHit();
            cell.AddComponent(new Red2ChanceLotteryItem());
        }
        var start = list.Box("StartBtn", Cell, Cell).Gradient(RewardTheme.Gold, RewardTheme.Amber, 24).Clickable();
        start.Box("Text", Cell - 10, 100).Label("<b>开始\n抽奖</b>", 40, RewardTheme.DeepRed).NoHit();
        var back = card.Box("BackBtn", 64, 64).Dock(Anchor.TopRight, 18, 18).Disc(new Color(255, 255, 255, 60)).Clickable();
        back.Box("X", 60, 60).Label("×", 46, Palette.White).NoHit();
        PopupTemplates.Ctrl(root, new Red2ChanceLotteryWindowCtrl(), EWindowPriority.UILayer30, 0.8f);
        return root;
    }
}

/// <summary>
/// Each Bind name matches the name of a node made in the window's Build, so rename both together.
/// </summary>
public sealed class Red2ChanceLotteryWindowCtrl : UICtrlBase
{
    [Bind("BackBtn")] public Button backBtn = null!;
    [Bind("StartBtn")] public Button startBtn = null!;
    [Bind("TipsText")] public Text tipsText = null!;
    [Bind("LightList")] public Node lightList = null!;
    [Bind("LotteryList")] public Node lotteryList = null!;
}
