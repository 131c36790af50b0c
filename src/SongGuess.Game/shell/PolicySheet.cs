/*
 * Shows the privacy policy and the user agreement, either as a web page or on a sheet inside the
 * game. Open is the entry point: it goes to the web page when a host is configured, and otherwise
 * looks up the sheet under the launcher and calls Show. Build creates the sheet hidden and hands
 * its title, body and scroll view to the component, while Awake wires the buttons and finds the
 * tab images. Show then swaps the text on that one body and resizes the scroll content to fit.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>The privacy policy and the user agreement shown inside the game.</summary>
public static class PolicyTexts
{
    public const string PrivacyTitle = "隐私政策";
    public const string AgreementTitle = "用户协议";

    /// <summary>
    /// The colour and bold tags are part of the string. The indentation of the closing quotes is
    /// stripped from each line, so no text line may be indented less than they are.
    /// </summary>
    public const string Privacy = """
        欢迎来到猜歌达人！我们重视你的隐私，下面用简单的话说明我们会处理哪些信息、为什么处理，以及你可以怎么做。

        <b><color=#C2410C>一、我们保存在你设备上的信息</color></b>
        你的关卡进度、生命值、金币、提示道具、音效和音乐开关等游戏数据只保存在本机，用来让你下次打开时接着玩。下载过的歌曲片段也缓存在本机，过关后会自动清理。

        <b><color=#C2410C>二、我们发送给游戏服务器的信息</color></b>
        为了给你发放关卡、歌曲和排行榜，游戏会向服务器发送一个随机生成的安装标识、设备型号、系统版本和游戏版本。这个标识不包含你的姓名、电话或通讯录，卸载游戏后会重新生成。

        <b><color=#C2410C>三、红包与提现</color></b>
        只有在你主动选择微信授权时，我们才会获得微信提供的昵称、头像和用于发放奖励的标识，仅用于展示和提现，不会用于其他用途。

        <b><color=#C2410C>四、广告与统计</color></b>
        游戏中的视频和广告用于换取奖励。我们会统计“开始游戏”“过关”等匿名事件来改进玩法，这些事件不包含能直接识别你的信息。

        <b><color=#C2410C>五、我们不会做的事</color></b>
        我们不读取你的通讯录、短信、相册或精确位置，不出售你的信息，也不会在你不知情时把信息交给第三方。

        <b><color=#C2410C>六、未成年人</color></b>
        未成年人请在监护人的陪同下阅读本政策并合理安排游戏时间。

        <b><color=#C2410C>七、你的选择</color></b>
        你可以随时在系统设置中清除游戏数据，或卸载游戏来删除本机保存的全部信息。如有疑问，可以通过游戏内的反馈渠道联系我们。
        """;

    public const string Agreement = """
        感谢你选择猜歌达人！开始游戏前，请花一分钟读完本协议。

        <b><color=#C2410C>一、游戏服务</color></b>
        猜歌达人是一款听旋律猜歌名的休闲游戏。我们会尽力保证游戏稳定运行，但网络或设备原因可能造成短暂中断，我们会尽快修复。

        <b><color=#C2410C>二、账号与数据</color></b>
        游戏进度保存在你的设备上。请妥善保管设备，因设备丢失、重置或卸载造成的进度丢失，我们无法恢复。

        <b><color=#C2410C>三、奖励规则</color></b>
        金币、提示道具和红包奖励按游戏内公布的规则发放。以作弊、外挂或其他不正当方式获得的奖励，我们有权取消。提现金额与门槛以游戏内显示为准。

        <b><color=#C2410C>四、文明游戏</color></b>
        请勿利用游戏从事违法活动，请勿破解、篡改游戏或干扰服务器正常运行。

        <b><color=#C2410C>五、歌曲内容</color></b>
        游戏中的歌曲片段仅用于猜歌娱乐，相关权利归原权利人所有。

        <b><color=#C2410C>六、协议变更</color></b>
        协议内容更新时，我们会在游戏内提示。你继续使用游戏即表示同意更新后的协议。

        适度游戏益脑，沉迷游戏伤身，合理安排时间，享受健康生活。
        """;
}

/// <summary>
/// A sheet over the launcher that shows the privacy policy or the user agreement, used when the
/// build names no web host for those pages: the player can read what they agree to without a browser.
/// </summary>
public sealed class PolicySheet : Component
{
    public const string NodeName = "PolicySheet";
    public const string CloseButtonName = "PolicyClose";
    public const string PrivacyTabName = "PrivacyTab";
    public const string AgreementTabName = "AgreementTab";
    /// <summary>
    /// Paper and scroll view share this centre and height: 650 around y 28 spans -297 to 353, which
    /// fits between the tabs, ending at -348, and the close button, starting at 394.
    /// </summary>
    const float TextWidth = 520f, ViewHeight = 650f, ViewY = 28f;

    /// <summary>
    /// Set by Build in the object initializer; the tab images below are found in Awake instead.
    /// </summary>
    public Text Title = null!, Body = null!;
    public ScrollView Scroll = null!;
    Image privacyTab = null!, agreementTab = null!;

    protected override bool WantsUpdate => false;

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// Looks the buttons up by name, so they must already be in the tree. It has to run before Show
    /// paints the tabs, as the image fields are null until then.
    /// </summary>
    protected override void Awake()
    {
        Node.Get<Button>(CloseButtonName).OnClick.AddListener(Hide);
        Node.Get<Button>(PrivacyTabName).OnClick.AddListener(() => Show(privacy: true));
        Node.Get<Button>(AgreementTabName).OnClick.AddListener(() => Show(privacy: false));
        privacyTab = Node.FindDeep(PrivacyTabName)!.GetComponent<Image>()!;
        agreementTab = Node.FindDeep(AgreementTabName)!.GetComponent<Image>()!;
    }

    /// <summary>Opens the sheet on the privacy policy or on the user agreement, scrolled to the top.</summary>
    public void Show(bool privacy)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Title.Content = privacy ? PolicyTexts.PrivacyTitle : PolicyTexts.AgreementTitle;
        Body.Content = privacy ? PolicyTexts.Privacy : PolicyTexts.Agreement;
        Paint(privacyTab, privacy);
        Paint(agreementTab, !privacy);
        // The new text must be set before it is measured. Without a host, approximate metrics
        // stand in.
        var metrics = Host?.TextMetrics ?? ApproxTextMetrics.Instance;
        // Never shorter than the view: a text measuring 1800 gives 1824, while one measuring 400
        // gives 650.
        float height = MathF.Max(ViewHeight, Body.PreferredHeight(metrics) + 24);
        Body.Node.Size = new Vector2(TextWidth, height);
        // Nodes are placed by their centre, so half the size puts the text's top left corner at
        // the content's origin.
        Body.Node.Position = new Vector2(TextWidth / 2, height / 2);
        Scroll.Content.Size = new Vector2(TextWidth, height);
        // Otherwise a tab switch would keep the scroll position of the previous text.
        Scroll.Offset = Vector2.Zero;
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// Show calls this with opposite flags, so one tab is highlighted at a time.
    /// </summary>
    static void Paint(Image tab, bool selected)
    {
        tab.Color = selected ? ShellTheme.YellowTop : ShellTheme.Cream;
        tab.GradientTo = selected ? ShellTheme.YellowBottom : ShellTheme.CreamEdge;
    }

    /// <summary>Opens a policy page: the build's web host when it names one, otherwise this sheet.</summary>
    public static void Open(Node launcher, bool privacy)
    {
        // Without platform services the host counts as empty, which leads to the sheet.
        string host = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.Get("webHost") : "";
        if (host.Trim().Length > 0)
        {
            var path = privacy ? Main.PrivacyPolicyPath : Main.UserAgreementPath;
            // Trimming the slash avoids a double one: host "h/" and path "p" give "h/p".
            GamePlugin.openWebView(host.Trim().TrimEnd('/') + "/" + path, privacy ? PolicyTexts.PrivacyTitle : PolicyTexts.AgreementTitle);
            return;
        }
        // Does nothing if the launcher's tree holds no sheet.
        launcher.FindDeep(NodeName)?.GetComponent<PolicySheet>()?.Show(privacy);
    }

    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height);
        // The dim backdrop takes every touch, so nothing under the sheet reacts.
        root.Add(Ui.Panel("Dim", 0, 0, Design.Width, Design.Height, ShellTheme.Dim));
        root.Add(ShellTheme.Card("Card", 0, 0, 640, 1040));
        var title = root.Add(Ui.Label("PolicyTitle", PolicyTexts.PrivacyTitle, 0, -456, 560, 64, 44, ShellTheme.Brown));
        title.TextOf().Bold = true;

        Tab(root, PrivacyTabName, "《" + PolicyTexts.PrivacyTitle + "》", -140);
        Tab(root, AgreementTabName, "《" + PolicyTexts.AgreementTitle + "》", 140);

        // 20 wider than the text on each side and 12 taller above and below; as decoration it
        // takes no touches.
        root.Add(Ui.Panel("Paper", 0, ViewY, TextWidth + 40, ViewHeight + 24, Color.White.WithAlpha(0.7f), 20))
            .GetComponent<Image>()!.RaycastTarget = false;
        var view = root.Add(Ui.Node("Scroll", 0, ViewY, TextWidth, ViewHeight));
        var scroll = view.AddComponent(new ScrollView());
        // Text and height are provisional; Show sets both.
        var body = Ui.Label("PolicyBody", "", TextWidth / 2, ViewHeight / 2, TextWidth, ViewHeight, 26, ShellTheme.Brown, HAlign.Left);
        var text = body.TextOf();
        // Keeps a text shorter than the view at its top edge.
        text.VerticalAlign = VAlign.Top;
        text.Wrap = true;
        text.LineSpacing = 1.25f;
        scroll.Content.Add(body);

        root.Add(ShellTheme.FatButton(CloseButtonName, "我知道了", 0, 440, 320, 92, ShellTheme.GreenTop, ShellTheme.GreenBottom, 40));
        // Added after the children, because Awake searches for them.
        var sheet = root.AddComponent(new PolicySheet { Title = title.TextOf(), Body = text, Scroll = scroll });
        root.SetActive(false);
        return root;
    }

    static void Tab(Node parent, string name, string label, float x)
    {
        var tab = parent.Add(Ui.Button(name, label, x, -380, 250, 64, ShellTheme.Cream, ShellTheme.CreamEdge, 28, ShellTheme.Brown));
        tab.TextOf().Bold = true;
        var image = tab.GetComponent<Image>()!;
        image.Shape = ImageShape.Rounded;
        // Half the tab's height of 64, which makes the ends fully round.
        image.CornerRadius = 32;
        image.OutlineColor = ShellTheme.CreamEdge;
        image.OutlineWidth = 3;
    }
}
