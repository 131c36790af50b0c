using System.Numerics;
using SongGuess.Engine.Rendering;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>The home screen's pictures, painted once from shapes: the sound and music switches and the song-type labels.</summary>
static class HomeArt
{
    const int IconSize = 96;
    static readonly Color Ink = Color.FromHex(0x7A3E1D);
    static readonly Color Off = Color.FromHex(0xE8453C);

    static TextureData[]? soundSprites, musicSprites, typeSprites;
    static TextureData? dottedRing;

    /// <summary>0 = sound off, 1 = sound on.</summary>
    public static TextureData[] SoundSprites => soundSprites ??= [Speaker(on: false), Speaker(on: true)];

    /// <summary>0 = music on, 1 = music off.</summary>
    public static TextureData[] MusicSprites => musicSprites ??= [Note(on: true), Note(on: false)];

    /// <summary>The label of each song type's disc, in type order: its own colours and sign.</summary>
    public static TextureData[] SongTypeSprites => typeSprites ??=
    [
        Label(Color.FromHex(0xE8A23C), Color.FromHex(0xFFE3A1), 0),
        Label(Color.FromHex(0xE8453C), Color.FromHex(0xFFB8C6), 1),
        Label(Color.FromHex(0x9B4DE0), Color.FromHex(0xE3C6FF), 2),
        Label(Color.FromHex(0x2F9BE8), Color.FromHex(0xB8E6FF), 3),
    ];

    /// <summary>A ring of light dots round a spinning disc: the dots show it turning.</summary>
    public static TextureData DottedRing => dottedRing ??= Dots();

    const int LabelSize = 160;

    // A round label in two tones with a sign on it (a note, a microphone, a flame, a wave) and the spindle hole.
    static TextureData Label(Color main, Color light, int sign)
    {
        var p = new PixelPainter(LabelSize);
        float c = LabelSize / 2f;
        p.Circle(c, c, c - 2, Color.FromHex(0xFFD34D));
        p.Circle(c, c, c - 8, main);
        p.Ring(c, c, c - 26, 5, light, lowerHalfOnly: false);
        var ink = Color.White;
        switch (sign)
        {
            case 0:
                p.Ellipse(c - 14, c + 22, 14, 11, ink);
                p.Rect(c - 3, c - 34, 7, 56, ink);
                p.Triangle(new Vector2(c - 3, c - 34), new Vector2(c + 26, c - 18), new Vector2(c - 3, c - 14), ink);
                break;
            case 1:
                p.Ellipse(c, c - 20, 17, 20, ink);
                p.Rect(c - 4, c, 8, 30, ink);
                p.Rect(c - 16, c + 28, 32, 6, ink);
                p.Arc(c, c - 8, 24, 5, ink, 10, 170);
                break;
            case 2:
                p.Triangle(new Vector2(c, c - 38), new Vector2(c - 24, c + 18), new Vector2(c + 24, c + 18), ink);
                p.Circle(c, c + 16, 24, ink);
                p.Circle(c, c + 18, 11, light);
                break;
            default:
                for (int i = 0; i < 3; i++) p.Arc(c - 28, c + 24, 18 + i * 16, 6, ink, -80, 0);
                p.Circle(c - 28, c + 24, 8, ink);
                break;
        }
        // The spindle hole sits off the sign's middle so a turn is easy to see.
        p.Circle(c + 40, c + 40, 6, Color.FromHex(0x2A1A14));
        return p.Done();
    }

    static TextureData Dots()
    {
        const int size = 256;
        var p = new PixelPainter(size);
        float c = size / 2f, r = size / 2f - 10;
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2 / 24;
            var col = i % 2 == 0 ? new Color(255, 246, 200, 255) : new Color(255, 200, 90, 230);
            p.Circle(c + r * MathF.Cos(a), c + r * MathF.Sin(a), i % 2 == 0 ? 6 : 4, col);
        }
        return p.Done();
    }

    static TextureData Speaker(bool on)
    {
        var p = new PixelPainter(IconSize);
        p.Rect(14, 36, 20, 24, Ink);
        p.Triangle(new Vector2(24, 48), new Vector2(52, 16), new Vector2(52, 80), Ink);
        if (on)
        {
            p.Arc(54, 48, 14, 6, Ink, -50, 50);
            p.Arc(54, 48, 28, 6, Ink, -50, 50);
        }
        else Slash(p);
        return p.Done();
    }

    static TextureData Note(bool on)
    {
        var p = new PixelPainter(IconSize);
        p.Ellipse(30, 70, 14, 11, Ink);
        p.Ellipse(66, 62, 14, 11, Ink);
        p.Rect(40, 18, 6, 52, Ink);
        p.Rect(76, 12, 6, 50, Ink);
        p.Triangle(new Vector2(40, 18), new Vector2(82, 8), new Vector2(82, 24), Ink);
        p.Triangle(new Vector2(40, 18), new Vector2(82, 24), new Vector2(40, 32), Ink);
        if (!on) Slash(p);
        return p.Done();
    }

    static void Slash(PixelPainter p)
    {
        p.Triangle(new Vector2(12, 18), new Vector2(20, 10), new Vector2(86, 78), Off);
        p.Triangle(new Vector2(12, 18), new Vector2(86, 78), new Vector2(78, 86), Off);
    }
}
