/*
 * Fixed colours for the ranking window and its rows, plus the medal pictures painted in code for
 * places one to three. RankWindow hands the medal array to its rows, and RankItem picks both medal
 * and row colour by the same zero-based place. The medals are painted on first use and shared
 * afterwards.
 */
using SongGuess.Engine.Rendering;
using SongGuess.Game.Settle;

namespace SongGuess.Game.Song;

/// <summary>Colours and drawn pictures of the ranking screen; its dim, rim and lettering are the settlement windows'.</summary>
public static class RankTheme
{
    public static readonly Color Dim = SettleTheme.Dim;
    public static readonly Color CardTop = Color.FromHex(0xFFF4E0);
    public static readonly Color CardBottom = Color.FromHex(0xFFDDB0);
    public static readonly Color CardEdge = SettleTheme.CardEdge;
    public static readonly Color Ink = SettleTheme.Ink;
    public static readonly Color SoftInk = Color.FromHex(0xA0704C);
    public static readonly Color Accent = Color.FromHex(0xF26B1D);
    public static readonly Color Row = Color.FromHex(0xFFFBF3);
    /// <summary>
    /// Indexed by place, so it needs an entry for each place that can get a medal, 0 to 2.
    /// </summary>
    public static readonly Color[] PodiumRows = [Color.FromHex(0xFFF1B8), Color.FromHex(0xEEF1F6), Color.FromHex(0xFBE3CF)];
    public static readonly Color TabOnTop = Color.FromHex(0xFF8A3D), TabOnBottom = Color.FromHex(0xF0541E);
    public static readonly Color TabOffTop = Color.FromHex(0xFFE9CC), TabOffBottom = Color.FromHex(0xF7D2A6);

    static TextureData[]? medals;

    /// <summary>Gold, silver and bronze medals hanging from a ribbon.</summary>
    public static TextureData[] Medals => medals ??=
    [
        Medal(Color.FromHex(0xFFD54F), Color.FromHex(0xE6A100), Color.FromHex(0xE8413C)),
        Medal(Color.FromHex(0xE3E8EF), Color.FromHex(0x9AA5B4), Color.FromHex(0x3F7FE0)),
        Medal(Color.FromHex(0xF0A46A), Color.FromHex(0xB8642C), Color.FromHex(0x3BB273)),
    ];

    /// <summary>
    /// Painted back to front, so the disc covers the tails' tips. The disc's centre is at y 58 on a
    /// 96-pixel square, 10 below the middle, which is why RankItem lowers a medal's number by 10.
    /// </summary>
    static TextureData Medal(Color face, Color rim, Color ribbon)
    {
        const int s = 96;
        var p = new PixelPainter(s);
        // Two ribbon tails behind the disc.
        p.Triangle(new(22, 0), new(44, 0), new(40, 52), ribbon);
        p.Triangle(new(52, 0), new(74, 0), new(56, 52), Color.Lerp(ribbon, Color.Black, 0.2f));
        p.Circle(48, 58, 36, rim);
        p.Circle(48, 58, 30, face);
        p.Ring(48, 58, 24, 3, Color.Lerp(face, rim, 0.5f), lowerHalfOnly: false);
        p.Ellipse(38, 46, 8, 12, Color.Lerp(face, Color.White, 0.6f) with { A = 150 });
        return p.Done();
    }
}
