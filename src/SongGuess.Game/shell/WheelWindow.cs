using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Song;
using SongGuess.Game.Wheels;

namespace SongGuess.Game.Shell;

/// <summary>What the lucky wheel is opened with: whether a native ad was up when it opened.</summary>
public sealed class WheelWindowData : UIEventData
{
    public bool nativeState;
}

/// <summary>A record of the configuration's wheel-rewards list; carried, not read.</summary>
public sealed class WheelReward
{
    public int rewardType;
    public float rewardNum;
    public string rewardDesc = "";
}

/// <summary>One slot of the lucky wheel: its picture, its caption and its highlight.</summary>
public sealed class WheelData : Component
{
    public Node rewardIcon = null!;
    public Text rewardDesc = null!;
    public Image Selection = null!;

    protected override bool WantsUpdate => false;
}

/// <summary>
/// The daily lucky wheel: eight slots of cash, coins and hints. A spin costs a rewarded video; the
/// song server picks the slot and says the new balance; the slots light one after another, slow
/// down onto that slot, and the prize is paid when the wheel stops — or at once when the player
/// closes the window first, and never twice.
/// </summary>
public sealed class WheelWindow : UIWindowBase, IAutoPlayable
{
    public const string ReplyType = "GCData_Turntable_Trigger_v2";
    public const string CountKey = "Wheel_Count";
    public const string AdPlacement = "Wheel";
    public const string NoSpinsTip = "今日转盘次数已用尽";
    public const string CashTip = "恭喜你获得 0.5元现金红包";
    public const string CoinsTip = "恭喜你获得 金币x";
    public const string HintsTip = "恭喜你获得 提示道具x";
    public const int SlotCount = 8;

    /// <summary>Slot pictures in ring order.</summary>
    public enum Picture { RedEnvelope, Gold, Money, Moneys, Bomb }

    /// <summary>The eight slots: picture and caption, in ring order.</summary>
    public static readonly (Picture Picture, string Caption)[] Slots =
    [
        (Picture.RedEnvelope, string.Format(CultureInfo.InvariantCulture, "{0}元", 5)),
        (Picture.RedEnvelope, string.Format(CultureInfo.InvariantCulture, "{0}元", 0.5)),
        (Picture.RedEnvelope, string.Format(CultureInfo.InvariantCulture, "{0}元", 20)),
        (Picture.Gold, "10"),
        (Picture.Money, "15"),
        (Picture.Moneys, "30"),
        (Picture.Bomb, "<size=40>提示x" + 1 + "</size>"),
        (Picture.Bomb, "<size=40>提示x" + 2 + "</size>"),
    ];

    public Node Wheel = null!;
    public WheelData[] _wheelDatas = [];
    [Bind("Count")] public Text countText = null!;
    [Bind("CloseBtn")] public Button CloseBtn = null!;
    [Bind("TurnBtn")] public Button TurnBtn = null!;
    public Node? bingoEffect;
    public Tween? lightEffectTween;

    /// <summary>The lit ring; <see cref="reward"/> is the slot it stops on.</summary>
    public SlotRing Ring = null!;
    public bool isStart => Ring.Turning;
    public bool isRequest;
    public int lastResult = -1;
    public WheelWindowData WindowData = new();
    public int reward, realReward;
    public GCData_Turntable_Trigger_v2? gcTurnTable;
    public float interval = 0.02f, intervalTimer = 0.2f, flashInterval = 0.15f;

    /// <summary>The prize of the last answer, until it is paid; paying clears it, so it is paid once.</summary>
    public bool prizePending;

    // The lit slot's glow lets its picture show through.
    static readonly Color SelectionGlow = new(255, 226, 90, 120);

    Action? onTransportError;

    static Main? Player => Main.instance;

    public override void OnInit()
    {
        Wheel = Node.Child(ContentNodeName + "/Wheel");
        _wheelDatas = Enumerable.Range(0, SlotCount).Select(i => Wheel.Get<WheelData>("Slot" + i)).ToArray();
        for (var i = 0; i < SlotCount; i++) _wheelDatas[i].rewardDesc.Content = Slots[i].Caption;
        Ring = new SlotRing(this, SlotCount, SpinSchedule.LuckyWheel, (i, on) => Highlight(_wheelDatas[i], on))
        {
            StopsAt = slot => slot == reward,
            Stopping = slot => _wheelDatas[slot].Selection.FadeTo(0f, 0.1f).SetLoops(4, LoopType.Yoyo),
            Ended = _ => GetReward(),
        };
        CloseBtn.OnClick.AddListener(OnClose);
        TurnBtn.OnClick.AddListener(OnTurnWheelHandle);
        var net = GameNetWorkManager.Instance;
        net.Handlers.AddHandler<GCData_Turntable_Trigger_v2>(ReplyType, StartWheel);
        // A request whose answer will not come must not leave the wheel waiting for ever.
        onTransportError = () =>
        {
            if (!isRequest) return;
            isRequest = false;
            Host?.Log.Warning("Lucky wheel spin request failed in transport; the wheel can be spun again");
        };
        net.Client.Network.errorHandlerAction += onTransportError;
        ShowCount();
    }

    protected override void OnDestroy()
    {
        if (onTransportError is not null && GameNetWorkManager.created)
            GameNetWorkManager.Instance.Client.Network.errorHandlerAction -= onTransportError;
    }

    public override void OnShow() => OnShow(new WheelWindowData());

    public override void OnShow(UIEventData data)
    {
        WindowData = data as WheelWindowData ?? new WheelWindowData();
        var ads = AdManager.Instance;
        if (WindowData.nativeState) ads.hideNative();
        ads.hideBanner();
        ShowCount();
        Ring.Cancel();
        lastResult = -1;
        foreach (var slot in _wheelDatas) Highlight(slot, false);
    }

    public override void OnHide()
    {
        // However the window goes, a prize already decided is paid now and the wheel stops.
        if (prizePending) GetReward();
        Ring.Cancel();
        var ads = AdManager.Instance;
        if (WindowData.nativeState) ads.showLastNative();
        else ads.showBannerAd();
    }

    public void ShowCount() => countText.Content = "剩余次数:" + (Player?.wheelCount ?? 0) + "/5";

    public void OnTurnWheelHandle()
    {
        if (Ring.Busy || isRequest || prizePending) return;
        if ((Player?.wheelCount ?? 0) <= 0)
        {
            RedPacketTipsManager.Instance.ShowTips(NoSpinsTip);
            return;
        }
        PuzzleADManager.Instance.ShowRewardVideo(AdPlacement, () =>
        {
            // The video may end after the window closed or another spin began.
            if (Node.ActiveSelf) RequestSpin();
        }, true);
    }

    /// <summary>Asks the song server for a spin (the video is watched); nothing while one is under way.</summary>
    public void RequestSpin()
    {
        if (Ring.Busy || isRequest || prizePending) return;
        isRequest = true;
        GameNetWorkManager.Instance.SendMessage(new CGData_Turntable_Trigger_v2());
    }

    /// <summary>The slot the wheel stops on for a server slot (from 1).</summary>
    public static int StopSlot(int areaID) => Math.Clamp(areaID - 1, 0, SlotCount - 1);

    /// <summary>The slot whose prize is paid: the two larger cash captions pay as the last slot.</summary>
    public static int PrizeSlot(int areaID)
    {
        var slot = StopSlot(areaID);
        return slot is 0 or 2 ? SlotCount - 1 : slot;
    }

    public void StartWheel(GCData_Turntable_Trigger_v2 msg)
    {
        if (Ring.Busy || prizePending || !isRequest)
        {
            // The wheel is turning or was not asked: this answer does not start another spin.
            Host?.Log.Warning($"Lucky wheel answer (slot {msg.areaID}) arrived while {(isRequest ? "turning" : "no spin was asked")}; ignored");
            return;
        }
        isRequest = false;
        gcTurnTable = msg;
        if (msg.areaID is < 1 or > SlotCount)
            Host?.Log.Warning($"Lucky wheel answer names slot {msg.areaID}, outside 1..{SlotCount}; stopping on slot {StopSlot(msg.areaID) + 1}");
        SetCount(msg.surplusTurntableNum);
        SetBalance(msg.sumCash);
        reward = StopSlot(msg.areaID);
        realReward = reward;
        lastResult = PrizeSlot(msg.areaID);
        prizePending = true;
        ShowCount();
        Ring.Spin();
    }

    static void SetCount(int left)
    {
        if (Player is not { } main) return;
        main.wheelCount = Math.Max(0, left);
        GameServices.Instance.Prefs.SetInt(CountKey, main.wheelCount);
    }

    static void SetBalance(double sumCash)
    {
        if (RedEnvelopeManager.Instance is { } legacy) legacy.SetPlayerMoney((float)sumCash, false);
        else CGBase.SetPlayerMoney((float)sumCash);
    }

    static void Highlight(WheelData slot, bool on)
    {
        slot.Selection.Node.KillTweens();
        slot.Selection.Color = SelectionGlow;
        slot.Selection.Node.SetActive(on);
    }

    /// <summary>Pays the pending prize once.</summary>
    public void GetReward()
    {
        ShowCount();
        if (!prizePending) return;
        prizePending = false;
        switch (lastResult)
        {
            case 0 or 1 or 2:
                RedPacketTipsManager.Instance.ShowTips(CashTip);
                break;
            case 3 or 4 or 5:
                var coins = lastResult switch { 3 => 10, 4 => 15, _ => 30 };
                CoinsSystem.Instance?.BuyCoins(coins);
                RedPacketTipsManager.Instance.ShowTips(CoinsTip + coins);
                break;
            case 6 or 7:
                var hints = lastResult == 6 ? 1 : 2;
                BuyBoosterButton.Boosters += hints;
                RedPacketTipsManager.Instance.ShowTips(HintsTip + hints);
                break;
            default:
                RedPacketTipsManager.Instance.ShowTips(CoinsTip + 0);
                break;
        }
    }

    public void OnClose()
    {
        if (prizePending) GetReward();
        Ring.Cancel();
        Manager?.HideWindow(WindowType.WheelWindow);
    }

    // The unattended player spins once while spins are left, waits for the wheel to stop, then
    // closes; a spin that never comes (no video, no answer) gives way to closing after a few tries.
    int autoTries, autoSpinsSeen = -1;

    public AutoMove NextMove(AutoPlayer player)
    {
        if (isStart || prizePending) return AutoMove.Wait;
        if (gcTurnTable is not null && autoSpinsSeen != gcTurnTable.GetHashCode())
        {
            autoSpinsSeen = gcTurnTable.GetHashCode();
            return AutoMove.Tap(CloseBtn);
        }
        if ((Player?.wheelCount ?? 0) > 0 && autoTries < 3)
        {
            var move = player.Patiently(TurnBtn.Node);
            if (move.Press is not null) autoTries++;
            return move;
        }
        autoTries = 0;
        return AutoMove.Tap(CloseBtn);
    }

    [WindowTemplate(WindowType.WheelWindow)]
    static Node Build()
    {
        var root = new Node(nameof(WindowType.WheelWindow), Design.Width, Design.Height);
        root.FullBox("Dim").Fill(Palette.Dim);
        var content = root.Box(ContentNodeName, 660, 900).At(0, -20);
        content.Add(ShellTheme.Card("Card", 0, 0, 660, 900));
        content.Box("Ribbon", 440, 96).At(0, -440).Gradient(Palette.RibbonTop, Palette.RibbonBottom, 48).Outline(Palette.White, 4);
        content.Box("Title", 420, 80).At(0, -442).Label("幸运转盘", 44, Palette.White, bold: true).Shadow(Palette.ToffeeShadow);
        content.Box("CloseBtn", 76, 76).At(300, -420).Disc(Palette.Red).Outline(Palette.White, 4).Clickable()
            .Box("Text", 70, 70).At(0, -3).Label("×", 52, Palette.White, bold: true);
        content.Box("Subtitle", 560, 50).At(0, -350).Label("看视频转一转，金币、提示、现金红包等你拿", 26, Palette.SoftBrown);

        // The ring: eight slots round a 3×3 board, the spin button in the middle.
        const float cell = 180, gap = 12;
        var wheel = content.Box("Wheel", 3 * cell + 2 * gap + 30, 3 * cell + 2 * gap + 30).At(0, 10)
            .Gradient(Palette.PacketRed, Palette.PacketDeepRed, 28).Outline(Palette.Gold, 6);
        (int Col, int Row)[] ring = [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1)];
        for (var i = 0; i < SlotCount; i++)
        {
            var (col, row) = ring[i];
            var slot = wheel.Box("Slot" + i, cell, cell).At((col - 1) * (cell + gap), (row - 1) * (cell + gap))
                .Gradient(Palette.Ivory, Palette.Apricot, 20).Outline(Palette.CreamEdge, 3);
            var icon = slot.Add(SlotPicture("Icon", Slots[i].Picture)).At(0, -22);
            slot.Box("Desc", cell - 10, 50).At(0, 56).Label("", 34, Palette.Brown, bold: true);
            var selection = slot.Box("Selection", cell + 10, cell + 10).Fill(SelectionGlow, 24)
                .Outline(Palette.Gold, 8).Hidden();
            slot.AddComponent(new WheelData
            {
                rewardIcon = icon,
                rewardDesc = slot.Child("Desc").TextOf(),
                Selection = selection.GetComponent<Image>()!,
            });
        }
        var turn = wheel.Add(ShellTheme.FatButton("TurnBtn", "抽奖", 0, 10, cell, cell - 20, Palette.YellowTop, Palette.YellowBottom, 44));
        turn.Add(Settle.SettleTheme.VideoBadge("Video", 0, -62, 44));
        content.Box("Count", 500, 60).At(0, 350).Label("剩余次数:0/5", 36, Palette.Brown, bold: true);
        root.AddComponent(new WheelWindow());
        return root;
    }

    /// <summary>A slot's picture, drawn: a red envelope, a coin or coins, or the hint prop.</summary>
    public static Node SlotPicture(string name, Picture picture)
    {
        var n = new Node(name, 110, 90);
        switch (picture)
        {
            case Picture.RedEnvelope:
                n.Box("Packet", 70, 90).Gradient(Palette.PacketRed, Palette.PacketDeepRed, 10).Outline(Palette.Gold, 3);
                n.Box("Flap", 70, 30).At(0, -30).Fill(Palette.FlapRed, 10);
                n.Box("Seal", 30, 30).At(0, -14).Disc(Palette.Gold).Outline(Palette.GoldDeep, 2);
                break;
            case Picture.Gold:
                n.Add(Settle.SettleTheme.Coin("Coin", 0, 0, 70));
                break;
            case Picture.Money:
                n.Add(Settle.SettleTheme.Coin("Coin1", -16, 8, 60));
                n.Add(Settle.SettleTheme.Coin("Coin2", 16, -8, 60));
                break;
            case Picture.Moneys:
                n.Add(Settle.SettleTheme.Coin("Coin1", -26, 12, 56));
                n.Add(Settle.SettleTheme.Coin("Coin2", 26, 12, 56));
                n.Add(Settle.SettleTheme.Coin("Coin3", 0, -14, 56));
                break;
            case Picture.Bomb:
                n.Box("Bulb", 70, 70).At(0, -6).Disc(Palette.Amber).Outline(Palette.Orange, 4)
                    .Box("Mark", 60, 60).Label("?", 44, Palette.White, bold: true);
                n.Box("Base", 34, 18).At(0, 36).Fill(Palette.SoftBrown, 5);
                break;
        }
        foreach (var part in n.Children) NoHits(part);
        return n;
    }

    static void NoHits(Node n)
    {
        if (n.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        foreach (var c in n.Children) NoHits(c);
    }
}

/// <summary>The lucky wheel's entry on the main screen: its badge shows while spins are left.</summary>
public sealed class WheelButton : Component
{
    public Node? redTips;
    public bool NativeState;
    public WheelWindowData WindowData = new();

    protected override void Awake() => Node.GetComponent<Button>()?.OnClick.AddListener(Open);

    public void Open()
    {
        WindowData.nativeState = NativeState;
        UIManager.Instance?.ShowWindow(WindowType.WheelWindow, WindowData);
    }

    protected override void Update(float dt)
    {
        if (redTips is not null) redTips.SetActive((Main.instance?.wheelCount ?? 0) > 0);
    }
}
