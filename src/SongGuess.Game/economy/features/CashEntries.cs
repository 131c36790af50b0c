using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Song;

namespace SongGuess.Game.Economy;

/// <summary>The second generation's entry on the main screen: the task button (the sign-in, the wheel and the rain are on the first-use hub).</summary>
public static class CashEntries
{
    public const string TaskEntry = "Red2TaskIconPlane";

    /// <summary>Adds the entry once; later calls find it there.</summary>
    // The sign-in entry is the first-use hub's, which lies over this screen for the same players:
    // a second one here showed two entries, each with its own pointing hand.
    public static void AddTo(Node mainScreen)
    {
        if (mainScreen.FindDeep(TaskEntry) is null) mainScreen.Add(Red2TaskIconPlane.Build(TaskEntry, 284, 452));
    }

    /// <summary>A round entry icon with a character on it and its caption beneath.</summary>
    public static void Icon(Node button, Color top, Color bottom, string glyph, string caption)
    {
        button.Box("Ring", 96, 96).At(0, -16).Disc(Palette.White).NoHit();
        var face = button.Box("Face", 86, 86).At(0, -16).Gradient(top, bottom, 43).NoHit();
        face.Box("Glyph", 80, 70).Label("<b>" + glyph + "</b>", 46, Palette.White).NoHit();
        button.Box("Caption", 120, 34).At(0, 50).Label("<b>" + caption + "</b>", 24, Palette.White).NoHit();
        if (button.FindDeep("Caption")?.GetComponent<Text>() is { } text) text.OutlineColor = Palette.PacketDeepRed;
    }

    static TextureData? coin;

    /// <summary>A gold coin with a yuan mark, drawn once.</summary>
    public static TextureData CoinTexture()
    {
        if (coin is { } c) return c;
        var p = new PixelPainter(64);
        p.Circle(32, 32, 30, Color.FromHex(0xE39A2B));
        p.Circle(32, 32, 26, Color.FromHex(0xFFD34D));
        p.Circle(32, 32, 20, Color.FromHex(0xFFE27A));
        p.Rect(30, 18, 4, 28, Color.FromHex(0xB86A10));
        p.Rect(22, 30, 20, 4, Color.FromHex(0xB86A10));
        p.Rect(22, 37, 20, 4, Color.FromHex(0xB86A10));
        return coin = p.Done();
    }
}
