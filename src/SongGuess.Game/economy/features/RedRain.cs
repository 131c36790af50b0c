/*
 * Runs the red rain from its entry button to its payout, plus the window shown when the button is
 * tapped too early. Countdown events from the red-packet manager refresh the button, and a tap
 * after the countdown starts the packets and sends one request. Two paths then run side by side:
 * Advance moves the packets each frame, and OnReceiveRedRain stores the reply. Both lead to
 * ShowRewardWhenDone, where whichever comes second opens the pop-up. Packets move between a
 * falling list and a pool, so their nodes are reused from rain to rain.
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
/// The red-rain entry: a countdown to the next rain, then a shaking "点击领取". A tap starts
/// three seconds of falling packets and asks the server for the rain's amount; the show ends on
/// the first packet tapped or once the last packet is half-way down, and the pop-up shows this
/// rain's amount when both the show has ended and its reply is in.
/// </summary>
public sealed class Red2RedRainPlane : Component
{
    /// <summary>
    /// Intervals and createTime are in seconds, rainBaseSpeed in units per second. A pair drops
    /// every 0.1 to 0.25 s for 3 s, so a rain has roughly 12 to 30 pairs, which fits the capacity
    /// of 64 given to the list and the pool.
    /// </summary>
    public const float minSize = 0.6f, maxSize = 0.7f, minCreateInterval = 0.1f, maxCreateInterval = 0.25f, createTime = 3f, rainBaseSpeed = 800f;
    public const string ReadyTips = "点击领取";
    public const float PacketWidth = 110, PacketHeight = 140;

    public Button mainButton = null!;
    public Node redRainParent = null!, allParent = null!;
    public Text buttonTips = null!;
    /// <summary>
    /// Null until Start has built it, which is why RefreshButtonTips reaches it with a null check.
    /// </summary>
    public Sequence? redRainBtnShake;
    public float rotateAngle = 15f, rotateDuration = 0.1f;

    /// <summary>Rain-space sizes: x from the area's centre, y up from its bottom, as the screen's units.</summary>
    public float areaWidth = Design.Width, areaHeight = Design.Height;

    /// <summary>
    /// createTimeCount is the age of the rain and goes back to 0 in ClearRedRain.
    /// createIntervalCount is the time since the last pair and returns to 0 only when a pair drops.
    /// </summary>
    public float createIntervalCount, createTimeCount, createInterval;
    /// <summary>
    /// isOpenRewardWindow means this rain has been settled, by its pop-up or by a failed request;
    /// either way no further pop-up may open until CreateRedRain resets it.
    /// </summary>
    public bool isStartCreateRedRain, isOverRedRainMove, isOpenRewardWindow;

    public sealed class RedRainItem
    {
        public Node obj = null!;
        public float speed;
        /// <summary>Height above the area's bottom, y up.</summary>
        public float y;
    }

    /// <summary>
    /// In order of creation, so the last element is the newest packet; Advance relies on this to
    /// find the end of the show.
    /// </summary>
    readonly List<RedRainItem> falling = new(64);
    readonly Stack<RedRainItem> pool = new(64);
    bool raining;

    // This rain's request and reply: an earlier rain's reply never pays this one.
    CGRedRain? request;
    GCRedRain? reply;
    /// <summary>
    /// Set when the show ends, whether or not the reply is in; together with reply it decides when
    /// the pop-up may open.
    /// </summary>
    bool showEnded;

    /// <summary>The packets of the rain under way, or null when none is.</summary>
    public List<RedRainItem>? redRainList => raining ? falling : null;

    /// <summary>
    /// Created on first use with a seed drawn from the host's generator. Without a host the seed is
    /// 1, so the sequence is the same on each run.
    /// </summary>
    Random Rand => random ??= new Random(Host?.Random.Next(int.MaxValue) ?? 1);
    Random? random;

    protected override void Awake()
    {
        mainButton = Node.Get<Button>("RainMainBtn");
        allParent = Node.Child("RainAll");
        buttonTips = Node.Get<Text>("RainTips");
        mainButton.OnClick.AddListener(OnRedBtnClick);
    }

    protected override void Start()
    {
        // The rain falls over the whole screen, above the windows' layer of the entry's screen.
        redRainParent = (Node.Host?.Root ?? Node).Add(new Node("RedRainParent", areaWidth, areaHeight) { Position = Design.Center });
        GCNewLogin.totalPassCountChange.AddEventHandler(CheckShowState);
        GCNewLogin.currMoneyChange.AddEventHandler(CheckShowState);
        GlobalRedPacketManager.countEvent.AddEventHandler(RefreshButtonTips);
        // The manager raises this for requests of other features too, so the handler compares the
        // failed request with its own.
        if (GlobalRedPacketManager.Instance is { } manager) manager.RequestFailed += OnRequestFailed;
        BuildShake();
        CheckShowState();
        GlobalRedPacketManager.Instance?.InitRedRainData();
        // A hand-made event draws the current countdown now instead of waiting for the manager's
        // next one.
        RefreshButtonTips(new CountData { countType = CountType.RedRain });
    }

    protected override void OnDestroy()
    {
        GCNewLogin.totalPassCountChange.RemoveEventHandler(CheckShowState);
        GCNewLogin.currMoneyChange.RemoveEventHandler(CheckShowState);
        GlobalRedPacketManager.countEvent.RemoveEventHandler(RefreshButtonTips);
        if (GlobalRedPacketManager.Instance is { } manager)
        {
            manager.RequestFailed -= OnRequestFailed;
            // The temporary request is built only to ask for its reply type, the key the handler
            // is registered under.
            manager.RemoveMessageEvent(new CGRedRain().GetReceiveType(), OnReceiveRedRain);
        }
        // The rain's parent normally hangs under the host's root, not under this node, so it does
        // not go away with the entry and is destroyed here. The pattern also covers null, when
        // Start never ran.
        if (redRainParent is { IsDestroyed: false }) redRainParent.Destroy();
    }

    /// <summary>
    /// Builds an endless shake that fades out and rests. With rotateAngle 15 the swings go to 15,
    /// -15, 12, -12, 9 and -9, each out and back. The duration shrinks with the angle (12 takes
    /// 0.08 s where 15 takes 0.1 s), so the speed stays the same.
    /// </summary>
    void BuildShake()
    {
        var b = mainButton.Node;
        var s = b.Sequence();
        foreach (var share in (ReadOnlySpan<float>)[1f, -1f, 0.8f, -0.8f, 0.6f, -0.6f])
            s.Append(b.RotateTo(share * rotateAngle, Math.Abs(share) * rotateDuration).SetLoops(2, LoopType.Yoyo));
        s.AppendInterval(0.35f);
        s.SetLoops(-1);
        // Starts paused; RefreshButtonTips plays it once the countdown is over.
        s.Pause();
        redRainBtnShake = s;
    }

    /// <summary>
    /// Switches the child RainAll and not the component's own node, so hiding the entry leaves this
    /// node active.
    /// </summary>
    public void CheckShowState() => allParent.SetActive(Red2LotteryPlane.EntryShown(RedPacketGlobalConfig.isOpenRedRain));

    public void RefreshButtonTips(CountData countData)
    {
        if (countData.countType != CountType.RedRain || IsDestroyed) return;
        if (GlobalRedPacketManager.Instance?.redRainCountData is { isCountOver: true })
        {
            buttonTips.Content = ReadyTips;
            redRainBtnShake?.Play();
            return;
        }
        buttonTips.Content = GlobalRedPacketManager.Instance?.redRainCountData?.countStr ?? "";
        // A pause can catch the button in mid-swing, so its rotation is put back to 0 as well.
        mainButton.Node.Rotation = 0;
        redRainBtnShake?.Pause();
    }

    public void OnRedBtnClick()
    {
        // Off before anything else, so a second tap cannot start another rain. For a rain it comes
        // back on in ShowRewardWhenDone or OnRequestFailed; the countdown branch turns it on again
        // itself.
        mainButton.Interactable = false;
        GlobalRedPacketManager.Instance?.DataTracking("OpenRedRainClick", null);
        if (GlobalRedPacketManager.Instance?.redRainCountData is { isCountOver: true })
        {
            // Must come before the request is sent: CreateRedRain sets reply to null and would
            // wipe an answer that had already arrived.
            CreateRedRain();
            // Stored before sending, because OnReceiveRedRain drops the pop-up when no request is
            // pending.
            request = new CGRedRain();
            request.AddMessageEvent(OnReceiveRedRain).SendMessage();
            return;
        }
        RewardPopups.Open<RedRainCountWindow>();
        mainButton.Interactable = true;
    }

    /// <summary>
    /// Clears what is left of an earlier rain, then resets the flags for a new one. ClearRedRain
    /// has to run first, since it sets raining and isStartCreateRedRain to false.
    /// </summary>
    public void CreateRedRain()
    {
        ClearRedRain();
        raining = true;
        redRainParent.Position = Design.Center;
        isOpenRewardWindow = false;
        isOverRedRainMove = false;
        isStartCreateRedRain = true;
        showEnded = false;
        reply = null;
    }

    public void OnReceiveRedRain(GCBase gcBase)
    {
        if (gcBase is not GCRedRain rain) return;
        GCRedRain.gcRedRain = rain;
        if (RewardText.Login is { } login)
        {
            // Balance and wait are taken from the reply even when no request is pending; only the
            // pop-up depends on one. The new wait is in the login data before InitRedRainData is
            // called.
            login.SetCurrentMoney(rain.currentMoney);
            login.rainWaitTime = rain.rainWaitTime;
        }
        GlobalRedPacketManager.Instance?.InitRedRainData();
        if (request is null) return;
        request = null;
        reply = rain;
        ShowRewardWhenDone();
    }

    void OnRequestFailed(CGBase failed)
    {
        if (!ReferenceEquals(failed, request)) return;
        // The manager's toast says why; this rain pays nothing and the entry may be tapped again.
        request = null;
        // Marks the rain as settled before clearing it, so a later OpenRewardWindow returns at
        // once.
        isOpenRewardWindow = true;
        ClearRedRain();
        if (!IsDestroyed) mainButton.Interactable = true;
    }

    /// <summary>The show is over (a tap or the last packet half-way down): the pop-up follows once the reply is in.</summary>
    public void OpenRewardWindow()
    {
        // Several packets can be tapped and the last one can also pass half-way; only the first of
        // these events ends the show.
        if (isOpenRewardWindow || showEnded) return;
        showEnded = true;
        ClearRedRain();
        ShowRewardWhenDone();
    }

    /// <summary>
    /// Called from both sides, and the first call returns without effect. For example, a packet
    /// tapped at 1 s finds reply still null; the reply at 1.4 s calls again, finds showEnded set
    /// and opens the pop-up.
    /// </summary>
    void ShowRewardWhenDone()
    {
        if (!showEnded || reply is not { } rain || isOpenRewardWindow) return;
        isOpenRewardWindow = true;
        if (!IsDestroyed) mainButton.Interactable = true;
        RewardPopups.ShowCashReward(rain.rainMoney, DoubleRewardType.RedRain, null);
    }

    /// <summary>
    /// Hides the packets and returns them to the pool, then stops creation. Their nodes stay under
    /// redRainParent with the tap listener attached. Calling it with no rain under way is harmless,
    /// as the list is then empty.
    /// </summary>
    public void ClearRedRain()
    {
        if (raining)
            for (int i = falling.Count - 1; i >= 0; i--)
            {
                var item = falling[i];
                item.obj.SetActive(false);
                pool.Push(item);
            }
        falling.Clear();
        raining = false;
        createTimeCount = 0;
        isStartCreateRedRain = false;
    }

    protected override void Update(float dt) => Advance(dt);

    /// <summary>One frame of the rain.</summary>
    public void Advance(float dt)
    {
        float w = areaWidth, h = areaHeight;
        if (isStartCreateRedRain)
        {
            // Only later frames are stopped by this; a pair that is due in this same frame still
            // drops.
            if (createTimeCount > createTime) isStartCreateRedRain = false;
            if (createIntervalCount > createInterval)
            {
                createIntervalCount = 0;
                // One packet per half of the screen, with centres at least 100 units from the side
                // edges. The widest packet reaches 110 * 0.7 / 2 = 38.5 units from its centre, so
                // none is cut off.
                Drop(Range(100 - w / 2, 0), h);
                Drop(Range(0, w / 2 - 100), h);
                createInterval = Range(minCreateInterval, maxCreateInterval);
            }
            createIntervalCount += dt;
            createTimeCount += dt;
        }
        if (isOverRedRainMove || !raining) return;
        for (int i = 0; i < falling.Count; i++)
        {
            var item = falling[i];
            item.y -= item.speed * dt;
            Place(item);
            // The newest packet decides the end, and only after creation has stopped; older,
            // slower ones may still be higher up and vanish with it.
            if (i == falling.Count - 1 && !isStartCreateRedRain && item.y < h * 0.5f)
            {
                OpenRewardWindow();
                return;
            }
        }
    }

    float Range(float min, float max) => min + (float)Rand.NextDouble() * (max - min);

    void Drop(float x, float h)
    {
        var item = pool.Count > 0 ? pool.Pop() : NewItem();
        float s = Range(minSize, maxSize);
        item.obj.Scale = new Vector2(s, s);
        item.obj.X = x;
        // Starts up to 70 units above or below the top edge, so the two packets of a pair do not
        // fall level.
        item.y = h + s * Rand.Next(-100, 100);
        // From 800 / 1.5, about 533, to 1600 units per second.
        item.speed = Range(rainBaseSpeed / 1.5f, rainBaseSpeed * 2);
        Place(item);
        item.obj.SetActive(true);
        falling.Add(item);
    }

    /// <summary>
    /// Turns height from the bottom, y up, into the node's Y, which runs down from the centre. With
    /// a height of 1000, y 1000 gives -500 (top edge), 500 gives 0 and 0 gives 500.
    /// </summary>
    void Place(RedRainItem item) => item.obj.Y = areaHeight / 2 - item.y;

    RedRainItem NewItem()
    {
        var node = redRainParent.Add(Packet("RedPacketClone"));
        // Added once when the node is made; a pooled packet keeps it, so adding it in Drop would
        // pile up listeners.
        node.GetComponent<Button>()!.OnClick.AddListener(OpenRewardWindow);
        return new RedRainItem { obj = node };
    }

    /// <summary>A falling packet: a red envelope with its flap and a gold seal.</summary>
    public static Node Packet(string name)
    {
        var p = new Node(name, PacketWidth, PacketHeight).Gradient(RewardTheme.FlapRed, RewardTheme.DeepRed, 16).Clickable();
        // The flap is 30 units wider than the packet and sits above its centre; Clipping below
        // cuts it to the envelope's outline. NoHit on the decorations leaves taps to the packet
        // itself.
        p.Box("Flap", PacketWidth + 30, 90).At(0, -50).Disc(RewardTheme.Red).NoHit();
        p.Box("Seal", 44, 44).At(0, -8).Disc(RewardTheme.Gold).NoHit();
        p.Box("Mark", 40, 40).At(0, -8).Label("<b>¥</b>", 26, RewardTheme.DeepRed).NoHit();
        p.Clipping();
        return p;
    }

    /// <summary>
    /// The names RainAll, RainMainBtn and RainTips are the ones Awake looks up, so rename them in
    /// both places. The component is added last, when those children exist.
    /// </summary>
    public static Node Build(string name, float x, float y)
    {
        var root = new Node(name, 120, 170).At(x, y);
        var all = root.Box("RainAll", 120, 170);
        var btn = all.Box("RainMainBtn", 112, 132).At(0, -14).Clickable();
        btn.AddComponent(new Image { Color = Color.Transparent });
        CashEntries.Icon(btn, RewardTheme.FlapRed, RewardTheme.DeepRed, "雨", "红包雨");
        all.Box("TipsBg", 120, 34).At(0, 68).Fill(new Color(0, 0, 0, 110), 17).NoHit();
        all.Box("RainTips", 120, 34).At(0, 68).Label("", 22, Palette.Gold, bold: true).NoHit();
        root.AddComponent(new Red2RedRainPlane());
        return root;
    }
}

/// <summary>The wait before the next red rain; it closes itself when the countdown runs out.</summary>
[AutoPlayPress("ConfirmBtn")]
public sealed class RedRainCountWindow : WindowBase<RedRainCountWindowCtrl>
{
    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.confirmBtn.OnClick.AddListener(CloseWindow);
        GlobalRedPacketManager.countEvent.AddEventHandler(RefreshButtonTips2);
        // Fills in the time at once. If the countdown is already over, this first call closes the
        // window again.
        RefreshButtonTips2(new CountData { countType = CountType.RedRain });
    }

    public void RefreshButtonTips2(CountData countData)
    {
        // Checks the panel before Ctrl is used, as an event can come when the panel is missing or
        // destroyed.
        if (countData.countType != CountType.RedRain || mPanelRoot is not { IsDestroyed: false }) return;
        var rain = GlobalRedPacketManager.Instance?.redRainCountData;
        if (rain is null or { isCountOver: true })
        {
            CloseWindow();
            return;
        }
        Ctrl.remainTime.Content = rain.countStr;
    }

    public void CloseWindow() => GameUIManager.Instance.CloseUI<RedRainCountWindow>();

    public override void OnClose()
    {
        // The event is static and would keep calling a closed window if the handler stayed on it.
        GlobalRedPacketManager.countEvent.RemoveEventHandler(RefreshButtonTips2);
        base.OnClose();
    }

    /// <summary>
    /// Registered under the class name. RemainTime, ConfirmBtn and Desc must match the Bind names
    /// in RedRainCountWindowCtrl.
    /// </summary>
    [Template(nameof(RedRainCountWindow))]
    static Node Build()
    {
        var root = new Node(nameof(RedRainCountWindow), Design.Width, Design.Height);
        var card = root.Box("Content", 560, 520);
        card.Box("Body", 560, 520).Gradient(RewardTheme.Red, RewardTheme.DeepRed, 36);
        card.Box("Title", 500, 70).At(0, -200).Label("<b>红包雨</b>", 50, RewardTheme.Gold);
        card.Box("Desc", 500, 50).At(0, -110).Label("下一场红包雨即将开始", 32, RewardTheme.Cream);
        card.Box("TimeBg", 320, 100).At(0, 0).Fill(new Color(0, 0, 0, 80), 24).NoHit();
        card.Box("RemainTime", 300, 90).At(0, 0).Label("", 60, RewardTheme.Gold, bold: true);
        card.Add(RewardTheme.GoldButton("ConfirmBtn", "我知道了", 0, 160, 300, 90));
        PopupTemplates.Ctrl(root, new RedRainCountWindowCtrl(), EWindowPriority.UILayer30);
        return root;
    }
}

public sealed class RedRainCountWindowCtrl : UICtrlBase
{
    [Bind("RemainTime")] public Text remainTime = null!;
    [Bind("ConfirmBtn")] public Button confirmBtn = null!;
    [Bind("Desc")] public Text desc = null!;
}
