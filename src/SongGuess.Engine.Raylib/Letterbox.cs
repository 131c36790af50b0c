using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.Raylib;

/// <summary>How the 720×1280 design space sits in a window: uniformly scaled, centred, bars around it.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float s = MathF.Min(w / Design.Width, h / Design.Height);
        return new Letterbox(s, new Vector2((w - Design.Width * s) / 2f, (h - Design.Height * s) / 2f), w, h);
    }

    public Vector2 DesignToWindow(Vector2 design) => Offset + design * Scale;
    public Vector2 WindowToDesign(Vector2 window) => (window - Offset) / Scale;

    public Matrix3x2 DesignToWindowMatrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>Window rectangle of the design area, in pixels.</summary>
    public RectF DesignArea => new(Offset.X, Offset.Y, Design.Width * Scale, Design.Height * Scale);

    /// <summary>
    /// Whole-pixel window rectangle covering a design rectangle; pixels the rectangle only
    /// partly covers stay inside so clipped content never loses a sliver at its edge.
    /// </summary>
    public (int X, int Y, int Width, int Height) DesignRectToPixels(RectF design)
    {
        var a = DesignToWindow(new Vector2(design.X, design.Y));
        var b = DesignToWindow(new Vector2(design.Right, design.Bottom));
        int x0 = (int)MathF.Floor(MathF.Max(0, a.X)), y0 = (int)MathF.Floor(MathF.Max(0, a.Y));
        int x1 = (int)MathF.Ceiling(MathF.Min(WindowWidth, b.X)), y1 = (int)MathF.Ceiling(MathF.Min(WindowHeight, b.Y));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
