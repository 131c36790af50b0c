/*
 * Holds the table of house spots and draws the picture for each out of plain shapes and labels. A
 * spot's Emblem is a function from size to node, so the screens call it anew for each banner, card
 * or full-screen ad and own the node they get. The pictures work in fractions of that size,
 * measured from the centre with y growing downwards, so one drawing serves a small banner and a
 * large stage. Shapes are stacked in the order they are added, which makes the order of the Add
 * calls part of the drawing.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>One house spot: its words, its colours and the picture drawn for it.</summary>
public sealed record HouseAdCreative(string Name, string Headline, string Subline, string Cta, Color Top, Color Bottom, Color Accent,
    Func<float, Node> Emblem);

/// <summary>The house spots, each promoting one of the game's own features, and their pictures.</summary>
public static class HouseAdCreatives
{
    /// <summary>
    /// The house adapter steps through this array by index and wraps at its length, so a new entry
    /// joins the rotation by itself and the array must not become empty. The last argument is the
    /// drawing method itself, not a finished node, because a node can sit under just one parent.
    /// </summary>
    public static readonly HouseAdCreative[] All =
    [
        new("record", "听前奏，猜歌名", "5200首金曲，等你一关关挑战", "立即闯关",
            Color.FromHex(0x7B2FF7), Color.FromHex(0xF1307E), Color.FromHex(0xFFD36E), Vinyl),
        new("redpacket", "猜对就领现金红包", "闯关越多红包越大，微信秒提现", "去领红包",
            Color.FromHex(0xFFB347), Color.FromHex(0xF0473E), Color.FromHex(0xFFE08A), RedPacket),
        new("wheel", "每日幸运转盘", "金币、提示、现金红包，天天转不停", "去转一转",
            Color.FromHex(0x12B5CB), Color.FromHex(0x3C4FE0), Color.FromHex(0xFFE66D), Wheel),
        new("rank", "冲上猜歌排行榜", "和全国歌迷比一比，谁的耳朵最灵", "查看排行",
            Color.FromHex(0x2C3E91), Color.FromHex(0x7A2BB8), Color.FromHex(0xFFC940), Trophy),
        new("signin", "每日签到送好礼", "连续签到七天，奖励翻倍领", "去签到",
            Color.FromHex(0x1FAA6B), Color.FromHex(0x0D7D8C), Color.FromHex(0xFFF0A0), Calendar),
    ];

    /// <summary>
    /// Hands the node back so that the call can be nested inside Add. It works on the node as it is
    /// at that moment, so an Image added later must turn off its own RaycastTarget.
    /// </summary>
    static Node Deco(Node n) => SettleTheme.NoHit(n);

    /// <summary>
    /// The square that a picture is drawn in; its origin is the centre, so a child at -s / 2 lies
    /// on the left or top edge.
    /// </summary>
    static Node Box(float size) => Ui.Node("Emblem", 0, 0, size, size);

    /// <summary>A record with its label and two notes beside it.</summary>
    static Node Vinyl(float s)
    {
        // Two levels matter here: what hangs under the disc turns with it, while the notes hang
        // under the root and stay still.
        var root = Box(s);
        var disc = root.Add(Ui.Node("Disc", -s * 0.06f, s * 0.04f, s * 0.84f, s * 0.84f));
        disc.Add(Deco(Ui.Circle("Shadow", s * 0.02f, s * 0.03f, s * 0.84f, new Color(0, 0, 0, 70))));
        disc.Add(Deco(Ui.Circle("Vinyl", 0, 0, s * 0.84f, Color.FromHex(0x1E1A24))));
        // Runs from the largest ring to the smallest, because each is a filled circle in the
        // record's own colour and would hide any smaller one added before it.
        foreach (var f in new[] { 0.74f, 0.62f, 0.5f })
        {
            var groove = disc.Add(Deco(Ui.Circle("Groove", 0, 0, s * f, Color.FromHex(0x1E1A24))));
            var g = groove.GetComponent<Image>()!;
            g.OutlineColor = Color.FromHex(0x3A3344);
            // The floor keeps the line visible at small sizes: at s = 400 the width is 3.2, but at
            // s = 64 it would be about 0.5, so 2 is used.
            g.OutlineWidth = Math.Max(2, s * 0.008f);
        }
        disc.Add(Deco(Ui.Gradient("Label", 0, 0, s * 0.3f, s * 0.3f, Color.FromHex(0xFFB443), Color.FromHex(0xFF6A3D)))).GetComponent<Image>()!.Shape = ImageShape.Circle;
        disc.Add(Deco(Ui.Circle("Hole", 0, 0, s * 0.05f, Color.FromHex(0x111111))));
        disc.Add(Deco(Ui.Panel("Shine", -s * 0.2f, -s * 0.22f, s * 0.18f, s * 0.04f, new Color(255, 255, 255, 60), s * 0.02f))).Rotation = -40;
        // Sits on the disc node rather than the root, which keeps the notes from circling with the
        // record.
        disc.AddComponent(new Spin { DegreesPerSecond = 40 });
        Note(root, s * 0.36f, -s * 0.34f, s * 0.22f);
        Note(root, s * 0.44f, -s * 0.06f, s * 0.16f);
        return root;
    }

    /// <summary>
    /// Builds a note from three parts scaled by h: the head low on the left, the stem beside it and
    /// a slanted flag at the top.
    /// </summary>
    static void Note(Node parent, float x, float y, float h)
    {
        var note = parent.Add(Ui.Node("Note", x, y, h, h));
        var white = new Color(255, 255, 255, 235);
        note.Add(Deco(Ui.Circle("Head", -h * 0.18f, h * 0.3f, h * 0.38f, white)));
        note.Add(Deco(Ui.Panel("Stem", 0, -h * 0.05f, h * 0.09f, h * 0.72f, white, h * 0.03f)));
        note.Add(Deco(Ui.Panel("Flag", h * 0.14f, -h * 0.36f, h * 0.3f, h * 0.1f, white, h * 0.04f))).Rotation = 25;
    }

    /// <summary>A red envelope with its flap and a gold coin on the seam.</summary>
    static Node RedPacket(float s)
    {
        var root = Box(s);
        // The envelope is taller than wide; at s = 100 it measures 66 by 86. Parts placed by w and
        // h follow these proportions, while corner radii and the coin follow s.
        float w = s * 0.66f, h = s * 0.86f;
        root.Add(Deco(Ui.Panel("Shadow", s * 0.03f, s * 0.04f, w, h, new Color(0, 0, 0, 70), s * 0.07f)));
        root.Add(Deco(Ui.Gradient("Body", 0, 0, w, h, Color.FromHex(0xFF4D3D), Color.FromHex(0xC4161C), s * 0.07f)));
        root.Add(Deco(Ui.Gradient("Flap", 0, -h * 0.3f, w, h * 0.4f, Color.FromHex(0xE8312A), Color.FromHex(0xB3121A), s * 0.07f)));
        root.Add(Deco(Ui.Circle("Seam", 0, -h * 0.1f, w * 1.02f, new Color(0, 0, 0, 0))));
        root.Add(Deco(Ui.Panel("Edge", 0, -h * 0.1f, w, s * 0.012f, Color.FromHex(0x8E0D12))));
        // Shares its height of -h * 0.1 with the edge line, which puts the coin's centre on the
        // seam. It is added after the flap and the edge so that it covers both.
        var coin = root.Add(Deco(Ui.Gradient("Coin", 0, -h * 0.1f, s * 0.26f, s * 0.26f, Color.FromHex(0xFFE27A), Color.FromHex(0xF0A000))));
        var ci = coin.GetComponent<Image>()!;
        // The gradient helper is given a square; setting the shape here turns it into a round
        // coin.
        ci.Shape = ImageShape.Circle;
        ci.OutlineColor = Color.FromHex(0xFFF4C2);
        ci.OutlineWidth = Math.Max(2, s * 0.012f);
        SettleTheme.Label(coin, "Yuan", "¥", 0, 0, s * 0.24f, s * 0.24f, s * 0.16f, Color.FromHex(0xB34A00), bold: true);
        SettleTheme.Label(root, "Word", "现金", 0, h * 0.22f, w, s * 0.14f, s * 0.1f, Color.FromHex(0xFFE08A), bold: true);
        root.Add(Deco(Ui.Circle("Spark1", s * 0.4f, -s * 0.36f, s * 0.07f, Color.FromHex(0xFFF2B0))));
        root.Add(Deco(Ui.Circle("Spark2", -s * 0.42f, s * 0.2f, s * 0.05f, Color.FromHex(0xFFF2B0))));
        return root;
    }

    /// <summary>A prize wheel of eight sectors with its pointer.</summary>
    static Node Wheel(float s)
    {
        var root = Box(s);
        float d = s * 0.86f;
        root.Add(Deco(Ui.Circle("Rim", 0, 0, d + s * 0.06f, Color.FromHex(0xFFD54F))));
        var disc = root.Add(Ui.Node("Disc", 0, 0, d, d));
        Color[] colours = [Color.FromHex(0xFF6B6B), Color.FromHex(0xFFF3E0), Color.FromHex(0x4D96FF), Color.FromHex(0xFFF3E0)];
        // Each sector is a whole circle filled to one eighth, which is 45 degrees, and then turned
        // by i * 45, so eight of them close the ring. The four colours repeat twice, putting a
        // cream sector between each red and blue one.
        for (int i = 0; i < 8; i++)
        {
            var sector = disc.Add(Deco(Ui.Circle("Sector" + i, 0, 0, d, colours[i % colours.Length])));
            var img = sector.GetComponent<Image>()!;
            img.FillMethod = FillMethod.Radial360;
            img.FillAmount = 0.125f;
            sector.Rotation = i * 45;
        }
        for (int i = 0; i < 8; i++)
        {
            // Places the bulbs clockwise from the top: i = 0 gives (0, -r) and i = 2 gives (r, 0).
            // At s = 400 the disc ends at 172 and the rim at 184, so r = 178 runs along the middle
            // of the rim.
            var bulb = root.Add(Deco(Ui.Circle("Bulb" + i, MathF.Sin(i * MathF.PI / 4) * (d / 2 + s * 0.015f),
                -MathF.Cos(i * MathF.PI / 4) * (d / 2 + s * 0.015f), s * 0.04f, Color.White)));
            bulb.GetComponent<Image>()!.Color = i % 2 == 0 ? Color.White : Color.FromHex(0xFFF59D);
        }
        // Turns the sectors alone; rim, bulbs, hub and pointer are children of the root and stand
        // still.
        disc.AddComponent(new Spin { DegreesPerSecond = 60 });
        var hub = root.Add(Deco(Ui.Gradient("Hub", 0, 0, s * 0.2f, s * 0.2f, Color.FromHex(0xFFE27A), Color.FromHex(0xF0A000))));
        hub.GetComponent<Image>()!.Shape = ImageShape.Circle;
        var pointer = root.Add(Deco(Ui.Node("Pointer", 0, -d / 2 + s * 0.02f, s * 0.16f, s * 0.16f)));
        // RaycastTarget is set by hand because Deco ran on the bare node before this image
        // existed.
        pointer.AddComponent(new Image { Sprite = SettleTheme.Triangle(64), Color = Color.FromHex(0xE53935), RaycastTarget = false });
        pointer.Rotation = 90;
        return root;
    }

    /// <summary>A gold cup on a podium.</summary>
    static Node Trophy(float s)
    {
        var root = Box(s);
        var gold = Color.FromHex(0xFFD54F);
        var deep = Color.FromHex(0xF0A000);
        // The three blocks differ in height but share a base line at 0.44 s: 0.34 + 0.10, 0.30 +
        // 0.14 and 0.37 + 0.07. When changing a height, move the centre by half the difference to
        // keep them level.
        root.Add(Deco(Ui.Gradient("Podium2", -s * 0.27f, s * 0.34f, s * 0.26f, s * 0.2f, Color.FromHex(0xE0E6F0), Color.FromHex(0xA9B4C8), s * 0.02f)));
        root.Add(Deco(Ui.Gradient("Podium1", 0, s * 0.3f, s * 0.28f, s * 0.28f, Color.FromHex(0xFFE9A8), Color.FromHex(0xE5B23A), s * 0.02f)));
        root.Add(Deco(Ui.Gradient("Podium3", s * 0.27f, s * 0.37f, s * 0.26f, s * 0.14f, Color.FromHex(0xF3C6A0), Color.FromHex(0xC7865A), s * 0.02f)));
        SettleTheme.Label(root, "One", "1", 0, s * 0.3f, s * 0.2f, s * 0.2f, s * 0.14f, Color.FromHex(0x8A5A00), bold: true);
        SettleTheme.Label(root, "Two", "2", -s * 0.27f, s * 0.35f, s * 0.2f, s * 0.16f, s * 0.11f, Color.FromHex(0x56607A), bold: true);
        SettleTheme.Label(root, "Three", "3", s * 0.27f, s * 0.38f, s * 0.2f, s * 0.12f, s * 0.09f, Color.FromHex(0x7A4A2A), bold: true);
        // The handles come before the cup so that the cup hides their inner parts: they reach from
        // 0.08 s to 0.22 s off the centre, and the cup covers up to 0.14 s.
        root.Add(Deco(Ui.Circle("HandleL", -s * 0.15f, -s * 0.2f, s * 0.14f, deep)));
        root.Add(Deco(Ui.Circle("HandleR", s * 0.15f, -s * 0.2f, s * 0.14f, deep)));
        root.Add(Deco(Ui.Circle("HandleHoleL", -s * 0.15f, -s * 0.2f, s * 0.07f, new Color(0, 0, 0, 0))));
        root.Add(Deco(Ui.Gradient("Cup", 0, -s * 0.2f, s * 0.28f, s * 0.28f, gold, deep, s * 0.12f)));
        root.Add(Deco(Ui.Panel("Stem", 0, -s * 0.02f, s * 0.06f, s * 0.1f, deep)));
        root.Add(Deco(Ui.Panel("Foot", 0, s * 0.05f, s * 0.18f, s * 0.05f, gold, s * 0.02f)));
        root.Add(Deco(Ui.Panel("Shine", -s * 0.06f, -s * 0.24f, s * 0.04f, s * 0.12f, new Color(255, 255, 255, 120), s * 0.02f)));
        root.Add(Deco(Ui.Circle("Star", s * 0.33f, -s * 0.36f, s * 0.07f, Color.White)));
        return root;
    }

    /// <summary>A desk calendar showing the seventh day.</summary>
    static Node Calendar(float s)
    {
        var root = Box(s);
        float w = s * 0.74f, h = s * 0.7f;
        root.Add(Deco(Ui.Panel("Shadow", s * 0.03f, s * 0.05f, w, h, new Color(0, 0, 0, 70), s * 0.06f)));
        root.Add(Deco(Ui.Panel("Sheet", 0, s * 0.02f, w, h, Color.FromHex(0xFFFDF7), s * 0.06f)));
        root.Add(Deco(Ui.Gradient("Header", 0, -h * 0.36f, w, h * 0.28f, Color.FromHex(0xFF6B5B), Color.FromHex(0xE8413C), s * 0.06f)));
        // Centred on -h * 0.5, about the top edge of the sheet, so the rings stick out above it.
        root.Add(Deco(Ui.Panel("Ring1", -w * 0.25f, -h * 0.5f, s * 0.05f, s * 0.12f, Color.FromHex(0x5A5A66), s * 0.025f)));
        root.Add(Deco(Ui.Panel("Ring2", w * 0.25f, -h * 0.5f, s * 0.05f, s * 0.12f, Color.FromHex(0x5A5A66), s * 0.025f)));
        SettleTheme.Label(root, "Month", "签到", 0, -h * 0.36f, w, h * 0.26f, s * 0.09f, Color.White, bold: true);
        SettleTheme.Label(root, "Day", "7", -s * 0.05f, s * 0.1f, w * 0.6f, h * 0.5f, s * 0.3f, Color.FromHex(0xE8413C), bold: true);
        SettleTheme.Label(root, "Unit", "天", s * 0.18f, s * 0.16f, s * 0.16f, s * 0.14f, s * 0.09f, Color.FromHex(0x9A6A48), bold: true);
        // The two strokes are children of this circle and are placed from its centre; turned by 45
        // and -50 degrees they meet as a check mark.
        var tick = root.Add(Deco(Ui.Circle("Tick", w * 0.42f, h * 0.38f, s * 0.2f, Color.FromHex(0x35C46A))));
        tick.Add(Deco(Ui.Panel("Short", -s * 0.03f, s * 0.01f, s * 0.05f, s * 0.02f, Color.White, s * 0.01f))).Rotation = 45;
        tick.Add(Deco(Ui.Panel("Long", s * 0.02f, -s * 0.005f, s * 0.1f, s * 0.02f, Color.White, s * 0.01f))).Rotation = -50;
        return root;
    }
}
