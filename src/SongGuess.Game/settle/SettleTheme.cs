using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>Colours, sizes and the small drawn pieces the settlement, purchase and ad screens share.</summary>
public static class SettleTheme
{
    public static readonly Color Dim = Palette.DeepDim;
    public static readonly Color CardTop = Palette.CardTop;
    public static readonly Color CardBottom = Palette.CardBottom;
    public static readonly Color CardEdge = Palette.CardEdge;
    public static readonly Color RibbonTop = Palette.RibbonTop;
    public static readonly Color RibbonBottom = Palette.RibbonBottom;
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color SoftInk = Palette.SoftInk;
    public static readonly Color Gold = ShellTheme.Gold;
    public static readonly Color GoldDeep = Palette.GoldDeep;
    public static readonly Color GreenTop = Palette.FreshGreenTop;
    public static readonly Color GreenBottom = Palette.FreshGreenBottom;
    public static readonly Color OrangeTop = Palette.OrangeTop;
    public static readonly Color OrangeBottom = Palette.OrangeBottom;
    public static readonly Color BlueTop = Palette.BlueTop;
    public static readonly Color BlueBottom = Palette.BlueBottom;
    public static readonly Color Heart = Palette.Heart;
    public static readonly Color CashRed = RibbonBottom;
    public static readonly Color RibbonTail = Palette.RibbonTail;
    public static readonly Color[] Confetti =
    [
        Heart, Gold, GreenTop,
        BlueTop, Color.FromHex(0xB47CFF), Color.FromHex(0xFF9F43),
    ];

    /// <summary>A window's full-screen root, centred on the window manager's node (which covers the screen, centred).</summary>
    public static Node WindowRoot(string name) => Ui.Node(name, 0, 0, Design.Width, Design.Height);

    /// <summary>The full-screen dim layer, child of a window root; it also keeps clicks off the screen below.</summary>
    public static Node Backdrop(string name = "Backdrop") => Ui.Panel(name, 0, 0, Design.Width, Design.Height, Dim);

    /// <summary>A warm rounded card with a soft shadow and an orange rim.</summary>
    public static Node Card(string name, float x, float y, float w, float h)
    {
        var holder = Ui.Node(name, x, y, w, h);
        holder.Add(Ui.Panel("Shadow", 0, 14, w, h, new Color(0, 0, 0, 70), 40));
        var card = holder.Add(Ui.Gradient("Face", 0, 0, w, h, CardTop, CardBottom, 40));
        var image = card.GetComponent<Image>()!;
        image.OutlineColor = CardEdge;
        image.OutlineWidth = 6;
        return holder;
    }

    /// <summary>
    /// A red title ribbon laid across the top edge of a card. Its folded tails show only where the
    /// ribbon is wider than the card; on a narrower ribbon they would sit on the card as blocks.
    /// </summary>
    public static Node Ribbon(string name, string title, float x, float y, float w, bool tails = true)
    {
        var ribbon = Ui.Node(name, x, y, w, 96);
        if (tails)
        {
            ribbon.Add(Ui.Panel("TailL", -w / 2 + 18, 22, 80, 64, RibbonTail, 14));
            ribbon.Add(Ui.Panel("TailR", w / 2 - 18, 22, 80, 64, RibbonTail, 14));
        }
        ribbon.Add(Ui.Gradient("Band", 0, 0, w - 60, 92, RibbonTop, RibbonBottom, 30));
        var label = ribbon.Add(Ui.Label("Title", title, 0, -2, w - 100, 80, 46, Color.White));
        label.TextOf().Bold = true;
        label.TextOf().ShadowColor = new Color(120, 20, 10, 160);
        return ribbon;
    }

    /// <summary>A large rounded button with a glossy top, a label child "Text" and press feedback.</summary>
    public static Node BigButton(string name, string label, float x, float y, float w, float h, Color top, Color bottom, float fontSize = 40)
    {
        var button = Ui.Button(name, label, x, y, w, h, top, bottom, fontSize);
        var text = button.TextOf();
        text.Bold = true;
        text.ShadowColor = new Color(0, 0, 0, 70);
        var gloss = Ui.Panel("Gloss", 0, -h * 0.22f, w - 30, h * 0.34f, new Color(255, 255, 255, 55), h * 0.17f);
        gloss.GetComponent<Image>()!.RaycastTarget = false;
        button.Add(gloss);
        // The label stays on top of the gloss.
        button.Child("Text").SetAsLastSibling();
        return button;
    }

    /// <summary>What <see cref="OfferFrame"/> built that its window fills in or listens to.</summary>
    public readonly record struct Offer(Node Root, Node Content, Button Close, Text Amount);

    /// <summary>
    /// The purchase windows' frame: the dimmed root carrying the window, a card under a title
    /// ribbon with a close button on its corner, and a glowing badge round the goods' picture
    /// with a "+N" label on it. The caller adds its texts and <see cref="OfferButtons"/>.
    /// </summary>
    public static Offer OfferFrame(UIWindowBase window, string windowName, string title, float contentHeight, float cardY, float ribbonY,
        string closeName, string badgeName, float badgeY, Color glow, Node picture, string amountName, string amount, Color amountOutline)
    {
        var root = WindowRoot(windowName);
        root.Add(Backdrop());
        root.AddComponent(window);
        var content = root.Add(Ui.Node(UIWindowBase.ContentNodeName, 0, -20, 600, contentHeight));

        content.Add(Card("Card", 0, cardY, 580, contentHeight - 48));
        content.Add(Ribbon("Ribbon", title, 0, ribbonY, 520, tails: false));
        var close = content.Add(CloseButton(closeName, 270, ribbonY + 28)).GetComponent<Button>()!;

        var badge = content.Add(Ui.Node(badgeName, 0, badgeY, 220, 220));
        badge.Add(NoHit(Ui.Circle("Glow", 0, 0, 220, glow)));
        badge.Add(picture);
        var label = Label(badge, amountName, amount, 86, 70, 120, 64, 44, Color.White, bold: true);
        label.OutlineColor = amountOutline;
        return new Offer(root, content, close, label);
    }

    /// <summary>The purchase windows' pair of offers: the video button and, below it, the coin-price button.</summary>
    public static (Button Video, Button Coins, Text Price) OfferButtons(Node content, string videoName, string videoLabel, float y, string coinName)
    {
        var video = content.Add(VideoOfferButton(videoName, videoLabel, y)).GetComponent<Button>()!;
        var gold = content.Add(CoinOfferButton(coinName, y + 120));
        return (video, gold.GetComponent<Button>()!, gold.TextOf());
    }

    /// <summary>The purchase windows' green "watch a video" button, its label nudged right of the badge.</summary>
    public static Node VideoOfferButton(string name, string label, float y)
    {
        var button = BigButton(name, label, 0, y, 440, 104, GreenTop, GreenBottom, 40);
        button.Child("Text").X = 24;
        button.Add(VideoBadge("Video", -150, 0, 56));
        return button;
    }

    /// <summary>The purchase windows' orange coin-price button; the caller fills in the price.</summary>
    public static Node CoinOfferButton(string name, float y)
    {
        var button = BigButton(name, "", 0, y, 440, 104, OrangeTop, OrangeBottom, 40);
        button.Child("Text").X = 24;
        button.Add(Coin("Coin", -165, 0, 56));
        return button;
    }

    /// <summary>A gold coin: rim, face and an embossed ring.</summary>
    public static Node Coin(string name, float x, float y, float d)
    {
        var coin = Ui.Node(name, x, y, d, d);
        coin.Add(NoHit(Ui.Circle("Rim", 0, d * 0.04f, d, GoldDeep)));
        coin.Add(NoHit(Ui.Circle("Face", 0, 0, d * 0.92f, Gold)));
        var ring = coin.Add(NoHit(Ui.Circle("Ring", 0, 0, d * 0.62f, Color.FromHex(0xFFE58A))));
        ring.GetComponent<Image>()!.OutlineColor = GoldDeep;
        ring.GetComponent<Image>()!.OutlineWidth = MathF.Max(2, d * 0.05f);
        coin.Add(NoHit(Ui.Panel("Shine", -d * 0.18f, -d * 0.2f, d * 0.14f, d * 0.3f, new Color(255, 255, 255, 150), d * 0.07f)));
        return coin;
    }

    /// <summary>A heart drawn from two circles and a square turned by 45 degrees.</summary>
    public static Node HeartIcon(string name, float x, float y, float size, Color? color = null)
    {
        var c = color ?? Heart;
        float r = size * 0.3f;
        var heart = Ui.Node(name, x, y, size, size);
        var square = Ui.Panel("Body", 0, size * 0.08f, size * 0.6f, size * 0.6f, c, size * 0.06f);
        square.Rotation = 45;
        heart.Add(NoHit(square));
        heart.Add(NoHit(Ui.Circle("Left", -r * 0.72f, -size * 0.1f, r * 2, c)));
        heart.Add(NoHit(Ui.Circle("Right", r * 0.72f, -size * 0.1f, r * 2, c)));
        heart.Add(NoHit(Ui.Circle("Shine", -r * 0.9f, -size * 0.2f, r * 0.6f, new Color(255, 255, 255, 120))));
        return heart;
    }

    /// <summary>A small "play" triangle badge for buttons that play a video.</summary>
    public static Node VideoBadge(string name, float x, float y, float d)
    {
        var badge = Ui.Node(name, x, y, d, d);
        badge.Add(NoHit(Ui.Circle("Disc", 0, 0, d, Color.White)));
        var tri = badge.Add(Ui.Node("Play", d * 0.06f, 0, d * 0.5f, d * 0.5f));
        tri.AddComponent(new Image { Sprite = Triangle(32), Color = GreenBottom, RaycastTarget = false });
        return badge;
    }

    /// <summary>A round close button with a drawn cross.</summary>
    public static Node CloseButton(string name, float x, float y, float d = 72)
    {
        var n = Ui.Node(name, x, y, d, d);
        n.AddComponent(new Image { Shape = ImageShape.Circle, Color = Color.FromHex(0xC9743C), OutlineColor = Color.White, OutlineWidth = 4 });
        n.AddComponent(new Button());
        var a = n.Add(NoHit(Ui.Panel("BarA", 0, 0, d * 0.52f, d * 0.12f, Color.White, d * 0.06f)));
        a.Rotation = 45;
        var b = n.Add(NoHit(Ui.Panel("BarB", 0, 0, d * 0.52f, d * 0.12f, Color.White, d * 0.06f)));
        b.Rotation = -45;
        return n;
    }

    public static Node NoHit(Node node)
    {
        if (node.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        return node;
    }

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h, float size, Color color, bool bold = false)
    {
        var node = parent.Add(Ui.Label(name, text, x, y, w, h, size, color));
        var t = node.TextOf();
        t.Bold = bold;
        return t;
    }

    static TextureData? triangle;

    /// <summary>A right-pointing triangle with soft edges.</summary>
    public static TextureData Triangle(int size)
    {
        if (triangle is { } t && t.Width == size) return t;
        t = new TextureData(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size, fy = (y + 0.5f) / size;
                // Inside when left of the two slanted edges meeting at the right tip; a soft pixel at the edge.
                float alpha = Math.Clamp((2 * MathF.Min(fy, 1 - fy) - fx) * size * 0.5f + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(alpha * 255)));
            }
        return triangle = t;
    }

    static TextureData? bulb;

    /// <summary>
    /// A light bulb, the hint's picture: a glowing glass with a filament and a shine on a
    /// ribbed metal screw, drawn once into a texture.
    /// </summary>
    public static TextureData BulbTexture()
    {
        if (bulb is { } b) return b;
        const int size = 128;
        var p = new Song.PixelPainter(size);
        var metal = Color.FromHex(0xA7B0C0);
        var metalDark = Color.FromHex(0x6E7789);
        // Glass with a deeper rim, and the neck narrowing into the screw.
        p.Circle(64, 50, 43, GoldDeep);
        p.Triangle(new(34, 72), new(94, 72), new(80, 94), GoldDeep);
        p.Triangle(new(34, 72), new(80, 94), new(48, 94), GoldDeep);
        p.Circle(64, 50, 39, Gold);
        p.Triangle(new(38, 70), new(90, 70), new(77, 91), Gold);
        p.Triangle(new(38, 70), new(77, 91), new(51, 91), Gold);
        p.Circle(64, 46, 26, Color.FromHex(0xFFF0A8));
        // The filament: two posts and a loop between them.
        p.Rect(53.5f, 58, 3, 32, Color.FromHex(0xC77800));
        p.Rect(71.5f, 58, 3, 32, Color.FromHex(0xC77800));
        p.Ring(64, 56, 9, 3.5f, Color.FromHex(0xE65100), lowerHalfOnly: false);
        p.Ellipse(48, 34, 7, 12, new Color(255, 255, 255, 220));
        // The screw: ribbed bands and a dark tip.
        p.Rect(46, 92, 36, 9, metal);
        p.Rect(47, 101, 34, 3, metalDark);
        p.Rect(47, 104, 34, 7, metal);
        p.Rect(49, 111, 30, 3, metalDark);
        p.Ellipse(64, 117, 9, 5, Color.FromHex(0x4A5163));
        return bulb = p.Done();
    }

    /// <summary>The bulb as a node of the given height (it is square).</summary>
    public static Node BulbIcon(string name, float x, float y, float size)
    {
        var n = Ui.Node(name, x, y, size, size);
        n.AddComponent(new Image { Sprite = BulbTexture(), RaycastTarget = false });
        return n;
    }

    static TextureData? rays;

    /// <summary>A sunburst: alternating warm rays fading out towards the rim.</summary>
    public static TextureData Rays(int size = 256, int count = 16)
    {
        if (rays is { } r && r.Width == size) return r;
        r = new TextureData(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / c;
                float angle = MathF.Atan2(dy, dx) / (2 * MathF.PI) * count;
                float frac = angle - MathF.Floor(angle);
                bool ray = frac < 0.5f;
                float fade = Math.Clamp(1f - d, 0f, 1f);
                float alpha = (ray ? 0.85f : 0.35f) * MathF.Pow(fade, 0.6f);
                var col = ray ? new Color(255, 236, 150) : new Color(255, 200, 90);
                r.SetPixel(x, y, col with { A = (byte)(alpha * 255) });
            }
        return rays = r;
    }

}
