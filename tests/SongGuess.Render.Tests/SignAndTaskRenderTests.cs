/*
 * Starts the game once per test through the shared screenshot helper, opens one screen, and checks
 * a few pixels against colour ranges. Points are in the 720×1280 design space and are scaled to
 * the 540×960 frame by the helper, which also fails the run on a bad exit code or a logged error.
 */
using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The sign-in and the task windows of a second-generation player, over the main screen.</summary>
public sealed class SignAndTaskRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("sign");

    /// <summary>
    /// The screen name also names the data folder, so the two screens never share saved state.
    /// </summary>
    PngImage Shoot(string screen) => shots.Shoot(screen, "game-" + screen + ".png", 14, "--goto", screen, "--seed", "4");

    [XvfbFact]
    public void Signing_in_shows_the_success_panel_with_the_day_and_its_doubling()
    {
        var png = Shoot("sign");
        var panel = At(png, 120, 900);
        Assert.True(panel.R > 150 && panel.G < 90 && panel.B < 90, $"success panel {panel}");
        var button = At(png, 360, 835);
        Assert.True(button.R > 200 && button.G > 100 && button.B < 120, $"double button {button}");
    }

    [XvfbFact]
    public void The_task_window_lists_the_every_day_tasks_under_the_withdrawal_progress()
    {
        var png = Shoot("tasks");
        var plane = At(png, 100, 300);
        Assert.True(plane.R > 230 && plane.G is > 100 and < 210 && plane.B < 140, $"progress plane {plane}");
        var item = At(png, 200, 520);
        Assert.True(item.R > 240 && item.G > 240 && item.B > 230, $"task row {item}");
    }

    public void Dispose() => shots.Dispose();
}
