/*
 * Drives two kinds of timed reward: drifting bubbles with a tap-to-fill box window, and a list of
 * countdown packets. The login data says whether a bubble shows; a tap on it either sends a claim
 * or opens the box window, which sends its own claim once the bar passes 1. The packet plane asks
 * the server for its templates, pairs them by index with the countdown data of
 * GlobalRedPacketManager, and lets count events refresh single items. Claims leave through
 * RewardClaims, and their replies update the login balance before the cash popup opens. Nodes are
 * built in code and looked up by name, so those names must match between builder and lookup.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// A wobbling bubble drifting inside its box and bouncing off the edges while the server says a
/// bubble reward is waiting. A red-packet bubble claims at a tap; a box bubble opens the box window.
/// </summary>
public sealed class Red2BubblePlane : Component
{
    /// <summary>
    /// Build sets this before Start runs; it decides which login flag shows the bubble and what a
    /// tap does.
    /// </summary>
    public Red2BubbleType red2BubbleType = Red2BubbleType.redPacket;
    public Button clickBtn = null!;
    public Node moveBox = null!;
    /// <summary>
    /// bubbleRadius is half of the 100-unit button, so borders inset by it keep the unscaled disc
    /// inside the box. moveSpeed is units per second for a moveDir of length 1.
    /// </summary>
    public float scaleDuration = 0.65f, scaleSize = 0.1f, bubbleRadius = 50f, moveSpeed = 180f;
    public Sequence? scaleSequence;
    /// <summary>
    /// Limits for the bubble's centre, with y growing upwards, unlike Node.Y.
    /// </summary>
    public float moveLeftBorder, moveRightBorder, moveUpBorder, moveDownBorder;
    public Vector2 moveDir;

    /// <summary>
    /// Replaced in Start. Without a Host the seed is 1 there too, so such a run repeats the same
    /// places and directions.
    /// </summary>
    Random rand = new(1);

    protected override void Awake()
    {
        clickBtn = Node.Get<Button>("ClickBtn");
        moveBox = Node;
        clickBtn.OnClick.AddListener(OnTap);
    }

    protected override void Start()
    {
        rand = new Random(Host?.Random.Next(int.MaxValue) ?? 1);
        var b = clickBtn.Node;
        var s = b.Sequence();
        // Squash and stretch in opposite phase: with scaleSize 0.1 the bubble goes to 1.1 wide by
        // 0.9 high, then 0.9 by 1.1. The yoyo loop runs it back and forth without end.
        s.Append(b.ScaleTo(new Vector2(1 + scaleSize, 1 - scaleSize), scaleDuration).SetEase(Ease.InOutSine));
        s.Append(b.ScaleTo(new Vector2(1 - scaleSize, 1 + scaleSize), scaleDuration).SetEase(Ease.InOutSine));
        s.SetLoops(-1, LoopType.Yoyo);
        scaleSequence = s;
        // Borders come before RefreshShowState, which picks a random place between them.
        SetBorders(moveBox.Width, moveBox.Height);
        // Both parts lie in 0 to 1, so the first drift is right and up. The vector isn't
        // normalised: its length varies from 0 to about 1.41, and the speed with it, up to roughly
        // 254 units per second.
        moveDir = new Vector2((float)rand.NextDouble(), (float)rand.NextDouble());
        RefreshShowState(red2BubbleType);
        GCNewLogin.hadBubbleRedEvent.AddEventHandler(RefreshShowState);
    }

    /// <summary>
    /// Pairs with the subscription in Start; the event is reached through GCNewLogin, not this
    /// node, so it could otherwise keep calling a destroyed bubble.
    /// </summary>
    protected override void OnDestroy() => GCNewLogin.hadBubbleRedEvent.RemoveEventHandler(RefreshShowState);

    /// <summary>
    /// For the 600 by 200 box and radius 50, x runs from -250 to 250 and y from -50 to 50. A box
    /// narrower than twice the radius would give crossed borders.
    /// </summary>
    public void SetBorders(float w, float h)
    {
        moveLeftBorder = -w / 2 + bubbleRadius;
        moveRightBorder = w / 2 - bubbleRadius;
        moveDownBorder = -h / 2 + bubbleRadius;
        moveUpBorder = h / 2 - bubbleRadius;
    }

    /// <summary>
    /// Bubbles of both types listen to the same event, so a call for the other type is ignored.
    /// With no login data the bubble hides.
    /// </summary>
    public void RefreshShowState(Red2BubbleType type)
    {
        if (type != red2BubbleType) return;
        var login = RewardText.Login;
        SetPlaneActive(type switch
        {
            Red2BubbleType.redPacket => login?.hadBubbleRed == true,
            Red2BubbleType.Box => login?.hadBoxRed == true,
            _ => false,
        });
    }

    /// <summary>
    /// Showing picks a new random place, even if the bubble was already visible; moveDir is kept.
    /// </summary>
    public void SetPlaneActive(bool state)
    {
        clickBtn.Node.SetActive(state);
        if (!state) return;
        clickBtn.Node.X = moveLeftBorder + (float)rand.NextDouble() * (moveRightBorder - moveLeftBorder);
        SetUpY(moveDownBorder + (float)rand.NextDouble() * (moveUpBorder - moveDownBorder));
    }

    // The borders count y upwards; the scene counts it downwards.
    float UpY => -clickBtn.Node.Y;
    /// <summary>
    /// Go through this and UpY for vertical moves; writing Node.Y directly would mix the two
    /// directions and bounce at the wrong edge.
    /// </summary>
    void SetUpY(float y) => clickBtn.Node.Y = -y;

    /// <summary>Where a step of <paramref name="moveDis"/> from <paramref name="startPos"/> ends, flipping the direction at an edge.</summary>
    public Vector2 BorderCheck(Vector2 startPos, Vector2 moveDis)
    {
        // The step is clamped as well as flipped. At x 249 with a step of 3, p.X is 252, so it
        // becomes 250 and moveDir.X turns negative; left outside, the next step could flip it
        // again and trap the bubble at the edge.
        var p = startPos + moveDis;
        if (p.X < moveLeftBorder) { moveDir.X = -moveDir.X; p.X = moveLeftBorder; }
        if (p.X > moveRightBorder) { moveDir.X = -moveDir.X; p.X = moveRightBorder; }
        if (p.Y < moveDownBorder) { moveDir.Y = -moveDir.Y; p.Y = moveDownBorder; }
        if (p.Y > moveUpBorder) { moveDir.Y = -moveDir.Y; p.Y = moveUpBorder; }
        return p;
    }

    protected override void Update(float dt)
    {
        // A hidden bubble stays where it is; SetPlaneActive places it again when shown.
        if (!clickBtn.Node.ActiveSelf) return;
        var p = BorderCheck(new Vector2(clickBtn.Node.X, UpY), moveDir * moveSpeed * dt);
        clickBtn.Node.X = p.X;
        SetUpY(p.Y);
    }

    /// <summary>
    /// A box tap claims nothing here: the window sends the type 2 claim after its bar is filled.
    /// </summary>
    void OnTap()
    {
        GlobalRedPacketManager.Instance?.DataTracking("OpenBubble" + (int)red2BubbleType, null);
        if (red2BubbleType == Red2BubbleType.Box)
        {
            RewardPopups.Open<Red2OpenBoxWindow>();
            return;
        }
        // One claim at a time: a second tap while the first is out claims nothing more.
        RewardClaims.Current.Send(new CGBubbleRed { type = 1 }, ReceiveBubbleRed);
    }

    /// <summary>
    /// Static because it uses nothing of the bubble, so the reply can be handled even if the bubble
    /// that asked is gone. Any other kind of reply leaves the login data untouched.
    /// </summary>
    public static void ReceiveBubbleRed(GCBase gcBase)
    {
        if (gcBase is not GCBubbleRed reply) return;
        GCBubbleRed.gcBubbleRed = reply;
        if (RewardText.Login is { } login)
        {
            login.SetHadBubbleRed = false;
            login.SetCurrentMoney(reply.currentMoney);
        }
        RewardPopups.ShowCashReward(reply.redMoney, DoubleRewardType.BubbleRed, null);
    }

    /// <summary>
    /// The button starts hidden until Start has read the login data. Its decorations take no hits,
    /// so a tap on them reaches the button, and the component comes last because Awake looks up
    /// ClickBtn.
    /// </summary>
    public static Node Build(string name, Red2BubbleType type, float x, float y, float boxWidth, float boxHeight)
    {
        var box = new Node(name, boxWidth, boxHeight).At(x, y);
        var bubble = box.Box("ClickBtn", 100, 100).Disc(new Color(255, 255, 255, 70)).Clickable().Hidden();
        bubble.GetComponent<Image>()!.OutlineColor = new Color(255, 255, 255, 200);
        bubble.Box("Shine", 26, 18).At(-22, -28).Disc(new Color(255, 255, 255, 170)).NoHit();
        if (type == Red2BubbleType.Box)
        {
            bubble.Box("Chest", 58, 40).At(0, 8).Fill(RewardTheme.Amber, 8).NoHit();
            bubble.Box("Lid", 64, 16).At(0, -16).Fill(RewardTheme.DeepRed, 6).NoHit();
            bubble.Box("Lock", 14, 14).At(0, 4).Disc(RewardTheme.Gold).NoHit();
        }
        else
        {
            bubble.Box("Packet", 50, 62).Fill(RewardTheme.Red, 8).NoHit();
            bubble.Box("Seal", 22, 22).At(0, -4).Disc(RewardTheme.Gold).NoHit();
        }
        box.AddComponent(new Red2BubblePlane { red2BubbleType = type });
        return box;
    }
}

/// <summary>The box: quick taps fill a bar that drains on its own; the reward is claimed when it overflows.</summary>
[AutoPlayPress("CloseBtn")]
public sealed class Red2OpenBoxWindow : WindowBase<Red2OpenBoxWindowCtrl>
{
    /// <summary>
    /// A random tap adds 0.15 on average, so it takes about 2.7 taps a second (0.4 / 0.15) just to
    /// hold the bar level.
    /// </summary>
    public const float DrainPerSecond = 0.4f, MaxTap = 0.3f;
    /// <summary>
    /// True while the bar drains; Tap clears it when the bar overflows, so the bar stays full while
    /// the claim is out.
    /// </summary>
    public bool isStart = true;
    float _currProgress;
    Random rand = new(1);

    public float currProgress
    {
        get => _currProgress;
        set
        {
            // Floored at 0 but not capped at 1, because Tap must see the overflow; the image gets
            // the capped value. The root check lets progress change without touching the controls
            // of a destroyed panel.
            _currProgress = Math.Max(0, value);
            if (mPanelRoot is { IsDestroyed: false }) Ctrl.progressValue.FillAmount = Math.Min(1, _currProgress);
        }
    }

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        rand = new Random(c.Host?.Random.Next(int.MaxValue) ?? 1);
        // The drain follows the host's frame time; without a host it stands still.
        c.AddUpdateAction(() => Advance(c.Host?.Time.DeltaTime ?? 0));
        // Goes through the setter so the bar image is emptied too.
        currProgress = 0;
        c.closeBtn.OnClick.AddListener(() =>
        {
            GlobalRedPacketManager.Instance?.DataTracking("OpenBoxWindowClose", null);
            GameUIManager.Instance.CloseUI<Red2OpenBoxWindow>();
        });
        c.openBtn.OnClick.AddListener(Tap);
    }

    public void Advance(float dt)
    {
        if (isStart) currProgress -= DrainPerSecond * dt;
    }

    /// <summary>
    /// The button's tap draws a random amount below MaxTap; the overload takes an exact one.
    /// </summary>
    public void Tap() => Tap((float)rand.NextDouble() * MaxTap);

    /// <summary>A tap that adds <paramref name="amount"/>; past the top the claim goes out, one at a time.</summary>
    public void Tap(float amount)
    {
        currProgress += amount;
        GlobalRedPacketManager.Instance?.DataTracking("OpenBoxWindowGetReward", null);
        // Exactly 1 shows a full bar but doesn't claim. From 0.9, a tap of 0.2 gives 1.1: the
        // drain stops and the claim goes out. Progress then stays above 1, so a further tap
        // reaches Send again.
        if (currProgress <= 1) return;
        isStart = false;
        RewardClaims.Current.Send(new CGBubbleRed { type = 2 }, ReceiveBubbleRed);
    }

    /// <summary>
    /// Closes the box window before the cash popup opens. A reply of another kind leaves the window
    /// open and the bar as it was.
    /// </summary>
    public void ReceiveBubbleRed(GCBase gcBase)
    {
        if (gcBase is not GCBubbleRed reply) return;
        GCBubbleRed.gcBubbleRed = reply;
        if (RewardText.Login is { } login)
        {
            login.SetCurrentMoney(reply.currentMoney);
            login.SetHadBubbleBox = false;
        }
        GameUIManager.Instance.CloseUI<Red2OpenBoxWindow>();
        RewardPopups.ShowCashReward(reply.redMoney, DoubleRewardType.BubbleBox, null);
    }

    /// <summary>
    /// The bar starts at fill 0 and takes no hits. ProgressValue, OpenBtn and CloseBtn are the
    /// names Red2OpenBoxWindowCtrl binds to, so rename them in both places.
    /// </summary>
    [Template(nameof(Red2OpenBoxWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2OpenBoxWindow), Design.Width, Design.Height);
        var card = root.Box("Content", 600, 760);
        card.Box("Body", 600, 760).Gradient(RewardTheme.Red, RewardTheme.DeepRed, 40);
        card.Box("Title", 520, 70).At(0, -320).Label("<b>开宝箱</b>", 52, RewardTheme.Gold);
        card.Box("Desc", 520, 50).At(0, -255).Label("快速点击，装满能量条打开宝箱", 30, RewardTheme.Cream);
        var chest = card.Box("Chest", 300, 220).At(0, -70).NoHit();
        chest.Box("Glow", 340, 340).Disc(RewardTheme.Glow).NoHit();
        chest.Box("Base", 260, 140).At(0, 30).Gradient(RewardTheme.Amber, RewardTheme.Brown, 18).NoHit();
        chest.Box("Lid", 280, 80).At(0, -60).Gradient(RewardTheme.Gold, RewardTheme.Amber, 24).NoHit();
        chest.Box("Lock", 50, 60).At(0, -10).Fill(RewardTheme.Lemon, 10).NoHit();
        card.Box("BarBg", 460, 44).At(0, 120).Fill(new Color(0, 0, 0, 110), 22).NoHit();
        var bar = card.Box("ProgressValue", 450, 34).At(0, 120).NoHit();
        bar.AddComponent(new Image { Color = RewardTheme.Gold, Shape = ImageShape.Rounded, CornerRadius = 17, FillMethod = FillMethod.Horizontal, FillOrigin = FillOrigin.Bottom, FillAmount = 0, RaycastTarget = false });
        card.Add(RewardTheme.GoldButton("OpenBtn", "狂点开箱", 0, 250, 340, 100, 42));
        var close = card.Box("CloseBtn", 64, 64).Dock(Anchor.TopRight, 16, 16).Disc(new Color(255, 255, 255, 60)).Clickable();
        close.Box("X", 60, 60).Label("×", 46, Palette.White).NoHit();
        PopupTemplates.Ctrl(root, new Red2OpenBoxWindowCtrl(), EWindowPriority.UILayer30, 0.75f);
        return root;
    }
}

public sealed class Red2OpenBoxWindowCtrl : UICtrlBase
{
    [Bind("ProgressValue")] public Image progressValue = null!;
    [Bind("OpenBtn")] public Button openBtn = null!;
    [Bind("CloseBtn")] public Button closeBtn = null!;
}

/// <summary>One countdown packet: its time and filling bar, then "拆开" and a tap that claims it.</summary>
public sealed class Red2OpenPacketListItem : Component
{
    public const string OpenText = "拆开";
    public Text timeText = null!;
    public Image progressValue = null!, progressBG = null!;
    public Button mainBtn = null!;
    /// <summary>
    /// Null until Init; Refresh does nothing before that.
    /// </summary>
    public TimeDownTemplate? timeDownTemplate;
    /// <summary>
    /// Set by Refresh once the countdown is over; a tap before then is ignored.
    /// </summary>
    public bool canGet;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        timeText = Node.Get<Text>("TimeText");
        progressValue = Node.Get<Image>("ProgressValue");
        progressBG = Node.Get<Image>("ProgressBG");
        mainBtn = Node.GetComponent<Button>()!;
    }

    /// <summary>
    /// Call before Refresh, which needs the template for the full countdown length.
    /// </summary>
    public void Init(TimeDownTemplate template, Action<TimeDownTemplate> clickAction)
    {
        timeDownTemplate = template;
        // Each list binds the one tap action anew: refreshed twice, a tap still claims once.
        mainBtn.OnClick.RemoveAllListeners();
        mainBtn.OnClick.AddListener(() =>
        {
            // Reads canGet and the template at the moment of the tap, so a countdown that ends
            // after Init still makes the item claimable.
            if (canGet && timeDownTemplate is { } t) clickAction(t);
        });
    }

    /// <summary>
    /// With null data the item keeps its last look and its last canGet.
    /// </summary>
    public void Refresh(CountData? countData)
    {
        if (timeDownTemplate is not { } t || countData is null) return;
        if (countData.remainSeconds > 0 && !countData.isCountOver)
        {
            progressBG.Node.SetActive(true);
            progressValue.Node.SetActive(true);
            timeText.Content = countData.countStr;
            // countTime is in minutes, remainSeconds in seconds. A 10-minute packet with 150
            // seconds left gives (600 - 150) / 600 = 0.75. A zero length counts as full, avoiding
            // a division by zero.
            double full = t.countTime * 60.0;
            progressValue.FillAmount = full > 0 ? (float)Math.Clamp((full - countData.remainSeconds) / full, 0, 1) : 1;
            canGet = false;
            return;
        }
        progressBG.Node.SetActive(false);
        progressValue.Node.SetActive(false);
        timeText.Content = OpenText;
        canGet = true;
    }

    /// <summary>
    /// The item's root is itself the button, so the decorations take no hits and a tap anywhere on
    /// it counts.
    /// </summary>
    public static Node Build(string name)
    {
        var item = new Node(name, 150, 180).Fill(RewardTheme.Cream, 18).Clickable();
        item.Box("Packet", 70, 86).At(0, -30).Gradient(RewardTheme.FlapRed, RewardTheme.DeepRed, 10).NoHit();
        item.Box("Seal", 28, 28).At(0, -40).Disc(RewardTheme.Gold).NoHit();
        item.Box("ProgressBG", 120, 18).At(0, 36).Fill(new Color(0, 0, 0, 50), 9).NoHit();
        item.Box("ProgressValue", 120, 18).At(0, 36).NoHit().AddComponent(new Image
        {
            Color = RewardTheme.Red, Shape = ImageShape.Rounded, CornerRadius = 9, FillMethod = FillMethod.Horizontal, FillOrigin = FillOrigin.Bottom, RaycastTarget = false,
        });
        item.Box("TimeText", 140, 34).At(0, 66).Label("", 24, RewardTheme.Brown, bold: true).NoHit();
        item.AddComponent(new Red2OpenPacketListItem());
        return item;
    }
}

/// <summary>The countdown packets: an entry that opens their list; each packet opens when its countdown runs out.</summary>
public sealed class Red2OpenPacketPlane : Component
{
    public Button mainBtn = null!, maskBtn = null!;
    public Node openList = null!;
    public List<Red2OpenPacketListItem> _red2OpenPacketListItems = new();
    /// <summary>
    /// Starts true so that CloseList in Awake gets past its guard and really hides the list and
    /// mask.
    /// </summary>
    public bool isOpenList = true;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        mainBtn = Node.Get<Button>("PacketMainBtn");
        maskBtn = Node.Get<Button>("PacketMask");
        openList = Node.Child("OpenList");
        mainBtn.OnClick.AddListener(() =>
        {
            if (isOpenList) CloseList();
            else OpenList();
        });
        maskBtn.OnClick.AddListener(CloseList);
        // Inactive items are included, since unused places are hidden.
        _red2OpenPacketListItems = openList.GetComponentsInChildren<Red2OpenPacketListItem>(includeInactive: true);
        CloseList();
        // The entry stays hidden until ReceiveData has a list to show.
        mainBtn.Node.SetActive(false);
    }

    protected override void Start()
    {
        // Subscribed before the countdown data is set up, so a count raised during the setup is
        // not missed. The request follows, as its reply draws from that data.
        GlobalRedPacketManager.countEvent.AddEventHandler(RefreshCountTime);
        GlobalRedPacketManager.Instance?.InitOpenPacketDatas();
        new CGRed2Task { type = 4 }.AddMessageEvent(ReceiveData, canMulti: true).SendMessage();
    }

    protected override void OnDestroy()
    {
        GlobalRedPacketManager.countEvent.RemoveEventHandler(RefreshCountTime);
        // A fresh CGRed2Task serves just to name the reply type; the handler must be the same
        // method that Start registered.
        GlobalRedPacketManager.Instance?.RemoveMessageEvent(new CGRed2Task().GetReceiveType(), ReceiveData);
    }

    public void OpenList()
    {
        // The guard here and in CloseList keeps tracking to one record per real change.
        if (isOpenList) return;
        GlobalRedPacketManager.Instance?.DataTracking("MomentPacketListOpen", null);
        isOpenList = true;
        maskBtn.Node.SetActive(true);
        openList.SetActive(true);
    }

    public void CloseList()
    {
        if (!isOpenList) return;
        GlobalRedPacketManager.Instance?.DataTracking("MomentPacketListClose", null);
        isOpenList = false;
        maskBtn.Node.SetActive(false);
        openList.SetActive(false);
    }

    public void ReceiveData(GCBase gcBase)
    {
        // The same reply class can carry other task types; those are left alone, as is a reply
        // that arrives after the plane is destroyed.
        if (gcBase is not GCRed2Task { type: 4 } reply || IsDestroyed) return;
        GCRed2Task.TimeDownTemplates = reply.timeDownRedList;
        RefreshList();
        mainBtn.Node.SetActive(true);
    }

    /// <summary>
    /// Template, countdown data and item share one index. With 2 templates for 3 places, the third
    /// item hides; templates beyond the places are not shown.
    /// </summary>
    public void RefreshList()
    {
        if (GCRed2Task.TimeDownTemplates is not { } list) return;
        var datas = GlobalRedPacketManager.Instance?.OpenPacketDatas;
        if (list.Length < _red2OpenPacketListItems.Count)
            GameServices.Current?.Log.Warning($"Countdown packets: {list.Length} from the server for {_red2OpenPacketListItems.Count} places; the rest stay hidden");
        for (int k = 0; k < _red2OpenPacketListItems.Count; k++)
        {
            var item = _red2OpenPacketListItems[k];
            item.Node.SetActive(k < list.Length);
            if (k >= list.Length) continue;
            item.Init(list[k], OnClickHandle);
            item.Refresh(datas is not null && k < datas.Length ? datas[k] : null);
        }
    }

    public void RefreshCountTime(CountData countData)
    {
        if (countData.countType != CountType.OpenPackets || IsDestroyed) return;
        // extraParams holds the packet's index in the list; an index with no item is ignored.
        int k = countData.extraParams;
        if (k >= 0 && k < _red2OpenPacketListItems.Count) _red2OpenPacketListItems[k].Refresh(countData);
    }

    public void OnClickHandle(TimeDownTemplate template)
    {
        GlobalRedPacketManager.Instance?.DataTracking("GetMomentPacketReward" + template.id, null);
        RewardClaims.Current.Send(new CGRed2GetTaskReward { type = 4, id = template.id }, ReceiveTimeDown);
    }

    public void ReceiveTimeDown(GCBase gcBase)
    {
        if (gcBase is not GCRed2GetTaskReward reply) return;
        // A tip means no reward: it is shown as a toast, and balance, list and popup are left
        // alone.
        if (!string.IsNullOrEmpty(reply.tip))
        {
            RedPacketTipsManager.Instance.ShowTips(reply.tip);
            return;
        }
        if (RewardText.Login is { } login)
        {
            // Order matters: store the new record, set up the countdown data again, then let
            // RefreshList draw from it. A null record is stored as an empty string.
            login.countdownTimeRedList = reply.countdownTimeRedList ?? "";
            GlobalRedPacketManager.Instance?.InitOpenPacketDatas();
            login.SetCurrentMoney(reply.currentMoney);
        }
        // A destroyed plane skips just the redraw; the balance is still updated and the reward
        // still shown.
        if (!IsDestroyed) RefreshList();
        RewardPopups.ShowCashReward(reply.bonusNum, DoubleRewardType.CountDownRed, null);
    }

    public bool CheckOpenState() => true;

    /// <summary>
    /// Three items of 150 with gaps of 10 take 470 of the list's 500 width.
    /// </summary>
    public const int Places = 3;

    public static Node Build(string name, float x, float y)
    {
        var root = new Node(name, 120, 140).At(x, y);
        // A nearly invisible layer (alpha 1 of 255) that closes the list on a tap outside it. It
        // is centred on the entry, near the screen's right edge and inside a strip scaled to 0.75,
        // so 3 screens become 2.25, reaching 1.125 to either side. It is added first, so the
        // button and list lie above it.
        var mask = root.Box("PacketMask", Design.Width * 3, Design.Height * 3).Fill(new Color(0, 0, 0, 1)).Clickable();
        mask.SetActive(false);
        var btn = root.Box("PacketMainBtn", 112, 132).Clickable();
        btn.AddComponent(new Image { Color = Color.Transparent });
        CashEntries.Icon(btn, RewardTheme.Amber, RewardTheme.DeepRed, "拆", "定时红包");
        var list = root.Box("OpenList", 500, 220).At(-330, 0).Fill(RewardTheme.DeepRed, 24);
        var items = new Node[Places];
        for (int i = 0; i < Places; i++) items[i] = Red2OpenPacketListItem.Build($"PacketItem{i}");
        list.Row(10, items);
        root.AddComponent(new Red2OpenPacketPlane());
        return root;
    }
}
