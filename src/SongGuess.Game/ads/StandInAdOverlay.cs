/*
 * Puts a full-screen timed panel over the game and tells the caller's listener when it appears and
 * when it is closed. One overlay serves the singleton scope: Show fetches it through Get, which
 * builds the hidden node on first use, and Play fills it in and starts the step in Run. Run counts
 * down and reveals the close button; that button, or Run itself with autoClose, leads to Close,
 * which hides the node and calls onAdClose. The node's active flag doubles as the showing state.
 */
using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>
/// Incomplete: the ad network's place on the desktop. A full-screen "ad" runs for a few seconds,
/// then offers its close button; closing it reports the ad as watched, so revivals and refills
/// play through. The real ad adapters replace this.
/// </summary>
public sealed class StandInAdOverlay : Component
{
    public enum Kind { Reward, Interstitial }

    public const string NodeName = "StandInAd";
    public const string CloseButtonName = "AdCloseBtn";

    /// <summary>How long the ad plays before it can be closed.</summary>
    public float seconds = 3f;
    /// <summary>Close by itself when it has played (unattended runs).</summary>
    public bool autoClose;

    Text title = null!, countdown = null!, hint = null!;
    Image progress = null!;
    Node closeBtn = null!, record = null!;
    AdShowListener? listener;
    string position = "";
    StepHandle? playing;

    public bool IsShowing => Node.ActiveSelf;
    /// <summary>Ads played in this run, by placement.</summary>
    public readonly Dictionary<string, int> Played = new();
    public string Position => position;
    public Kind Showing { get; private set; }

    /// <summary>The overlay of this run, if one was made.</summary>
    public static StandInAdOverlay? Current => SingletonScope.Current.Get<StandInAdOverlay>() is { IsDestroyed: false } o ? o : null;

    /// <summary>An ad can be put on screen only inside a running game.</summary>
    public static bool CanShow => GameServices.Current is not null;

    /// <summary>Settings for every later show of this run (seconds, auto-close).</summary>
    public static StandInAdOverlay Get()
    {
        // A destroyed overlay counts as none, because Current filters it out, so a new one is then
        // built and stored. Check CanShow before the first call, since the host comes from the
        // running game.
        if (Current is { } o) return o;
        var host = GameServices.Instance.Host;
        var node = Build();
        // Hidden before it joins the scene, so IsShowing stays false until Play, and changing
        // seconds or autoClose through Get puts nothing on screen.
        node.SetActive(false);
        host.Root.Add(node);
        var overlay = node.GetComponent<StandInAdOverlay>()!;
        SingletonScope.Current.Set(overlay);
        return overlay;
    }

    public static void Show(Kind kind, string position, AdShowListener listener) => Get().Play(kind, position, listener);

    void Play(Kind kind, string where, AdShowListener l)
    {
        listener = l;
        position = where;
        // Counts starts, not completed views: the first show at a placement gives 0 + 1 = 1, even
        // before it is closed.
        Played[where] = Played.GetValueOrDefault(where) + 1;
        Showing = kind;
        Host?.Log.Info($"[stand-in] ad {kind} at {where}");
        Analytics.DataTrackingManager.Instance.trackEvent(kind == Kind.Reward ? "DebugReward" : "DebugInterstitial",
            new Dictionary<string, string> { ["position"] = where });
        Node.SetAsLastSibling();
        Node.SetActive(true);
        GameplayConstants.AVAudioSession(false);
        // A throwing listener is logged and passed over; the node is already active, so letting
        // the exception out would leave the panel up with Run not started.
        try { l.onAdShow?.Invoke(); }
        catch (Exception e) { Host?.Log.Error("Ad show listener failed: " + e); }
        title.Content = kind == Kind.Reward ? "奖励视频" : "精彩推荐";
        hint.Content = kind == Kind.Reward ? "看完视频即可领取奖励" : "广告结束后继续游戏";
        playing?.Stop();
        // The pulse loops without end, so the previous one is killed and its scale reset;
        // otherwise the next pulse would start from wherever the last one stopped, such as 1.05.
        record.KillTweens();
        record.Scale = System.Numerics.Vector2.One;
        record.ScaleTo(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        playing = StartStep(Run());
    }

    IEnumerator Run()
    {
        closeBtn.SetActive(false);
        progress.FillAmount = 0f;
        var tick = Wait.Unscaled(1f);
        progress.FillTo(1f, seconds).SetEase(Ease.Linear).SetUpdate(true);
        // Rounds up to whole seconds: 3 shows 3, 2, 1, while 2.5 also takes three one-second steps
        // although the bar is set to fill in 2.5. Zero or less skips the loop and offers the close
        // button at once.
        for (int left = (int)MathF.Ceiling(seconds); left > 0; left--)
        {
            countdown.Content = left + "秒";
            yield return tick;
        }
        countdown.Content = "";
        if (Showing == Kind.Reward) hint.Content = "<color=#FFD34D>奖励已到账</color>，点击关闭领取";
        closeBtn.SetActive(true);
        closeBtn.Scale = new System.Numerics.Vector2(0.6f, 0.6f);
        closeBtn.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        if (autoClose)
        {
            yield return Wait.Unscaled(0.5f);
            Close();
        }
    }

    /// <summary>The close button: the ad counts as watched.</summary>
    public void Close()
    {
        // A second close returns here, so a late click or the autoClose call cannot notify the
        // listener twice. The countdown is not checked; the hidden button is what keeps the player
        // from closing early.
        if (!IsShowing) return;
        playing?.Stop();
        record.KillTweens();
        Node.SetActive(false);
        var l = listener;
        // Cleared before the callback, with the node already hidden, because onAdClose may open
        // the next ad: clearing or hiding afterwards would wipe that ad's listener or take it off
        // screen.
        listener = null;
        Host?.Log.Info($"[stand-in] ad closed at {position}");
        GameplayConstants.AVAudioSession(true);
        try { l?.onAdClose?.Invoke(); }
        catch (Exception e) { Host?.Log.Error("Ad close listener failed: " + e); }
    }

    protected override bool WantsUpdate => false;

    static Node Build()
    {
        var root = Ui.Gradient(NodeName, Design.Width / 2f, Design.Height / 2f, Design.Width, Design.Height,
            Color.FromHex(0x1B1036), Color.FromHex(0x060312));
        var overlay = root.AddComponent(new StandInAdOverlay());

        // A made-up product spot: glowing rings and a bouncing record.
        var stage = root.Add(Ui.Node("Stage", 0, -60, 600, 600));
        stage.Add(SettleTheme.NoHit(Ui.Circle("Glow", 0, 0, 560, new Color(255, 120, 80, 40))));
        stage.Add(SettleTheme.NoHit(Ui.Circle("Glow2", 0, 0, 420, new Color(255, 160, 90, 60))));
        var record = stage.Add(SettleTheme.NoHit(Ui.Circle("Record", 0, 0, 300, Color.FromHex(0x22202A))));
        record.Add(SettleTheme.NoHit(Ui.Circle("Label", 0, 0, 120, Color.FromHex(0xFF7A59))));
        record.Add(SettleTheme.NoHit(Ui.Circle("Hole", 0, 0, 18, Color.FromHex(0x101010))));
        overlay.record = record;

        SettleTheme.Label(root, "Product", "节奏星球 · 每天一首好歌", 0, 230, 600, 60, 36, SettleTheme.Gold, bold: true);
        overlay.title = SettleTheme.Label(root, "AdTitle", "奖励视频", 0, -500, 600, 90, 56, Color.White, bold: true);
        overlay.title.ShadowColor = new Color(0, 0, 0, 160);
        overlay.hint = SettleTheme.Label(root, "AdHint", "", 0, 330, 640, 70, 34, Color.FromHex(0xF4E9FF));

        root.Add(SettleTheme.NoHit(Ui.Panel("Track", 0, 420, 560, 20, new Color(255, 255, 255, 50), 10)));
        var bar = root.Add(SettleTheme.NoHit(Ui.Gradient("Progress", 0, 420, 560, 20, SettleTheme.Gold, SettleTheme.OrangeBottom, 10)));
        overlay.progress = bar.GetComponent<Image>()!;
        overlay.progress.GradientVertical = false;
        overlay.progress.FillMethod = FillMethod.Horizontal;

        var tag = root.Add(SettleTheme.NoHit(Ui.Panel("AdTag", -300, -590, 96, 48, new Color(0, 0, 0, 140), 12)));
        SettleTheme.Label(tag, "Text", "广告", 0, 0, 90, 44, 28, Color.White);
        var timer = root.Add(SettleTheme.NoHit(Ui.Panel("Timer", 270, -590, 130, 56, new Color(0, 0, 0, 140), 28)));
        overlay.countdown = SettleTheme.Label(timer, "Text", "", 0, 0, 120, 50, 30, Color.White);

        // Sits almost on top of the timer (x 290 against 270, same y), so Run blanks the countdown
        // before it shows this button.
        overlay.closeBtn = root.Add(SettleTheme.CloseButton(CloseButtonName, 290, -590, 76));
        overlay.closeBtn.GetComponent<Button>()!.OnClick.AddListener(overlay.Close);
        return root;
    }
}
