using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;

namespace SongGuess.Game.Shell;

/// <summary>
/// The tips window: a message with a title, and for a network error a reconnect button, or for
/// a level that could not be loaded a button that tries the next level again.
/// </summary>
public sealed class TipsWindow : UIWindowBase
{
    public const string CheckNetworkTip = "请检查网络连接";

    public Button CloseBtn = null!;
    public Node[] TipsContents = [];
    public Text Content = null!;
    public Text Title = null!;
    public Button ReconnectionBtn = null!;
    public Button NextBtn = null!;
    public Button ClaimBtn = null!;
    Node iconGlyph = null!, rewardCoin = null!;
    public readonly Dictionary<string, Node> TipsDictionary = new();
    public TipsWindowData? tipsWindowData;
    public int curType;

    public override void OnInit()
    {
        CloseBtn = Node.Get<Button>("CloseBtn");
        Content = Node.Get<Text>("Content");
        Title = Node.Get<Text>("Title");
        ReconnectionBtn = Node.Get<Button>("ReconnectionBtn");
        NextBtn = Node.Get<Button>("NextBtn");
        ClaimBtn = Node.Get<Button>("ClaimBtn");
        iconGlyph = Node.FindDeep("IconGlyph")!;
        rewardCoin = Node.FindDeep("RewardCoin")!;
        TipsContents = [Node.Child("NetError"), Node.Child("NextError"), Node.Child("OnlineReward")];
        TipsDictionary.Clear();
        foreach (var n in TipsContents) TipsDictionary[n.Name] = n;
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
        ShowHandler(tips.type);
        Content.Content = tips.content ?? "";
        Title.Content = tips.expl ?? "";
        if (tips.type == (int)TipsType.OnlineReward) ShowOnlineReward();
    }

    // The gift button's window has no texts of its own: it offers the day's online reward.
    void ShowOnlineReward()
    {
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
            if (curType == (int)TipsType.OnlineReward && Node.ActiveSelf) ShowOnlineReward();
        });
    }

    public override void OnShow() => OnShow(new TipsWindowData());

    public void ShowHandler(int type)
    {
        curType = type;
        CloseBtn.Node.SetActive(type != (int)TipsType.NextError);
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
        bool canEnter = ScenesManager.CanEnterGame();
        PictureScene.Instance?.StartFillingGame(true);
        if (canEnter) WindowCloseBase();
    }

    public void WindowClose() => WindowCloseBase();

    public void WindowCloseBase()
    {
        foreach (var n in TipsContents)
            if (n.ActiveSelf) n.SetActive(false);
        Manager?.HideWindow(WindowType.TipsWindow);
    }

    [WindowTemplate(WindowType.TipsWindow)]
    static Node Build()
    {
        var root = new Node(nameof(WindowType.TipsWindow), Design.Width, Design.Height);
        var dim = root.Add(Ui.Node("Dim", 0, 0, Design.Width, Design.Height));
        dim.AddComponent(new Image { Color = ShellTheme.Dim });

        var content = root.Add(Ui.Node(ContentNodeName, 0, -20, 600, 560));
        content.Add(ShellTheme.Card("Card", 0, 0, 600, 560));
        var ribbon = content.Add(Ui.Gradient("Ribbon", 0, -270, 420, 96, ShellTheme.YellowTop, ShellTheme.Orange, 48));
        ribbon.GetComponent<Image>()!.OutlineColor = Color.White;
        ribbon.GetComponent<Image>()!.OutlineWidth = 4;
        var title = content.Add(Ui.Label("Title", "提示", 0, -272, 400, 80, 44, Color.White));
        title.TextOf().Bold = true;
        title.TextOf().ShadowColor = new Color(150, 60, 10, 140);

        var icon = content.Add(Ui.Circle("Icon", 0, -130, 130, Color.FromHex(0xFFE9C4)));
        icon.GetComponent<Image>()!.OutlineColor = ShellTheme.CreamEdge;
        icon.GetComponent<Image>()!.OutlineWidth = 5;
        content.Add(Ui.Label("IconGlyph", "!", 0, -130, 120, 120, 80, ShellTheme.Orange)).TextOf().Bold = true;

        var text = content.Add(Ui.Label("Content", "", 0, 20, 520, 150, 36, ShellTheme.Brown));
        text.TextOf().Wrap = true;

        var close = content.Add(Ui.Circle("CloseBtn", 270, -250, 76, ShellTheme.Red));
        close.GetComponent<Image>()!.OutlineColor = Color.White;
        close.GetComponent<Image>()!.OutlineWidth = 4;
        close.AddComponent(new Button());
        close.Add(Ui.Label("Text", "×", 0, -3, 70, 70, 52, Color.White)).TextOf().Bold = true;

        var net = content.Add(Ui.Node("NetError", 0, 180, 560, 120));
        net.Add(ShellTheme.FatButton("ReconnectionBtn", "重新连接", 0, 0, 360, 110, ShellTheme.GreenTop, ShellTheme.GreenBottom, 44));
        net.SetActive(false);
        var next = content.Add(Ui.Node("NextError", 0, 180, 560, 120));
        next.Add(ShellTheme.FatButton("NextBtn", "再试一次", 0, 0, 360, 110, ShellTheme.YellowTop, ShellTheme.YellowBottom, 44));
        next.SetActive(false);
        var reward = content.Add(Ui.Node("OnlineReward", 0, 180, 560, 120));
        var claim = reward.Add(ShellTheme.FatButton("ClaimBtn", "看视频领金币", 0, 0, 420, 110, ShellTheme.GreenTop, ShellTheme.GreenBottom, 34));
        claim.Child("Text").X += 26;
        claim.Add(Settle.SettleTheme.VideoBadge("Video", -170, 0, 56));
        reward.SetActive(false);
        var coin = content.Add(Settle.SettleTheme.Coin("RewardCoin", 0, -130, 90));
        coin.SetActive(false);

        root.AddComponent(new TipsWindow());
        _ = Vector2.Zero;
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
        root.Add(new Node(ContentNodeName, 10, 10));
        root.AddComponent(new LoadWindow());
        return root;
    }
}

/// <summary>Turns a node steadily.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 90;

    protected override void Update(float dt) => Node.Rotation = (Node.Rotation + DegreesPerSecond * dt) % 360f;
}
