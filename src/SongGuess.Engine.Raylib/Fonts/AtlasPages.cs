using Raylib_cs;

namespace SongGuess.Engine.Raylib.Fonts;

/// <summary>
/// Glyph pages: grey+alpha textures filled shelf by shelf. New glyphs go into free space and
/// only the rows that changed are uploaded, so adding characters never rebuilds an atlas.
/// </summary>
internal sealed class AtlasPages : IDisposable
{
    public const int PageSize = 1024;
    const int Padding = 2;

    readonly List<Page> pages = new();

    public int Count => pages.Count;
    public uint TextureId(int page) => pages[page].Texture;

    /// <summary>Reserves a w×h cell (padding added here) and returns where it is.</summary>
    public (int Page, int X, int Y) Allocate(int w, int h)
    {
        int cw = w + Padding, ch = h + Padding;
        if (cw > PageSize || ch > PageSize) throw new ArgumentException($"glyph {w}×{h} does not fit a page");
        foreach (var p in pages)
            if (p.TryPlace(cw, ch, out int x, out int y)) return (p.Index, x, y);
        var page = new Page(pages.Count);
        pages.Add(page);
        if (!page.TryPlace(cw, ch, out int nx, out int ny)) throw new InvalidOperationException("empty page refused a glyph");
        return (page.Index, nx, ny);
    }

    /// <summary>Copies an 8-bit coverage bitmap into a page as white with that alpha.</summary>
    public unsafe void Blit(int page, int x, int y, byte* coverage, int w, int h)
    {
        var p = pages[page];
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * PageSize + x) * 2;
            byte* src = coverage + row * w;
            for (int col = 0; col < w; col++)
            {
                p.Pixels[o + col * 2] = 255;
                p.Pixels[o + col * 2 + 1] = src[col];
            }
        }
        p.MarkDirty(y, y + h);
    }

    /// <summary>How many pixels of a cell carry visible ink.</summary>
    public int InkOf(int page, int x, int y, int w, int h)
    {
        var px = pages[page].Pixels;
        int ink = 0;
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
                if (px[(row * PageSize + col) * 2 + 1] > 64) ink++;
        return ink;
    }

    /// <summary>Uploads what changed since the last flush.</summary>
    public void Flush()
    {
        foreach (var p in pages) p.Upload();
    }

    public void Dispose()
    {
        foreach (var p in pages) p.Unload();
        pages.Clear();
    }

    sealed class Page
    {
        public readonly int Index;
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 2];
        public uint Texture;
        readonly List<Shelf> shelves = new();
        int nextShelfY;
        int dirtyFrom = int.MaxValue, dirtyTo = -1;

        public Page(int index) => Index = index;

        sealed class Shelf(int y, int height)
        {
            public readonly int Y = y, Height = height;
            public int CursorX;
        }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            // Best-fitting shelf that is not more than twice the glyph's height, so a full stop
            // does not open a shelf of its own and a tall glyph never wastes a short one.
            Shelf? best = null;
            foreach (var s in shelves)
                if (s.Height >= h && s.Height <= h * 2 + 8 && s.CursorX + w <= PageSize && (best is null || s.Height < best.Height))
                    best = s;
            if (best is null)
            {
                int height = (h + 7) & ~7;
                if (nextShelfY + height > PageSize) height = PageSize - nextShelfY;
                if (height < h) { x = y = 0; return false; }
                best = new Shelf(nextShelfY, height);
                shelves.Add(best);
                nextShelfY += height;
            }
            x = best.CursorX;
            y = best.Y;
            best.CursorX += w;
            return true;
        }

        public void MarkDirty(int from, int to)
        {
            dirtyFrom = Math.Min(dirtyFrom, from);
            dirtyTo = Math.Max(dirtyTo, to);
        }

        public unsafe void Upload()
        {
            if (Texture == 0)
            {
                fixed (byte* p = Pixels)
                    Texture = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
                var tex = new Texture2D { Id = Texture, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                dirtyTo = -1;
                dirtyFrom = int.MaxValue;
                return;
            }
            if (dirtyTo < 0) return;
            fixed (byte* p = Pixels)
                Rlgl.UpdateTexture(Texture, 0, dirtyFrom, PageSize, dirtyTo - dirtyFrom, PixelFormat.UncompressedGrayAlpha, p + dirtyFrom * PageSize * 2);
            dirtyTo = -1;
            dirtyFrom = int.MaxValue;
        }

        public void Unload()
        {
            if (Texture != 0) Rlgl.UnloadTexture(Texture);
            Texture = 0;
        }
    }
}
