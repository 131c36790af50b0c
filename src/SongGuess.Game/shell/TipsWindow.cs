/*
 * Shows a tip in one of several forms, plus a loading window with a turning record. UIManager
 * builds each tree on first show, binds the fields to nodes by name, runs the one-time setup and
 * then calls the show methods. A tip's type number picks the button row, and the button handlers
 * act on it and close through the manager. The node names given in the builders must therefore
 * match the names used for binding and for the rows.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;

namespace SongGuess.Game.Shell;

/// <summary>
/// The tips window: a message with a title, and for a network error a reconnect button, or for
/// a level that could not be loaded a button that tries the next level again.
/// </summary>
public sealed class TipsWindow : UIWindowBase, IAutoPlayable
{
    // The next level is not there yet: try again now and then, as a patient player does.
    public AutoMove NextMove(AutoPlayer player)
    {
        // A button can be active itself while its row is hidden, so the whole chain of parents is
        // checked. In a network tip the close button is also visible and wins over reconnecting;
        // an online reward is closed, not claimed.
        if (NextBtn.Node.ActiveInHierarchy) return player.Patiently(NextBtn.Node);
        if (CloseBtn.Node.ActiveInHierarchy) return AutoMove.Tap(CloseBtn);
        if (ReconnectionBtn.Node.ActiveInHierarchy) return player.Patiently(ReconnectionBtn.Node);
        return AutoMove.Wait;
    }

    public const string CheckNetworkTip = "请检查网络连接";

    [Bind("CloseBtn")] public Button CloseBtn = null!;
    public Node[] TipsContents = [];
    [Bind("Content")] public Text Content = null!;
    [Bind("Title")] public Text Title = null!;
    [Bind("ReconnectionBtn")] public Button ReconnectionBtn = null!;
    [Bind("NextBtn")] public Button NextBtn = null!;
    [Bind("ClaimBtn")] public Button ClaimBtn = null!;
    [Bind("IconGlyph")] Node iconGlyph = null!;
    [Bind("RewardCoin")] Node rewardCoin = null!;
    public readonly Dictionary<string, Node> TipsDictionary = new();
    public TipsWindowData? tipsWindowData;
    /// <summary>
    /// Keeps the last shown kind even after the window closes, so on its own it doesn't tell that
    /// the window is open.
    /// </summary>
    public int curType;

    public override void OnInit()
    {
        TipsContents = [Node.Child("NetError"), Node.Child("NextError"), Node.Child("OnlineReward")];
        TipsDictionary.Clear();
        foreach (var n in TipsContents) TipsDictionary[n.Name] = n;
        // Listeners are added here because setup runs once per window; adding them on each show
        // would make one tap run a handler several times.
        CloseBtn.OnClick.AddListener(WindowClose);
        ReconnectionBtn.OnClick.AddListener(ReconnectionHandler);
        NextBtn.OnClick.AddListener(NextErrorHandler);
        ClaimBtn.OnClick.AddListener(ClaimHandler);
    }

    public override void OnShow(UIEventData data)
    {
        if (data is not TipsWindowData tips)
        {
            Host?.Log.Warning($"Tips window shown with {data.GetType().Name} instead of its tips; showing an empty tip");
            tips = new TipsWindowData();
        }
        tipsWindowData = tips;
        // The kind is set first, then the caller's texts, and the reward texts last because they
        // replace or complete what the caller gave.
        ShowHandler(tips.type);
        Content.Content = tips.content ?? "";
        Title.Content = tips.expl ?? "";
        if (tips.type == (int)TipsType.OnlineReward) ShowOnlineReward();
    }

    // The gift button's window has no texts of its own: it offers the day's online reward.
    void ShowOnlineReward()
    {
        // A title from the caller is kept, while the body is always replaced by the reward's
        // description.
        if (Title.Content.Length == 0) Title.Content = Settle.OnlineReward.Title;
        Content.Content = Settle.OnlineReward.Describe();
        bool left = Settle.OnlineReward.Remaining > 0;
        ClaimBtn.Interactable = left;
        ClaimBtn.Node.TextOf().Content = left ? $"看视频领{Settle.OnlineReward.Coins}金币" : "今日已领完";
    }

    public void ClaimHandler()
    {
        if (curType != (int)TipsType.OnlineReward) return;
        Settle.OnlineReward.Claim(() =>
        {
            // The claim may finish after the window was closed or reused for another kind;
            // redrawing then would put reward texts over the other tip.
            if (curType == (int)TipsType.OnlineReward && Node.ActiveSelf) ShowOnlineReward();
        });
    }

    public override void OnShow() => OnShow(new TipsWindowData());

    public void ShowHandler(int type)
    {
        curType = type;
        // A next-level error has no close button, which leaves the retry button as the way on.
        CloseBtn.Node.SetActive(type != (int)TipsType.NextError);
        // All rows go off before one comes on, so a kept window never shows the previous tip's
        // buttons. A type matching none of the three leaves no row, only the close button and the
        // "!" icon.
        foreach (var n in TipsContents) n.SetActive(false);
        if (type == (int)TipsType.NetError) TipsDictionary["NetError"].SetActive(true);
        else if (type == (int)TipsType.NextError) TipsDictionary["NextError"].SetActive(true);
        else if (type == (int)TipsType.OnlineReward) TipsDictionary["OnlineReward"].SetActive(true);
        iconGlyph.SetActive(type != (int)TipsType.OnlineReward);
        rewardCoin.SetActive(type == (int)TipsType.OnlineReward);
    }

    public void ReconnectionHandler()
    {
        if (GameplayConstants.NetWorkCheck()) WindowCloseBase();
        else RedPacketTipsManager.Instance.ShowTips(CheckNetworkTip);
    }

    public void NextErrorHandler()
    {
        // Read before the game is started, so closing depends on the state at the tap and not on
        // what the start changes. When false, the window stays up for another try.
        bool canEnter = ScenesManager.CanEnterGame();
        PictureScene.Instance?.StartFillingGame(true);
        if (canEnter) WindowCloseBase();
    }

    public void WindowClose() => WindowCloseBase();

    public void WindowCloseBase()
    {
        // The row disappears at once, while the manager still takes 0.2 seconds to fade and shrink
        // the rest.
        foreach (var n in TipsContents)
            if (n.ActiveSelf) n.SetActive(false);
        Manager?.HideWindow(WindowType.TipsWindow);
    }

    [WindowTemplate(WindowType.TipsWindow)]
    static Node Build()
    {
        var root = new Node(nameof(WindowType.TipsWindow), Design.Width, Design.Height);
        root.FullBox("Dim").Fill(Palette.Dim);

        // Only this node is scaled by the manager; the dim layer outside it keeps its full-screen
        // size and just fades.
        var content = root.Box(ContentNodeName, 600, 560).At(0, -20);
        content.Add(ShellTheme.Card("Card", 0, 0, 600, 560));
        // The ribbon and the close button stand out over the card's top edge.
        content.Box("Ribbon", 420, 96).At(0, -270).Gradient(Palette.YellowTop, Palette.Orange, 48).Outline(Palette.White, 4);
        content.Box("Title", 400, 80).At(0, -272).Label("提示", 44, Palette.White, bold: true).Shadow(Palette.ToffeeShadow);
        content.Box("Icon", 130, 130).At(0, -130).Disc(Palette.Parchment).Outline(Palette.CreamEdge, 5);
        content.Box("IconGlyph", 120, 120).At(0, -130).Label("!", 80, Palette.Orange, bold: true);
        content.Box("Content", 520, 150).At(0, 20).Label("", 36, Palette.Brown).Wrapping();
        content.Box("CloseBtn", 76, 76).At(270, -250).Disc(Palette.Red).Outline(Palette.White, 4).Clickable()
            .Box("Text", 70, 70).At(0, -3).Label("×", 52, Palette.White, bold: true);

        // One row of buttons per kind of tip, in the same place; showing a tip picks its row.
        content.Box("NetError", 560, 120).At(0, 180).Hidden()
            .Add(ShellTheme.FatButton("ReconnectionBtn", "重新连接", 0, 0, 360, 110, Palette.GreenTop, Palette.GreenBottom, 44));
        content.Box("NextError", 560, 120).At(0, 180).Hidden()
            .Add(ShellTheme.FatButton("NextBtn", "再试一次", 0, 0, 360, 110, Palette.YellowTop, Palette.YellowBottom, 44));
        var claim = content.Box("OnlineReward", 560, 120).At(0, 180).Hidden()
            .Add(ShellTheme.FatButton("ClaimBtn", "看视频领金币", 0, 0, 420, 110, Palette.GreenTop, Palette.GreenBottom, 34));
        // Moves the label right to make room for the badge at -170, near the button's left edge at
        // -210.
        claim.Child("Text").X += 26;
        claim.Add(Settle.SettleTheme.VideoBadge("Video", -170, 0, 56));
        // Shares the glyph's place at (0, -130); the two are shown in turn, never together.
        content.Add(Settle.SettleTheme.Coin("RewardCoin", 0, -130, 90)).Hidden();

        root.AddComponent(new TipsWindow());
        return root;
    }
}

/// <summary>The loading window of a manual re-login: it hides the banner while it is up.</summary>
public sealed class LoadWindow : UIWindowBase
{
    public override void OnShow()
    {
        // Made transparent like the animated windows but never faded in: it shows itself.
        canvasGroup.Alpha = 1f;
        Ads.AdManager.Instance.hideBanner();
    }

    public override void OnShow(UIEventData data) => OnShow();
    /// <summary>
    /// UIManager calls this on each hide, which pairs it with the banner being hidden on show.
    /// </summary>
    public override void OnHide() => Ads.AdManager.Instance.showBannerAd();

    [WindowTemplate(WindowType.LoadWindow)]
    static Node Build()
    {
        var root = new Node(nameof(WindowType.LoadWindow), Design.Width, Design.Height);
        // The visible parts sit outside the content node: the window is never animated in.
        var dim = root.Add(Ui.Node("Dim", 0, 0, Design.Width, Design.Height));
        dim.AddComponent(new Image { Color = ShellTheme.Dim });
        var record = root.Add(ShellTheme.Record("Spinner", 0, -40, 200, ShellTheme.Red, ""));
        record.AddComponent(new Spin { DegreesPerSecond = 240 });
        root.Add(Ui.Label("Text", "正在连接…", 0, 110, 500, 60, 36, Color.White));
        // The manager sets the content node's scale to zero at creation and never scales it up for
        // this window type. Without this empty node the root would take that role and the whole
        // window would stay invisible.
        root.Add(new Node(ContentNodeName, 10, 10));
        root.AddComponent(new LoadWindow());
        return root;
    }
}

/// <summary>Turns a node steadily.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 90;

    /// <summary>
    /// The remainder keeps the angle from growing without end: at 240 degrees per second, 350 plus
    /// a 0.1 second step gives 374, stored as 14.
    /// </summary>
    protected override void Update(float dt) => Node.Rotation = (Node.Rotation + DegreesPerSecond * dt) % 360f;
}
