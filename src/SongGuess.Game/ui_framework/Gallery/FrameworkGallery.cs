/*
 * Builds a demo of two framework windows over a static backdrop and lets them interact only
 * through one shared balance event. Show installs the singleton host, draws the backdrop, then
 * opens the pop-up and the sign-in panel through GameUIManager. Each window pairs a static Build
 * method, which makes the node tree, with a control whose bound fields OnLoadSuccess fills and
 * wires. Collecting the packet or signing a day broadcasts the amount gained; the sign-in control
 * adds it to its running total. Node names tie these halves together, so a renamed node needs the
 * matching Bind or lookup changed too.
 */
using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Game.UIFramework.Gallery;

/// <summary>
/// A scene that shows the window framework at work: a home-like backdrop, a sign-in panel on a
/// low layer and a red-packet pop-up on a high layer with its mask. The pop-up is opened first
/// and still stays on top; clicking the mask or the button closes it with its shrink animation.
/// </summary>
public static class FrameworkGallery
{
    /// <summary>
    /// The wallet balance of the gallery, in yuan; the sign-in panel listens to it. One per
    /// singleton scope, so two galleries (two tests) never hear each other.
    /// </summary>
    public static FEvent<double> BalanceChanged => SingletonScope.Current.GetOrCreate(static () => new Balance()).Changed;

    sealed class Balance
    {
        /// <summary>
        /// The argument is the amount just added, not the new total: both senders pass a single
        /// reward and ShowBalance does the summing.
        /// </summary>
        public readonly FEvent<double> Changed = new();
    }

    [Shell.DemoScene("gallery")]
    static void Show(Shell.GameComposition game, string name) => Show(game.Host);

    public static void Show(GameHost host)
    {
        // Installs only when the current singleton host is absent or belongs to another game host,
        // and must come before GameUIManager.Instance is used below.
        if (SingletonHost.Current?.Host != host) SingletonHost.Install(host);
        // Built before the windows, because AddUI moves the manager's branch to the last sibling;
        // a backdrop added afterwards would come later in that order.
        BuildBackdrop(host.Root);
        var ui = GameUIManager.Instance;
        // OpenUI logs a failure and returns null, so a pop-up that cannot be built does not stop
        // the sign-in panel from opening.
        ui.OpenUI<GalleryRewardWindow>(new GalleryRewardWindowParameterBase { amount = 0.3 });
        ui.OpenUI<GallerySignWindow>();
    }

    static void BuildBackdrop(Node root)
    {
        var back = root.Box("GalleryBackdrop", Design.Width, Design.Height).Dock(Anchor.Center).Gradient(Palette.SunsetTop, Palette.SunsetBottom);
        back.Box("Title", 640, 80).Dock(Anchor.Top, y: 15).Label("<b>猜歌赢红包</b>", 52, Palette.White).Shadow(Palette.EmberShadow);
        back.Box("Subtitle", 640, 40).Dock(Anchor.Top, y: 93).Label("窗口框架演示", 28, Palette.Ivory);

        string[] songs = ["夜空中最亮的星", "平凡之路", "稻香", "晴天", "小幸运", "起风了"];
        var list = back.Box("Songs", 620, 760).At(0, -35);
        // Kept in song order for Column below. Six cards of 110 with five gaps of 20 make 760, the
        // height of the list box, so a seventh song would overflow it.
        var cards = new Node[songs.Length];
        for (int i = 0; i < songs.Length; i++)
        {
            var card = cards[i] = list.Box($"Song{i}", 620, 110).Fill(Palette.Glass, 26);
            card.Box("Disc", 76, 76).At(-240, 0).Disc(Palette.Chestnut);
            card.Box("Label", 30, 30).At(-240, 0).Disc(Palette.Gold);
            card.Box("Name", 400, 60).At(30, 0).Label(songs[i], 34, Palette.White, align: HAlign.Left);
            card.Box("Level", 120, 50).At(230, 0).Label($"第{i + 1}关", 28, Palette.Gold);
        }
        list.Column(20, cards);
    }

    /// <summary>
    /// The invariant culture keeps a dot as the decimal separator on every system; 0.3 becomes
    /// "0.30元".
    /// </summary>
    internal static string Yuan(double amount) => amount.ToString("F2", CultureInfo.InvariantCulture) + "元";
}

public sealed class GalleryRewardWindowParameterBase : UIOpenWindowParameterBase
{
    public double amount;
}

/// <summary>The red-packet pop-up of the gallery: a high layer, a mask that closes it, both animations.</summary>
public sealed class GalleryRewardWindow : WindowBase<GalleryRewardWindowCtrl, GalleryRewardWindowParameterBase>
{
    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        double amount = Param?.amount ?? 0;
        // Formatted here rather than with Yuan, because the number and its unit take different
        // sizes.
        Ctrl.amountText.Content = $"<size=96><b>{amount.ToString("F2", CultureInfo.InvariantCulture)}</b></size><size=40>元</size>";
        Ctrl.confirmBtn.OnClick.AddListener(Collect);
        // This button and the mask only close the window; the amount reaches the balance through
        // Collect alone.
        Ctrl.closeBtn.OnClick.AddListener(() => GameUIManager.Instance.CloseUI<GalleryRewardWindow>());
        AddMaskClickAction(() => GameUIManager.Instance.CloseUI<GalleryRewardWindow>());
        // Linear easing keeps the speed constant, so no slowdown shows where one eight-second turn
        // meets the next.
        Ctrl.light.RotateTo(360f, 8f).SetEase(Ease.Linear).SetLoops(-1);
    }

    void Collect()
    {
        // Sent before closing, while the window and its Param are still in place. Dispatch catches
        // handler exceptions, so a failing listener cannot keep the pop-up open. With no sign-in
        // panel listening, the amount is simply dropped.
        FrameworkGallery.BalanceChanged.BroadCastEvent(Param?.amount ?? 0);
        GameUIManager.Instance.CloseUI<GalleryRewardWindow>();
    }

    /// <summary>
    /// Children added later are drawn over earlier ones, so glow and rays come before the packet,
    /// and the flap before the title and seal.
    /// </summary>
    [Template(nameof(GalleryRewardWindow))]
    static Node Build()
    {
        var root = new Node(nameof(GalleryRewardWindow), Design.Width, Design.Height);
        var content = root.Box("Content", 480, 540).At(0, 270);
        // A soft golden glow with slow rays behind the packet.
        var glow = content.Box("Glow", 800, 800).At(0, -40);
        glow.Box("Halo0", 800, 800).Disc(Palette.HaloOuter);
        glow.Box("Halo1", 640, 640).Disc(Palette.HaloMiddle);
        glow.Box("Halo2", 500, 500).Disc(Palette.HaloInner);
        var light = content.Box("Light", 860, 860).At(0, -40);
        // Each bar runs through the centre and shows as two opposite rays, so twelve bars at 15°
        // steps cover 180° and give 24 evenly spaced rays.
        for (int i = 0; i < 12; i++) light.Box($"Ray{i}", 30, 860).Fill(Palette.Ray, 15).Rotated(i * 15f);
        content.Box("Packet", 480, 540).Gradient(Palette.PacketRed, Palette.PacketDeepRed, 40);
        // The flap: a rounded top and, below it, the lower arc of a large circle cut to the packet's width.
        content.Box("FlapTop", 480, 100).Dock(Anchor.Top).Fill(Palette.FlapRed, 40);
        // The circle's lowest point is 500 - 420 = 80 below the clip's centre, which lies 40 + 95
        // = 135 below the packet's top. The arc therefore ends at 215, exactly where the seal is
        // centred (270 - 55).
        content.Box("FlapClip", 480, 190).Dock(Anchor.Top, y: 40).Clipping()
            .Box("Flap", 1000, 1000).At(0, -420).Disc(Palette.FlapRed);
        content.Box("Title", 440, 56).Dock(Anchor.Top, y: 52).Label("恭喜获得现金红包", 38, Palette.Gold, bold: true);
        content.Box("Seal", 124, 124).At(0, -55).Disc(Palette.Gold).Outline(Palette.Amber, 6)
            .Box("SealText", 110, 90).Label("<b>開</b>", 56, Palette.PacketDeepRed);
        // Left empty because OnLoadSuccess writes the amount; the label must still exist for the
        // Amount binding.
        content.Box("Amount", 440, 120).At(0, 52).Label("", 96, Palette.Gold);
        content.Box("Hint", 440, 44).At(0, 128).Label("已存入钱包，满0.3元即可提现", 26, Palette.Ivory);
        content.ButtonBox("ConfirmBtn", "开心收下", 340, 84, Palette.Gold, Palette.Amber, 38, Palette.PacketDeepRed).At(0, 206);
        // Its top edge is at 322 - 32 = 290, so the button hangs 20 below the packet, whose bottom
        // edge is at 270.
        content.ButtonBox("CloseBtn", "×", 64, 64, Palette.MistWhite, fontSize: 44).At(0, 322).Disc(Palette.MistWhite).Outline(Palette.Ivory);
        root.AddComponent(new GalleryRewardWindowCtrl
        {
            WindowPriority = EWindowPriority.UILayer60,
            WindowOpenAnim = EWindowAnim.Scale,
            WindowCloseAnim = EWindowAnim.Scale,
            m_UseMask = true,
            m_MaskAlpha = 0.6f,
        });
        return root;
    }
}

public sealed class GalleryRewardWindowCtrl : UICtrlBase
{
    /// <summary>
    /// Null until the bindings are resolved, so these fields are for use from OnLoadSuccess
    /// onwards.
    /// </summary>
    [Bind("Amount")] public Text amountText = null!;
    [Bind("ConfirmBtn")] public Button confirmBtn = null!;
    [Bind("CloseBtn")] public Button closeBtn = null!;
    [Bind("Light")] public Node light = null!;
}

/// <summary>The sign-in panel of the gallery: a low layer, opened second, drawn beneath the pop-up.</summary>
public sealed class GallerySignWindow : WindowBase<GallerySignWindowCtrl>
{
    public const int Days = 7;
    /// <summary>
    /// One entry per day, indexed from zero; it needs at least Days entries or RefreshData runs
    /// past the end.
    /// </summary>
    static readonly double[] Rewards = [0.3, 0.5, 0.5, 0.8, 1, 1.5, 5];

    /// <summary>
    /// Lives in the window object, so closing and reopening the panel starts again at 2.
    /// </summary>
    public int SignedDays { get; private set; } = 2;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.signBtn.OnClick.AddListener(SignToday);
        // The subscription ends with the control. Earlier broadcasts are not replayed, so the
        // total counts only what arrives while the panel is open.
        Ctrl.Listen(FrameworkGallery.BalanceChanged, Ctrl.ShowBalance);
        RefreshData();
    }

    public override void RefreshData()
    {
        // Rewrites every card from SignedDays, so repeated calls give the same result; with 2
        // signed, indexes 0 and 1 are covered.
        for (int i = 0; i < Days; i++) Ctrl.SetDay(i, Rewards[i], i < SignedDays);
        Ctrl.progressText.Content = $"已经连续签到<color=#E8352E>{SignedDays}</color>天";
    }

    void SignToday()
    {
        // Stops at the seventh day; going on would index Rewards past its end.
        if (SignedDays >= Days) return;
        SignedDays++;
        RefreshData();
        // SignedDays has already risen, so the day just signed is one less: going from 2 to 3 pays
        // Rewards[2], 0.5.
        FrameworkGallery.BalanceChanged.BroadCastEvent(Rewards[SignedDays - 1]);
    }

    [Template(nameof(GallerySignWindow))]
    static Node Build()
    {
        var root = new Node(nameof(GallerySignWindow), Design.Width, Design.Height);
        var content = root.Box("Content", 660, 500).At(0, -240);
        content.Box("Frame", 660, 500).Fill(Palette.Apricot, 40);
        content.Box("Body", 640, 476).At(0, 6).Fill(Palette.Ivory, 34);
        content.Box("Header", 660, 88).Dock(Anchor.Top).Gradient(Palette.Amber, Palette.Tangerine, 40);
        content.Box("Title", 400, 70).Dock(Anchor.Top, y: 9).Label("<b>每日签到</b>", 44, Palette.White);
        content.Box("Balance", 200, 50).Dock(Anchor.Top, 220, 19).Label("余额 0.00元", 26, Palette.Ivory);
        // All days but the last go into the grid; the last gets a wide card of its own below.
        // Three columns of 200 with gaps of 25 fill 650, and two rows of 98 with a gap of 10 fill
        // 206.
        var week = new Node[Days - 1];
        for (int i = 0; i < week.Length; i++) week[i] = Day(new Node($"Day{i}", 200, 98), i);
        content.Box("Week", 650, 206).At(0, -58).Grid(3, new Vector2(200, 98), new Vector2(25, 10), week);
        Day(content.Box($"Day{Days - 1}", 580, 98).At(0, 104), Days - 1);
        content.Box("Progress", 360, 50).At(-110, 196).Label("", 30, Palette.Chestnut);
        content.ButtonBox("SignBtn", "立即签到", 220, 68, Palette.PacketRed, Palette.PacketDeepRed, 32).At(170, 196);
        root.AddComponent(new GallerySignWindowCtrl
        {
            WindowPriority = EWindowPriority.UILayer20,
            WindowOpenAnim = EWindowAnim.Scale,
        });
        return root;
    }

    static Node Day(Node day, int index)
    {
        day.Fill(Palette.White, 22).Outline(Palette.Apricot);
        day.Box("DayText", 180, 36).At(0, -24).Label($"第{index + 1}天", 24, Palette.Chestnut);
        day.Box("Reward", 180, 44).At(0, 16).Label("", 30, Palette.PacketRed);
        // Added last and sized to the card, so when active it covers the day and reward texts on
        // narrow and wide cards alike.
        day.Box("Signed", day.Width, day.Height).Gradient(Palette.JadeLight, Palette.Jade, 22)
            .Box("SignedText", 180, 50).Label("<b>✓ 已签到</b>", 30, Palette.White);
        return day;
    }
}

public sealed class GallerySignWindowCtrl : UICtrlBase
{
    /// <summary>
    /// The position in the list is the day index; BindControls must fill it before SetDay is
    /// called.
    /// </summary>
    readonly List<(Text reward, Node signed)> days = new();
    double balance;

    [Bind("SignBtn")] public Button signBtn = null!;
    [Bind("Progress")] public Text progressText = null!;
    [Bind("Balance")] public Text balanceText = null!;

    protected override void BindControls()
    {
        for (int i = 0; i < GallerySignWindow.Days; i++)
        {
            var day = Node.Child($"Day{i}");
            days.Add((day.Get<Text>("Reward"), day.Child("Signed")));
        }
    }

    public void SetDay(int index, double reward, bool signed)
    {
        days[index].reward.Content = "+" + FrameworkGallery.Yuan(reward);
        // Only the cover is switched; the reward text stays set beneath it.
        days[index].signed.SetActive(signed);
    }

    public void ShowBalance(double added)
    {
        // Collecting 0.3 and then signing for 0.5 shows 0.30 and then 0.80.
        balance += added;
        balanceText.Content = "余额 " + FrameworkGallery.Yuan(balance);
    }
}
