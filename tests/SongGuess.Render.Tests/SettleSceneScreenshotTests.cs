using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>
/// The settlement and store screens in a real window, over the stand-in game screen. Each
/// screenshot is kept in artifacts/screenshots and checked where its buttons must be.
/// </summary>
public sealed class SettleSceneScreenshotTests : IDisposable
{
    readonly ScreenshotRun shots = new("settle");

    PngImage Shoot(string scene, double at, string? name = null) =>
        shots.Shoot(name ?? scene, "scene-" + (name ?? scene) + ".png", at, "--scene", scene);

    static bool Green((byte R, byte G, byte B) c) => c.G > 150 && c.R < 130 && c.B < 130;
    static bool Orange((byte R, byte G, byte B) c) => c.R > 220 && c.G > 90 && c.G < 200 && c.B < 90;

    [XvfbFact]
    public void Win_window_has_landed_with_its_green_next_button_over_the_dimmed_game()
    {
        var png = Shoot("win", 2.5);
        var next = At(png, 300, 940);
        Assert.True(Green(next), $"next button {next}");
        var coin = At(png, 262, 740);
        Assert.True(coin.R > 200 && coin.G > 150 && coin.B < 160, $"coin {coin}");
    }

    [XvfbFact]
    public void Fail_window_offers_revival_with_the_way_on_held_back()
    {
        var png = Shoot("fail", 1.2);
        var revive = At(png, 470, 780);
        Assert.True(Orange(revive), $"revival button {revive}");
    }

    [XvfbFact]
    public void Buy_lives_window_shows_both_ways_to_refill()
    {
        var png = Shoot("buylives", 1.5);
        var video = At(png, 555, 840);
        Assert.True(Green(video), $"video button {video}");
        var coins = At(png, 555, 960);
        Assert.True(Orange(coins), $"coin button {coins}");
    }

    [XvfbFact]
    public void The_letter_has_risen_and_its_continue_button_has_faded_in()
    {
        var png = Shoot("letter", 8.5);
        var button = At(png, 300, 1215);
        Assert.True(button.B > 200 && button.R < 150, $"continue button {button}");
    }

    [XvfbFact]
    public void The_spectrum_bars_move_with_the_playing_clip()
    {
        var early = Shoot("bars", 3.0, "bars-early");
        var late = Shoot("bars", 3.5, "bars-late");
        // The bar row stands on design y 1040 and reaches up to 150 units.
        int changed = 0;
        for (float y = 880; y < 1040; y += 2)
            for (float x = 60; x < 660; x += 2)
                if (At(early, x, y) != At(late, x, y)) changed++;
        Assert.True(changed > 200, $"{changed} sampled points of the bar row changed in half a second");
    }

    public void Dispose() => shots.Dispose();
}
