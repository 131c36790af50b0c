/*
 * Draws toasts, the rating prompt and the WeChat sheet as nodes in one layer under the host's
 * root. Each Show method builds its node, passes it to the private Show, which adds it to the
 * layer and restores the stacking order, and then starts an animation. KeepOnTop repeats the
 * ordering later, when the game has added nodes of its own. The prompt and the sheet report
 * through their callback once at most, when a button is clicked; one that is replaced by a newer
 * screen is destroyed without a report.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// The phone's native screens, drawn by the game itself over everything else: the toast, the
/// rating prompt and the WeChat authorisation sheet. Buttons are found by their node names.
/// </summary>
public sealed class PluginOverlays(GameHost host) : IPluginUi
{
    /// <summary>The node the plug-in's screens live in, kept above everything the game draws.</summary>
    public const string LayerName = "PluginLayer";
    public const string ToastName = "PluginToast";
    public const string RatingPromptName = "PluginRatingPrompt";
    public const string WeChatSheetName = "PluginWeChatSheet";
    public const string RateButtonName = "RateButton";
    public const string LaterButtonName = "LaterButton";
    public const string AuthorizeButtonName = "AuthorizeButton";
    public const string DenyButtonName = "DenyButton";
    public const string CancelButtonName = "CancelButton";

    // Seconds on screen, as the phone's short and long toasts.
    public const float ShortToastSeconds = 2f;
    /// <summary>
    /// Time at full opacity only; the fades in ShowToast come on top.
    /// </summary>
    public const float LongToastSeconds = 3.5f;

    static class Theme
    {
        public static readonly Color Dim = new(20, 12, 6, 150);
        public static readonly Color ToastBack = new(48, 34, 28, 225);
        public static readonly Color Cream = new(255, 248, 236);
        public static readonly Color CreamEdge = new(255, 206, 140);
        public static readonly Color Brown = new(120, 70, 34);
        public static readonly Color SoftBrown = new(128, 100, 78);
        public static readonly Color Gold = new(255, 188, 40);
        public static readonly Color Orange = new(255, 156, 64);
        public static readonly Color OrangeDeep = new(255, 108, 48);
        public static readonly Color Beige = new(238, 226, 210);
        public static readonly Color SheetBack = new(250, 250, 250);
        public static readonly Color WeChatGreen = new(7, 193, 96);
        public static readonly Color Ink = new(34, 34, 34);
        public static readonly Color Grey = new(110, 110, 110);
        public static readonly Color LightGrey = new(238, 238, 238);
    }

    Node? layer;
    Node? toast;
    Node? weChatSheet;

    /// <summary>The layer of the plug-in's screens (made on first use).</summary>
    public Node Layer
    {
        get
        {
            // A layer destroyed along with the host's content is noticed here and built anew, so
            // callers should use this property and not the field.
            if (layer is { IsDestroyed: false }) return layer;
            layer = new Node(LayerName) { Pivot = Vector2.Zero };
            host.Root.Add(layer);
            layer.AddComponent(new KeepOnTop());
            return layer;
        }
    }

    public void ShowToast(string text, int type)
    {
        // One toast at a time: a new one removes the old at once, without its fade-out.
        toast?.Destroy();
        var node = Ui.Panel(ToastName, Design.Width / 2, 1040, 600, 96, Theme.ToastBack, radius: 48);
        // Together with BlocksRaycasts below, this lets clicks pass through the toast to whatever
        // lies under it.
        node.GetComponent<Image>()!.RaycastTarget = false;
        var label = Ui.Label("Text", text, 0, 0, 560, 88, 30, Color.White);
        node.Add(label);
        Show(node);
        // Set after Show, which until then sees the previous toast, already destroyed, and ignores
        // it.
        toast = node;
        var group = node.GetOrAddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        // Only type 1 is long; other values, 0 included, count as short.
        var hold = type == 1 ? LongToastSeconds : ShortToastSeconds;
        var seq = node.Sequence();
        // A short toast lasts 0.15 + 2 + 0.3 = 2.45 seconds, a long one 3.95. The final callback
        // clears the field only if it still refers to this node, so it cannot forget a newer
        // toast.
        seq.Append(node.FadeTo(1, 0.15f)).AppendInterval(hold).Append(node.FadeTo(0, 0.3f))
            .AppendCallback(() => { if (toast == node) toast = null; node.Destroy(); });
        // Unscaled time keeps the toast running out even while the game has slowed or stopped its
        // own time.
        seq.SetUpdate(unscaled: true);
    }

    public void ShowRatingPrompt(Action<bool> closed)
    {
        // Found by name, since no field tracks the prompt. The replaced prompt's closed callback
        // is not called.
        Layer.Find(RatingPromptName)?.Destroy();
        var root = Screen(RatingPromptName);
        var card = Ui.Panel("Card", 0, 0, 600, 480, Theme.Cream, radius: 32);
        card.GetComponent<Image>()!.OutlineColor = Theme.CreamEdge;
        root.Add(card);
        var title = Ui.Label("Title", "喜欢这个游戏吗？", 0, -170, 540, 60, 40, Theme.Brown);
        title.GetComponent<Text>()!.Bold = true;
        card.Add(title,
            Ui.Label("Stars", "★★★★★", 0, -92, 400, 70, 56, Theme.Gold),
            Ui.Label("Message", "给我们一个五星好评吧，\n你的鼓励是我们更新的最大动力！", 0, 12, 520, 110, 28, Theme.SoftBrown));
        var later = Ui.Button(LaterButtonName, "以后再说", -140, 162, 240, 84, Theme.Beige, textColor: Theme.Brown, fontSize: 30);
        var rate = Ui.Button(RateButtonName, "去评分", 140, 162, 240, 84, Theme.Orange, Theme.OrangeDeep, fontSize: 30);
        card.Add(later, rate);

        // Belongs to this one prompt and is shared by its two buttons, so a second click cannot
        // report twice.
        var done = false;
        void Close(bool rated)
        {
            if (done) return;
            done = true;
            // The prompt goes before closed runs, so the callback may open a new prompt without it
            // being removed by this one.
            root.Destroy();
            if (rated) ShowToast("感谢你的支持！", 0);
            closed(rated);
        }
        later.GetComponent<Button>()!.OnClick.AddListener(() => Close(false));
        rate.GetComponent<Button>()!.OnClick.AddListener(() => Close(true));
        Show(root);
        // Starts at 80% and grows to full size; OutBack overshoots slightly before it settles.
        card.Scale = new Vector2(0.8f);
        card.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
    }

    public void ShowWeChatSheet(Action<WeChatSheetChoice> chosen)
    {
        // A newer login replaces the sheet of the one it superseded.
        weChatSheet?.Destroy();
        var root = Screen(WeChatSheetName);
        var sheet = Ui.Panel("Sheet", 0, 350, Design.Width, 660, Theme.SheetBack, radius: 28);
        root.Add(sheet);
        var logo = Ui.Circle("Logo", 0, -240, 96, Theme.WeChatGreen);
        logo.Add(Ui.Label("Text", "微", 0, 0, 96, 96, 48, Color.White));
        var title = Ui.Label("Title", "微信授权登录", 0, -150, 600, 56, 36, Theme.Ink);
        title.GetComponent<Text>()!.Bold = true;
        sheet.Add(logo, title,
            Ui.Label("Prompt", "申请获得以下权限：", 0, -84, 600, 44, 28, Theme.Grey, HAlign.Left),
            Ui.Label("Scope", "· 获得你的公开信息（昵称、头像等）", 0, -34, 600, 44, 28, Theme.Ink, HAlign.Left));
        var authorize = Ui.Button(AuthorizeButtonName, "授权", 0, 70, 620, 92, Theme.WeChatGreen, fontSize: 34);
        var deny = Ui.Button(DenyButtonName, "拒绝", -160, 188, 300, 84, Theme.LightGrey, textColor: Theme.Ink, fontSize: 32);
        var cancel = Ui.Button(CancelButtonName, "取消", 160, 188, 300, 84, Theme.LightGrey, textColor: Theme.Ink, fontSize: 32);
        sheet.Add(authorize, deny, cancel);

        // One flag per sheet, shared by three buttons: only the first choice counts.
        var done = false;
        void Choose(WeChatSheetChoice choice)
        {
            if (done) return;
            done = true;
            // Cleared only while it still refers to this sheet, and before chosen runs, because
            // the callback may start another login whose sheet then takes the field.
            if (weChatSheet == root) weChatSheet = null;
            root.Destroy();
            chosen(choice);
        }
        authorize.GetComponent<Button>()!.OnClick.AddListener(() => Choose(WeChatSheetChoice.Authorize));
        deny.GetComponent<Button>()!.OnClick.AddListener(() => Choose(WeChatSheetChoice.Deny));
        cancel.GetComponent<Button>()!.OnClick.AddListener(() => Choose(WeChatSheetChoice.Cancel));
        Show(root);
        // Remembered so that the next call can remove this sheet if it is still unanswered.
        weChatSheet = root;
        var restY = sheet.Y;
        // Displaced by its own height of 660, then slid back to the resting place read just
        // before; changing the panel's height means changing this number too.
        sheet.Y = restY + 660;
        sheet.MoveYTo(restY, 0.25f).SetEase(Ease.OutCubic).SetUpdate(unscaled: true);
    }

    /// <summary>A full-screen layer whose dimmed back keeps the pointer off the game beneath.</summary>
    static Node Screen(string name) =>
        Ui.Panel(name, Design.Width / 2, Design.Height / 2, Design.Width, Design.Height, Theme.Dim);

    /// <summary>
    /// Adding comes first, then the toast is raised among the layer's children, then the layer
    /// among the root's. The two orders are separate: the first keeps the toast over a prompt, the
    /// second keeps both over the game.
    /// </summary>
    void Show(Node node)
    {
        var top = Layer;
        top.Add(node);
        // The toast stays above a prompt or sheet opened after it.
        if (toast is { IsDestroyed: false } t && t != node) t.SetAsLastSibling();
        top.SetAsLastSibling();
    }

    /// <summary>
    /// Native screens are drawn over the game: windows the game opens later would otherwise be
    /// placed above them, so the layer moves back to the top on the next frame.
    /// </summary>
    sealed class KeepOnTop : Component
    {
        protected override void Update(float dt)
        {
            // Moves the layer only when another sibling is last, so the child order is left alone
            // on ordinary frames; a layer without a parent is skipped.
            if (Node.Parent is { } parent && parent.Children[^1] != Node) Node.SetAsLastSibling();
        }
    }
}
