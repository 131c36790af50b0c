/*
 * Draws a shape or sprite in the node's rect, optionally showing only part of it as a
 * progress-style fill. Draw handles partial radial fills separately through DrawRadial; partial
 * linear fills first shrink the rect and the sprite area in CutLinear, then follow the normal
 * path. RadialFill supplies the clock-hand geometry, writing into point buffers that each Image
 * keeps and reuses. Angles run clockwise in degrees from 12 o'clock, and y grows downwards.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

public enum ImageShape { Rect, Rounded, Circle }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: Bottom, Right, Top or Left.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>A rectangle, rounded rectangle or disc, flat or gradient, optionally textured, with fills.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Scratch space reused by each radial draw so that drawing allocates nothing; uvs[i] belongs
    /// to polygon[i]. RadialFill.Polygon writes at most 7 points, so 8 is enough.
    /// </summary>
    Vector2[] polygon = new Vector2[8];
    Vector2[] uvs = new Vector2[8];

    public ImageShape Shape { get; set; } = ImageShape.Rect;
    public float CornerRadius { get; set; } = 16f;
    /// <summary>When set, a gradient from <see cref="Graphic.Color"/> to this colour.</summary>
    public Color? GradientTo { get; set; }
    public bool GradientVertical { get; set; } = true;
    public TextureData? Sprite { get; set; }
    /// <summary>Part of the sprite to draw, in pixels; the whole sprite when null.</summary>
    public RectF? SpriteRect { get; set; }
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FillClockwise { get; set; } = true;

    float fillAmount = 1f;
    public float FillAmount
    {
        get => fillAmount;
        // NaN is turned into 0 first because Math.Clamp would let it through, and the comparisons
        // in Draw rely on a real number from 0 to 1.
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>
    /// True only if every pixel of the rect is covered at full alpha: no rounding, no sprite, no
    /// see-through gradient end and no partial fill. A new feature that leaves gaps must be
    /// excluded here too.
    /// </summary>
    protected internal override bool PaintsOpaqueRect =>
        Shape == ImageShape.Rect && Sprite == null && Color.A == 255 && GradientTo is not { A: < 255 }
        && (FillMethod == FillMethod.None || fillAmount >= 1f);

    /// <summary>
    /// Narrows the rect test to the inscribed disc for circles: a 100 by 60 rect gives radius 30.
    /// The fill amount plays no part, so the unfilled area can still be hit.
    /// </summary>
    public override bool HitTest(Vector2 local)
    {
        if (!base.HitTest(local)) return false;
        if (Shape != ImageShape.Circle) return true;
        var r = Node.LocalRect;
        var d = local - r.Center;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        return d.LengthSquared() <= radius * radius;
    }

    protected internal override void Draw(DrawContext ctx)
    {
        var rect = Node.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = Color.WithAlpha(ctx.Opacity);
        if (color.A == 0 && OutlineColor == null) return;
        var r = ctx.Renderer;

        // An empty fill draws nothing at all, outline included.
        if (FillMethod != FillMethod.None && fillAmount <= 0f) return;
        if (FillMethod == FillMethod.Radial360 && fillAmount < 1f)
        {
            DrawRadial(ctx, rect, color);
            return;
        }
        // Without a sprite the source area is empty; CutLinear may scale it, but only DrawTexture
        // reads it.
        var src = SpriteRect ?? (Sprite != null ? new RectF(0, 0, Sprite.Width, Sprite.Height) : default);
        // The "or" belongs to the pattern, so the amount is tested for both linear methods. The
        // cut rect replaces the full one for everything below, and the outline therefore hugs the
        // filled part.
        if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical && fillAmount < 1f)
            (rect, src) = CutLinear(rect, src);

        // A sprite takes priority over Shape and GradientTo, which only matter in the else branch.
        if (Sprite != null)
        {
            r.DrawTexture(Sprite, src, rect, color);
        }
        else
        {
            switch (Shape)
            {
                case ImageShape.Circle:
                    r.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2f, color);
                    break;
                case ImageShape.Rounded when GradientTo == null:
                    // The radius is capped at half the shorter side: a 200 by 20 bar with radius
                    // 16 is drawn with 10.
                    r.FillRoundedRect(rect, Math.Min(CornerRadius, Math.Min(rect.Width, rect.Height) / 2f), color);
                    break;
                case ImageShape.Rounded:
                    r.FillRoundedGradientRect(rect, Math.Min(CornerRadius, Math.Min(rect.Width, rect.Height) / 2f), color,
                        GradientTo!.Value.WithAlpha(ctx.Opacity), GradientVertical);
                    break;
                default:
                    if (GradientTo is Color to) r.FillGradientRect(rect, color, to.WithAlpha(ctx.Opacity), GradientVertical);
                    else r.FillRect(rect, color);
                    break;
            }
        }
        if (OutlineColor is Color oc && OutlineWidth > 0)
        {
            var c = oc.WithAlpha(ctx.Opacity);
            if (Shape == ImageShape.Circle)
                r.FillRing(rect.Center, MathF.Min(rect.Width, rect.Height) / 2f - OutlineWidth, MathF.Min(rect.Width, rect.Height) / 2f, 0, 360, c);
            else
                r.StrokeRoundedRect(rect, Shape == ImageShape.Rounded ? CornerRadius : 0, OutlineWidth, c);
        }
    }

    (RectF, RectF) CutLinear(RectF rect, RectF src)
    {
        // Rect and source shrink by the same fraction, so a sprite is cropped and not squashed. At
        // 0.25 a 200-wide rect keeps 50, measured from its right edge for a Right origin. Any
        // other origin fills horizontally from the left, and vertically anything but Top fills
        // from the bottom.
        float a = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * a, sw = src.Width * a;
            return FillOrigin == FillOrigin.Right
                ? (rect with { X = rect.Right - w, Width = w }, src with { X = src.Right - sw, Width = sw })
                : (rect with { Width = w }, src with { Width = sw });
        }
        float h = rect.Height * a, sh = src.Height * a;
        return FillOrigin == FillOrigin.Top
            ? (rect with { Height = h }, src with { Height = sh })
            : (rect with { Y = rect.Bottom - h, Height = h }, src with { Y = src.Bottom - sh, Height = sh });
    }

    void DrawRadial(DrawContext ctx, RectF rect, Color color)
    {
        var r = ctx.Renderer;
        if (Sprite == null && Shape == ImageShape.Circle)
        {
            float start = RadialFill.OriginAngle(FillOrigin);
            float sweep = 360f * fillAmount;
            // The ring is given its lower angle first, so a counter-clockwise fill begins a sweep
            // earlier: a quarter from Top runs from -90 to 0.
            float a0 = FillClockwise ? start : start - sweep;
            r.FillRing(rect.Center, 0, MathF.Min(rect.Width, rect.Height) / 2f, a0, a0 + sweep, color);
            return;
        }
        int n = RadialFill.Polygon(rect, fillAmount, FillOrigin, FillClockwise, polygon);
        if (n < 3) return;
        if (Sprite != null)
        {
            var src = SpriteRect ?? new RectF(0, 0, Sprite.Width, Sprite.Height);
            for (int i = 0; i < n; i++)
            {
                // Gives the point's position as a fraction of the rect, then maps it through the
                // source area to 0..1 of the whole sprite. With a 256-wide sprite and a source at
                // 64, 128 wide, the middle becomes (64 + 64) / 256 = 0.5. Draw has already ruled
                // out a zero-sized rect.
                float u = (polygon[i].X - rect.X) / rect.Width, v = (polygon[i].Y - rect.Y) / rect.Height;
                uvs[i] = new Vector2((src.X + u * src.Width) / Sprite.Width, (src.Y + v * src.Height) / Sprite.Height);
            }
            r.DrawTexturePolygon(Sprite, polygon.AsSpan(0, n), uvs.AsSpan(0, n), color);
        }
        else r.FillPolygon(polygon.AsSpan(0, n), color);
    }
}

/// <summary>Geometry of a radial (clock-hand) fill of a rectangle.</summary>
public static class RadialFill
{
    /// <summary>Angle of a fill origin in degrees, 0 at 12 o'clock, clockwise.</summary>
    public static float OriginAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Top => 0f,
        FillOrigin.Right => 90f,
        FillOrigin.Bottom => 180f,
        _ => 270f,
    };

    /// <summary>
    /// Writes the filled part as a polygon fanned around the rect's centre: the centre first,
    /// then the border from the origin round by <paramref name="amount"/> of a turn.
    /// Needs room for 7 points; returns how many were written.
    /// </summary>
    public static int Polygon(RectF rect, float amount, FillOrigin origin, bool clockwise, Span<Vector2> into)
    {
        // A quarter clockwise from Top on a square writes 4 points: centre, middle of the top
        // edge, top-right corner, middle of the right edge. A full turn writes 7, with the last
        // border point back at the first.
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        var c = rect.Center;
        int n = 0;
        into[n++] = c;
        float start = OriginAngle(origin);
        float sweep = amount * 360f;
        float dir = clockwise ? 1f : -1f;
        into[n++] = Border(rect, start);
        // Corners sit at the angles of the rect's diagonals; add the ones the sweep passes.
        float half = MathF.Atan2(rect.Width, rect.Height) * 180f / MathF.PI; // from 12 o'clock to the top-right corner
        Span<float> corners = [half, 180f - half, 180f + half, 360f - half];
        Span<float> passed = stackalloc float[4];
        int k = 0;
        foreach (float corner in corners)
        {
            // Measures how far the sweep travels before meeting the corner, in its own direction:
            // from 90, the corner at 45 is 45 away counter-clockwise but 315 clockwise.
            float rel = dir > 0 ? Mod(corner - start) : Mod(start - corner);
            // A corner lying at the start or end of the sweep is skipped, since that point is
            // written anyway.
            if (rel > 0.0001f && rel < sweep) passed[k++] = rel;
        }
        // Corners must follow in the order the sweep meets them, or the polygon's outline would
        // cross itself.
        passed[..k].Sort();
        for (int i = 0; i < k; i++) into[n++] = Border(rect, start + dir * passed[i]);
        into[n++] = Border(rect, start + dir * sweep);
        return n;
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, so a turn is added and reduced
    /// again: -45 becomes 315.
    /// </summary>
    static float Mod(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>Where a ray from the centre at this angle leaves the rect.</summary>
    public static Vector2 Border(RectF rect, float angleDeg)
    {
        float rad = angleDeg * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        // The ray hits a vertical side after tx and a horizontal one after ty, and the nearer
        // wins. A ray parallel to a side never reaches it, hence infinity instead of a division by
        // almost zero.
        float tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : hw / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : hh / MathF.Abs(d.Y);
        return rect.Center + d * MathF.Min(tx, ty);
    }
}
