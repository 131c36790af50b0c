using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Shell;

/// <summary>Colours and shared pieces of the shell's screens: the launcher, the loading screen, the main screen, the tips windows.</summary>
public static class ShellTheme
{
    public static readonly Color SkyTop = Palette.SkyTop;
    public static readonly Color SkyBottom = Palette.SkyBottom;
    public static readonly Color Dusk = Palette.Dusk;
    public static readonly Color Cream = Palette.Cream;
    public static readonly Color CreamEdge = Palette.CreamEdge;
    public static readonly Color Brown = Palette.Brown;
    public static readonly Color SoftBrown = Palette.SoftBrown;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Orange = Palette.Orange;
    public static readonly Color Red = Palette.Red;
    public static readonly Color GreenTop = Palette.GreenTop;
    public static readonly Color GreenBottom = Palette.GreenBottom;
    public static readonly Color YellowTop = Palette.YellowTop;
    public static readonly Color YellowBottom = Palette.YellowBottom;
    public static readonly Color Shade = Palette.Shade;
    public static readonly Color Dim = Palette.Dim;

    /// <summary>A full-screen warm gradient with a few soft light spots.</summary>
    public static Node Background(string name)
    {
        var bg = Ui.Gradient(name, 0, 0, Design.Width, Design.Height, SkyTop, SkyBottom);
        bg.Add(Ui.Circle("GlowA", -250, -480, 420, new Color(255, 255, 255, 40)));
        bg.Add(Ui.Circle("GlowB", 280, -180, 260, new Color(255, 240, 200, 36)));
        bg.Add(Ui.Circle("GlowC", -220, 420, 340, new Color(255, 255, 255, 26)));
        bg.Add(Ui.Circle("GlowD", 260, 560, 300, new Color(255, 220, 240, 30)));
        foreach (var c in bg.Children) c.GetComponent<Image>()!.RaycastTarget = false;
        return bg;
    }

    /// <summary>A big rounded button with a darker rim below, a gradient face and a bold shadowed label.</summary>
    public static Node FatButton(string name, string label, float x, float y, float w, float h, Color top, Color bottom, float fontSize = 44)
    {
        // White reads well on green, blue and pink; a yellow face takes brown lettering.
        bool light = top.R > 230 && top.G > 200 && top.B < 160;
        var n = Ui.Node(name, x, y, w, h);
        n.AddComponent(new Image { Color = bottom, GradientTo = top, Shape = ImageShape.Rounded, CornerRadius = h / 2, OutlineColor = new Color(255, 255, 255, 200), OutlineWidth = 4 });
        n.AddComponent(new Button());
        var shine = n.Add(Ui.Panel("Shine", 0, -h * 0.22f, w - 40, h * 0.32f, new Color(255, 255, 255, 70), h * 0.16f));
        shine.GetComponent<Image>()!.RaycastTarget = false;
        var text = n.Add(Ui.Label("Text", label, 0, 2, w - 24, h, fontSize, light ? Brown : Color.White));
        var t = text.TextOf();
        t.Bold = true;
        t.ShadowColor = light ? new Color(255, 255, 255, 120) : new Color(90, 40, 10, 140);
        return n;
    }

    /// <summary>A big bold title with a thin warm outline and a soft drop shadow.</summary>
    public static Node Title(string name, string text, float x, float y, float w, float h, float size)
    {
        var n = Ui.Label(name, text, x, y, w, h, size, Color.White);
        var t = n.TextOf();
        t.Bold = true;
        t.OutlineColor = Color.FromHex(0xE2574C);
        t.ShadowColor = new Color(140, 40, 60, 90);
        t.ShadowOffset = new Vector2(0, 4);
        return n;
    }

    /// <summary>A soft light that breathes behind a button, so the way on catches the eye.</summary>
    public static Node Glow(string name, float x, float y, float w, float h)
    {
        var n = Ui.Panel(name, x, y, w, h, new Color(255, 250, 200, 80), h / 2);
        n.GetComponent<Image>()!.RaycastTarget = false;
        return n.OnStart(g => g.ScaleTo(new Vector2(1.08f, 1.12f), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
    }

    /// <summary>A cream card with a warm rim and a soft shadow below it.</summary>
    public static Node Card(string name, float x, float y, float w, float h)
    {
        var n = Ui.Node(name, x, y, w, h);
        var shadow = n.Add(Ui.Panel("Shadow", 0, 10, w, h, Shade, 40));
        shadow.GetComponent<Image>()!.RaycastTarget = false;
        var face = n.Add(Ui.Panel("Face", 0, 0, w, h, Cream, 40));
        var img = face.GetComponent<Image>()!;
        img.OutlineColor = CreamEdge;
        img.OutlineWidth = 6;
        return n;
    }

    static TextureData? disc;

    /// <summary>A vinyl record: dark grooves, a soft rim and a sheen, drawn pixel by pixel once.</summary>
    public static TextureData DiscTexture()
    {
        if (disc is not null) return disc;
        const int size = 256;
        var t = new TextureData(size, size);
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float alpha = Math.Clamp((1f - d) * r, 0f, 1f);
                float groove = 0.5f + 0.5f * MathF.Sin(d * 110f);
                float angle = MathF.Atan2(dy, dx);
                float sheen = MathF.Max(0, MathF.Cos(2 * angle)) * 22f * (d > 0.4f ? 1 : 0);
                byte v = (byte)Math.Clamp(20 + 14 * groove * (d > 0.38f ? 1 : 0) + sheen, 0, 255);
                t.SetPixel(x, y, new Color(v, v, (byte)Math.Min(255, v + 6), (byte)(alpha * 255)));
            }
        t.MarkChanged();
        return disc = t;
    }

    /// <summary>A record with a coloured label, optionally turning.</summary>
    public static Node Record(string name, float x, float y, float diameter, Color label, string labelText)
    {
        var n = Ui.Node(name, x, y, diameter, diameter);
        n.AddComponent(new Image { Sprite = DiscTexture(), Shape = ImageShape.Circle, RaycastTarget = false });
        var l = n.Add(Ui.Circle("Label", 0, 0, diameter * 0.36f, label));
        var li = l.GetComponent<Image>()!;
        li.OutlineColor = Gold;
        li.OutlineWidth = 4;
        li.RaycastTarget = false;
        var ring = n.Add(Ui.Circle("LabelRing", 0, 0, diameter * 0.25f, new Color(255, 255, 255, 60)));
        ring.GetComponent<Image>()!.RaycastTarget = false;
        var inner = n.Add(Ui.Circle("LabelInner", 0, 0, diameter * 0.2f, label));
        inner.GetComponent<Image>()!.RaycastTarget = false;
        if (labelText.Length > 0)
        {
            var tx = n.Add(Ui.Label("LabelText", labelText, 0, 0, diameter * 0.34f, diameter * 0.2f, diameter * 0.08f, Color.White));
            tx.TextOf().Bold = true;
        }
        var hole = n.Add(Ui.Circle("Spindle", 0, 0, diameter * 0.04f, Color.FromHex(0x2A1A14)));
        hole.GetComponent<Image>()!.RaycastTarget = false;
        return n;
    }

    /// <summary>A progress bar: a dark rounded track with a golden fill whose width follows <see cref="ProgressBar.Value"/>.</summary>
    public static Node Bar(string name, float x, float y, float w, float h, out ProgressBar bar)
    {
        var n = Ui.Node(name, x, y, w, h);
        n.Add(Ui.Panel("Track", 0, 0, w, h, new Color(110, 40, 40, 120), h / 2));
        var fill = Ui.Node("Fill", -w / 2, 0, w, h - 8);
        fill.Pivot = new Vector2(0f, 0.5f);
        fill.Position = new Vector2(-w / 2 + 4, 0);
        fill.AddComponent(new Image { Color = YellowTop, GradientTo = YellowBottom, Shape = ImageShape.Rounded, CornerRadius = (h - 8) / 2, RaycastTarget = false });
        n.Add(fill);
        bar = n.AddComponent(new ProgressBar { Fill = fill, FullWidth = w - 8 });
        bar.Value = 0;
        return n;
    }
}

/// <summary>A bar's value 0..1 shown as the width of its fill.</summary>
public sealed class ProgressBar : Component
{
    public Node Fill = null!;
    public float FullWidth;
    float value;

    protected override bool WantsUpdate => false;

    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            float h = Fill.Size.Y;
            // Never thinner than its own height, so the rounded ends keep their shape.
            Fill.Size = new Vector2(MathF.Max(h, FullWidth * this.value), h);
            Fill.SetActive(this.value > 0);
        }
    }
}

/// <summary>Starts a looping decoration tween once the node is in the running scene (templates are built before).</summary>
public sealed class StartTween : Component
{
    public Action<Node>? Begin;

    protected override bool WantsUpdate => false;

    protected override void Start() => Begin?.Invoke(Node);
}

public static class StartTweenExtensions
{
    public static Node OnStart(this Node node, Action<Node> begin)
    {
        node.AddComponent(new StartTween { Begin = begin });
        return node;
    }
}
