/*
 * Builds ready-made nodes for templates. Node sets name, place and size, and the other builders
 * start from it and attach an Image or a Text. Button combines an Image, a Button component and a
 * Label child, and TextOf finds the text again on such a node. The builders return the new node
 * unattached, so the caller adds it to a parent.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

/// <summary>Short builders for the trees templates are made of.</summary>
public static class Ui
{
    public static Node Node(string name, float x, float y, float w, float h) =>
        new(name, w, h) { Position = new Vector2(x, y) };

    /// <summary>
    /// A radius of 0 or less keeps the plain rectangle shape.
    /// </summary>
    public static Node Panel(string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var n = Node(name, x, y, w, h);
        n.AddComponent(new Image { Color = color, Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rect, CornerRadius = radius });
        return n;
    }

    public static Node Gradient(string name, float x, float y, float w, float h, Color top, Color bottom, float radius = 0)
    {
        var n = Node(name, x, y, w, h);
        n.AddComponent(new Image { Color = top, GradientTo = bottom, Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rect, CornerRadius = radius });
        return n;
    }

    public static Node Circle(string name, float x, float y, float diameter, Color color)
    {
        var n = Node(name, x, y, diameter, diameter);
        n.AddComponent(new Image { Color = color, Shape = ImageShape.Circle });
        return n;
    }

    public static Node Label(string name, string text, float x, float y, float w, float h, float size = 32, Color? color = null, HAlign align = HAlign.Center)
    {
        var n = Node(name, x, y, w, h);
        n.AddComponent(new Text(text, size, color ?? Color.White) { Align = align });
        return n;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Node Button(string name, string label, float x, float y, float w, float h, Color color, Color? gradientTo = null, float fontSize = 34, Color? textColor = null)
    {
        var n = Node(name, x, y, w, h);
        // The ends are fully round up to a height of 56; above that the radius stays at 28, so a
        // height of 40 gives 20 and 80 gives 28.
        n.AddComponent(new Image { Color = color, GradientTo = gradientTo, Shape = ImageShape.Rounded, CornerRadius = MathF.Min(h / 2, 28) });
        n.AddComponent(new Button());
        // TextOf looks the child up by the name "Text", so the two must change together.
        n.Add(Label("Text", label, 0, 0, w - 16, h, fontSize, textColor ?? Color.White));
        return n;
    }

    public static Text TextOf(this Node node) => node.GetComponent<Text>() ?? node.Get<Text>("Text");
}
