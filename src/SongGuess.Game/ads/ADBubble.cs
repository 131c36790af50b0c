/*
 * Drives a floating reward bubble from its appearance to the payout. ADBubbleManager.Build wires
 * the manager and its hidden bubble and registers the manager in the singleton scope; Init must
 * then run to turn the reference points into bounds. ShowBubble counts levels until the bubble is
 * due, Update drifts it, and a tap passes the bubble's data to the window and hides the bubble.
 * The window rolls an amount each time it shows and pays it at most once, singly on close or
 * doubled after a video.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>
/// The numbers index the bubble's pictures and colours and the window's sprites, so those arrays
/// must keep this order. The names matter too: they end the video placement, as in
/// "AdBubble_lives".
/// </summary>
public enum AdBubbleType
{
    gold = 0,
    lives = 1,
}

public sealed class AdBubbleWindowData : UIEventData
{
    public AdBubbleType type;
}

/// <summary>An entry of the configuration's other-rewards list.</summary>
public sealed class ADReward
{
    public int rewardType;
    public int rewardNum;
    public float rewardProbability;
}

/// <summary>
/// The bubble that drifts over the game screen every few levels; tapping it offers a small
/// reward that a video doubles. It moves inside the bounds its four reference points give.
/// </summary>
public sealed class ADBubbleManager : Component
{
    public const string NodeName = "ADBubbleManager";

    /// <summary>
    /// A manager that is registered but already destroyed reads as null, so callers need only a
    /// null check.
    /// </summary>
    public static ADBubbleManager? Instance => Platform.SingletonScope.Current.Get<ADBubbleManager>() is { IsDestroyed: false } m ? m : null;

    public Node? rect;
    /// <summary>[0] left bound x, [1] lower bound y, [2] right bound x, [3] upper bound y; each also a start point.</summary>
    public Vector2[] poss = [];
    public ADBubble adBubble = null!;
    /// <summary>
    /// True from ShowBubble until HideBubble; it gates both the movement and the counting of
    /// levels.
    /// </summary>
    public bool startMove;
    public float xmin, xmax, ymin, ymax;
    public int times;
    /// <summary>
    /// Update multiplies this by 10, so it is a tenth of the drift in units per second.
    /// </summary>
    public float speed = 100f;
    public Vector3 dir;
    public Vector3 nexPos, displacement;

    protected override void OnDestroy() => Platform.SingletonScope.Current.Remove(this);

    public void Init()
    {
        if (poss.Length < 4)
        {
            Host?.Log.Warning("The ad bubble has no bounds; it stays hidden");
            return;
        }
        // Each point gives just one coordinate to the bounds; its other coordinate matters only
        // when the bubble starts there.
        xmin = poss[0].X;
        ymin = poss[1].Y;
        xmax = poss[2].X;
        ymax = poss[3].Y;
        dir = NewDirection();
    }

    /// <summary>
    /// Picks a sideways and a vertical part, then flips each on an even chance. Neither part can be
    /// zero, so the drift is always slanted. Without a random source both flips happen and the
    /// result is (-5, 5).
    /// </summary>
    Vector3 NewDirection()
    {
        var random = GameServices.Current?.Random;
        float x = random?.Range(1, 10) ?? 5;
        float y = random?.Range(-10, -1) ?? -5;
        if ((random?.NextFloat() ?? 0f) < 0.5f) x = -x;
        if ((random?.NextFloat() ?? 0f) < 0.5f) y = -y;
        return new Vector3(x, y, 0);
    }

    /// <summary>Counts a finished level and sends the bubble out when its turn has come.</summary>
    public void ShowBubble()
    {
        if (startMove || poss.Length < 4) return;
        times += 1;
        // With a setting of 3, two levels return here and the third sends the bubble out. Zero or
        // less sends it out at every finished level.
        if (times < GameConfigHelper.GetConfig().cpLevelAdBubble) return;
        var random = GameServices.Current?.Random;
        // Without a random source the first point is used.
        var start = poss[random?.Next(poss.Length) ?? 0];
        adBubble.Node.Position = start;
        adBubble.Setup(AdBubbleType.lives);
        adBubble.Node.SetActive(true);
        startMove = true;
    }

    /// <summary>
    /// Clearing the count here makes the wait for the next bubble start when this one leaves.
    /// </summary>
    public void HideBubble()
    {
        startMove = false;
        times = 0;
        adBubble.Node.SetActive(false);
    }

    protected override void Update(float dt)
    {
        if (!startMove) return;
        // Normalising a zero vector would give NaN and lose the bubble's position, so a zero
        // direction stays zero.
        var unit = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        displacement = unit * speed * dt * 10f;
        nexPos = new Vector3(adBubble.Node.Position, 0) + displacement;
        // The step is tested before it is taken, so the bubble never leaves the bounds. On a miss
        // it stands still for this frame and tries a new direction on the next. Standing exactly
        // on a bound is allowed, which lets it set off from a reference point.
        if (nexPos.X < xmin || nexPos.X > xmax || nexPos.Y < ymin || nexPos.Y > ymax)
        {
            dir = NewDirection();
            return;
        }
        adBubble.Node.Position = new Vector2(nexPos.X, nexPos.Y);
    }

    internal void Tapped(ADBubble bubble)
    {
        UIManager.Instance?.ShowWindow(WindowType.AdBubbleWindow, bubble.data);
        HideBubble();
    }

    /// <summary>The manager with its bubble, drifting over the record player, clear of the answers, the hint and the pause button.</summary>
    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height);
        var manager = root.AddComponent(new ADBubbleManager
        {
            // Our own design units are small: 6 × 10 gives a calm drift of 60 units a second.
            speed = 6f,
            poss = [new(-270, -200), new(0, -360), new(270, -120), new(0, -60)],
        });
        var bubble = root.Add(ADBubble.Build());
        manager.adBubble = bubble.GetComponent<ADBubble>()!;
        manager.adBubble.manager = manager;
        bubble.SetActive(false);
        // The bubble is wired by now, so code that finds the manager through Instance can use it.
        Platform.SingletonScope.Current.Set(manager);
        return root;
    }
}

/// <summary>The bubble itself: a glossy ball with the reward's picture, framed in the reward's colour.</summary>
public sealed class ADBubble : Component
{
    public const string NodeName = "ADBubble";

    public Image img = null!, frame = null!;
    public Button clock = null!;
    public Node[] bubbles = [];
    /// <summary>
    /// Indexed by AdBubbleType: gold first, lives second.
    /// </summary>
    public Color[] Colors = [Color.FromHex(0xFFC107), Color.FromHex(0xFF4F6D)];
    public AdBubbleType type;
    public AdBubbleWindowData data = new();
    internal ADBubbleManager? manager;

    /// <summary>
    /// The manager moves the bubble and a tween pulses it, so no per-frame call is needed.
    /// </summary>
    protected override bool WantsUpdate => false;

    public void Setup(AdBubbleType t)
    {
        type = t;
        // A fresh object each time, because the window keeps the reference it was given and must
        // not see its type change.
        data = new AdBubbleWindowData { type = t };
        for (int i = 0; i < bubbles.Length; i++) bubbles[i].SetActive(i == (int)t);
        frame.OutlineColor = Colors[(int)t];
        // The pulse below loops forever, so the old one is stopped first or they would pile up.
        // The scale is reset because the old pulse may have stopped halfway.
        Node.KillTweens();
        Node.Scale = Vector2.One;
        Node.ScaleTo(1.08f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    internal static Node Build()
    {
        var root = Ui.Node(NodeName, 0, 0, 120, 120);
        var bubble = root.AddComponent(new ADBubble());
        var halo = root.Add(SettleTheme.NoHit(Ui.Circle("Halo", 0, 0, 132, new Color(255, 255, 255, 50))));
        var ball = root.Add(Ui.Circle("Frame", 0, 0, 116, new Color(255, 255, 255, 80)));
        bubble.frame = ball.GetComponent<Image>()!;
        bubble.frame.OutlineWidth = 5;
        bubble.img = root.Add(SettleTheme.NoHit(Ui.Circle("Img", 0, 0, 96, new Color(255, 255, 255, 210)))).GetComponent<Image>()!;
        var gold = root.Add(SettleTheme.Coin("Gold", 0, 0, 64));
        var lives = root.Add(SettleTheme.HeartIcon("Lives", 0, 2, 62));
        // The icons are built from nested nodes; each is made untouchable so that a tap on the
        // picture reaches the ball beneath.
        foreach (var n in gold.Descendants().Append(gold).Concat(lives.Descendants()).Append(lives)) SettleTheme.NoHit(n);
        bubble.bubbles = [gold, lives];
        root.Add(SettleTheme.NoHit(Ui.Panel("Shine", -24, -30, 30, 14, new Color(255, 255, 255, 170), 7))).Rotation = -35;
        root.Add(SettleTheme.VideoBadge("Video", 40, 40, 40));
        foreach (var n in root.Find("Video")!.Descendants().Append(root.Find("Video")!)) SettleTheme.NoHit(n);
        bubble.clock = ball.AddComponent(new Button());
        // The manager is looked up at tap time, since it is assigned only after this method
        // returns.
        bubble.clock.OnClick.AddListener(() => bubble.manager?.Tapped(bubble));
        _ = halo;
        return root;
    }
}

/// <summary>The bubble's offer: the reward at once, or twice over after a video.</summary>
[AutoPlayPress("CloseBtn")]
public sealed class AdBubbleWindow : UIWindowBase
{
    public const string NativePosition = "AdBubble";
    public const string VideoPositionPrefix = "AdBubble_";

    public Button CloseBtn = null!, AdBtn = null!;
    public Text rewardTitle = null!;
    public Node rewardImage = null!;
    public Node native = null!;
    public Node[] sprites = [];
    public AdBubbleWindowData adBubbleWindowData = new();
    public int reward;
    public AdBubbleType type;
    /// <summary>
    /// Set by the first payout and cleared on every show.
    /// </summary>
    bool granted;

    public override void OnInit()
    {
        CloseBtn.OnClick.AddListener(CloseWithReward);
        AdBtn.OnClick.AddListener(WatchForDouble);
    }

    public override void OnShow(UIEventData data)
    {
        if (data is AdBubbleWindowData d) adBubbleWindowData = d;
        else Host?.Log.Warning($"Ad bubble window shown with {data.GetType().Name}; keeping the last reward type");
        OnShow();
    }

    public override void OnShow()
    {
        // The banner stays away while the window is open; OnHide brings it back.
        AdManager.Instance.hideBanner();
        granted = false;
        type = adBubbleWindowData.type;
        for (int i = 0; i < sprites.Length; i++) sprites[i].SetActive(i == (int)type);
        var random = GameServices.Current?.Random;
        if (type == AdBubbleType.lives)
        {
            // Rolled anew on each show; without a random source the offer is one life, or five
            // coins in the other branch.
            reward = random?.Range(1, 4) ?? 1;
            rewardTitle.Content = string.Format("恭喜获得{0}体力", reward);
        }
        else
        {
            reward = random?.Range(5, 11) ?? 5;
            rewardTitle.Content = string.Format("恭喜获得{0}金币", reward);
        }
        AdManager.Instance.showNative(native, 0, 0, NativePosition, null);
    }

    public override void OnHide() => AdManager.Instance.showBannerAd();

    void CloseWithReward()
    {
        Grant(reward);
        Close();
    }

    void WatchForDouble() =>
        PuzzleADManager.Instance.ShowRewardVideo(VideoPositionPrefix + type, () =>
        {
            // A rolled 3 pays 6. The payout waits for this callback, so starting the video grants
            // nothing.
            Grant(reward * 2);
            Close();
        }, true);

    /// <summary>Pays once per show, whichever way the window is left.</summary>
    void Grant(int n)
    {
        if (granted) return;
        // Marked before paying, so a show whose lives were already full counts as settled too.
        granted = true;
        if (type == AdBubbleType.lives)
        {
            if (LivesSystem.Instance is not { } lives) return;
            if (lives.Lives >= GameplayConstants.MaxLives)
            {
                RedPacketTipsManager.Instance.ShowTips("体力已满");
                return;
            }
            lives.AddLife(n);
            RedPacketTipsManager.Instance.ShowTips("体力+" + n);
        }
        else
        {
            CoinsSystem.Instance?.BuyCoins(n);
            RedPacketTipsManager.Instance.ShowTips("金币+" + n);
        }
    }

    void Close()
    {
        // The native ad is placed through the ad adapter, not drawn as part of the window, so
        // hiding the window alone would leave it up.
        AdManager.Instance.hideNative();
        Manager?.HideWindow(WindowType.AdBubbleWindow);
    }

    [WindowTemplate(WindowType.AdBubbleWindow)]
    static Node Build()
    {
        var window = new AdBubbleWindow();
        var frame = SettleTheme.OfferFrame(window, nameof(WindowType.AdBubbleWindow), "幸运泡泡", 720, 40, -300, "CloseBtn",
            "RewardImage", -120, new Color(255, 210, 80, 60), Ui.Node("Pictures", 0, 0, 170, 170), "Amount", "", SettleTheme.Heart);
        window.CloseBtn = frame.Close;
        // The reward title carries the amount in its sentence, so the frame's own amount label is
        // hidden.
        frame.Amount.Node.SetActive(false);
        var content = frame.Content;
        window.rewardImage = content.Find("RewardImage")!;
        var pictures = window.rewardImage.Find("Pictures")!;
        // Gold then lives, matching the enum values that OnShow compares with.
        window.sprites = [pictures.Add(SettleTheme.Coin("Gold", 0, 0, 150)), pictures.Add(SettleTheme.HeartIcon("Lives", 0, 6, 160))];
        window.rewardTitle = SettleTheme.Label(content, "RewardTitle", "", 0, 34, 520, 64, 40, SettleTheme.Ink, bold: true);
        var ad = content.Add(SettleTheme.VideoOfferButton("AdBtn", "看视频 奖励翻倍", 150));
        window.AdBtn = ad.GetComponent<Button>()!;
        // An empty rectangle that marks where the native ad goes.
        window.native = content.Add(Ui.Node("native", 0, 480, 600, 150));
        return frame.Root;
    }
}
