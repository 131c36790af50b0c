using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The phone-prize wheel of a second-generation player, its free draw under way.</summary>
public sealed class PhoneWheelRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("phonewheel");

    [XvfbFact]
    public void The_free_draw_lights_one_slot_of_the_ring_over_the_sign_in_and_the_tasks()
    {
        var png = shots.Shoot("phonewheel", "game-phonewheel.png", 9, "--goto", "phonewheel", "--seed", "4");
        var card = At(png, 60, 600);
        Assert.True(card.B > 200 && card.R < 150, $"wheel card {card}");
        var button = At(png, 360, 470);
        Assert.True(button.R > 230 && button.G > 200 && button.B < 170, $"draw button {button}");
        var task = At(png, 120, 990);
        Assert.True(task.R > 230 && task.G > 220, $"task row {task}");
        // A corner of each slot: ivory, or yellow where the light is.
        (float X, float Y)[] slots = [(200, 335), (360, 335), (520, 335), (520, 495), (520, 655), (360, 655), (200, 655), (200, 495)];
        var lit = slots.Count(s => At(png, s.X - 60, s.Y - 55).B < 190);
        Assert.True(lit == 1, "lit slots: " + string.Join(", ", slots.Select(s => At(png, s.X - 60, s.Y - 55).ToString())));
    }

    public void Dispose() => shots.Dispose();
}
