using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

/// <summary>Where a node sits in its parent: a corner, the middle of an edge, or the centre.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// The window kit: fluent extensions that build a template as a tree of sentences,
/// <c>content.Box("Title", 400, 80).Dock(Anchor.Top, y: 12).Label("提示", 44, Color.White, bold: true)</c>.
/// Everything is placed once, as the template is built; nothing here runs per frame. Placement
/// is relative to the parent, so a node must be in its parent (<see cref="Box"/> puts it there)
/// before it is anchored or laid out.
/// </summary>
public static class Kit
{
    // ---- making and placing ----

    /// <summary>A new child of <paramref name="parent"/>, centred in it.</summary>
    public static Node Box(this Node parent, string name, float width, float height) => parent.Add(new Node(name, width, height));

    /// <summary>A new child the size of <paramref name="parent"/>, less the margin on every side.</summary>
    public static Node FullBox(this Node parent, string name, float margin = 0) =>
        parent.Box(name, parent.Width - 2 * margin, parent.Height - 2 * margin).Dock(Anchor.Center);

    /// <summary>Sets the position relative to the parent's pivot (the centre by default).</summary>
    public static Node At(this Node node, float x, float y)
    {
        node.Position = new Vector2(x, y);
        return node;
    }

    /// <summary>
    /// Places the node at an anchor of its parent. On an axis where the anchor touches an edge the
    /// value is the margin from that edge, inwards; on a centred axis it is an offset (right, down).
    /// </summary>
    public static Node Dock(this Node node, Anchor anchor, float x = 0, float y = 0)
    {
        var parent = node.Parent ?? throw new InvalidOperationException($"{node.Name} must be in its parent before it is anchored");
        var (ax, ay) = Fractions(anchor);
        float px = Place(ax, parent.Width, parent.Pivot.X, node.Width, node.Pivot.X, x);
        float py = Place(ay, parent.Height, parent.Pivot.Y, node.Height, node.Pivot.Y, y);
        node.Position = new Vector2(px, py);
        return node;
    }

    static (int X, int Y) Fractions(Anchor a) => a switch
    {
        Anchor.TopLeft => (0, 0), Anchor.Top => (1, 0), Anchor.TopRight => (2, 0),
        Anchor.Left => (0, 1), Anchor.Center => (1, 1), Anchor.Right => (2, 1),
        Anchor.BottomLeft => (0, 2), Anchor.Bottom => (1, 2), _ => (2, 2),
    };

    // 0 = the low edge, 1 = centred, 2 = the high edge; positions are pivot to pivot.
    static float Place(int side, float parentSize, float parentPivot, float size, float pivot, float value) => side switch
    {
        0 => -parentPivot * parentSize + value + pivot * size,
        1 => (0.5f - parentPivot) * parentSize + (pivot - 0.5f) * size + value,
        _ => (1 - parentPivot) * parentSize - value - (1 - pivot) * size,
    };

    public static Node Rotated(this Node node, float degrees)
    {
        node.Rotation = degrees;
        return node;
    }

    public static Node Hidden(this Node node)
    {
        node.SetActive(false);
        return node;
    }

    /// <summary>Runs a step of the build that has no sentence of its own.</summary>
    public static Node Also(this Node node, Action<Node> step)
    {
        step(node);
        return node;
    }

    // ---- looks ----

    /// <summary>A filled rectangle, rounded when a radius is given.</summary>
    public static Node Fill(this Node node, Color color, float radius = 0)
    {
        var image = node.GetOrAddComponent<Image>();
        image.Color = color;
        image.Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rect;
        image.CornerRadius = radius;
        return node;
    }

    /// <summary>A vertical gradient, rounded when a radius is given.</summary>
    public static Node Gradient(this Node node, Color top, Color bottom, float radius = 0)
    {
        node.Fill(top, radius);
        node.GetComponent<Image>()!.GradientTo = bottom;
        return node;
    }

    /// <summary>A filled circle (or ellipse) over the node's rect.</summary>
    public static Node Disc(this Node node, Color color)
    {
        var image = node.GetOrAddComponent<Image>();
        image.Color = color;
        image.Shape = ImageShape.Circle;
        return node;
    }

    public static Node Outline(this Node node, Color color, float width = 3)
    {
        var image = node.GetComponent<Image>() ?? throw new InvalidOperationException($"{node.Name} has no image to outline");
        image.OutlineColor = color;
        image.OutlineWidth = width;
        return node;
    }

    /// <summary>A text on the node, centred unless told otherwise.</summary>
    public static Node Label(this Node node, string text, float size, Color color, bool bold = false, HAlign align = HAlign.Center)
    {
        var label = node.GetOrAddComponent<Text>();
        label.Content = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Align = align;
        return node;
    }

    /// <summary>A drop shadow under the node's text.</summary>
    public static Node Shadow(this Node node, Color color)
    {
        (node.GetComponent<Text>() ?? throw new InvalidOperationException($"{node.Name} has no text to shadow")).ShadowColor = color;
        return node;
    }

    public static Node Wrapping(this Node node)
    {
        (node.GetComponent<Text>() ?? throw new InvalidOperationException($"{node.Name} has no text to wrap")).Wrap = true;
        return node;
    }

    /// <summary>
    /// A new rounded button child with its label child named "Text" (what <c>TextOf</c> and the
    /// driver's <c>Text</c> read), a gradient when <paramref name="to"/> is given.
    /// </summary>
    public static Node ButtonBox(this Node parent, string name, string label, float width, float height, Color color,
        Color? to = null, float fontSize = 34, Color? textColor = null)
    {
        var button = parent.Box(name, width, height).Fill(color, MathF.Min(height / 2, 28));
        button.GetComponent<Image>()!.GradientTo = to;
        button.Clickable();
        button.Box("Text", width - 16, height).Label(label, fontSize, textColor ?? Color.White);
        return button;
    }

    /// <summary>Takes presses (with the engine's press feedback).</summary>
    public static Node Clickable(this Node node)
    {
        node.GetOrAddComponent<Button>();
        return node;
    }

    /// <summary>Draws its children only inside its own rect.</summary>
    public static Node Clipping(this Node node)
    {
        node.GetOrAddComponent<Mask>();
        return node;
    }

    /// <summary>Lets presses through to what lies beneath.</summary>
    public static Node NoHit(this Node node)
    {
        foreach (var g in node.Components.OfType<Graphic>()) g.RaycastTarget = false;
        return node;
    }

    // ---- layout, once, as the template is built ----

    /// <summary>Lays the children out left to right, centred as a group in the parent, with a gap between them.</summary>
    public static Node Row(this Node parent, float gap, params Node[] items) => Line(parent, gap, items, horizontal: true);

    /// <summary>Lays the children out top to bottom, centred as a group in the parent, with a gap between them.</summary>
    public static Node Column(this Node parent, float gap, params Node[] items) => Line(parent, gap, items, horizontal: false);

    static Node Line(Node parent, float gap, Node[] items, bool horizontal)
    {
        float total = gap * Math.Max(items.Length - 1, 0);
        foreach (var n in items) total += horizontal ? n.Width : n.Height;
        float at = -total / 2;
        foreach (var n in items)
        {
            if (n.Parent != parent) parent.Add(n);
            float size = horizontal ? n.Width : n.Height;
            float centre = at + size / 2;
            n.Position = horizontal ? new Vector2(centre, n.Position.Y) : new Vector2(n.Position.X, centre);
            at += size + gap;
        }
        return parent;
    }

    /// <summary>
    /// Lays the children out in rows of <paramref name="columns"/> equal cells, left to right and
    /// top to bottom, the whole grid centred in the parent.
    /// </summary>
    public static Node Grid(this Node parent, int columns, Vector2 cell, Vector2 gap, params Node[] items)
    {
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns), columns, "a grid has at least one column");
        int rows = (items.Length + columns - 1) / columns;
        int used = Math.Min(columns, items.Length);
        float width = used * cell.X + (used - 1) * gap.X, height = rows * cell.Y + (rows - 1) * gap.Y;
        for (int i = 0; i < items.Length; i++)
        {
            var n = items[i];
            if (n.Parent != parent) parent.Add(n);
            int c = i % columns, r = i / columns;
            n.Position = new Vector2(-width / 2 + cell.X / 2 + c * (cell.X + gap.X), -height / 2 + cell.Y / 2 + r * (cell.Y + gap.Y));
        }
        return parent;
    }
}
