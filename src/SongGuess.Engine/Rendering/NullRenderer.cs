/*
 * Satisfies the whole IRenderer contract with empty bodies, so a scene can walk itself and emit
 * primitives without a window or graphics device. No call reads its arguments or records anything,
 * so the order of calls has no effect here.
 */
using System.Numerics;

namespace SongGuess.Engine.Rendering;

/// <summary>Draws nothing: the headless host's renderer.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>
    /// One shared instance is enough because the class holds no state; several hosts or threads can
    /// use it at once.
    /// </summary>
    public static readonly NullRenderer Instance = new();
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public void SetTransform(in Matrix3x2 localToDesign) { }
    public void FillRect(RectF rect, Color color) { }
    public void FillRoundedRect(RectF rect, float radius, Color color) { }
    public void FillGradientRect(RectF rect, Color from, Color to, bool vertical) { }
    public void FillRoundedGradientRect(RectF rect, float radius, Color from, Color to, bool vertical) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) { }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { }
    public void DrawTexture(TextureData texture, RectF source, RectF dest, Color tint) { }
    public void DrawTexturePolygon(TextureData texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold) { }
    /// <summary>
    /// Clip nesting is not counted, so an unbalanced PushClip or PopClip goes unnoticed with this
    /// renderer.
    /// </summary>
    public void PushClip(RectF designRect) { }
    public void PopClip() { }
}
