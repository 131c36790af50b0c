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
        var title = back.Add(Ui.Label("Title", "<b>猜歌赢红包</b>", 0, -560, 640, 90, 56, Color.White));
        title.TextOf().ShadowColor = new Color(120, 30, 20, 140);
        back.Add(Ui.Label("Subtitle", "窗口框架演示", 0, -490, 640, 50, 30, GalleryTheme.Cream));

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
        Ctrl.amountText.Content = $"<size=104><b>{amount.ToString("F2", CultureInfo.InvariantCulture)}</b></size><size=44>元</size>";
        Ctrl.confirmBtn.OnClick.AddListener(Collect);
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
        var content = root.Add(Ui.Node("Content", 0, 130, 540, 720));
        var light = content.Add(Ui.Node("Light", 0, -140, 640, 640));
        for (int i = 0; i < 6; i++)
        {
            var ray = light.Add(Ui.Panel($"Ray{i}", 0, 0, 70, 640, new Color(255, 230, 140, 46), 35));
            ray.Rotation = i * 30f;
        }
        content.Add(Ui.Gradient("Packet", 0, 0, 540, 720, GalleryTheme.Red, GalleryTheme.DeepRed, 44));
        var flap = content.Add(Ui.Circle("Flap", 0, -330, 600, GalleryTheme.DeepRed));
        flap.Add(Ui.Circle("FlapEdge", 0, 0, 588, Color.FromHex(0xF04A3E)));
        content.Add(Ui.Label("Title", "恭喜获得现金红包", 0, -250, 480, 60, 42, GalleryTheme.Gold)).TextOf().Bold = true;
        content.Add(Ui.Label("Amount", "", 0, -90, 480, 140, 104, GalleryTheme.Gold));
        content.Add(Ui.Label("Hint", "已存入钱包，满0.3元即可提现", 0, 30, 480, 50, 28, GalleryTheme.Cream));
        var seal = content.Add(Ui.Circle("Seal", 0, 150, 150, GalleryTheme.Gold));
        seal.GetComponent<Image>()!.OutlineColor = GalleryTheme.Amber;
        seal.GetComponent<Image>()!.OutlineWidth = 6;
        seal.Add(Ui.Label("SealText", "<b>開</b>", 0, 0, 120, 100, 64, GalleryTheme.DeepRed));
        content.Add(Ui.Button("ConfirmBtn", "开心收下", 0, 290, 380, 96, GalleryTheme.Gold, GalleryTheme.Amber, 40, GalleryTheme.DeepRed));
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
    public Node light = null!;

    protected override void BindControls()
    {
        amountText = Node.Get<Text>("Amount");
        confirmBtn = Node.Get<Button>("ConfirmBtn");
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
        var content = root.Add(Ui.Node("Content", 0, -300, 660, 560));
        content.Add(Ui.Panel("Frame", 0, 0, 660, 560, GalleryTheme.CreamEdge, 40));
        content.Add(Ui.Panel("Body", 0, 6, 640, 536, GalleryTheme.Cream, 34));
        content.Add(Ui.Gradient("Header", 0, -236, 660, 88, GalleryTheme.Amber, Color.FromHex(0xFF7A1C), 40));
        content.Add(Ui.Label("Title", "<b>每日签到</b>", 0, -236, 400, 70, 44, Color.White));
        content.Add(Ui.Label("Balance", "余额 0.00元", 220, -236, 200, 50, 26, GalleryTheme.Cream));
        for (int i = 0; i < Days; i++)
        {
            bool big = i == Days - 1;
            float x = big ? 0 : -225 + (i % 3) * 225;
            float y = big ? 120 : -130 + (i / 3) * 125;
            var day = content.Add(Ui.Panel($"Day{i}", x, y, big ? 580 : 200, 112, Color.White, 22));
            day.GetComponent<Image>()!.OutlineColor = GalleryTheme.CreamEdge;
            day.Add(Ui.Label("DayText", $"第{i + 1}天", 0, -30, 180, 40, 26, GalleryTheme.Brown));
            day.Add(Ui.Label("Reward", "", 0, 18, 180, 50, 32, GalleryTheme.Red));
            var tick = day.Add(Ui.Panel("Signed", 0, 0, big ? 580 : 200, 112, new Color(47, 179, 107, 215), 22));
            tick.Add(Ui.Label("SignedText", "<b>已签到</b>", 0, 0, 180, 50, 32, Color.White));
        }
        content.Add(Ui.Label("Progress", "", -110, 230, 360, 50, 30, GalleryTheme.Brown));
        content.Add(Ui.Button("SignBtn", "立即签到", 170, 230, 220, 72, GalleryTheme.Red, GalleryTheme.DeepRed, 32));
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
