/*
 * Measures and draws text from glyph atlases, turning to raylib's built-in font when no regular
 * font was loaded. DrawText picks an atlas, has it rasterize the codepoints for the current pixel
 * size, snaps the baseline and passes on to Run, which emits textured quads. MeasureWidth and Run
 * add up the same advances and skip the same control characters, so change them together. Drawing
 * depends on toWindow and pixelScale, so SetTransform has to come first.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using SongGuess.Engine.Raylib.Fonts;
using Color = SongGuess.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>Horizontal offset of the second pass of a faux bold, in ems.</summary>
    const float FauxBoldEm = 0.035f;

    public float LineHeight(float size) => size * lineFactor;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty || size <= 0) return 0;
        if (regular is null) return FallbackMeasure(text, size);
        var atlas = bold && this.bold is not null ? this.bold : regular;
        float w = 0;
        // Runes rather than chars, so a surrogate pair counts as one glyph.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) w += atlas.Font.Face.AdvanceEm(rune.Value) * size;
        // Added once per string, because the second pass shifts the whole run: size 40 adds 1.4.
        if (bold && this.bold is null) w += size * FauxBoldEm;
        return w;
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold)
    {
        if (text.IsEmpty || size <= 0 || color.A == 0) return;
        if (regular is null)
        {
            FallbackDraw(text, position, size, color);
            return;
        }
        var atlas = bold && this.bold is not null ? this.bold : regular;
        bool faux = bold && this.bold is null;
        // Chosen by device pixels, not local units: size 20 under a scale of 2 asks for 40.
        int sizeIndex = GlyphAtlas.SizeIndexFor(size * pixelScale);
        try
        {
            // Must precede Run, which only looks glyphs up. On failure this one text is dropped
            // and the frame goes on.
            atlas.Ensure(sizeIndex, text);
        }
        catch (InvalidOperationException e)
        {
            log.Error($"Text could not be rasterized: {e.Message}");
            return;
        }

        // Position is the top of the line. With ascent 0.9 and descent -0.2 the factor is (1.25 -
        // 1.1) / 2 + 0.9 = 0.975, so size 40 puts the baseline 39 lower.
        var origin = new Vector2(position.X, position.Y + size * baselineFactor);
        // Upright text sits on whole device pixels: the glyph pages were made for that grid.
        if (MathF.Abs(toWindow.M12) < 1e-4f && MathF.Abs(toWindow.M21) < 1e-4f && Matrix3x2.Invert(toWindow, out var inv))
        {
            var px = Vector2.Transform(origin, toWindow);
            // Rounded in window space, then mapped back, since the vertices still pass through the
            // pushed matrix.
            origin = Vector2.Transform(new Vector2(MathF.Round(px.X), MathF.Round(px.Y)), inv);
        }

        Run(atlas, sizeIndex, text, origin, size, color);
        // Shifted by at least one device pixel, so small text still thickens.
        if (faux) Run(atlas, sizeIndex, text, origin + new Vector2(MathF.Max(Px, size * FauxBoldEm), 0), size, color);
    }

    void Run(GlyphAtlas atlas, int sizeIndex, ReadOnlySpan<char> text, Vector2 baseline, float size, Color color)
    {
        var face = atlas.Font.Face;
        float pen = baseline.X;
        // -1 means no batch is open; neighbouring glyphs on one page share a batch.
        int page = -1;
        const float inv = 1f / AtlasPages.PageSize;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32) continue;
            if (atlas.TryGet(sizeIndex, cp, out var g) && g.HasPixels)
            {
                if (g.Page != page)
                {
                    if (page >= 0) Rlgl.End();
                    page = g.Page;
                    Rlgl.SetTexture(pages.TextureId(page));
                    Rlgl.Begin(RlQuads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                }
                // Atlas pixels to local units: size 20 from a 40-pixel em gives 0.5.
                float k = size / g.EmPixels;
                float x0 = pen + g.Left * k, y0 = baseline.Y + g.Top * k;
                float x1 = x0 + g.Width * k, y1 = y0 + g.Height * k;
                float u0 = g.X * inv, v0 = g.Y * inv, u1 = (g.X + g.Width) * inv, v1 = (g.Y + g.Height) * inv;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            else if (!face.HasGlyph(cp) && !Rune.IsWhiteSpace(rune) && reportedMissing.Add(cp))
            {
                log.Warning($"Font: {atlas.Font.Family} has no glyph for U+{cp:X4} '{rune}'");
            }
            // Glyphs without pixels, such as spaces, still move the pen.
            pen += face.AdvanceEm(cp) * size;
        }
        if (page >= 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    // Without a Chinese font raylib's own font still shows Latin text and digits.

    static float FallbackMeasure(ReadOnlySpan<char> text, float size) =>
        RL.MeasureTextEx(RL.GetFontDefault(), text.ToString(), size, size / 10).X;

    /// <summary>
    /// Spacing of size / 10 must match FallbackMeasure.
    /// </summary>
    static void FallbackDraw(ReadOnlySpan<char> text, Vector2 position, float size, Color color) =>
        RL.DrawTextEx(RL.GetFontDefault(), text.ToString(), position, size, size / 10, ToRl(color));

    /// <summary>Rasterizes codepoints ahead of use (benchmarks, warm-up); returns false without a font.</summary>
    public bool Preload(ReadOnlySpan<int> codepoints, float pixelEm)
    {
        if (regular is null) return false;
        // pixelEm is already in device pixels; a rasterizing exception reaches the caller here,
        // unlike in DrawText.
        regular.Ensure(GlyphAtlas.SizeIndexFor(pixelEm), codepoints);
        return true;
    }
}
