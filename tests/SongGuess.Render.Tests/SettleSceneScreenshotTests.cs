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

    static int Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3;
    static bool CloseButton((byte R, byte G, byte B) c) => c.R > 170 && c.G is > 80 and < 160 && c.B < 110;

    [XvfbFact]
    public void The_rewarded_house_ad_counts_down_and_offers_its_close_only_when_it_has_played()
    {
        var playing = Shoot("ad", 3, "ad-playing");
        // The game's own card at the foot of the spot, and the countdown pill where the close comes later.
        Assert.True(Brightness(At(playing, 200, 1130)) > 225, $"app card {At(playing, 200, 1130)}");
        Assert.False(CloseButton(At(playing, 684, 50)), $"close button already shown: {At(playing, 684, 50)}");
        Assert.True(Brightness(At(playing, 600, 27)) < 150, $"countdown pill {At(playing, 600, 27)}");

        var done = Shoot("ad", 16.5, "ad-done");
        Assert.True(CloseButton(At(done, 684, 50)), $"close button {At(done, 684, 50)}");
    }

    [XvfbFact]
    public void The_banner_strip_sits_at_the_foot_of_the_game_screen_with_a_native_card_above()
    {
        var png = Shoot("banner", 2);
        var card = At(png, 57, 890);
        Assert.True(Brightness(card) > 235, $"native card {card}");
        // The banner's call to action, in gold at the right of the strip.
        // Sampled beside its label, whose dark strokes can sit at the button's centre.
        var cta = At(png, 594, 1244);
        Assert.True(cta.R > 220 && cta.G > 150 && cta.B < 110, $"banner button {cta}");
        // The strip covers the foot of the screen edge to edge.
        Assert.NotEqual(At(png, 10, 1100), At(png, 10, 1250));
    }

    [XvfbFact]
    public void Mid_play_a_house_rewarded_video_covers_the_level()
    {
        var png = shots.Shoot("goto-ad", "goto-ad.png", 12, "--goto", "ad");
        Assert.True(Brightness(At(png, 200, 1130)) > 225, $"app card {At(png, 200, 1130)}");
        Assert.True(Brightness(At(png, 600, 27)) < 150, $"countdown pill {At(png, 600, 27)}");
    }

    public void Dispose() => shots.Dispose();
}
