/*
 * Builds and runs the small status widgets: pills for lives, coins and cash, and the online-reward
 * button with its red dot. Each static Build makes the node tree and hands the finished texts,
 * buttons and images to a component through its initializer, so they are set before the
 * component's own Awake or Start needs them. The three pills do not poll: they subscribe to a
 * store or to Main, remember which object they subscribed to, and detach from that same object in
 * OnDestroy. Redtips is the polling one, reading Main's counters in each Update. The lives and
 * coins pills share BarPill and PlusButton.
 */
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>The lives counter: lives, the time to the next one, and a way to buy a refill.</summary>
public sealed class BuyLivesBar : Component
{
    public const string FullText = "<size=70>已满</size>";

    public Text livesText = null!, countdownText = null!;
    public Button buyButton = null!;

    /// <summary>
    /// Kept in fields because Unsubscribe must receive the same delegates as Subscribe; a fresh
    /// lambda written in OnDestroy would not compare equal and the store would go on calling a
    /// destroyed bar.
    /// </summary>
    readonly Action<TimeSpan, int> onUpdate;
    readonly Action<int> onFinish;
    /// <summary>
    /// The store found in Start, null until then or when there was none. OnDestroy detaches from
    /// this one, even if LivesSystem.Instance has changed since.
    /// </summary>
    LivesSystem? lives;

    public BuyLivesBar()
    {
        onUpdate = (span, n) => Show(n, Countdown(span));
        onFinish = n => Show(n, FullText);
    }

    protected override bool WantsUpdate => false;

    /// <summary>
    /// The button is wired before the store is looked up, so it still answers a press when the
    /// early return is taken.
    /// </summary>
    protected override void Start()
    {
        buyButton.OnClick.AddListener(Buy);
        lives = LivesSystem.Instance;
        if (lives is null)
        {
            Host?.Log.Warning("Lives counter without a lives store");
            return;
        }
        // Nothing is painted here: both labels keep the empty text given by Build until the store
        // calls one of the two delegates.
        lives.Subscribe(onUpdate, onFinish);
    }

    protected override void OnDestroy() => lives?.Unsubscribe(onUpdate, onFinish);

    /// <summary>Minutes and seconds left, as the counter shows them.</summary>
    public static string Countdown(TimeSpan span)
    {
        // Without the clamp a late tick of -5 seconds would print as "00:-05".
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        // Takes the minute and second parts of the span, so the text suits waits under an hour;
        // fractions are dropped, and 4 min 7.9 s reads "04:07".
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    void Show(int n, string time)
    {
        livesText.Content = n.ToString(CultureInfo.InvariantCulture);
        countdownText.Content = time;
    }

    void Buy()
    {
        // A missing store counts as 0 lives and so opens the window; at MaxLives or above the
        // player only gets the "full" tip.
        if ((LivesSystem.Instance?.Lives ?? 0) < GameplayConstants.MaxLives)
        {
            Host?.Log.Info("增加体力");
            UIManager.Instance?.ShowWindow(WindowType.BuyLivesWindow);
        }
        else RedPacketTipsManager.Instance.ShowTips(BuyLivesWindow.FullTip);
    }

    /// <summary>A pill with a heart, the lives and the time to the next life, and a green "+".</summary>
    public static Node Build(string name, float x, float y)
    {
        var bar = BarPill(name, x, y, 240);
        bar.Add(SettleTheme.HeartIcon("Heart", -92, 0, 62));
        var lives = SettleTheme.Label(bar, "Lives", "", -92, 2, 60, 50, 28, Color.White, bold: true);
        lives.OutlineColor = Color.FromHex(0xB0203C);
        // The time slot is drawn small, so the full-stock text with its own big size still fits.
        var time = bar.Add(Ui.Label("Countdown", "", 12, 0, 300, 110, 64, Color.White));
        // Scaling shrinks the whole label: its size 64 shows as about 27, and the size 70 inside
        // FullText as about 29. Change the scale and both sizes together.
        time.Scale = new System.Numerics.Vector2(0.42f, 0.42f);
        var plus = bar.Add(PlusButton("BuyLives", 92, 0));
        bar.AddComponent(new BuyLivesBar { livesText = lives, countdownText = time.TextOf(), buyButton = plus.GetComponent<Button>()! });
        return bar;
    }

    /// <summary>
    /// Common base of the lives and coins bars. The corner radius 28 is half the pill's height of
    /// 56, which makes the ends full half circles; the pill is no raycast target, so presses belong
    /// to the "+" alone.
    /// </summary>
    internal static Node BarPill(string name, float x, float y, float w)
    {
        var bar = Ui.Node(name, x, y, w, 64);
        var pill = bar.Add(Ui.Panel("Pill", 0, 0, w, 56, new Color(40, 16, 60, 150), 28));
        pill.GetComponent<Image>()!.OutlineColor = new Color(255, 255, 255, 90);
        pill.GetComponent<Image>()!.OutlineWidth = 2;
        pill.GetComponent<Image>()!.RaycastTarget = false;
        return bar;
    }

    internal static Node PlusButton(string name, float x, float y)
    {
        // The sign is two crossed panels, 26 by 7 and 7 by 26, on a circle; Image and Button sit
        // on the same node, which callers fetch the Button from.
        var plus = Ui.Node(name, x, y, 52, 52);
        plus.AddComponent(new Image { Shape = ImageShape.Circle, Color = SettleTheme.GreenTop, GradientTo = SettleTheme.GreenBottom, OutlineColor = Color.White, OutlineWidth = 3 });
        plus.AddComponent(new Button());
        plus.Add(SettleTheme.NoHit(Ui.Panel("H", 0, 0, 26, 7, Color.White, 3)));
        plus.Add(SettleTheme.NoHit(Ui.Panel("V", 0, 0, 7, 26, Color.White, 3)));
        return plus;
    }
}

/// <summary>The coins counter.</summary>
public sealed class BuyCoinsBar : Component
{
    public Text coinsText = null!;
    public Button? buyButton;

    readonly Action<int> onChange;
    /// <summary>
    /// Null when no coin store existed at Start; the bar then shows the saved number once and hears
    /// of no changes.
    /// </summary>
    CoinsSystem? coins;

    public BuyCoinsBar() => onChange = Show;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        coins = CoinsSystem.Instance;
        // Paints at once instead of waiting for the first change, taking the number from the saved
        // preferences when there is no store.
        Show(coins?.Coins ?? GameServices.Instance.Prefs.GetInt(CoinsSystem.CoinsKey));
        coins?.Subscribe(onChange);
        // A "+" that did nothing would look broken: it offers the one way to coins outside play,
        // the day's online reward.
        buyButton?.OnClick.AddListener(static () =>
            UIManager.Instance?.ShowWindow(WindowType.TipsWindow, new TipsWindowData((int)TipsType.OnlineReward, "", "")));
    }

    protected override void OnDestroy() => coins?.Unsubscribe(onChange);

    /// <summary>
    /// Invariant grouping keeps the text the same in every system language: 12500 reads "12,500".
    /// </summary>
    void Show(int n) => coinsText.Content = n.ToString("n0", CultureInfo.InvariantCulture);

    public static Node Build(string name, float x, float y)
    {
        var bar = BuyLivesBar.BarPill(name, x, y, 240);
        bar.Add(SettleTheme.Coin("Coin", -92, 0, 58));
        var text = SettleTheme.Label(bar, "Coins", "", 4, 0, 140, 50, 30, Color.White, bold: true);
        var plus = bar.Add(BuyLivesBar.PlusButton("BuyCoins", 92, 0));
        bar.AddComponent(new BuyCoinsBar { coinsText = text, buyButton = plus.GetComponent<Button>() });
        return bar;
    }
}

/// <summary>The cash balance of the reward economy, with the player's head picture; opens the wallet.</summary>
public sealed class CashBar : Component
{
    public Text CashNum = null!;
    public Button CashBtn = null!;
    public Image Head = null!;

    readonly Action onMoney, onHead;
    /// <summary>
    /// Does two jobs: non-null means the handlers are already attached, and it names the Main they
    /// must be removed from.
    /// </summary>
    Main? subscribedTo;

    public CashBar()
    {
        onMoney = ShowMoney;
        onHead = ShowHead;
    }

    protected override bool WantsUpdate => false;

    /// <summary>
    /// Main may not exist yet at this point, so Start tries again; the guard in SubscribeMain turns
    /// the second try into a no-op when the first succeeded.
    /// </summary>
    protected override void Awake() => SubscribeMain();

    protected override void Start()
    {
        SubscribeMain();
        ShowHead();
        ShowMoney();
        CashBtn.OnClick.AddListener(static () =>
        {
            // The configuration is read at each press, so the choice between wallet and withdraw
            // window is not frozen when the bar is made.
            if (GameConfigHelper.GetConfig().isOpenWallet) RewardPopups.Open<Red2WalletWindow>();
            else RewardPopups.Open<Red2WithdrawWindow>();
        });
    }

    void SubscribeMain()
    {
        if (subscribedTo is not null || Main.instance is not { } main) return;
        subscribedTo = main;
        main.SubscribeUserHead(onHead);
        main.SubscribeUserMoney(onMoney);
    }

    protected override void OnDestroy()
    {
        subscribedTo?.OnHeadChange.Remove(onHead);
        subscribedTo?.OnMoneyChange.Remove(onMoney);
    }

    public static string Format(double money) => money.ToString("F2", CultureInfo.InvariantCulture) + "元";

    /// <summary>Seconds the shown balance takes to count up to a new one.</summary>
    public const float CountSeconds = 0.6f;

    /// <summary>
    /// The amount now on screen, which during a count lies between the old and new balance. NaN
    /// means nothing was shown yet.
    /// </summary>
    double shown = double.NaN;
    StepHandle? counting;

    public void Refresh()
    {
        ShowHead();
        ShowMoney();
    }

    /// <summary>
    /// Jumps straight to the balance on the first showing, when it did not rise, or when the bar is
    /// off screen; otherwise starts a count. The NaN test has to be explicit, as "target &lt;=
    /// shown" is false for NaN and the count would start from no number.
    /// </summary>
    void ShowMoney()
    {
        double target = CGBase.GetPlayerMoney();
        if (double.IsNaN(shown) || Host is null || !Node.ActiveInHierarchy || target <= shown)
        {
            counting?.Stop();
            shown = target;
            CashNum.Content = Format(target);
            return;
        }
        // The old count must stop first, or two steps would write the label in turn. The new one
        // starts from the amount on screen: halfway from 1.00 to 2.00, a new balance of 3.00
        // counts on from 1.50.
        counting?.Stop();
        counting = StartStep(CountUp(shown, target));
    }

    // A rise is counted up so the player sees the reward arrive.
    System.Collections.IEnumerator CountUp(double from, double to)
    {
        float t = 0;
        while (t < CountSeconds)
        {
            // Unscaled time keeps the count running when game time is slowed or paused. With no
            // Host the whole duration is added, so the loop ends on this pass.
            t += Host?.Time.UnscaledDeltaTime ?? CountSeconds;
            // The share is capped at 1, so a long last frame cannot overshoot: from 1.00 to 3.00,
            // 0.3 s gives 2.00 and 0.7 s gives 3.00.
            shown = from + (to - from) * Math.Min(1f, t / CountSeconds);
            CashNum.Content = Format(shown);
            yield return null;
        }
        // Sets the exact balance, free of rounding from the interpolation, because the next
        // ShowMoney compares against it.
        shown = to;
        CashNum.Content = Format(to);
    }

    void ShowHead()
    {
        // With no picture loaded the drawn figure stays; once there is one, the figure's parts are
        // hidden, as they are children of the head and would cover it.
        if (Main.instance?.userHead is not { } head) return;
        Head.Sprite = head;
        foreach (var figure in Head.Node.Children) figure.SetActive(false);
    }

    public static Node Build(string name, float x, float y)
    {
        var bar = Ui.Node(name, x, y, 260, 72);
        var pill = bar.Add(Ui.Gradient("Pill", 0, 0, 260, 64, Color.FromHex(0xFF6B4A), SettleTheme.CashRed, 32));
        pill.GetComponent<Image>()!.OutlineColor = SettleTheme.Gold;
        pill.GetComponent<Image>()!.OutlineWidth = 3;
        pill.AddComponent(new Button());
        bar.Add(SettleTheme.NoHit(Ui.Circle("HeadRing", -100, 0, 70, SettleTheme.Gold)));
        var head = bar.Add(SettleTheme.NoHit(Ui.Circle("Head", -100, 0, 60, Color.FromHex(0xFFE0B8))));
        // A plain figure until the player's own picture arrives.
        head.Add(SettleTheme.NoHit(Ui.Circle("Face", 0, -8, 24, Color.FromHex(0xE89A6A))));
        head.Add(SettleTheme.NoHit(Ui.Panel("Shoulders", 0, 18, 38, 18, Color.FromHex(0xE89A6A), 9)));
        var text = SettleTheme.Label(bar, "CashNum", "0.00元", 22, 0, 180, 54, 32, Color.White, bold: true);
        text.ShadowColor = new Color(120, 20, 10, 150);
        bar.AddComponent(new CashBar { CashNum = text, CashBtn = pill.GetComponent<Button>()!, Head = head.GetComponent<Image>()! });
        return bar;
    }
}

/// <summary>The online-reward button with its red dot; opens the (empty) online-reward tips window.</summary>
public sealed class OnlineRewardBtn : Component
{
    public const string CountKey = "OnlineReward_Count";
    public const string FirstTimeKey = "OnlineReward_first_time";

    public Node redTips = null!;
    public Button btn = null!;
    public TipsWindowData TipsWindowData = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        // One data object serves all presses; the handler reads the field when pressed, so data
        // assigned later is what the window gets.
        TipsWindowData = new TipsWindowData((int)TipsType.OnlineReward, "", "");
        btn?.OnClick.AddListener(() => UIManager.Instance?.ShowWindow(WindowType.TipsWindow, TipsWindowData));
    }

    protected override void Start()
    {
        int count = StoredCount() ?? GameplayConstants.OnlineRewardCount;
        // Main's copy is the one Redtips reads, so the count has to be stored there as well;
        // setting only the dot would last until the next Update.
        if (Main.instance is { } main) main.OnlineRewardCount = count;
        redTips.SetActive(count > 0);
    }

    /// <summary>
    /// Null means there is no count for today, and Start falls back to the configured number.
    /// "Today" follows the host's clock in local time, or the system clock without a host.
    /// </summary>
    int? StoredCount() => OnlineReward.TodayCount(GameServices.Instance.Prefs,
        (Host?.Clock ?? TimeProvider.System).GetLocalNow().DateTime, Host?.Log ?? Platform.RunLog.Current);

    public static Node Build(string name, float x, float y)
    {
        var n = Ui.Node(name, x, y, 110, 120);
        var face = n.Add(Ui.Circle("Face", 0, -8, 96, SettleTheme.OrangeTop));
        face.GetComponent<Image>()!.GradientTo = SettleTheme.OrangeBottom;
        face.GetComponent<Image>()!.OutlineColor = Color.White;
        face.GetComponent<Image>()!.OutlineWidth = 3;
        var button = face.AddComponent(new Button());
        // A little gift box.
        face.Add(SettleTheme.NoHit(Ui.Panel("Box", 0, 8, 52, 38, SettleTheme.CashRed, 6)));
        face.Add(SettleTheme.NoHit(Ui.Panel("Lid", 0, -16, 60, 16, Color.FromHex(0xFF6B4A), 5)));
        face.Add(SettleTheme.NoHit(Ui.Panel("Band", 0, 0, 10, 54, SettleTheme.Gold, 3)));
        SettleTheme.Label(n, "Caption", "在线奖励", 0, 48, 140, 34, 22, Color.White, bold: true).OutlineColor = SettleTheme.OrangeBottom;
        var dot = n.Add(SettleTheme.NoHit(Ui.Circle("redTips", 36, -46, 26, Color.FromHex(0xFF2D2D))));
        dot.GetComponent<Image>()!.OutlineColor = Color.White;
        dot.GetComponent<Image>()!.OutlineWidth = 2;
        // Both components get the same dot: Start sets its first state, then Redtips takes over.
        n.AddComponent(new OnlineRewardBtn { redTips = dot, btn = button });
        // The dot follows the count for as long as the button is on screen.
        n.AddComponent(new Redtips { Type = 1, badge = dot });
        return n;
    }
}

/// <summary>A red dot that follows a counter: type 0 the lucky-wheel draws, type 1 the online rewards.</summary>
public sealed class Redtips : Component
{
    public int Type;
    /// <summary>The dot itself; this component stays on an always-active parent so it keeps watching.</summary>
    public Node? badge;

    protected override void Update(float dt)
    {
        // Without a dot or Main the last state stays; a Type other than 0 or 1 also leaves the dot
        // alone.
        if (badge is null || Main.instance is not { } main) return;
        if (Type == 0) badge.SetActive(main.wheelCount > 0);
        else if (Type == 1) badge.SetActive(main.OnlineRewardCount > 0);
    }
}
