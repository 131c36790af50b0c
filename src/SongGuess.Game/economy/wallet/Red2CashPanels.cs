/*
 * Builds two small planes that other economy screens embed through the static Build methods: a
 * balance header and a bar showing progress to the next withdrawal chance. Build names the child
 * nodes and adds the component, whose Awake finds those nodes by the same names, so a rename must
 * be made in both places. The header redraws itself on balance and head-picture events, while the
 * progress plane redraws when it is enabled or when Show is called. Both read the player's state
 * from GlobalRedPacketManager or CGBase and keep no copy of it.
 */
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>The balance header other economy screens carry: head picture, stored balance, and the way to withdraw.</summary>
public sealed class Red2CashTopPlane : UIFEventAutoRelease
{
    public Image headIcon = null!;
    public Text moneyText = null!;
    public Button cashBtn = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        headIcon = Node.Get<Image>("HeadIcon");
        moneyText = Node.Get<Text>("MoneyText");
        cashBtn = Node.Get<Button>("CashBtn");
        // Without a manager at this moment, only balance changes redraw the header.
        if (GlobalRedPacketManager.Instance is { } manager) Listen(manager.playerHeadIconChange, _ => Show());
        Listen(GCNewLogin.currMoneyChange, Show);
        cashBtn.OnClick.AddListener(static () => RewardPopups.Open<Red2WithdrawWindow>());
    }

    protected override void Start() => Show();

    public void Show()
    {
        moneyText.Content = CGBase.GetPlayerMoney().ToString("F2", CultureInfo.InvariantCulture) + "元";
        // With no stored head picture the sprite already on the icon stays, so the white disc from
        // Build remains until one arrives.
        if (GlobalRedPacketManager.Instance?.playerHeadIcon is { } head) headIcon.Sprite = head;
    }

    /// <summary>The header as other screens put it in their templates.</summary>
    public static Node Build(Node parent, string name = "Red2CashTopPlane")
    {
        var plane = parent.Box(name, 300, 76).Fill(new Color(0, 0, 0, 70), 38);
        plane.Box("HeadIcon", 64, 64).Dock(Anchor.Left, 6, 0).Disc(Color.White);
        plane.Box("MoneyText", 150, 50).Dock(Anchor.Left, 80, 0).Label("", 30, RewardTheme.Gold, true, HAlign.Left);
        plane.ButtonBox("CashBtn", "提现", 76, 52, RewardTheme.Gold, RewardTheme.Amber, 26, RewardTheme.DeepRed).Dock(Anchor.Right, 8, 0);
        plane.AddComponent(new Red2CashTopPlane());
        return plane;
    }
}

/// <summary>The progress to the next withdrawal chance, as other economy screens show it; its button explains it.</summary>
public sealed class Red2CashProgressPlane : Component
{
    public Button getCashBtn = null!;
    public Text cashProgressDesc = null!;
    public Image cashProgressValue = null!;
    public Node progressBg = null!;
    public float progressBgWidth, progressBgHeight;
    bool measured;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        getCashBtn = Node.Get<Button>("GetCashBtn");
        cashProgressDesc = Node.Get<Text>("CashProgressDesc");
        cashProgressValue = Node.Get<Image>("CashProgressValue");
        progressBg = Node.Child("ProgressBg");
        getCashBtn.OnClick.AddListener(() =>
        {
            GlobalRedPacketManager.Instance?.DataTracking("cashProgressBtnClick", null);
            // The tip repeats the sentence the plane already shows, so Show must have filled it
            // first.
            RewardPopups.ShowTips(cashProgressDesc.Content);
        });
    }

    /// <summary>
    /// Drawn on enabling rather than once at start, so a plane hidden and shown again picks up
    /// passes made meanwhile.
    /// </summary>
    protected override void OnEnable() => Show();

    public void Show()
    {
        // The full track size is read once and kept, because every later fill width is a share of
        // it.
        if (!measured)
        {
            measured = true;
            progressBgWidth = progressBg.Width;
            progressBgHeight = progressBg.Height;
        }
        var s = GlobalRedPacketManager.Instance?.gcNewLogin ?? new GCNewLogin();
        cashProgressDesc.Content = string.Format(CultureInfo.InvariantCulture, RedPacketGlobalConfig.CashChanceTips, s.needPassForExchangeCash);
        // With 10 passes per chance and 3 still needed the share is 7 / 10 = 0.7, which makes the
        // fill 294 wide on the 420 track. A total of zero gives an empty bar instead of a division
        // by zero, and the clamp holds the fill inside the track.
        float share = s.exchangeTimeCashPassNum > 0
            ? Math.Clamp((s.exchangeTimeCashPassNum - s.needPassForExchangeCash) / (float)s.exchangeTimeCashPassNum, 0f, 1f)
            : 0f;
        cashProgressValue.Node.Size = new System.Numerics.Vector2(progressBgWidth * share, progressBgHeight);
    }

    public static Node Build(Node parent, string name = "Red2CashProgressPlane")
    {
        var plane = parent.Box(name, 600, 110).Fill(Color.White, 24).Outline(WalletTheme.CardEdge, 2);
        plane.Box("CashProgressDesc", 420, 40).Dock(Anchor.TopLeft, 24, 14).Label("", 26, WalletTheme.Ink, align: HAlign.Left);
        var bg = plane.Box("ProgressBg", 420, 22).Dock(Anchor.TopLeft, 24, 68).Fill(WalletTheme.Track, 11);
        var fill = bg.Box("CashProgressValue", 420, 22).Fill(RewardTheme.Red, 11);
        // A zero pivot placed at minus half the track's size pins the fill to the track's corner,
        // so changing its width in Show moves only the far end.
        fill.Pivot = System.Numerics.Vector2.Zero;
        fill.Position = new System.Numerics.Vector2(-210, -11);
        plane.ButtonBox("GetCashBtn", "提现", 120, 60, RewardTheme.Red, RewardTheme.DeepRed, 28).Dock(Anchor.Right, 20, 0);
        plane.AddComponent(new Red2CashProgressPlane());
        return plane;
    }
}
