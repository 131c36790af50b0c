/*
 * Builds and runs the small reward and notice windows. For each window a static Build makes the
 * node tree and puts a control on its root, and OnLoadSuccess then fills the control's texts and
 * hooks up its buttons or timer. The names in the Bind attributes must match the node names given
 * in Build, including button labels that Build renames. Windows close through GameUIManager, and
 * what follows depends on the window: a stored close action, a call into RedPacketGlobalConfig, or
 * nothing.
 */
using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// Null texts become empty strings, but a null closeAction is kept because it carries meaning: the
/// first reward window then calls RedPacketGlobalConfig.OnGamePassClick, while the notice simply
/// closes.
/// </summary>
public sealed class Red2TipsWindowParameterBase : UIOpenWindowParameterBase
{
    public string desc;
    public string btnDesc;
    public Action? closeAction;

    public Red2TipsWindowParameterBase(string _desc, string _btnDesc, Action? _closeAction)
    {
        desc = _desc ?? "";
        btnDesc = _btnDesc ?? "";
        closeAction = _closeAction;
    }
}

/// <summary>
/// Shared by the prize window and the ad banner; the banner reads only contentDesc, as it has no
/// button to label. There is no close action here, so neither window can hand one on.
/// </summary>
public sealed class Red2OtherRewardWindowParameterBase : UIOpenWindowParameterBase
{
    public string contentDesc;
    public string confirmDesc;

    public Red2OtherRewardWindowParameterBase(string _contentDesc, string _confirmDesc)
    {
        contentDesc = _contentDesc ?? "";
        confirmDesc = _confirmDesc ?? "";
    }
}

/// <summary>Templates shared by the small pop-ups: a cream card with a red header band, or a red packet.</summary>
static class PopupTemplates
{
    public static (Node root, Node card) Card(string name, float height, string title)
    {
        var root = new Node(name, Design.Width, Design.Height);
        // Y grows downwards in these layouts, so -20 lifts the card a little above the centre.
        var card = root.Add(Ui.Node("Content", 0, -20, 600, height));
        card.Add(Ui.Panel("Frame", 0, 0, 600, height, Color.FromHex(0xFFD9A0), 40));
        card.Add(Ui.Panel("Body", 0, 6, 584, height - 16, RewardTheme.Cream, 34));
        // The band sits flush with the card's top: for a height of 460 its centre is at -180, and
        // half of its 100 units reaches the edge at -230. The title below uses the same centre.
        card.Add(Ui.Gradient("Header", 0, -height / 2 + 50, 600, 100, RewardTheme.Red, RewardTheme.DeepRed, 40));
        card.Add(Ui.Label("TipsTitle", "<b>" + title + "</b>", 0, -height / 2 + 50, 480, 70, 42, RewardTheme.Gold));
        return (root, card);
    }

    /// <summary>
    /// A feature window's card: an apricot frame round an ivory body, a red header with its title,
    /// and a round close button at the header's right.
    /// </summary>
    public static Node FeatureCard(Node root, float width, float height, float y, string title, string closeName)
    {
        // Only the visuals are made here. The caller adds its content to the returned card and
        // attaches its control to the root itself, binding the close button by the name it passed
        // in.
        var card = root.Box("Content", width, height).At(0, y);
        card.Box("Frame", width, height).Fill(Palette.Apricot, 40);
        card.Box("Body", width - 16, height - 20).At(0, 6).Fill(Palette.Ivory, 34);
        card.Box("Header", width, 100).Dock(Anchor.Top).Gradient(Palette.PacketRed, Palette.PacketDeepRed, 40);
        card.Box("Title", 420, 80).Dock(Anchor.Top, y: 10).Label("<b>" + title + "</b>", 46, Palette.Gold);
        var close = card.Box(closeName, 64, 64).Dock(Anchor.TopRight, 18, 18).Disc(new Color(255, 255, 255, 60)).Clickable();
        // The glyph lies over the round button, so it is taken out of hit testing to leave the tap
        // to the disc.
        close.Box("X", 60, 60).Label("×", 46, Palette.White).NoHit();
        return card;
    }

    /// <summary>A reward window's control on its root: its layer, the scale animations both ways and the dimming mask.</summary>
    public static T Ctrl<T>(Node root, T ctrl, EWindowPriority priority = EWindowPriority.UILayer60, float maskAlpha = 0.7f) where T : UICtrlBase
    {
        ctrl.WindowPriority = priority;
        ctrl.WindowOpenAnim = EWindowAnim.Scale;
        ctrl.WindowCloseAnim = EWindowAnim.Scale;
        ctrl.m_UseMask = true;
        ctrl.m_MaskAlpha = maskAlpha;
        // The settings are in place before the control is attached. It is returned so that a Build
        // method can still adjust it, as the ad banner does with its mask.
        root.AddComponent(ctrl);
        return ctrl;
    }
}

/// <summary>
/// The first reward of a new player, and the newcomer's first withdrawal chance: a large red
/// packet with the text and one button. Without a close action the button hands the level
/// flow back to the game.
/// </summary>
public sealed class Red2FirstRewardWindow : WindowBase<Red2FirstRewardWindowCtrl, Red2TipsWindowParameterBase>, IAutoPlayable
{
    /// <summary>
    /// Taps the same button a player would, so automatic play also runs Confirm and the level flow
    /// goes on.
    /// </summary>
    public AutoMove NextMove(AutoPlayer player) => AutoMove.Tap(Ctrl.confirmBtn);

    public Red2TipsWindowParameterBase? _red2TipsWindowParameterBase;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        _red2TipsWindowParameterBase = Param;
        Ctrl.contentDesc.Content = Param?.desc ?? "";
        Ctrl.confirmDesc.Content = Param?.btnDesc ?? "";
        Ctrl.confirmBtn.OnClick.AddListener(Confirm);
        // One full turn takes ten seconds. Linear easing keeps the speed constant where one turn
        // joins the next, so the endless loop shows no pause.
        Ctrl.lightBG.RotateTo(360f, 10f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        if (Ctrl.sparkle is { } s)
        {
            // The pictures must be set first, because DoAnim returns at once on an empty list. The
            // eight frames over 1.2 seconds give each about 0.15 seconds.
            s.sprites = SparkleFrames;
            s.DoAnim(-1, 1.2f);
        }
    }

    /// <summary>
    /// Painted on first use and then shared by every opening of this window. The animation gets
    /// this very list, so changing its sprites in place would change later openings too.
    /// </summary>
    static List<TextureData>? sparkleFrames;
    static List<TextureData> SparkleFrames => sparkleFrames ??= RewardArt.Sparkle();

    void Confirm()
    {
        // Read before the window closes, so the choice below does not depend on what closing does
        // to the window.
        var action = _red2TipsWindowParameterBase?.closeAction;
        GameUIManager.Instance.CloseUI<Red2FirstRewardWindow>();
        // Exactly one of the two runs. A caller that passes an action therefore takes over the
        // duty of carrying the level flow on.
        if (action is not null) action();
        else RedPacketGlobalConfig.OnGamePassClick();
    }

    [Template(nameof(Red2FirstRewardWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2FirstRewardWindow), Design.Width, Design.Height);
        var content = root.Add(Ui.Node("Content", 0, -30, 600, 900));
        content.Add(RewardTheme.Light("LightBG", 0, -140, 940));
        var packet = content.Add(RewardTheme.Packet("Packet", 0, 30, 560, 720, 0.36f));
        packet.Add(Ui.Label("Title", "<b>新人专享红包</b>", 0, -250, 480, 60, 44, RewardTheme.Gold));
        var desc = packet.Add(Ui.Label("ContentDesc", "", 0, 120, 500, 200, 36, RewardTheme.Cream));
        desc.TextOf().LineSpacing = 1.1f;
        var btn = packet.Add(RewardTheme.GoldButton("ConfirmBtn", "", 0, 270, 400, 96, 40));
        // GoldButton's label node is found under the name Text; it is renamed so that the
        // control's ConfirmDesc binding can find it.
        btn.Get<Text>("Text").Node.Name = "ConfirmDesc";
        var spark = content.Add(Ui.Node("Sparkle", 200, -250, 64, 64));
        // The animation looks up the Image on its own node when it awakes, so the two components
        // must share this node.
        spark.AddComponent(new Image { RaycastTarget = false, Color = Color.White });
        spark.AddComponent(new Red2ImageFrameAnim());
        PopupTemplates.Ctrl(root, new Red2FirstRewardWindowCtrl());
        return root;
    }
}

public sealed class Red2FirstRewardWindowCtrl : UICtrlBase
{
    [Bind("ConfirmBtn")] public Button confirmBtn = null!;
    [Bind("ContentDesc")] public Text contentDesc = null!;
    [Bind("ConfirmDesc")] public Text confirmDesc = null!;
    [Bind("LightBG")] public Node lightBG = null!;
    /// <summary>
    /// Nullable, unlike the other bindings, and OnLoadSuccess skips the animation when it is
    /// missing.
    /// </summary>
    [Bind("Sparkle")] public Red2ImageFrameAnim? sparkle;
}

/// <summary>A general notice: a text, a confirm button that keeps the close action, and a × that drops it.</summary>
public sealed class Red2TipsWindow : WindowBase<Red2TipsWindowCtrl, Red2TipsWindowParameterBase>
{
    public Red2TipsWindowParameterBase? _red2TipsWindowParameterBase;
    /// <summary>
    /// The action still to be run on closing. It is a copy, so the × can clear it without touching
    /// the parameter object.
    /// </summary>
    Action? closeAction;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        _red2TipsWindowParameterBase = Param;
        closeAction = Param?.closeAction;
        Ctrl.tipsText.Content = Param?.desc ?? "";
        // An empty label keeps the 确定 set in Build; RewardPopups.ShowTips relies on this by
        // passing an empty string.
        if (!string.IsNullOrEmpty(Param?.btnDesc)) Ctrl.confirmText.Content = Param.btnDesc;
        // Only closes the window; the action itself is run by OnClose.
        Ctrl.confirmBtn.OnClick.AddListener(() => GameUIManager.Instance.CloseUI<Red2TipsWindow>());
        Ctrl.closeBtn.OnClick.AddListener(() =>
        {
            // Must come before CloseUI, since OnClose runs whatever is still in the field.
            closeAction = null;
            GameUIManager.Instance.CloseUI<Red2TipsWindow>();
        });
    }

    public override void OnClose()
    {
        // Taken out and cleared first, so a second or nested close finds nothing to run. The
        // action waits until the base class has done its own closing work. A close that did not
        // come through the × also runs it.
        var action = closeAction;
        closeAction = null;
        base.OnClose();
        // A failing action is logged and goes no further, so it cannot break the code that is
        // closing the window.
        try { action?.Invoke(); }
        catch (Exception e) { GameServices.Current?.Log.Error("Notice close action failed: " + e); }
    }

    [Template(nameof(Red2TipsWindow))]
    static Node Build()
    {
        var (root, card) = PopupTemplates.Card(nameof(Red2TipsWindow), 460, "温馨提示");
        card.Add(Ui.Label("TipsText", "", 0, -10, 520, 180, 36, RewardTheme.Brown));
        var btn = card.Add(RewardTheme.GoldButton("ConfirmBtn", "确定", 0, 150, 320, 88));
        btn.Get<Text>("Text").Node.Name = "ConfirmText";
        // The card's lower edge is at 230 and the cross is 64 high around 300, so it hangs 38
        // units below the card.
        card.Add(RewardTheme.CloseCross("CloseBtn", 0, 300));
        PopupTemplates.Ctrl(root, new Red2TipsWindowCtrl());
        return root;
    }
}

public sealed class Red2TipsWindowCtrl : UICtrlBase
{
    [Bind("TipsText")] public Text tipsText = null!;
    [Bind("TipsTitle")] public Text tipsTitle = null!;
    [Bind("ConfirmText")] public Text confirmText = null!;
    [Bind("ConfirmBtn")] public Button confirmBtn = null!;
    [Bind("CloseBtn")] public Button closeBtn = null!;
}

/// <summary>A prize that is not cash (a lottery prize): its text and a confirm button.</summary>
public sealed class Red2OtherRewardWindow : WindowBase<Red2OtherRewardWindowCtrl, Red2OtherRewardWindowParameterBase>
{
    public Red2OtherRewardWindowParameterBase? _otherRewardWindowParameterBase;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        _otherRewardWindowParameterBase = Param;
        Ctrl.contentDesc.Content = Param?.contentDesc ?? "";
        Ctrl.confirmDesc.Content = Param?.confirmDesc ?? "";
        // Closing is all the button does; the parameter type has no action to run afterwards.
        Ctrl.confirmBtn.OnClick.AddListener(() => GameUIManager.Instance.CloseUI<Red2OtherRewardWindow>());
    }

    [Template(nameof(Red2OtherRewardWindow))]
    static Node Build()
    {
        var (root, card) = PopupTemplates.Card(nameof(Red2OtherRewardWindow), 480, "恭喜获得");
        card.Add(Ui.Label("ContentDesc", "", 0, -10, 520, 200, 38, RewardTheme.Brown));
        var btn = card.Add(RewardTheme.GoldButton("ConfirmBtn", "", 0, 160, 320, 88));
        btn.Get<Text>("Text").Node.Name = "ConfirmDesc";
        PopupTemplates.Ctrl(root, new Red2OtherRewardWindowCtrl());
        return root;
    }
}

public sealed class Red2OtherRewardWindowCtrl : UICtrlBase
{
    [Bind("ConfirmBtn")] public Button confirmBtn = null!;
    [Bind("ContentDesc")] public Text contentDesc = null!;
    [Bind("ConfirmDesc")] public Text confirmDesc = null!;
}

/// <summary>The reward after an ad: a banner that closes itself after two seconds, game paused or not.</summary>
public sealed class Red2GetADRewardWindow : WindowBase<Red2GetADRewardWindowCtrl, Red2OtherRewardWindowParameterBase>, IAutoPlayable
{
    // Nothing to press: the banner closes itself.
    public AutoMove NextMove(AutoPlayer player) => AutoMove.Wait;

    public const float ShowSeconds = 2f;

    public Red2OtherRewardWindowParameterBase? _rewardWindowParameterBase;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        _rewardWindowParameterBase = Param;
        Ctrl.desc.Content = Param?.contentDesc ?? "";
        // The banner has no button, so this timed step is what takes it down.
        Ctrl.StartStep(CloseLater());
    }

    IEnumerator CloseLater()
    {
        yield return Wait.Unscaled(ShowSeconds);
        GameUIManager.Instance.CloseUI<Red2GetADRewardWindow>();
    }

    [Template(nameof(Red2GetADRewardWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2GetADRewardWindow), Design.Width, Design.Height);
        var content = root.Add(Ui.Node("Content", 0, -80, 560, 300));
        content.Add(RewardTheme.Light("Light", 0, 0, 560));
        content.Add(Ui.Gradient("Band", 0, 0, 560, 150, RewardTheme.Red, RewardTheme.DeepRed, 40));
        content.Add(Ui.Circle("Coin", -210, 0, 96, RewardTheme.Gold)).Add(Ui.Label("Yuan", "<b>¥</b>", 0, 0, 90, 90, 56, RewardTheme.DeepRed));
        content.Add(Ui.Label("Desc", "", 40, 0, 420, 120, 44, RewardTheme.Lemon)).TextOf().Bold = true;
        var ctrl = PopupTemplates.Ctrl(root, new Red2GetADRewardWindowCtrl());
        // Replaces the 0.7 that Ctrl has just set, so the screen behind the banner is dimmed less
        // than behind the other windows here.
        ctrl.m_MaskAlpha = 0.4f;
        return root;
    }
}

public sealed class Red2GetADRewardWindowCtrl : UICtrlBase
{
    [Bind("Desc")] public Text desc = null!;
}

/// <summary>The goal of a new player at login: how many right guesses until the first withdrawal.</summary>
public sealed class Red2GoalTipWindow : WindowBase<Red2GoalTipWindowCtrl>
{
    public const string CanCashText = "可以去 提现了哦!";

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.desc.Content = GoalText();
        Ctrl.closeBtn.OnClick.AddListener(() =>
        {
            // Tracked only when the button is pressed, whereas OnClose below runs for other ways
            // of closing too.
            GlobalRedPacketManager.Instance?.DataTracking("CloseGoalTipWindow", null);
            GameUIManager.Instance.CloseUI<Red2GoalTipWindow>();
        });
    }

    /// <summary>
    /// Missing login data counts as zero guesses needed, which gives the text that cash can be
    /// withdrawn. That text also wins whenever canCashList has an entry: with 3 guesses needed and
    /// an empty list the result is CashGoalTips01 filled with 3, but with one entry in the list it
    /// is CanCashText.
    /// </summary>
    public static string GoalText()
    {
        var manager = GlobalRedPacketManager.Instance;
        int n = manager?.gcNewLogin?.needPassForExchangeCash ?? 0;
        if (n <= 0 || manager is { canCashList.Count: > 0 }) return CanCashText;
        return string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.CashGoalTips01, n);
    }

    public override void OnClose()
    {
        base.OnClose();
        // Called after the base class has finished closing, and on each close rather than just on
        // a button press, so the game is told however the window went away.
        RedPacketGlobalConfig.OnGoalTipsWindowClose();
    }

    [Template(nameof(Red2GoalTipWindow))]
    static Node Build()
    {
        var (root, card) = PopupTemplates.Card(nameof(Red2GoalTipWindow), 440, "提现目标");
        card.Add(Ui.Circle("Coin", 0, -40, 110, RewardTheme.Gold)).Add(Ui.Label("Yuan", "<b>¥</b>", 0, 0, 100, 100, 64, RewardTheme.DeepRed));
        card.Add(Ui.Label("Desc", "", 0, 70, 520, 80, 40, RewardTheme.Brown)).TextOf().Bold = true;
        card.Add(RewardTheme.GoldButton("CloseBtn", "我知道了", 0, 160, 300, 80, 34));
        PopupTemplates.Ctrl(root, new Red2GoalTipWindowCtrl());
        return root;
    }
}

public sealed class Red2GoalTipWindowCtrl : UICtrlBase
{
    [Bind("CloseBtn")] public Button closeBtn = null!;
    [Bind("Desc")] public Text desc = null!;
}
