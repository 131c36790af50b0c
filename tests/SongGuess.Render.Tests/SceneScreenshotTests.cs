using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>
/// The demonstration scenes in a real window: the window framework's gallery and the plug-in's
/// screens. Each screenshot is kept in artifacts/screenshots and checked where its parts must be.
/// </summary>
public sealed class SceneScreenshotTests : IDisposable
{
    readonly ScreenshotRun shots = new("scene");

    PngImage Shoot(string scene)
    {
        var png = shots.Shoot(scene, "scene-" + scene + ".png", 1.5, out var run, "--scene", scene);
        Assert.Contains("Showing the demonstration scene " + scene, run.Stdout);
        return png;
    }

    static int Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3;

    [XvfbFact]
    public void Gallery_shows_the_red_packet_undimmed_above_its_mask_and_the_lower_window()
    {
        var png = Shoot("gallery");

        // The packet's body, on the high layer: bright red, not darkened by its own mask.
        var packet = At(png, 150, 1000);
        Assert.True(packet.R > 170 && packet.G < 80 && packet.B < 80, $"packet colour {packet}");
        // The backdrop's top corner lies under the mask.
        var corner = At(png, 12, 12);
        Assert.True(Brightness(corner) < 110, $"backdrop corner {corner} is not dimmed");
        // The sign-in window's signed day, opened later on a lower layer, is dimmed too: darker than its green.
        var signed = At(png, 135, 288);
        Assert.True(signed.G > signed.R && signed.G < 150, $"signed day {signed}");
    }

    [XvfbFact]
    public void Plugins_scene_shows_the_rating_prompt_and_a_toast()
    {
        var png = Shoot("plugins");

        var card = At(png, 80, 720);
        Assert.True(Brightness(card) > 225, $"rating card {card}");
        var toast = At(png, 90, 1040);
        Assert.True(Brightness(toast) < 70, $"toast {toast}");
    }

    [XvfbFact]
    public void Wechat_scene_shows_the_authorisation_sheet()
    {
        var png = Shoot("wechat");

        var authorize = At(png, 100, 1060);
        Assert.True(authorize.G > 150 && authorize.R < 80, $"authorise button {authorize}");
        var sheet = At(png, 100, 700);
        Assert.True(Brightness(sheet) > 235, $"sheet {sheet}");
    }

    public void Dispose() => shots.Dispose();
}
