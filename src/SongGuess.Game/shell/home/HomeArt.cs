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

    static TextureData[]? soundSprites, musicSprites;

    /// <summary>0 = sound off, 1 = sound on.</summary>
    public static TextureData[] SoundSprites => soundSprites ??= [Speaker(on: false), Speaker(on: true)];

    /// <summary>0 = music on, 1 = music off.</summary>
    public static TextureData[] MusicSprites => musicSprites ??= [Note(on: true), Note(on: false)];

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
