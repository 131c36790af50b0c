using System.Numerics;
using Raylib_cs;
using SongGuess.Engine.Rendering;
using Color = SongGuess.Engine.Rendering.Color;

namespace SongGuess.Engine.Raylib;

// Every edge is drawn as a strip one device pixel wide that fades from the shape's colour to
// transparent, centred on the true edge: the same coverage multisampling would give, at no
// cost, and exact for edges that lie on pixel boundaries.
public sealed partial class RaylibRenderer
{
    Vector2[] outline = new Vector2[256];
    Vector2[] outline2 = new Vector2[256];
    Vector2[] miters = new Vector2[256];
    Vector2[] miters2 = new Vector2[256];
    Color[] vertexColors = new Color[256];

    static Color Clear(Color c) => c with { A = 0 };

    int SegmentsFor(float localRadius, float sweepDeg)
    {
        float r = MathF.Max(localRadius * pixelScale, 0.5f);
        // Keep the chord within a quarter pixel of the arc.
        float step = 2f * MathF.Acos(MathF.Max(0f, 1f - 0.25f / r));
        int full = step > 0 ? (int)MathF.Ceiling(2 * MathF.PI / step) : 8;
        full = Math.Clamp(full, 12, 720);
        return Math.Max(1, (int)MathF.Ceiling(full * MathF.Abs(sweepDeg) / 360f));
    }

    static void Ensure<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    public void FillRect(RectF rect, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Ensure(ref outline, 4);
        RectCorners(rect, outline);
        FillConvex(outline.AsSpan(0, 4), color, default);
    }

    public void FillGradientRect(RectF rect, Color from, Color to, bool vertical)
    {
        if ((from.A == 0 && to.A == 0) || rect.Width <= 0 || rect.Height <= 0) return;
        Ensure(ref outline, 4);
        RectCorners(rect, outline);
        // Corners run top-left, top-right, bottom-right, bottom-left.
        Span<Color> c = vertical ? [from, from, to, to] : [from, to, to, from];
        FillConvex(outline.AsSpan(0, 4), default, c);
    }

    public void FillRoundedGradientRect(RectF rect, float radius, Color from, Color to, bool vertical)
    {
        if ((from.A == 0 && to.A == 0) || rect.Width <= 0 || rect.Height <= 0) return;
        float rr = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        int perCorner = rr * pixelScale < 0.5f ? 0 : SegmentsFor(rr, 90);
        if (perCorner == 0)
        {
            FillGradientRect(rect, from, to, vertical);
            return;
        }
        int per = perCorner + 1, n = 4 * per;
        Ensure(ref outline, n);
        Ensure(ref outline2, n);
        Ensure(ref miters, n);
        Ensure(ref vertexColors, n);
        RoundedOutline(rect, rr, perCorner, outline);
        var pts = outline.AsSpan(0, n);
        if (!Miters(pts, miters, SignedArea(pts))) return;
        // Corners run top-left, top-right, bottom-right, bottom-left; the gradient starts at the
        // top two or at the left two.
        for (int c = 0; c < 4; c++)
        {
            var cc = (vertical ? c < 2 : c is 0 or 3) ? from : to;
            for (int i = 0; i < per; i++) vertexColors[c * per + i] = cc;
        }
        float hw = Px / 2;
        for (int i = 0; i < n; i++) outline2[i] = pts[i] - miters[i] * hw;

        BeginSolid();
        // The two rounded ends in their own colours and the straight middle between them as the
        // gradient, side by side, so no pixel is painted twice and a faded panel stays even.
        int first = vertical ? 0 : 3 * per;
        InsetFan(first, 2 * per, n, from);
        InsetFan(first + 2 * per, 2 * per, n, to);
        int a = vertical ? 2 * per - 1 : per - 1;
        int b = a + 1, c2 = (a + 2 * per) % n, d = (c2 + 1) % n;
        Quad(outline2[a], vertexColors[a], outline2[b], vertexColors[b], outline2[c2], vertexColors[c2], outline2[d], vertexColors[d]);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Quad(outline2[i], vertexColors[i], outline2[j], vertexColors[j],
                 pts[j] + miters[j] * hw, Clear(vertexColors[j]), pts[i] + miters[i] * hw, Clear(vertexColors[i]));
        }
        EndSolid();
        // Reuses the outline buffers, so it comes last.
        EndLip(rect, rr, vertical, to);
    }

    /// <summary>
    /// The look these panels have always had: the end colour's half reaches from the middle a
    /// corner radius towards the start, so when the radius is over a quarter of the panel, its
    /// rounded top shows as a lip inside the start colour's end. Painted over that end alone.
    /// </summary>
    void EndLip(RectF rect, float rr, bool vertical, Color to)
    {
        float length = vertical ? rect.Height : rect.Width, across = vertical ? rect.Width : rect.Height;
        float rise = length / 2 - rr;
        if (rise >= rr || to.A == 0) return;
        // In the panel's own frame: along runs from the start end, across from one side.
        float cut = MathF.Asin(Math.Clamp(rise / rr, 0f, 1f));
        float sweep = MathF.PI / 2 - cut;
        int k = Math.Max(1, SegmentsFor(rr, sweep * 180f / MathF.PI));
        int n = 2 * (k + 1);
        Ensure(ref outline, n);
        Ensure(ref miters, n);
        Vector2 left = new(rr, length / 2), right = new(across - rr, length / 2);
        for (int i = 0; i <= k; i++)
        {
            float a = MathF.PI + cut + sweep * i / k;
            outline[i] = Frame(left + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
            float b = 1.5f * MathF.PI + sweep * i / k;
            outline[k + 1 + i] = Frame(right + new Vector2(MathF.Cos(b), MathF.Sin(b)) * rr);
        }
        var pts = outline.AsSpan(0, n);
        if (!Miters(pts, miters, SignedArea(pts))) return;
        // The cut across the panel meets the gradient band: neither pulled in nor feathered.
        miters[0] = miters[n - 1] = Vector2.Zero;
        float hw = Px / 2;
        var clear = Clear(to);
        BeginSolid();
        var p0 = pts[0];
        int j = 1;
        for (; j + 2 < n; j += 2)
            Quad(p0, to, pts[j] - miters[j] * hw, to, pts[j + 1] - miters[j + 1] * hw, to, pts[j + 2] - miters[j + 2] * hw, to);
        if (j + 1 < n) Tri(p0, to, pts[j] - miters[j] * hw, to, pts[j + 1] - miters[j + 1] * hw, to);
        for (int i = 0; i + 1 < n; i++)
            Quad(pts[i] - miters[i] * hw, to, pts[i + 1] - miters[i + 1] * hw, to,
                 pts[i + 1] + miters[i + 1] * hw, clear, pts[i] + miters[i] * hw, clear);
        EndSolid();

        Vector2 Frame(Vector2 p) => vertical ? new(rect.X + p.X, rect.Y + p.Y) : new(rect.X + p.Y, rect.Y + p.X);
    }

    /// <summary>A fan over <paramref name="count"/> inset outline points from <paramref name="start"/> on, two triangles at a time.</summary>
    void InsetFan(int start, int count, int n, Color color)
    {
        var p0 = outline2[start % n];
        int k = 1;
        for (; k + 2 < count; k += 2)
            Quad(p0, color, outline2[(start + k) % n], color, outline2[(start + k + 1) % n], color, outline2[(start + k + 2) % n], color);
        if (k + 1 < count)
            Tri(p0, color, outline2[(start + k) % n], color, outline2[(start + k + 1) % n], color);
    }

    static void RectCorners(RectF r, Vector2[] into)
    {
        into[0] = new(r.X, r.Y);
        into[1] = new(r.Right, r.Y);
        into[2] = new(r.Right, r.Bottom);
        into[3] = new(r.X, r.Bottom);
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float rr = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        int perCorner = rr * pixelScale < 0.5f ? 0 : SegmentsFor(rr, 90);
        Ensure(ref outline, 4 * (perCorner + 1));
        int n = RoundedOutline(rect, rr, perCorner, outline);
        FillConvex(outline.AsSpan(0, n), color, default);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // The stroke lies inside the rectangle, so a frame never grows past its node.
        float px = Px;
        if (thickness < px)
        {
            color = color.WithAlpha(thickness / px);
            float grow = (px - thickness) / 2;
            rect = new RectF(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
            radius += grow;
            thickness = px;
        }
        if (thickness * 2 >= MathF.Min(rect.Width, rect.Height))
        {
            FillRoundedRect(rect, radius, color);
            return;
        }
        float rr = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        var inner = new RectF(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        int perCorner = rr * pixelScale < 0.5f ? 0 : SegmentsFor(rr, 90);
        Ensure(ref outline, 4 * (perCorner + 1));
        Ensure(ref outline2, 4 * (perCorner + 1));
        int n = RoundedOutline(rect, rr, perCorner, outline);
        RoundedOutline(inner, MathF.Max(0, rr - thickness), perCorner, outline2);
        FillBand(outline.AsSpan(0, n), outline2.AsSpan(0, n), color);
    }

    /// <summary>Outline of a rounded rectangle, clockwise on screen from the top-left arc; corner arcs share their centres at any radius.</summary>
    static int RoundedOutline(RectF r, float rr, int perCorner, Vector2[] into)
    {
        if (perCorner == 0)
        {
            RectCorners(r, into);
            return 4;
        }
        int n = 0;
        Span<Vector2> centres = [new(r.X + rr, r.Y + rr), new(r.Right - rr, r.Y + rr), new(r.Right - rr, r.Bottom - rr), new(r.X + rr, r.Bottom - rr)];
        for (int c = 0; c < 4; c++)
        {
            float a0 = MathF.PI + c * MathF.PI / 2;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / perCorner;
                into[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
            }
        }
        return n;
    }

    public void FillCircle(Vector2 center, float radius, Color color) => FillRing(center, 0, radius, 0, 360, color);

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        if (color.A == 0 || outerRadius <= 0 || outerRadius <= innerRadius) return;
        float sweep = endDeg - startDeg;
        if (sweep == 0 || !float.IsFinite(sweep)) return;
        bool full = MathF.Abs(sweep) >= 360;
        if (full) { startDeg = 0; sweep = 360; }
        float px = Px, hw = px / 2;
        float r0 = MathF.Max(0, innerRadius), r1 = outerRadius;

        if (r1 - r0 < px && r0 > 0)
        {
            color = color.WithAlpha((r1 - r0) / px);
            float mid = (r0 + r1) / 2;
            r0 = mid - hw;
            r1 = mid + hw;
        }
        bool solidCentre = r0 <= 0;
        float ri = solidCentre ? 0 : r0 + hw;
        float ro = MathF.Max(r1 - hw, ri);
        var clear = Clear(color);
        int n = SegmentsFor(r1, sweep);
        float a0 = startDeg * MathF.PI / 180f, step = sweep * MathF.PI / 180f / n;

        BeginSolid();
        if (solidCentre)
        {
            // The centre's fan two segments at a time, as in FillConvex.
            int k = 0;
            for (; k + 2 <= n; k += 2)
                Quad(center, color, center + Dir(a0 + k * step) * ro, color,
                     center + Dir(a0 + (k + 1) * step) * ro, color, center + Dir(a0 + (k + 2) * step) * ro, color);
            if (k < n) Tri(center, color, center + Dir(a0 + k * step) * ro, color, center + Dir(a0 + (k + 1) * step) * ro, color);
        }
        Vector2 dirPrev = Dir(a0);
        for (int i = 0; i < n; i++)
        {
            var dirNext = Dir(a0 + (i + 1) * step);
            var oIn0 = center + dirPrev * ro; var oIn1 = center + dirNext * ro;
            var oOut0 = center + dirPrev * (r1 + hw); var oOut1 = center + dirNext * (r1 + hw);
            if (!solidCentre)
            {
                var iIn0 = center + dirPrev * ri; var iIn1 = center + dirNext * ri;
                Quad(oIn0, color, oIn1, color, iIn1, color, iIn0, color);
                float rOut = MathF.Max(0, r0 - hw);
                Quad(iIn0, color, iIn1, color, center + dirNext * rOut, clear, center + dirPrev * rOut, clear);
            }
            Quad(oIn0, color, oIn1, color, oOut1, clear, oOut0, clear);
            dirPrev = dirNext;
        }
        if (!full)
        {
            float sign = MathF.Sign(sweep);
            Cap(center, a0, -sign, r0, r1, px, color, clear);
            Cap(center, a0 + n * step, sign, r0, r1, px, color, clear);
        }
        EndSolid();
    }

    /// <summary>0 rad at 12 o'clock, clockwise on screen.</summary>
    static Vector2 Dir(float a) => new(MathF.Sin(a), -MathF.Cos(a));

    static void Cap(Vector2 c, float a, float side, float r0, float r1, float px, Color color, Color clear)
    {
        var radial = Dir(a);
        var tangent = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (side * px);
        var p0 = c + radial * r0;
        var p1 = c + radial * r1;
        Quad(p0, color, p1, color, p1 + tangent, clear, p0 + tangent, clear);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (color.A == 0 || points.Length < 3) return;
        FillConvex(points, color, default);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var d = to - from;
        float len = d.Length();
        if (color.A == 0 || thickness <= 0 || len <= 0 || !float.IsFinite(len)) return;
        float px = Px;
        if (thickness < px)
        {
            color = color.WithAlpha(thickness / px);
            thickness = px;
        }
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Ensure(ref outline, 4);
        outline[0] = from + n; outline[1] = to + n; outline[2] = to - n; outline[3] = from - n;
        FillConvex(outline.AsSpan(0, 4), color, default);
    }

    /// <summary>Fills a convex outline (either winding) with a feathered edge; per-vertex colours when given.</summary>
    void FillConvex(ReadOnlySpan<Vector2> pts, Color color, ReadOnlySpan<Color> colors)
    {
        int n = pts.Length;
        Ensure(ref miters, n);
        if (!Miters(pts, miters, SignedArea(pts))) return;
        Ensure(ref vertexColors, n);
        for (int i = 0; i < n; i++) vertexColors[i] = colors.Length == n ? colors[i] : color;

        float hw = Px / 2;
        BeginSolid();
        // The fan two triangles at a time: on a convex outline (p0, pi, pi+1, pi+2) is a quad
        // that raylib splits into exactly those two fan triangles.
        var inner0 = pts[0] - miters[0] * hw;
        int k = 1;
        for (; k + 2 < n; k += 2)
            Quad(inner0, vertexColors[0], pts[k] - miters[k] * hw, vertexColors[k],
                 pts[k + 1] - miters[k + 1] * hw, vertexColors[k + 1], pts[k + 2] - miters[k + 2] * hw, vertexColors[k + 2]);
        if (k + 1 < n)
            Tri(inner0, vertexColors[0], pts[k] - miters[k] * hw, vertexColors[k], pts[k + 1] - miters[k + 1] * hw, vertexColors[k + 1]);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Quad(pts[i] - miters[i] * hw, vertexColors[i], pts[j] - miters[j] * hw, vertexColors[j],
                 pts[j] + miters[j] * hw, Clear(vertexColors[j]), pts[i] + miters[i] * hw, Clear(vertexColors[i]));
        }
        EndSolid();
    }

    /// <summary>Fills between two closed outlines of equal length whose points correspond (a frame).</summary>
    void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color)
    {
        int n = outer.Length;
        Ensure(ref miters, n);
        Ensure(ref miters2, n);
        float area = SignedArea(outer);
        if (!Miters(outer, miters, area)) return;
        // The inner outline winds like the outer one, whose area is used because the inner's may
        // vanish on thick frames; its outward side faces the band.
        if (!Miters(inner, miters2, area)) return;
        float hw = Px / 2;
        var clear = Clear(color);
        BeginSolid();
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            var oi = outer[i] - miters[i] * hw; var oj = outer[j] - miters[j] * hw;
            var ii = inner[i] + miters2[i] * hw; var ij = inner[j] + miters2[j] * hw;
            Quad(oi, color, oj, color, ij, color, ii, color);
            Quad(oi, color, oj, color, outer[j] + miters[j] * hw, clear, outer[i] + miters[i] * hw, clear);
            Quad(ii, color, ij, color, inner[j] - miters2[j] * hw, clear, inner[i] - miters2[i] * hw, clear);
        }
        EndSolid();
    }

    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i + 1 == p.Length ? 0 : i + 1];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>
    /// Outward miter vectors, scaled so that each reaches one unit from both adjacent edges.
    /// Repeated points (a zero-radius corner) take the direction of their distinct neighbours.
    /// </summary>
    static bool Miters(ReadOnlySpan<Vector2> p, Vector2[] into, float area)
    {
        int n = p.Length;
        if (n < 3 || area == 0 || !float.IsFinite(area)) return false;
        float s = area > 0 ? 1 : -1;
        for (int i = 0; i < n; i++)
        {
            var cur = p[i];
            Vector2 prev = cur, next = cur;
            for (int k = 1; k < n && prev == cur; k++) prev = p[(i - k + n) % n];
            for (int k = 1; k < n && next == cur; k++) next = p[(i + k) % n];
            var e0 = Vector2.Normalize(cur - prev);
            var e1 = Vector2.Normalize(next - cur);
            var n0 = new Vector2(e0.Y, -e0.X) * s;
            var n1 = new Vector2(e1.Y, -e1.X) * s;
            float d = 1 + Vector2.Dot(n0, n1);
            var m = (n0 + n1) / MathF.Max(d, 0.25f);
            into[i] = float.IsFinite(m.X) && float.IsFinite(m.Y) ? m : Vector2.Zero;
        }
        return true;
    }

    // ---- textures ----

    public void DrawTexture(TextureData texture, RectF source, RectF dest, Color tint)
    {
        if (tint.A == 0 || dest.Width == 0 || dest.Height == 0) return;
        var tex = textures.Get(texture, frame);
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = source.Right / texture.Width, v1 = source.Bottom / texture.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dest.X, dest.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dest.X, dest.Bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dest.Right, dest.Bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dest.Right, dest.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTexturePolygon(TextureData texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int n = Math.Min(points.Length, uvs.Length);
        if (tint.A == 0 || n < 3) return;
        var tex = textures.Get(texture, frame);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            TexVertex(points[0], uvs[0]);
            TexVertex(points[i], uvs[i]);
            TexVertex(points[i + 1], uvs[i + 1]);
            TexVertex(points[i + 1], uvs[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void TexVertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
