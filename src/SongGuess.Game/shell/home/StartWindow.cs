using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;

namespace SongGuess.Game.Shell;

/// <summary>
/// The main screen's own consent window, for a start that did not come through the launcher's
/// consent: the cash features open only once the player agrees to the policy and the agreement.
/// </summary>
public sealed class StartWindow : Component
{
    public const string NodeName = "StartWindow";
    public const string AgreeFirstTip = "请先同意隐私政策和用户协议";

    public Button EnterGameBtn = null!, PolicyBtn = null!, UserBtn = null!;
    public Toggle Accept = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        EnterGameBtn = Node.Get<Button>("EnterGameBtn");
        PolicyBtn = Node.Get<Button>("PolicyBtn");
        UserBtn = Node.Get<Button>("UserBtn");
        Accept = Node.Get<Toggle>("Accept");
        EnterGameBtn.OnClick.AddListener(Enter);
        PolicyBtn.OnClick.AddListener(() => OpenPage(privacy: true));
        UserBtn.OnClick.AddListener(() => OpenPage(privacy: false));
    }

    /// <summary>Whether the player has agreed on this install, here or on the launcher.</summary>
    public static bool Agreed => GameServices.Instance.Prefs.GetInt(HomeScene.ConsentKey, 0) == 1;

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Enter()
    {
        if (!Accept.IsOn)
        {
            RedPacketTipsManager.Instance.ShowTips(AgreeFirstTip);
            return;
        }
        GameServices.Instance.Prefs.SetInt(HomeScene.ConsentKey, 1);
        Node.SetActive(false);
        GlobalRedPacketManager.Instance?.Show();
        AdManager.Instance.showBannerAd();
    }

    void OpenPage(bool privacy)
    {
        var main = Main.instance;
        var url = privacy ? main?.privacyPolicyUrl : main?.userAgreementUrl;
        // Without a web host the address is only the page's path: our own text is shown instead.
        if (url is { } u && u.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            Platform.GamePlugin.openWebView(u, privacy ? PolicyTexts.PrivacyTitle : PolicyTexts.AgreementTitle);
        else
        {
            // Made on first use: the launcher's sheet went with the launcher.
            var sheet = Node.Find(PolicySheet.NodeName) ?? Node.Add(PolicySheet.Build());
            sheet.GetComponent<PolicySheet>()?.Show(privacy);
        }
    }

    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height);
        root.FullBox("Dim").Fill(Palette.Dim);
        var card = root.Box("Card", 600, 620).At(0, 0);
        card.Add(ShellTheme.Card("Face", 0, 0, 600, 620));
        card.Box("Title", 500, 70).At(0, -240).Label("温馨提示", 46, Palette.Brown, bold: true);
        card.Box("Body", 520, 220).At(0, -70)
            .Label("欢迎来到猜歌达人！开启红包提现等功能前，请阅读并同意《用户协议》和《隐私政策》。我们将严格保护你的个人信息。", 30, Palette.Brown)
            .Wrapping();
        var row = card.Box("Row", 560, 64).At(0, 90);
        var toggle = row.Box("Accept", 52, 52).At(-250, 0).Disc(Palette.Cream).Outline(Palette.Brown, 3);
        var check = toggle.Add(Ui.Circle("Checkmark", 0, 0, 30, Palette.GreenBottom));
        check.GetComponent<Image>()!.RaycastTarget = false;
        toggle.AddComponent(new Toggle { Checkmark = check }).SetIsOnWithoutNotify(false);
        row.Box("Agree", 140, 60).At(-150, 0).Label("我已同意", 26, Palette.Brown);
        row.Box("UserBtn", 150, 60).At(-10, 0).Fill(Color.Transparent).Label("《用户协议》", 26, Palette.Orange, bold: true).Clickable();
        row.Box("And", 30, 60).At(80, 0).Label("和", 26, Palette.Brown);
        row.Box("PolicyBtn", 150, 60).At(170, 0).Fill(Color.Transparent).Label("《隐私政策》", 26, Palette.Orange, bold: true).Clickable();
        card.Add(ShellTheme.FatButton("EnterGameBtn", "进入游戏", 0, 210, 360, 110, Palette.GreenTop, Palette.GreenBottom, 46));
        root.AddComponent(new StartWindow());
        root.SetActive(false);
        return root;
    }
}
