using SongGuess.Engine.Rendering;

namespace SongGuess.Game.Song;

/// <summary>
/// The rivals' head pictures, painted pixel by pixel: a coloured badge with a cartoon face.
/// Each picture takes its own mix of backdrop, skin, hair style, hair colour and extras, so no
/// two rivals on screen look alike. Made once per run; the textures are shared.
/// </summary>
public static class RivalAvatars
{
    public const int Count = 12;
    public const int Size = 96;

    static readonly Color[] Backdrops =
    [
        Color.FromHex(0xFF8A65), Color.FromHex(0x4FC3F7), Color.FromHex(0x81C784), Color.FromHex(0xBA68C8),
        Color.FromHex(0xFFD54F), Color.FromHex(0xF06292), Color.FromHex(0x4DB6AC), Color.FromHex(0x7986CB),
        Color.FromHex(0xFFB74D), Color.FromHex(0xA1887F), Color.FromHex(0x9CCC65), Color.FromHex(0x64B5F6),
    ];
    static readonly Color[] Skins = [Color.FromHex(0xFFE0C2), Color.FromHex(0xF6C9A0), Color.FromHex(0xE0A97E), Color.FromHex(0xFFD7B8)];
    static readonly Color[] Hairs = [Color.FromHex(0x2B1D16), Color.FromHex(0x5A3A22), Color.FromHex(0x1F2A44), Color.FromHex(0x8C4A2F), Color.FromHex(0xD9A441), Color.FromHex(0x3B3B3B)];

    static TextureData[]? made;
    static readonly object gate = new();

    /// <summary>The 12 pictures, in a fixed order.</summary>
    public static TextureData[] All
    {
        get
        {
            if (made is not null) return made;
            lock (gate)
            {
                if (made is null)
                {
                    var list = new TextureData[Count];
                    for (int i = 0; i < Count; i++) list[i] = Paint(i);
                    made = list;
                }
                return made;
            }
        }
    }

    /// <summary>Picture number <paramref name="i"/>: the style parts cycle at different rates, so every number differs.</summary>
    public static TextureData Paint(int i)
    {
        var p = new PixelPainter(Size);
        var backdrop = Backdrops[i % Backdrops.Length];
        var skin = Skins[i % Skins.Length];
        var hair = Hairs[(i * 5 + 1) % Hairs.Length];
        int style = i % 4;
        bool glasses = i % 3 == 1;
        bool bow = i % 5 == 2;
        float c = Size / 2f;

        p.Circle(c, c, c - 1, backdrop);
        p.Circle(c, c, c - 6, Color.Lerp(backdrop, Color.White, 0.25f));
        // Shoulders, in a darker shade of the backdrop.
        p.Ellipse(c, Size + 6, 34, 26, Color.Lerp(backdrop, Color.Black, 0.35f));

        if (style == 1) p.Ellipse(c, c + 8, 30, 34, hair); // long hair falls behind the face
        p.Ellipse(c, c + 4, 24, 27, skin);
        switch (style)
        {
            case 0: // short crop
                p.Ellipse(c, c - 16, 26, 15, hair);
                break;
            case 1: // long with a fringe
                p.Ellipse(c, c - 17, 27, 14, hair);
                break;
            case 2: // top bun
                p.Ellipse(c, c - 15, 25, 14, hair);
                p.Circle(c, c - 34, 10, hair);
                break;
            default: // spiky
                p.Ellipse(c, c - 15, 25, 13, hair);
                for (int s = -2; s <= 2; s++) p.Circle(c + s * 10, c - 26 + Math.Abs(s) * 3, 7, hair);
                break;
        }
        var eye = Color.FromHex(0x2A1E1A);
        p.Circle(c - 9, c + 4, 3.4f, eye);
        p.Circle(c + 9, c + 4, 3.4f, eye);
        p.Circle(c - 8, c + 3, 1.2f, Color.White);
        p.Circle(c + 10, c + 3, 1.2f, Color.White);
        var blush = Color.FromHex(0xFF8A80, 150);
        p.Circle(c - 15, c + 12, 4.5f, blush);
        p.Circle(c + 15, c + 12, 4.5f, blush);
        // A smile: the lower half of a ring.
        p.Ring(c, c + 13, 6.5f, 2f, Color.FromHex(0xB23A48), lowerHalfOnly: true);
        if (glasses)
        {
            var frame = Color.FromHex(0x263238);
            p.Ring(c - 9, c + 4, 7f, 1.8f, frame, lowerHalfOnly: false);
            p.Ring(c + 9, c + 4, 7f, 1.8f, frame, lowerHalfOnly: false);
            p.Rect(c - 2, c + 3, 4, 1.6f, frame);
        }
        if (bow)
        {
            var ribbon = Color.FromHex(0xE53950);
            p.Circle(c + 14, c - 24, 6, ribbon);
            p.Circle(c + 24, c - 22, 6, ribbon);
            p.Circle(c + 19, c - 23, 3, Color.FromHex(0xFFCDD2));
        }
        p.Ring(c, c, c - 2, 3f, Color.White, lowerHalfOnly: false);
        return p.Done();
    }
}
