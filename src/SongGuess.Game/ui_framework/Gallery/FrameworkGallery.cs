using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Game.UIFramework.Gallery;

static class GalleryTheme
{
    public static readonly Color SkyTop = Color.FromHex(0xFF9A56);
    public static readonly Color SkyBottom = Color.FromHex(0xD6336C);
    public static readonly Color Cream = Color.FromHex(0xFFF6E5);
    public static readonly Color CreamEdge = Color.FromHex(0xFFD9A0);
    public static readonly Color Red = Color.FromHex(0xE8352E);
    public static readonly Color DeepRed = Color.FromHex(0xB81D24);
    public static readonly Color FlapRed = Color.FromHex(0xF04A3E);
    public static readonly Color Gold = Color.FromHex(0xFFD34D);
    public static readonly Color Amber = Color.FromHex(0xFF9F1C);
    public static readonly Color Brown = Color.FromHex(0x7A3B12);
    public static readonly Color Green = Color.FromHex(0x2FB36B);
    public static readonly Color Card = Color.FromHex(0xFFFFFF, 60);
}

/// <summary>
/// A scene that shows the window framework at work: a home-like backdrop, a sign-in panel on a
/// low layer and a red-packet pop-up on a high layer with its mask. The pop-up is opened first
/// and still stays on top; clicking the mask or the button closes it with its shrink animation.
/// </summary>
public static class FrameworkGallery
{
    /// <summary>The wallet balance of the gallery, in yuan; the sign-in panel listens to it.</summary>
    public static readonly FEvent<double> BalanceChanged = new();

    public static void Show(GameHost host)
    {
        if (SingletonHost.Current?.Host != host) SingletonHost.Install(host);
        BuildBackdrop(host.Root);
        var ui = GameUIManager.Instance;
        ui.OpenUI<GalleryRewardWindow>(new GalleryRewardWindowParameterBase { amount = 0.3 });
        ui.OpenUI<GallerySignWindow>();
    }

    static void BuildBackdrop(Node root)
    {
        var back = root.Add(Ui.Gradient("GalleryBackdrop", Design.Center.X, Design.Center.Y, Design.Width, Design.Height, GalleryTheme.SkyTop, GalleryTheme.SkyBottom));
        var title = back.Add(Ui.Label("Title", "<b>猜歌赢红包</b>", 0, -585, 640, 80, 52, Color.White));
        title.TextOf().ShadowColor = new Color(120, 30, 20, 140);
        back.Add(Ui.Label("Subtitle", "窗口框架演示", 0, -527, 640, 40, 28, GalleryTheme.Cream));

        string[] songs = ["夜空中最亮的星", "平凡之路", "稻香", "晴天", "小幸运", "起风了"];
        for (int i = 0; i < songs.Length; i++)
        {
            var card = back.Add(Ui.Panel($"Song{i}", 0, -360 + i * 130, 620, 110, GalleryTheme.Card, 26));
            card.Add(Ui.Circle("Disc", -240, 0, 76, GalleryTheme.Brown));
            card.Add(Ui.Circle("Label", -240, 0, 30, GalleryTheme.Gold));
            card.Add(Ui.Label("Name", songs[i], 30, 0, 400, 60, 34, Color.White, HAlign.Left));
            card.Add(Ui.Label("Level", $"第{i + 1}关", 230, 0, 120, 50, 28, GalleryTheme.Gold));
        }
    }

    internal static string Yuan(double amount) => amount.ToString("F2", CultureInfo.InvariantCulture) + "元";
}

public sealed class GalleryRewardWindowParameterBase : UIOpenWindowParameterBase
{
    public double amount;
}

/// <summary>The red-packet pop-up of the gallery: a high layer, a mask that closes it, both animations.</summary>
public sealed class GalleryRewardWindow : WindowBase<GalleryRewardWindowCtrl, GalleryRewardWindowParameterBase>
{
    static GalleryRewardWindow() => Templates.Register(nameof(GalleryRewardWindow), Build);

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        double amount = Param?.amount ?? 0;
        Ctrl.amountText.Content = $"<size=96><b>{amount.ToString("F2", CultureInfo.InvariantCulture)}</b></size><size=40>元</size>";
        Ctrl.confirmBtn.OnClick.AddListener(Collect);
        Ctrl.closeBtn.OnClick.AddListener(() => GameUIManager.Instance.CloseUI<GalleryRewardWindow>());
        AddMaskClickAction(() => GameUIManager.Instance.CloseUI<GalleryRewardWindow>());
        Ctrl.light.RotateTo(360f, 8f).SetEase(Ease.Linear).SetLoops(-1);
    }

    void Collect()
    {
        FrameworkGallery.BalanceChanged.BroadCastEvent(Param?.amount ?? 0);
        GameUIManager.Instance.CloseUI<GalleryRewardWindow>();
    }

    static Node Build()
    {
        var root = new Node(nameof(GalleryRewardWindow), Design.Width, Design.Height);
        var content = root.Add(Ui.Node("Content", 0, 270, 480, 540));
        // A soft golden glow with slow rays behind the packet.
        var glow = content.Add(Ui.Node("Glow", 0, -40, 800, 800));
        glow.Add(Ui.Circle("Halo0", 0, 0, 800, new Color(255, 214, 90, 26)));
        glow.Add(Ui.Circle("Halo1", 0, 0, 640, new Color(255, 214, 90, 38)));
        glow.Add(Ui.Circle("Halo2", 0, 0, 500, new Color(255, 226, 120, 52)));
        var light = content.Add(Ui.Node("Light", 0, -40, 860, 860));
        for (int i = 0; i < 12; i++)
        {
            var ray = light.Add(Ui.Panel($"Ray{i}", 0, 0, 30, 860, new Color(255, 236, 160, 32), 15));
            ray.Rotation = i * 15f;
        }
        content.Add(Ui.Gradient("Packet", 0, 0, 480, 540, GalleryTheme.Red, GalleryTheme.DeepRed, 40));
        // The flap: a rounded top and, below it, the lower arc of a large circle cut to the packet's width.
        content.Add(Ui.Panel("FlapTop", 0, -220, 480, 100, GalleryTheme.FlapRed, 40));
        var flapClip = content.Add(Ui.Node("FlapClip", 0, -135, 480, 190));
        flapClip.AddComponent(new Mask());
        flapClip.Add(Ui.Circle("Flap", 0, -420, 1000, GalleryTheme.FlapRed));
        content.Add(Ui.Label("Title", "恭喜获得现金红包", 0, -190, 440, 56, 38, GalleryTheme.Gold)).TextOf().Bold = true;
        var seal = content.Add(Ui.Circle("Seal", 0, -55, 124, GalleryTheme.Gold));
        seal.GetComponent<Image>()!.OutlineColor = GalleryTheme.Amber;
        seal.GetComponent<Image>()!.OutlineWidth = 6;
        seal.Add(Ui.Label("SealText", "<b>開</b>", 0, 0, 110, 90, 56, GalleryTheme.DeepRed));
        content.Add(Ui.Label("Amount", "", 0, 52, 440, 120, 96, GalleryTheme.Gold));
        content.Add(Ui.Label("Hint", "已存入钱包，满0.3元即可提现", 0, 128, 440, 44, 26, GalleryTheme.Cream));
        content.Add(Ui.Button("ConfirmBtn", "开心收下", 0, 206, 340, 84, GalleryTheme.Gold, GalleryTheme.Amber, 38, GalleryTheme.DeepRed));
        var close = content.Add(Ui.Button("CloseBtn", "×", 0, 322, 64, 64, new Color(255, 255, 255, 60), fontSize: 44));
        close.GetComponent<Image>()!.Shape = ImageShape.Circle;
        close.GetComponent<Image>()!.OutlineColor = GalleryTheme.Cream;
        close.GetComponent<Image>()!.OutlineWidth = 3;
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
    public Text amountText = null!;
    public Button confirmBtn = null!;
    public Button closeBtn = null!;
    public Node light = null!;

    protected override void BindControls()
    {
        amountText = Node.Get<Text>("Amount");
        confirmBtn = Node.Get<Button>("ConfirmBtn");
        closeBtn = Node.Get<Button>("CloseBtn");
        light = Node.Child("Light");
    }
}

/// <summary>The sign-in panel of the gallery: a low layer, opened second, drawn beneath the pop-up.</summary>
public sealed class GallerySignWindow : WindowBase<GallerySignWindowCtrl>
{
    public const int Days = 7;
    static readonly double[] Rewards = [0.3, 0.5, 0.5, 0.8, 1, 1.5, 5];

    static GallerySignWindow() => Templates.Register(nameof(GallerySignWindow), Build);

    public int SignedDays { get; private set; } = 2;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.signBtn.OnClick.AddListener(SignToday);
        Ctrl.Listen(FrameworkGallery.BalanceChanged, Ctrl.ShowBalance);
        RefreshData();
    }

    public override void RefreshData()
    {
        for (int i = 0; i < Days; i++) Ctrl.SetDay(i, Rewards[i], i < SignedDays);
        Ctrl.progressText.Content = $"已经连续签到<color=#E8352E>{SignedDays}</color>天";
    }

    void SignToday()
    {
        if (SignedDays >= Days) return;
        SignedDays++;
        RefreshData();
        FrameworkGallery.BalanceChanged.BroadCastEvent(Rewards[SignedDays - 1]);
    }

    static Node Build()
    {
        var root = new Node(nameof(GallerySignWindow), Design.Width, Design.Height);
        var content = root.Add(Ui.Node("Content", 0, -240, 660, 500));
        content.Add(Ui.Panel("Frame", 0, 0, 660, 500, GalleryTheme.CreamEdge, 40));
        content.Add(Ui.Panel("Body", 0, 6, 640, 476, GalleryTheme.Cream, 34));
        content.Add(Ui.Gradient("Header", 0, -206, 660, 88, GalleryTheme.Amber, Color.FromHex(0xFF7A1C), 40));
        content.Add(Ui.Label("Title", "<b>每日签到</b>", 0, -206, 400, 70, 44, Color.White));
        content.Add(Ui.Label("Balance", "余额 0.00元", 220, -206, 200, 50, 26, GalleryTheme.Cream));
        for (int i = 0; i < Days; i++)
        {
            bool big = i == Days - 1;
            float x = big ? 0 : -225 + (i % 3) * 225;
            float y = big ? 104 : -112 + (i / 3) * 108;
            var day = content.Add(Ui.Panel($"Day{i}", x, y, big ? 580 : 200, 98, Color.White, 22));
            day.GetComponent<Image>()!.OutlineColor = GalleryTheme.CreamEdge;
            day.Add(Ui.Label("DayText", $"第{i + 1}天", 0, -24, 180, 36, 24, GalleryTheme.Brown));
            day.Add(Ui.Label("Reward", "", 0, 16, 180, 44, 30, GalleryTheme.Red));
            var tick = day.Add(Ui.Gradient("Signed", 0, 0, big ? 580 : 200, 98, Color.FromHex(0x3CC97A), GalleryTheme.Green, 22));
            tick.Add(Ui.Label("SignedText", "<b>✓ 已签到</b>", 0, 0, 180, 50, 30, Color.White));
        }
        content.Add(Ui.Label("Progress", "", -110, 196, 360, 50, 30, GalleryTheme.Brown));
        content.Add(Ui.Button("SignBtn", "立即签到", 170, 196, 220, 68, GalleryTheme.Red, GalleryTheme.DeepRed, 32));
        root.AddComponent(new GallerySignWindowCtrl
        {
            WindowPriority = EWindowPriority.UILayer20,
            WindowOpenAnim = EWindowAnim.Scale,
        });
        return root;
    }
}

public sealed class GallerySignWindowCtrl : UICtrlBase
{
    readonly List<(Text reward, Node signed)> days = new();
    double balance;

    public Button signBtn = null!;
    public Text progressText = null!;
    public Text balanceText = null!;

    protected override void BindControls()
    {
        signBtn = Node.Get<Button>("SignBtn");
        progressText = Node.Get<Text>("Progress");
        balanceText = Node.Get<Text>("Balance");
        for (int i = 0; i < GallerySignWindow.Days; i++)
        {
            var day = Node.Child($"Day{i}");
            days.Add((day.Get<Text>("Reward"), day.Child("Signed")));
        }
    }

    public void SetDay(int index, double reward, bool signed)
    {
        days[index].reward.Content = "+" + FrameworkGallery.Yuan(reward);
        days[index].signed.SetActive(signed);
    }

    public void ShowBalance(double added)
    {
        balance += added;
        balanceText.Content = "余额 " + FrameworkGallery.Yuan(balance);
    }
}
