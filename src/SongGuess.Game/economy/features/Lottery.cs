/*
 * Holds the daily wheel: its entry button, its window and the blinking bulbs on both. The entry
 * shows or hides itself as the login data changes, and opens the window. There a press plays a
 * short tween and then RequestWheel sends the draw, or says that none are left. StartWheel turns
 * the reply into a target angle, Advance eases the wheel to it, adds the amount to the shown
 * balance and opens the cash pop-up, which is handed ShowAD as its follow-up. Sector k, entry k of
 * newDrawPage and rotateEulers[k] belong together, while the server's areaId counts from 1.
 */
using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>Blinking bulbs around an entry or a board: neighbours alternate and swap every 0.75 s.</summary>
public sealed class Red2Lights : Component
{
    public const float Period = 0.75f;
    public Color haveLight = Palette.Gold, noLight = new(255, 255, 255, 90);
    public List<Image> lightEffect = new();
    public bool lightState;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        // Leaves out an image on the holder itself, so the list has only the bulbs below it; their
        // order there decides which count as even.
        lightEffect = Node.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.Node != Node).ToList();
        StartStep(Blink());
    }

    IEnumerator Blink()
    {
        var wait = Wait.Seconds(Period);
        while (true)
        {
            // The flip comes before the wait, so the first pass already colours the bulbs, with
            // lightState true and the even ones lit.
            lightState = !lightState;
            ChangeLightSprite();
            yield return wait;
        }
    }

    public void ChangeLightSprite()
    {
        for (int i = 0; i < lightEffect.Count; i++)
            lightEffect[i].Color = IsLit(lightState, i) ? haveLight : noLight;
    }

    /// <summary>
    /// With true, bulbs 0, 2, 4 and so on are lit; with false, bulbs 1, 3, 5 and so on.
    /// </summary>
    public static bool IsLit(bool lightState, int i) => (!lightState && i % 2 == 1) || (lightState && i % 2 == 0);

    /// <summary>A ring of bulbs on a circle of the given radius.</summary>
    public static Node Ring(Node parent, string name, int count, float radius, float bulb)
    {
        var ring = parent.Box(name, radius * 2, radius * 2).NoHit();
        for (int i = 0; i < count; i++)
        {
            // Bulb 0 is at the top and the rest follow clockwise, as y grows downwards: of 8
            // bulbs, number 2 has a quarter turn and sits at (radius, 0). An even count keeps
            // neighbours alternating where the last bulb meets the first.
            float a = MathF.Tau * i / count;
            ring.Box($"Light{i}", bulb, bulb).At(MathF.Sin(a) * radius, -MathF.Cos(a) * radius).Disc(Palette.Gold).NoHit();
        }
        ring.AddComponent(new Red2Lights());
        return ring;
    }
}

/// <summary>The entry to the daily wheel: shown while lotteries are on, a level is passed and the balance is under the cap.</summary>
public sealed class Red2LotteryPlane : Component
{
    public Button mainBtn = null!;
    public Node allParent = null!, lightList = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        mainBtn = Node.Get<Button>("LotteryMainBtn");
        allParent = Node.Child("LotteryAll");
        lightList = Node.FindDeep("LotteryLights")!;
        mainBtn.OnClick.AddListener(static () =>
        {
            GlobalRedPacketManager.Instance?.DataTracking("OpenLotteryWindow", null);
            RewardPopups.Open<Red2LotteryWindow>();
        });
    }

    protected override void Start()
    {
        GCNewLogin.totalPassCountChange.AddEventHandler(CheckShowState);
        GCNewLogin.currMoneyChange.AddEventHandler(CheckShowState);
        CheckShowState();
    }

    protected override void OnDestroy()
    {
        // Both events are static, so a handler left on them would still be called for a destroyed
        // entry.
        GCNewLogin.totalPassCountChange.RemoveEventHandler(CheckShowState);
        GCNewLogin.currMoneyChange.RemoveEventHandler(CheckShowState);
    }

    /// <summary>
    /// Switches the inner node, not the component's own, so the component stays in place to bring
    /// the entry back. Missing login data hides the entry, and so does a balance equal to the cap.
    /// </summary>
    public void CheckShowState() => allParent.SetActive(EntryShown(RedPacketGlobalConfig.isOpenLottery));

    /// <summary>The rule the wheel and the rain entries share.</summary>
    public static bool EntryShown(bool switchedOn) =>
        switchedOn && RewardText.Login is { totalPassCount: not 0 } login && login.currentMoney < RedPacketGlobalConfig.maxPlayerMoney;

    public static Node Build(string name, float x, float y)
    {
        var root = new Node(name, 120, 140).At(x, y);
        var all = root.Box("LotteryAll", 120, 140);
        var btn = all.Box("LotteryMainBtn", 112, 132).Clickable();
        btn.AddComponent(new Image { Color = Color.Transparent });
        CashEntries.Icon(btn, Palette.Gold, Palette.Amber, "抽", "幸运转盘");
        // Radius 47 puts the bulbs at the edge of the icon's 96 wide disc, and the shift of -16
        // below matches that disc's own.
        var lights = Red2Lights.Ring(btn, "LotteryLights", 8, 47, 10);
        lights.At(0, -16);
        root.AddComponent(new Red2LotteryPlane());
        return root;
    }
}

/// <summary>One sector of the daily wheel: the prize's picture and label.</summary>
public sealed class Red2LotteryItem : Component
{
    public Image icon = null!;
    public Text num = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        icon = Node.Get<Image>("Icon");
        num = Node.Get<Text>("Num");
    }

    public void SetData(NewDrawTemplate? newDrawTemplate)
    {
        icon.Sprite = GlobalRedPacketManager.Instance?.GetCashSpriteByMoney(newDrawTemplate?.bonusNum ?? 0);
        num.Content = newDrawTemplate?.desc ?? "";
    }
}

/// <summary>
/// The daily wheel: a draw asks the server, spins three seconds onto the sector it chose and
/// shows the amount in the cash pop-up; the advert the server asks for follows the pop-up.
/// </summary>
[AutoPlayPress("CloseBtn")]
public sealed class Red2LotteryWindow : WindowBase<Red2LotteryWindowCtrl>
{
    public const float maxLerpRoateTime = 3f;
    /// <summary>
    /// Feeds only the label's total. Whether a draw is allowed depends on surplusDrawNum in the
    /// login data, so changing this number grants no draws.
    /// </summary>
    public const int DailyDraws = 20;
    public const string NoDrawsTips = "今日抽奖次数已用尽!";
    /// <summary>
    /// The wheel angle in degrees that brings each sector under the pointer, -45 * k for sector k.
    /// </summary>
    public static readonly float[] rotateEulers = [0, -45, -90, -135, -180, -225, -270, -315];

    public float rotateTimer, finalAngle, startAngle;
    public bool isStart, isRequest;
    public int lastResult;
    public List<Red2LotteryItem> _wheelDatas = new();
    public GCLotteryTrigger? gcLotteryTrigger;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        _wheelDatas = c.lotteryList.GetComponentsInChildren<Red2LotteryItem>(includeInactive: true);
        c.playBtn.OnClick.AddListener(OnTurnWheelHandle);
        c.closeBtn.OnClick.AddListener(OnMaskClick);
        c.AddUpdateAction(Step);
        RefreshData();
    }

    public override void RefreshData()
    {
        RefreshRemainTime();
        var page = GCInitModel.gcInitModel.newDrawPage;
        for (int k = 0; k < _wheelDatas.Count; k++) _wheelDatas[k].SetData(k < page.Length ? page[k] : null);
    }

    public void RefreshRemainTime() =>
        Ctrl.remainText.Content = "剩余抽奖次数:" + (RewardText.Login?.surplusDrawNum ?? 0) + "/" + DailyDraws;

    public void OnMaskClick()
    {
        // Closing is refused during the spin, because the balance update and the pop-up come only
        // in the last step of Advance.
        if (isStart) return;
        GlobalRedPacketManager.Instance?.DataTracking("LotteryWindowCloseBtnClick", null);
        GameUIManager.Instance.CloseUI<Red2LotteryWindow>();
    }

    public void OnTurnWheelHandle()
    {
        if (isRequest || isStart) return;
        // Set before the tween, not when the request goes out: the two passes take 0.4 s, and a
        // press during them would read a shifted y and lead to a second request.
        isRequest = true;
        var btn = Ctrl.playBtn.Node;
        float y = btn.Y;
        btn.ScaleTo(0.95f, 0.2f).SetLoops(2, LoopType.Yoyo);
        btn.MoveYTo(y - 30, 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(RequestWheel);
        GlobalRedPacketManager.Instance?.DataTracking("LotteryWindowPlayBtnClick", null);
    }

    public void RequestWheel()
    {
        if (mPanelRoot is not { IsDestroyed: false }) return;
        // Missing login data counts as no draws left. After sending, isRequest stays set until
        // StartWheel clears it; without a request it is cleared here, so the button works again.
        if (RewardText.Login is { surplusDrawNum: > 0 })
        {
            new CGLotteryTrigger().AddMessageEvent(StartWheel).SendMessage();
            return;
        }
        RewardPopups.Open<Red2TipsWindow>(new Red2TipsWindowParameterBase(NoDrawsTips, "", null));
        isRequest = false;
    }

    /// <summary>The sector a reply's 1-based area lands on; a value off the wheel (0 when missing) is kept on it.</summary>
    public static int SectorOf(int areaId) => Math.Clamp(areaId - 1, 0, rotateEulers.Length - 1);

    /// <summary>The wheel's angle t of the way through a spin: slow at both ends.</summary>
    public static float SpinAngle(float start, float final, float t) =>
        start + (final - start) * (6 * MathF.Pow(t, 5) - 15 * MathF.Pow(t, 4) + 10 * MathF.Pow(t, 3));

    /// <summary>Where the wheel rests after a spin, in (−360, 0]: the next spin starts there.</summary>
    public static float RestAngle(float final) => final % 360f;

    public void StartWheel(GCBase gcBase)
    {
        if (gcBase is not GCLotteryTrigger reply || mPanelRoot is not { IsDestroyed: false }) return;
        isRequest = false;
        gcLotteryTrigger = reply;
        // Unlike on the withdrawal-chance board, an area off the wheel is only logged and the spin
        // goes on: 0 lands on sector 0 and 9 on sector 7. The amount paid comes from redMoney, not
        // from the sector.
        if (reply.areaId is < 1 or > 8)
            GameServices.Current?.Log.Warning($"Lottery wheel: area {reply.areaId} is off the wheel; shown on sector {SectorOf(reply.areaId) + 1}");
        lastResult = SectorOf(reply.areaId);
        if (RewardText.Login is { } login) login.surplusDrawNum = reply.surplusDrawNum;
        // Adds five whole turns to the sector's angle: areaId 3 is sector 2, so -90 - 1800 =
        // -1890. As startAngle lies between -315 and 0, a spin covers 1485 to 2115 degrees, in the
        // same direction each time.
        finalAngle = rotateEulers[lastResult] - 1800;
        isStart = true;
        rotateTimer = 0;
        RefreshRemainTime();
    }

    void Step() => Advance(Ctrl.Host?.Time.DeltaTime ?? 0);

    /// <summary>One frame of the spin.</summary>
    public void Advance(float dt)
    {
        if (!isStart) return;
        rotateTimer += dt;
        if (rotateTimer <= maxLerpRoateTime)
        {
            SetWheel(SpinAngle(startAngle, finalAngle, rotateTimer / maxLerpRoateTime));
            return;
        }
        isStart = false;
        rotateTimer = maxLerpRoateTime;
        // The remainder keeps the sign, so -1890 becomes -90, which looks the same on screen.
        // Without this step the next spin would start at -1890 and hardly move towards a target
        // such as -1800.
        startAngle = RestAngle(finalAngle);
        SetWheel(startAngle);
        // The reply carries no balance: the server has paid the amount, so the shown balance follows it.
        if (RewardText.Login is { } login) login.SetCurrentMoney(login.currentMoney + (gcLotteryTrigger?.redMoney ?? 0));
        RewardPopups.ShowCashReward(gcLotteryTrigger?.redMoney ?? 0, DoubleRewardType.Sign, ShowAD);
    }

    /// <summary>The wheel's angle as the server's tables count it (counter-clockwise positive).</summary>
    public float WheelAngle => -Ctrl.lotteryList.Rotation;

    void SetWheel(float angle) => Ctrl.lotteryList.Rotation = -angle;

    public void ShowAD()
    {
        // For 1, a rewarded advert is shown if one is ready, and its closing is reported with
        // CGADCount. For 2, an interstitial is shown with no listener. Any other value, or no
        // reply, shows nothing.
        switch (gcLotteryTrigger?.hadAdShow)
        {
            case 1:
                if (!AdManager.Instance.isRewardReady()) return;
                RedPacketGlobalConfig.ShowRewardAD("LotteryServerCtrl",
                    new AdShowListener { onCloseListener = _ => new CGADCount().SendMessage() }, false);
                break;
            case 2:
                RedPacketGlobalConfig.ShowInterstitialAD("LotteryServerCtrl", null);
                break;
        }
    }

    public override void OnClose()
    {
        // Removes the handler so that a late reply does not reach a closed window; the new request
        // only supplies the reply type.
        GlobalRedPacketManager.Instance?.RemoveMessageEvent(new CGLotteryTrigger().GetReceiveType(), StartWheel);
        base.OnClose();
    }

    static readonly Color[] SectorColors = [Palette.PacketRed, Palette.Cream];

    [Template(nameof(Red2LotteryWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2LotteryWindow), Design.Width, Design.Height);
        var card = root.Box("Content", 680, 1040).At(0, -20);
        card.Box("Title", 600, 90).At(0, -460).Label("<b>幸运大转盘</b>", 60, Palette.Gold).Also(n => n.GetComponent<Text>()!.OutlineColor = Palette.PacketDeepRed);
        card.Box("Sub", 600, 50).At(0, -395).Label("天天抽现金红包", 30, Palette.Cream);
        var rim = card.Box("Rim", 640, 640).At(0, -40).Disc(Palette.PacketDeepRed).NoHit();
        rim.Box("RimGold", 616, 616).Disc(Palette.Gold).NoHit();
        Red2Lights.Ring(rim, "LightList", 16, 296, 18);
        var wheel = rim.Box("LotteryList", 560, 560).Disc(Palette.Amber).NoHit();
        for (int k = 0; k < 8; k++)
        {
            // Each wedge is a full circle filled for one eighth, clockwise from the top, so the
            // extra -22.5 centres it on its sector: wedge 1, turned by -67.5, covers -67.5 to
            // -22.5 around -45.
            var wedge = wheel.Box($"Wedge{k}", 556, 556).NoHit();
            wedge.AddComponent(new Image
            {
                Color = SectorColors[k % 2], Shape = ImageShape.Circle, FillMethod = FillMethod.Radial360,
                FillOrigin = FillOrigin.Top, FillClockwise = true, FillAmount = 1f / 8, RaycastTarget = false,
            });
            // Sector k sits k eighths counter-clockwise of the pointer, so turning the wheel clockwise by 45k brings it under.
            wedge.Rotation = -45f * k - 22.5f;
        }
        for (int k = 0; k < 8; k++)
        {
            // Labels sit 185 from the centre, counter-clockwise from the top: sector 2 has -90
            // degrees and lands at (-185, 0), on the left. The matching rotation makes a label
            // upright once its sector is under the pointer. Creation order gives the sector's
            // index in _wheelDatas, so it must follow k.
            float a = -45f * k * MathF.PI / 180f;
            var item = wheel.Box($"Sector{k}", 120, 170).At(MathF.Sin(a) * 185, -MathF.Cos(a) * 185);
            item.Rotation = -45f * k;
            item.Box("Num", 150, 40).At(0, -50).Label("", 30, k % 2 == 0 ? Palette.Gold : Palette.PacketDeepRed, bold: true).NoHit();
            item.Box("Icon", 84, 56).At(0, 10).AddComponent(new Image { RaycastTarget = false });
            item.AddComponent(new Red2LotteryItem());
        }
        // A child of the rim, not of the wheel, so the button stays still while LotteryList turns;
        // the pointer hangs on the card for the same reason.
        var hub = rim.Box("PlayBtn", 170, 170).Disc(Palette.Gold).Clickable();
        hub.Box("Inner", 148, 148).Disc(Palette.PacketRed).NoHit();
        hub.Box("Text", 140, 100).Label("<b>抽奖</b>", 44, Palette.Gold).NoHit();
        card.Box("Pointer", 60, 80).At(0, -372).Also(n => n.AddComponent(new Image { Sprite = PointerTexture(), RaycastTarget = false }));
        card.Box("RemainBg", 460, 70).At(0, 330).Fill(new Color(0, 0, 0, 90), 35).NoHit();
        card.Box("RemainText", 440, 60).At(0, 330).Label("", 34, Palette.Cream).NoHit();
        var close = card.Box("CloseBtn", 80, 80).At(0, 450).Disc(new Color(255, 255, 255, 70)).Clickable();
        close.Box("X", 70, 70).Label("×", 56, Palette.White).NoHit();
        PopupTemplates.Ctrl(root, new Red2LotteryWindowCtrl(), EWindowPriority.UILayer30, 0.8f);
        return root;
    }

    static TextureData? pointer;

    /// <summary>A downward gold arrow with a red edge.</summary>
    static TextureData PointerTexture()
    {
        if (pointer is { } p) return p;
        var paint = new PixelPainter(64);
        for (int y = 0; y < 64; y++)
        {
            // Half the arrow's width in this row, shrinking from 28 at the top towards 0 at the
            // tip: row 32 has 14, so red covers x 18 to 46.
            float half = 28f * (1 - y / 64f);
            paint.Rect((int)(32 - half), y, (int)(half * 2) + 1, 1, Palette.PacketDeepRed);
            // Inset by 4 pixels on both sides: in row 32 gold covers x 22 to 42. The check on half
            // keeps the width at 1 or more, so the rows at the tip stay red.
            if (half > 4) paint.Rect((int)(32 - half + 4), y, (int)(half * 2) - 7, 1, Palette.Gold);
        }
        return pointer = paint.Done();
    }
}

public sealed class Red2LotteryWindowCtrl : UICtrlBase
{
    [Bind("LotteryList")] public Node lotteryList = null!;
    [Bind("PlayBtn")] public Button playBtn = null!;
    [Bind("CloseBtn")] public Button closeBtn = null!;
    [Bind("RemainText")] public Text remainText = null!;
}
