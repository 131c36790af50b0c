using System.Numerics;

namespace SongGuess.Engine.Rendering;

/// <summary>
/// What a backend draws. The scene graph walks itself and emits these primitives in the
/// 720×1280 design space; the backend letterboxes the design space into its window.
/// Every primitive is given in the local space of the current transform.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Transform from the local space of the next primitives to design space.</summary>
    void SetTransform(in Matrix3x2 localToDesign);

    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    /// <summary>Gradient from <paramref name="from"/> to <paramref name="to"/>, top to bottom or left to right.</summary>
    void FillGradientRect(RectF rect, Color from, Color to, bool vertical);
    /// <summary>
    /// A rounded rectangle whose rounded ends are <paramref name="from"/> and <paramref name="to"/>,
    /// with a gradient through the straight middle; every pixel painted once.
    /// </summary>
    void FillRoundedGradientRect(RectF rect, float radius, Color from, Color to, bool vertical);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>Ring or disc sector; angles in degrees, 0 at 12 o'clock, clockwise.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color);
    /// <summary>Convex polygon as a triangle fan around its first point.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) of a texture stretched over <paramref name="dest"/>.</summary>
    void DrawTexture(TextureData texture, RectF source, RectF dest, Color tint);
    /// <summary>Convex textured polygon (triangle fan); uvs are 0..1 texture coordinates.</summary>
    void DrawTexturePolygon(TextureData texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>One run of text on one line; <paramref name="position"/> is the run's top-left corner.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold);

    /// <summary>Clips later primitives to an axis-aligned rectangle given in design space. Clips nest (intersect).</summary>
    void PushClip(RectF designRect);
    void PopClip();
}

/// <summary>Text measuring for layout. The headless host uses <see cref="ApproxTextMetrics"/>.</summary>
public interface ITextMetrics
{
    /// <summary>Width of one run of text on one line at the given size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);
    /// <summary>Height of one line at the given size.</summary>
    float LineHeight(float size);
}

/// <summary>Metrics without a font: CJK and full-width characters are one em wide, others half an em.</summary>
public sealed class ApproxTextMetrics : ITextMetrics
{
    public static readonly ApproxTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0;
        foreach (char c in text)
            w += c >= 0x2E80 ? size : c == ' ' ? size * 0.3f : size * 0.55f;
        return bold ? w * 1.05f : w;
    }

    public float LineHeight(float size) => size * 1.25f;
}
