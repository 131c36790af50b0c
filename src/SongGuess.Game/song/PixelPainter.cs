/*
 * Paints soft-edged shapes into float colour planes, then converts them to a texture. Each drawing
 * method supplies a coverage function, roughly the distance in pixels inside the edge plus one
 * half, which Shape evaluates over a bounding box and Blend composites pixel by pixel. Later calls
 * cover earlier ones, so call order is layer order. Done reads the planes without changing them,
 * so a shape drawn after it is missing from the texture it returned.
 */
using SongGuess.Engine.Rendering;

namespace SongGuess.Game.Song;

/// <summary>Anti-aliased shapes blended over a square texture.</summary>
internal sealed class PixelPainter
{
    readonly int size;
    /// <summary>
    /// Row-major planes indexed y * size + x. Colours are held on a 0..255 scale already multiplied
    /// by alpha, while alpha itself runs 0..1.
    /// </summary>
    readonly float[] r, g, b, a;

    public PixelPainter(int size)
    {
        this.size = size;
        r = new float[size * size];
        g = new float[size * size];
        b = new float[size * size];
        a = new float[size * size];
    }

    /// <summary>
    /// Source-over blending without a bounds check: x and y must lie in 0..size - 1, which Shape's
    /// clamping ensures. Opaque white at coverage 0.5 on an empty pixel stores 127.5 and alpha 0.5,
    /// which Done turns back into 255.
    /// </summary>
    void Blend(int x, int y, Color col, float coverage)
    {
        if (coverage <= 0f) return;
        int i = y * size + x;
        float s = Math.Clamp(coverage, 0f, 1f) * col.A / 255f;
        r[i] = r[i] * (1 - s) + col.R * s;
        g[i] = g[i] * (1 - s) + col.G * s;
        b[i] = b[i] * (1 - s) + col.B * s;
        a[i] = a[i] * (1 - s) + s;
    }

    void Shape(float cx, float cy, float rx, float ry, Func<float, float, float> coverage, Color col)
    {
        // The two extra pixels leave room for the soft edge, and the clamp crops shapes that reach
        // past the canvas.
        int x0 = Math.Max(0, (int)(cx - rx - 2)), x1 = Math.Min(size - 1, (int)(cx + rx + 2));
        int y0 = Math.Max(0, (int)(cy - ry - 2)), y1 = Math.Min(size - 1, (int)(cy + ry + 2));
        // Coverage is sampled at pixel centres, hence the added 0.5.
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                Blend(x, y, col, coverage(x + 0.5f, y + 0.5f));
    }

    public void Circle(float cx, float cy, float radius, Color col) => Ellipse(cx, cy, radius, radius, col);

    public void Ellipse(float cx, float cy, float rx, float ry, Color col) =>
        Shape(cx, cy, rx, ry, (x, y) =>
        {
            // Both radii are divisors and must be above zero.
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Exact for circles: radius 10 gives 1 at distance 9.5, 0.5 at 10 and 0 at 10.5. On a
            // stretched ellipse the fade widens towards the long axis.
            return (1f - d) * MathF.Min(rx, ry) + 0.5f;
        }, col);

    public void Ring(float cx, float cy, float radius, float width, Color col, bool lowerHalfOnly) =>
        Shape(cx, cy, radius + width, radius + width, (x, y) =>
        {
            // Rows grow downwards, so smaller y is the upper half; this cut is hard, not faded.
            if (lowerHalfOnly && y < cy) return 0f;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return width / 2f - MathF.Abs(d - radius) + 0.5f;
        }, col);

    /// <summary>Part of a ring, between two angles in degrees (0 = right, growing downwards).</summary>
    public void Arc(float cx, float cy, float radius, float width, Color col, float fromDegrees, float toDegrees) =>
        Shape(cx, cy, radius + width, radius + width, (x, y) =>
        {
            float angle = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
            if (angle < fromDegrees || angle > toDegrees) return 0f;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return width / 2f - MathF.Abs(d - radius) + 0.5f;
        }, col);

    /// <summary>
    /// Fractional sizes give partial rows: y 51 with height 1.6 covers row 51 fully and row 52 by
    /// 0.6.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Color col) =>
        Shape(x + w / 2, y + h / 2, w / 2, h / 2, (px, py) =>
            MathF.Min(MathF.Min(px - x, x + w - px), MathF.Min(py - y, y + h - py)) + 0.5f, col);

    /// <summary>A filled triangle; the edges are anti-aliased by their distance.</summary>
    public void Triangle(System.Numerics.Vector2 p0, System.Numerics.Vector2 p1, System.Numerics.Vector2 p2, Color col)
    {
        float cx = (p0.X + p1.X + p2.X) / 3, cy = (p0.Y + p1.Y + p2.Y) / 3;
        float rx = MathF.Max(MathF.Max(MathF.Abs(p0.X - cx), MathF.Abs(p1.X - cx)), MathF.Abs(p2.X - cx));
        float ry = MathF.Max(MathF.Max(MathF.Abs(p0.Y - cy), MathF.Abs(p1.Y - cy)), MathF.Abs(p2.Y - cy));
        // Flips the edge distances for the opposite winding, so the corners may come in either
        // order.
        float sign = Cross(p0, p1, p2) < 0 ? -1f : 1f;
        Shape(cx, cy, rx, ry, (x, y) =>
        {
            var q = new System.Numerics.Vector2(x, y);
            float d0 = Edge(p0, p1, q) * sign, d1 = Edge(p1, p2, q) * sign, d2 = Edge(p2, p0, q) * sign;
            return MathF.Min(d0, MathF.Min(d1, d2)) + 0.5f;
        }, col);
    }

    static float Cross(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Signed distance of q from the line a→b, positive on the left.</summary>
    static float Edge(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 q)
    {
        var d = b - a;
        // Cross is twice the triangle's area, so dividing by the base length leaves the height.
        // The floor avoids 0/0 when a and b coincide.
        return Cross(a, b, q) / MathF.Max(d.Length(), 1e-4f);
    }

    public TextureData Done()
    {
        var t = new TextureData(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                // Unpainted pixels have alpha 0 and must skip the division below.
                float alpha = a[i];
                // Colours were blended premultiplied; undo it for the texture.
                t.SetPixel(x, y, alpha <= 0f ? Color.Transparent : new Color(
                    (byte)Math.Clamp(r[i] / alpha, 0, 255), (byte)Math.Clamp(g[i] / alpha, 0, 255),
                    (byte)Math.Clamp(b[i] / alpha, 0, 255), (byte)Math.Clamp(alpha * 255f, 0, 255)));
            }
        t.MarkChanged();
        return t;
    }
}
