using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The lucky wheel of a first-generation player, mid-spin.</summary>
public sealed class WheelRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("wheel");

    [XvfbFact]
    public void Mid_spin_one_slot_of_the_ring_is_lit_round_the_spin_button()
    {
        var png = shots.Shoot("wheel", "game-wheel.png", 7, "--goto", "wheel", "--seed", "4");
        var button = At(png, 360, 629);
        Assert.True(button.R > 230 && button.G > 200 && button.B < 170, $"spin button {button}");
        // The board shows between the spin button and the slots above and below it; a lit slot's
        // glow may reach over one of the two, never both.
        var frames = new[] { At(png, 360, 533), At(png, 360, 723) };
        Assert.True(frames.Any(f => f.R > 170 && f.G < 80 && f.B < 80), "board between the slots " + string.Join(", ", frames));
        // A corner of each slot, clear of its picture: ivory, or yellow where the light is.
        (float X, float Y)[] slots = [(168, 437), (360, 437), (552, 437), (552, 629), (552, 821), (360, 821), (168, 821), (168, 629)];
        var lit = slots.Count(s => At(png, s.X - 70, s.Y - 65).B < 190);
        Assert.True(lit == 1, "lit slots: " + string.Join(", ", slots.Select(s => At(png, s.X - 70, s.Y - 65).ToString())));
    }

    public void Dispose() => shots.Dispose();
}
