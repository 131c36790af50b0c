/*
 * Turns draw calls into list entries that stay readable after the frame ends, until the next
 * BeginFrame empties them. Each shape is reduced to a kind, one point and one colour, with the
 * point mapped through the transform set last, so SetTransform has to come before the draws it
 * applies to.
 */
using System.Numerics;
using SongGuess.Engine.Rendering;

namespace SongGuess.TestSupport;

/// <summary>Remembers what was drawn, in design space, so a test can ask what is on screen.</summary>
public sealed class RecordingRenderer : IRenderer
{
    Matrix3x2 transform = Matrix3x2.Identity;

    public readonly record struct DrawnText(string Text, Vector2 Position, float Size, Color Color);
    public readonly record struct DrawnShape(string Kind, Vector2 Center, Color Color);

    public List<DrawnText> Texts { get; } = new();
    public List<DrawnShape> Shapes { get; } = new();
    public int ClipDepth { get; private set; }

    /// <summary>
    /// Only the lists are emptied; the transform and clip depth carry over from the frame before.
    /// </summary>
    public void BeginFrame(Color clear) { Texts.Clear(); Shapes.Clear(); }
    public void EndFrame() { }
    public void SetTransform(in Matrix3x2 localToDesign) => transform = localToDesign;
    /// <summary>
    /// With a translation of (100, 0), a local point (5, 5) is recorded as (105, 5).
    /// </summary>
    Vector2 T(Vector2 p) => Vector2.Transform(p, transform);
    void Shape(string kind, Vector2 c, Color color) => Shapes.Add(new DrawnShape(kind, T(c), color));
    public void FillRect(RectF rect, Color color) => Shape("rect", rect.Center, color);
    public void FillRoundedRect(RectF rect, float radius, Color color) => Shape("rounded", rect.Center, color);
    /// <summary>
    /// Only the start colour is kept for gradients.
    /// </summary>
    public void FillGradientRect(RectF rect, Color from, Color to, bool vertical) => Shape("gradient", rect.Center, from);
    public void FillRoundedGradientRect(RectF rect, float radius, Color from, Color to, bool vertical) => Shape("rounded gradient", rect.Center, from);
    public void FillCircle(Vector2 center, float radius, Color color) => Shape("circle", center, color);
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) => Shape("ring", center, color);
    /// <summary>
    /// Records the first vertex rather than a centre, so at least one point is required.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Shape("polygon", points[0], color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Shape("line", (from + to) / 2, color);
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Shape("stroke", rect.Center, color);
    public void DrawTexture(TextureData texture, RectF source, RectF dest, Color tint) => Shape("texture", dest.Center, tint);
    public void DrawTexturePolygon(TextureData texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) => Shape("texpoly", points[0], tint);
    /// <summary>
    /// The span is copied into a string so it can outlive the call; size stays as passed, unscaled
    /// by the transform.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold) =>
        Texts.Add(new DrawnText(text.ToString(), T(position), size, color));
    /// <summary>
    /// Clipping is counted but not applied, so draws outside the rectangle are still recorded.
    /// </summary>
    public void PushClip(RectF designRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;

    /// <summary>
    /// Joined in draw order without separators: "Hel" then "lo" reads "Hello".
    /// </summary>
    public string AllText => string.Concat(Texts.Select(t => t.Text));
}
