using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>Colours and shared pieces of the wallet pages: a warm page, a red header with a back arrow, white cards, bars and the guide hand.</summary>
public static class WalletTheme
{
    public static readonly Color Page = Color.FromHex(0xFFF1E2);
    public static readonly Color Card = Color.White;
    public static readonly Color CardEdge = Color.FromHex(0xFFD9B8);
    public static readonly Color Ink = Color.FromHex(0x4A2A1A);
    public static readonly Color SoftInk = Color.FromHex(0x9A7A66);
    public static readonly Color Track = Color.FromHex(0xF6E3D3);
    public static readonly Color Grey = Color.FromHex(0xB9B2AC);
    public static readonly Color Green = Color.FromHex(0x2FB36B);
    public static readonly Color WeChatGreen = Color.FromHex(0x07C160);
    public static readonly Color WeChatDeep = Color.FromHex(0x05994C);
    public static readonly Color PaleRed = Color.FromHex(0xFFF0EC);
    public static readonly Color Link = Color.FromHex(0x6893D6);

    /// <summary>The balance as the wallet pages show it: a small ￥ and two decimals.</summary>
    public static string Balance(double money) => "<size=66>￥</size>" + money.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>A whole-screen page with its header: back arrow on the left, the title in the middle.</summary>
    public static (Node root, Node page) NewPage(string name, string title)
    {
        var root = new Node(name, Design.Width, Design.Height);
        var page = root.Box("Content", Design.Width, Design.Height).Dock(Anchor.Center).Fill(Page);
        page.Clickable(); // the page swallows presses meant for the screen beneath
        var header = page.Box("Header", Design.Width, 120).Dock(Anchor.Top).Gradient(RewardTheme.Red, RewardTheme.DeepRed);
        header.Box("Title", 400, 80).Dock(Anchor.Center, 0, 6).Label("<b>" + title + "</b>", 42, Color.White);
        var back = header.Box("BackBtn", 96, 96).Dock(Anchor.Left, 8, 6).Clickable();
        back.Fill(Color.Transparent);
        back.Box("Arrow", 80, 80).Label("<b>‹</b>", 72, Color.White);
        return (root, page);
    }

    public static UICtrlBase PageCtrl(Node root, UICtrlBase ctrl, EWindowPriority layer = EWindowPriority.UILayer40)
    {
        ctrl.WindowPriority = layer;
        root.AddComponent(ctrl);
        return ctrl;
    }

    /// <summary>A white rounded card with a warm edge.</summary>
    public static Node CardBox(this Node parent, string name, float w, float h) =>
        parent.Box(name, w, h).Fill(Card, 28).Outline(CardEdge, 2);

    /// <summary>A rounded track with a horizontal fill named "Fill"; returns the fill's image.</summary>
    public static Node Bar(this Node parent, string name, float w, float h, Color fill)
    {
        var track = parent.Box(name, w, h).Fill(Track, h / 2);
        var bar = track.Box("Fill", w, h).Dock(Anchor.Left).Fill(fill, h / 2);
        var image = bar.GetComponent<Image>()!;
        image.GradientTo = RewardTheme.Amber;
        image.GradientVertical = false;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
        image.FillAmount = 0;
        return track;
    }

    /// <summary>A pointing hand: a pulsing ring under a finger, drawn from shapes.</summary>
    public static Node Hand(this Node parent, string name)
    {
        var hand = parent.Box(name, 110, 130);
        hand.Box("Ring", 70, 70).At(-20, -30).Disc(new Color(255, 255, 255, 0)).Outline(RewardTheme.Gold, 5);
        var finger = hand.Box("Finger", 110, 130).Rotated(-18f);
        finger.Box("Tip", 34, 78).At(-8, -8).Fill(Color.FromHex(0xFFE3C8), 17).Outline(Color.FromHex(0xC98A5E), 3);
        finger.Box("Palm", 78, 70).At(12, 38).Fill(Color.FromHex(0xFFE3C8), 26).Outline(Color.FromHex(0xC98A5E), 3);
        finger.Box("Cuff", 70, 18).At(14, 78).Fill(RewardTheme.Red, 8);
        return hand.NoHit();
    }

    /// <summary>The hand taps towards what it points at, for as long as it lives.</summary>
    public static void Tapping(Node hand)
    {
        if (hand.Host is null) return;
        hand.KillTweens();
        hand.Scale = System.Numerics.Vector2.One;
        hand.ScaleTo(0.86f, 0.45f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    public static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
