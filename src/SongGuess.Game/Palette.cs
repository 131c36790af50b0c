/*
 * Holds fixed colours as static read-only fields, so a value is set once when the type initialises
 * and no code can reassign it later. The entries do not refer to one another, so they can be
 * reordered freely, but changing one recolours whatever draws with that name. Opaque tones are
 * written as hex; the veils, glows and shadows give red, green, blue and alpha as separate numbers
 * from 0 to 255.
 */
using SongGuess.Engine.Rendering;

namespace SongGuess.Game;

/// <summary>
/// The game's one palette of named colours. Screens take their colours from here by name; the
/// older per-screen themes (<c>ShellTheme</c>, <c>SettleTheme</c>) now only point into it, and
/// the colours still written inline move here as their screens are touched.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Forwards to the engine's own constant, so a change there carries through to here.
    /// </summary>
    public static readonly Color White = Color.White;
    public static readonly Color Black = Color.Black;

    // Skies and backdrops.
    public static readonly Color SkyTop = Color.FromHex(0xFFB457);
    /// <summary>
    /// The hex reads as red, green, blue, two digits each: 0xFF6A88 is red 255, green 106, blue
    /// 136.
    /// </summary>
    public static readonly Color SkyBottom = Color.FromHex(0xFF6A88);
    public static readonly Color Dusk = Color.FromHex(0xB8457A);
    public static readonly Color SunsetTop = Color.FromHex(0xFF9A56);
    public static readonly Color SunsetBottom = Color.FromHex(0xD6336C);

    // Cards and paper.
    public static readonly Color Cream = Color.FromHex(0xFFF7E8);
    public static readonly Color CreamEdge = Color.FromHex(0xFFCB8E);
    /// <summary>
    /// Only a few steps from Cream and CardTop (blue is 229 here, 232 and 228 there), so swapping
    /// them is hard to see but still changes pixels.
    /// </summary>
    public static readonly Color Ivory = Color.FromHex(0xFFF6E5);
    public static readonly Color Apricot = Color.FromHex(0xFFD9A0);
    public static readonly Color Parchment = Color.FromHex(0xFFE9C4);
    public static readonly Color CardTop = Color.FromHex(0xFFF6E4);
    public static readonly Color CardBottom = Color.FromHex(0xFFE0B8);
    public static readonly Color CardEdge = Color.FromHex(0xFFB347);
    /// <summary>A translucent white card laid over a backdrop.</summary>
    public static readonly Color Glass = Color.FromHex(0xFFFFFF, 60);

    // Ink.
    public static readonly Color Brown = Color.FromHex(0x7A3E1D);
    public static readonly Color SoftBrown = Color.FromHex(0xA0674A);
    /// <summary>
    /// Shares its red with Brown (0x7A) and differs in green and blue, so the two are not
    /// interchangeable.
    /// </summary>
    public static readonly Color Chestnut = Color.FromHex(0x7A3B12);
    public static readonly Color Ink = Color.FromHex(0x6B3A1E);
    public static readonly Color SoftInk = Color.FromHex(0x9A6A48);

    // Golds, oranges, reds.
    public static readonly Color Gold = Color.FromHex(0xFFD34D);
    public static readonly Color GoldDeep = Color.FromHex(0xF0A000);
    public static readonly Color Amber = Color.FromHex(0xFF9F1C);
    public static readonly Color Tangerine = Color.FromHex(0xFF7A1C);
    public static readonly Color Orange = Color.FromHex(0xFF8A3D);
    public static readonly Color OrangeTop = Color.FromHex(0xFFB443);
    public static readonly Color OrangeBottom = Color.FromHex(0xFF7A1A);
    public static readonly Color YellowTop = Color.FromHex(0xFFE27A);
    public static readonly Color YellowBottom = Color.FromHex(0xFFA928);
    public static readonly Color Red = Color.FromHex(0xE8453C);
    public static readonly Color PacketRed = Color.FromHex(0xE8352E);
    public static readonly Color PacketDeepRed = Color.FromHex(0xB81D24);
    public static readonly Color FlapRed = Color.FromHex(0xF04A3E);
    public static readonly Color RibbonTop = Color.FromHex(0xFF7A59);
    public static readonly Color RibbonBottom = Color.FromHex(0xE8413C);
    public static readonly Color RibbonTail = Color.FromHex(0xB02A28);
    public static readonly Color Heart = Color.FromHex(0xFF4F6D);

    // Greens and blues.
    public static readonly Color GreenTop = Color.FromHex(0x8BE86F);
    public static readonly Color GreenBottom = Color.FromHex(0x2FAE4E);
    public static readonly Color FreshGreenTop = Color.FromHex(0x5EDB6A);
    public static readonly Color FreshGreenBottom = Color.FromHex(0x23A74A);
    public static readonly Color JadeLight = Color.FromHex(0x3CC97A);
    public static readonly Color Jade = Color.FromHex(0x2FB36B);
    public static readonly Color BlueTop = Color.FromHex(0x6EC6FF);
    public static readonly Color BlueBottom = Color.FromHex(0x2F86E8);

    // Veils, glows and shadows.
    public static readonly Color Shade = new(60, 20, 30, 70);
    /// <summary>
    /// The last number is alpha: 150 of 255 covers about 59% of what lies behind, against about 27%
    /// for Shade and 75% for DeepDim.
    /// </summary>
    public static readonly Color Dim = new(40, 16, 24, 150);
    public static readonly Color DeepDim = new(18, 8, 30, 190);
    /// <summary>
    /// Alpha climbs from 26 through 38 to 52 towards the centre. Where all three overlap they add
    /// up to about 39% cover, so raising one brightens every overlap it takes part in.
    /// </summary>
    public static readonly Color HaloOuter = new(255, 214, 90, 26);
    public static readonly Color HaloMiddle = new(255, 214, 90, 38);
    public static readonly Color HaloInner = new(255, 226, 120, 52);
    public static readonly Color Ray = new(255, 236, 160, 32);
    /// <summary>
    /// The same white and alpha as Glass, kept under its own name, so editing one leaves the other
    /// as it was.
    /// </summary>
    public static readonly Color MistWhite = new(255, 255, 255, 60);
    public static readonly Color EmberShadow = new(120, 30, 20, 140);
    public static readonly Color ToffeeShadow = new(150, 60, 10, 140);
}
