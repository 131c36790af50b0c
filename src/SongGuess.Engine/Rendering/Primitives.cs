/*
 * Supplies the value types that drawing calls and hit tests pass around, plus the pixel buffer
 * behind drawn textures. Color and RectF are immutable, so their operations return new values.
 * TextureData is mutable and shared by reference: write pixels first, then call MarkChanged so
 * that a backend comparing Version sees the change.
 */
using System.Numerics;

namespace SongGuess.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or the names red, green, blue, yellow, white, black, orange.</summary>
    public static bool TryParse(ReadOnlySpan<char> s, out Color color)
    {
        // Set up front so that a failed parse still leaves white in the out parameter.
        color = White;
        s = s.Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v))
                return false;
            // Six digits carry no alpha, so an opaque one is appended: "#FF8000" becomes
            // 0xFF8000FF, and both forms share the unpacking below.
            if (s.Length == 6) v = (v << 8) | 0xFF;
            color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (s.ToString().ToLowerInvariant())
        {
            case "red": color = new(255, 0, 0); return true;
            case "green": color = new(0, 160, 0); return true;
            case "blue": color = new(0, 0, 255); return true;
            case "yellow": color = new(255, 235, 4); return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "orange": color = new(255, 165, 0); return true;
            default: return false;
        }
    }

    public static Color FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Scales the present alpha instead of replacing it, rounding to nearest: 255 at 0.5 gives 128.
    /// The clamp keeps the cast within a byte.
    /// </summary>
    public Color WithAlpha(float opacity) => this with { A = (byte)Math.Clamp(A * opacity + 0.5f, 0, 255) };

    /// <summary>
    /// Channels truncate: 0 to 255 at 0.5 gives 127. t is not clamped, so keep it within 0..1.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Right and bottom edges are excluded, so a point on the border of two touching rects belongs
    /// to one only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        // Disjoint rects would give a negative size; spans 0..10 and 20..30 yield width 0, which
        // contains no point.
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}

/// <summary>
/// RGBA pixels made by our own code (gradients, discs, avatars). The backend uploads a texture
/// the first time it is drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class TextureData
{
    static int nextId;

    public TextureData(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        // Atomic, so textures created on different threads get different ids.
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        // Four bytes per pixel: at width 4, pixel (1, 2) starts at byte 36. Version stays
        // unchanged, so many pixels can be set before one MarkChanged.
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}
