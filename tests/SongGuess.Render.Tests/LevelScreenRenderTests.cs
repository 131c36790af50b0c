/*
 * Shoots the level screen before a pick and during the countdown, with a fixed seed and no
 * network, and checks colours at fixed points. Both tests look at the same spot in the middle of
 * the record and at the same three answer buttons, so together they show what the pick changes.
 */
using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The level screen in a real window: a level waiting for its pick, and the countdown with the rivals.</summary>
public sealed class LevelScreenRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("level");

    PngImage Shoot(string name, string screen, double at) =>
        shots.Shoot(name, "game-" + name + ".png", at, "--goto", screen, "--offline", "--seed", "4");

    [XvfbFact]
    public void A_level_shows_the_record_under_its_needle_and_three_cream_answer_buttons()
    {
        var png = Shoot("level", "level", 4);
        var groove = At(png, 250, 494);
        Assert.True(groove.R < 90 && groove.G < 90 && groove.B < 90, $"record {groove}");
        foreach (var y in new[] { 839f, 977f, 1115f })
        {
            var face = At(png, 150, y);
            Assert.True(face.R > 235 && face.G > 210 && face.B > 180, $"answer button at {y}: {face}");
        }
    }

    [XvfbFact]
    public void The_countdown_replaces_the_record_with_its_golden_face_and_marks_the_pick()
    {
        var png = Shoot("countdown", "countdown", 3.6);
        // The same point is nearly black in the other test, where the record lies there.
        var face = At(png, 250, 494);
        Assert.True(face.R > 220 && face.G > 130 && face.B < 150, $"countdown face {face}");
        // Buttons stand 138 apart, at 839, 977 and 1115. Blue below 90 rules out the cream of an
        // unpicked button, which is above 180, so exactly one may count.
        var picked = Enumerable.Range(0, 3).Select(i => At(png, 150, 839 + i * 138)).Count(c => c.R > 230 && c.G is > 120 and < 210 && c.B < 90);
        Assert.Equal(1, picked);
    }

    public void Dispose() => shots.Dispose();
}
