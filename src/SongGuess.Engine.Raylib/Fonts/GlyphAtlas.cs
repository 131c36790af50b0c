using System.Runtime.InteropServices;
using Raylib_cs;

namespace SongGuess.Engine.Raylib.Fonts;

/// <summary>A rasterized glyph: where it sits on its page and where to put it relative to the pen.</summary>
internal readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, float Left, float Top, float EmPixels)
{
    public bool HasPixels => Width > 0 && Height > 0;
}

/// <summary>
/// The glyphs of one face, rasterized on demand at a few em sizes. Text is drawn from the
/// smallest size at least as large as it appears on screen, so it is only ever scaled down a
/// little, never blown up, and stays crisp from captions to headlines.
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>Em sizes in pixels, about √2 apart.</summary>
    public static readonly int[] Sizes = [12, 16, 24, 32, 48, 64, 96, 128, 192];

    readonly LoadedFont font;
    readonly AtlasPages pages;
    readonly GCHandle pinned;
    readonly Dictionary<long, Glyph> glyphs = new();
    readonly List<int> pending = new();

    public GlyphAtlas(LoadedFont font, AtlasPages pages)
    {
        this.font = font;
        this.pages = pages;
        pinned = GCHandle.Alloc(font.Data, GCHandleType.Pinned);
    }

    public LoadedFont Font => font;
    public int GlyphCount => glyphs.Count;

    public static int SizeIndexFor(float pixelEm)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelEm * 0.97f) return i;
        return Sizes.Length - 1;
    }

    public bool TryGet(int sizeIndex, int codepoint, out Glyph glyph) => glyphs.TryGetValue(Key(sizeIndex, codepoint), out glyph);

    /// <summary>Rasterizes, in one batch, every codepoint of the text not yet on a page at this size.</summary>
    public void Ensure(int sizeIndex, ReadOnlySpan<char> text)
    {
        pending.Clear();
        foreach (var rune in text.EnumerateRunes()) Want(sizeIndex, rune.Value);
        if (pending.Count > 0) Rasterize(sizeIndex, pending);
    }

    public void Ensure(int sizeIndex, ReadOnlySpan<int> codepoints)
    {
        pending.Clear();
        foreach (int cp in codepoints) Want(sizeIndex, cp);
        if (pending.Count > 0) Rasterize(sizeIndex, pending);
    }

    void Want(int sizeIndex, int cp)
    {
        if (cp >= 32 && !glyphs.ContainsKey(Key(sizeIndex, cp)) && !pending.Contains(cp)) pending.Add(cp);
    }

    unsafe void Rasterize(int sizeIndex, List<int> codepoints)
    {
        var face = font.Face;
        int em = Sizes[sizeIndex];
        // raylib sizes a font by ascent+descent, not by the em: convert so the em comes out right.
        int hheaHeight = Math.Max(1, face.HheaAscender - face.HheaDescender);
        int rlSize = Math.Max(1, (int)MathF.Round(em * (float)hheaHeight / face.UnitsPerEm));
        float scale = (float)rlSize / hheaHeight;
        float emPixels = face.UnitsPerEm * scale;
        int ascentPixels = (int)(face.HheaAscender * scale);

        // Only codepoints the face draws go to raylib: it cannot tell us about the ones it skipped,
        // and spaces need an advance, not pixels.
        var request = new List<int>(codepoints.Count);
        foreach (int cp in codepoints)
        {
            if (face.HasGlyph(cp) && System.Text.Rune.IsValid(cp) && !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp))) request.Add(cp);
            else glyphs[Key(sizeIndex, cp)] = new Glyph(-1, 0, 0, 0, 0, 0, 0, emPixels);
        }
        if (request.Count == 0) return;

        var cps = request.ToArray();
        GlyphInfo* infos;
        fixed (int* c = cps)
            infos = Raylib_cs.Raylib.LoadFontData((byte*)pinned.AddrOfPinnedObject(), font.Data.Length, rlSize, c, cps.Length, FontType.Default);
        if (infos == null)
        {
            foreach (int cp in cps) glyphs[Key(sizeIndex, cp)] = new Glyph(-1, 0, 0, 0, 0, 0, 0, emPixels);
            throw new InvalidOperationException($"raylib could not rasterize {font}");
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                int cp = cps[i];
                var img = info.Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
                {
                    glyphs[Key(sizeIndex, cp)] = new Glyph(-1, 0, 0, 0, 0, 0, 0, emPixels);
                    continue;
                }
                var (page, x, y) = pages.Allocate(img.Width, img.Height);
                pages.Blit(page, x, y, (byte*)img.Data, img.Width, img.Height);
                glyphs[Key(sizeIndex, cp)] = new Glyph(page, x, y, img.Width, img.Height, info.OffsetX, info.OffsetY - ascentPixels, emPixels);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, cps.Length);
        }
        pages.Flush();
    }

    static long Key(int sizeIndex, int codepoint) => ((long)sizeIndex << 32) | (uint)codepoint;
}
