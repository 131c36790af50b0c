/*
 * Assembles the shared look of the reward windows from Ui primitives and paints small textures in
 * code. The node builders return a piece that is not yet attached, and the caller adds it to its
 * own tree. Packet leans on RedPacketCircleImage for its curved flap and round seal, while the
 * list from Sparkle is meant for a frame player such as Red2ImageFrameAnim.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Song;

namespace SongGuess.Game.Economy;

/// <summary>Colours and shared pieces of the reward pop-ups.</summary>
public static class RewardTheme
{
    public static readonly Color Red = Color.FromHex(0xF0412F);
    public static readonly Color DeepRed = Color.FromHex(0xB3151F);
    public static readonly Color FlapRed = Color.FromHex(0xFF5A45);
    public static readonly Color Gold = Color.FromHex(0xFFD75A);
    public static readonly Color Amber = Color.FromHex(0xFFA41C);
    public static readonly Color Lemon = Color.FromHex(0xE9FC44);
    public static readonly Color Cream = Color.FromHex(0xFFF3DC);
    public static readonly Color Brown = Color.FromHex(0x7A2E10);
    public static readonly Color Dot = Color.FromHex(0xFF2D2D);
    public static readonly Color Glow = new(255, 222, 110, 40);
    public static readonly Color Ray = new(255, 236, 160, 36);
    public static readonly Color Veil = new(255, 255, 255, 70);

    /// <summary>Turning light: soft halos and twelve rays.</summary>
    public static Node Light(string name, float x, float y, float size)
    {
        var light = Ui.Node(name, x, y, size, size);
        light.Add(Ui.Circle("Halo0", 0, 0, size * 0.92f, new Color(255, 214, 90, 24)));
        light.Add(Ui.Circle("Halo1", 0, 0, size * 0.72f, new Color(255, 214, 90, 36)));
        for (int i = 0; i < 12; i++)
        {
            var ray = light.Add(Ui.Panel($"Ray{i}", 0, 0, size * 0.04f, size, Ray, size * 0.02f));
            // Each bar runs through the centre and so shows as two opposite arms. Twelve bars at
            // 15 degree steps cover 0 to 165 degrees, which spaces 24 arms evenly around the
            // circle.
            ray.Rotation = i * 15f;
        }
        // Done once all the pieces exist, so that none of this decoration catches taps.
        foreach (var n in light.Descendants()) if (n.GetComponent<Graphic>() is { } g) g.RaycastTarget = false;
        return light;
    }

    /// <summary>
    /// A red packet: body, an envelope flap (a wide disc under a square, drawn as one fan and
    /// cut to the packet) and a gold seal where the flap's curve is lowest.
    /// </summary>
    /// <param name="flapDepth">How far down the flap reaches, as a share of the height.</param>
    public static Node Packet(string name, float x, float y, float w, float h, float flapDepth = 0.4f)
    {
        var packet = Ui.Node(name, x, y, w, h);
        const float corner = 44;
        packet.Add(Ui.Gradient("Body", 0, 0, w, h, Red, DeepRed, corner));
        // As high as two corner radii, so its rounded top follows the body's corners. It colours
        // the strip above the flap's mask.
        packet.Add(Ui.Panel("Cap", 0, -h / 2 + corner, w, corner * 2, FlapRed, corner));
        // Measured from the packet's centre with y downwards: a height of 720 and a depth of 0.36
        // give -360 + 259.2 = -100.8.
        float lowest = -h / 2 + h * flapDepth;
        // The mask starts one corner radius below the top, so the flap's square upper part cannot
        // cover the rounded corners. In the same example it spans -316 to -100.8, with its centre
        // at -208.4.
        var cut = packet.Add(Ui.Node("FlapCut", 0, (-h / 2 + corner + lowest) / 2, w, lowest - (-h / 2 + corner)));
        cut.AddComponent(new Mask());
        // Much wider than half the packet, 448 for a width of 560, which makes the curve shallow;
        // the mask cuts off the sides.
        float r = w * 0.8f;
        // Placed relative to the mask's centre, and raised by r so that the disc's lowest point
        // lands exactly on lowest.
        var flap = cut.Add(Ui.Panel("Flap", 0, lowest - cut.Position.Y - r, 2 * r, 2 * r, FlapRed));
        // Takes over the drawing from the panel's own image. Sixty segments put 31 points along
        // the lower half, for a smoother edge than the default 30 would give.
        flap.AddComponent(new RedPacketCircleImage { IsTopRect = true, segements = 60 });
        // A thin darker rim under the flap's edge gives it depth.
        packet.Add(Ui.Circle("SealRing", 0, lowest, 132, Amber));
        var seal = packet.Add(Ui.Circle("Seal", 0, lowest, 120, Gold));
        seal.AddComponent(new RedPacketCircleImage { segements = 48 });
        seal.Add(Ui.Label("SealText", "<b>開</b>", 0, 0, 110, 90, 56, DeepRed));
        return packet;
    }

    public static Node GoldButton(string name, string label, float x, float y, float w, float h, float fontSize = 38) =>
        Ui.Button(name, label, x, y, w, h, Gold, Amber, fontSize, DeepRed);

    /// <summary>A round × in a thin ring.</summary>
    public static Node CloseCross(string name, float x, float y)
    {
        var close = Ui.Button(name, "×", x, y, 64, 64, new Color(255, 255, 255, 50), fontSize: 46);
        var image = close.GetComponent<Image>()!;
        // The button is a 64 unit square, so the circle shape turns its background and outline
        // into a round ring.
        image.Shape = ImageShape.Circle;
        image.OutlineColor = Cream;
        image.OutlineWidth = 3;
        return close;
    }
}

/// <summary>Pictures the economy draws for itself.</summary>
public static class RewardArt
{
    /// <summary>
    /// The order matches CashNote's index, and the last colour serves all other amounts.
    /// </summary>
    static readonly Color[] NoteColors =
    [
        Color.FromHex(0x8E5BD6), Color.FromHex(0x3A8DDE), Color.FromHex(0x2BA86A), Color.FromHex(0xE2483D), Color.FromHex(0xE39A2B),
    ];

    /// <summary>A banknote for 5, 10, 50, 100 yuan (index 0..3) or any other amount (4).</summary>
    public static TextureData CashNote(int index)
    {
        const int size = 128;
        var p = new PixelPainter(size);
        // An index above 4 falls back to the colour for other amounts, and a negative one to the
        // first.
        var c = NoteColors[Math.Clamp(index, 0, NoteColors.Length - 1)];
        p.Rect(8, 30, 112, 68, c);
        p.Rect(14, 36, 100, 56, new Color(255, 255, 255, 60));
        p.Circle(64, 64, 20, new Color(255, 255, 255, 150));
        // Covers the middle of the pale disc with the note's own colour, leaving a ring from
        // radius 12 to 20.
        p.Circle(64, 64, 12, c);
        p.Circle(26, 48, 6, new Color(255, 255, 255, 120));
        p.Circle(102, 80, 6, new Color(255, 255, 255, 120));
        return p.Done();
    }

    /// <summary>Frames of a four-point sparkle growing and fading.</summary>
    public static List<TextureData> Sparkle(int frames = 8)
    {
        var list = new List<TextureData>(frames);
        for (int f = 0; f < frames; f++)
        {
            const int size = 64;
            var p = new PixelPainter(size);
            float t = (f + 1) / (float)frames;
            // Rises and falls once over the frames. With eight, the fourth has t = 0.5, an arm of
            // 30 and full opacity, while the last has t = 1 and is transparent, so a repeating run
            // passes through a blank picture. The longest arm still fits the 32 pixels from centre
            // to edge.
            float grow = MathF.Sin(t * MathF.PI);
            var col = new Color(255, 250, 210, (byte)(255 * grow));
            float arm = 6 + 24 * grow;
            var centre = new System.Numerics.Vector2(32, 32);
            p.Triangle(centre + new System.Numerics.Vector2(0, -arm), centre + new System.Numerics.Vector2(4, 0), centre + new System.Numerics.Vector2(-4, 0), col);
            p.Triangle(centre + new System.Numerics.Vector2(0, arm), centre + new System.Numerics.Vector2(-4, 0), centre + new System.Numerics.Vector2(4, 0), col);
            p.Triangle(centre + new System.Numerics.Vector2(-arm, 0), centre + new System.Numerics.Vector2(0, -4), centre + new System.Numerics.Vector2(0, 4), col);
            p.Triangle(centre + new System.Numerics.Vector2(arm, 0), centre + new System.Numerics.Vector2(0, 4), centre + new System.Numerics.Vector2(0, -4), col);
            p.Circle(32, 32, 3 + 3 * grow, col);
            list.Add(p.Done());
        }
        return list;
    }
}
