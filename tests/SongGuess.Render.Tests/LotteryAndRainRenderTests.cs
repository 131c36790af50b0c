/*
 * Shoots the game's lottery, red rain, hub and box screens with a fixed seed and checks that their
 * main parts appear. Still parts are checked by the colour at one point, and pairs such as lit and
 * unlit cells by limits that do not overlap. The falling packets have no fixed place, so they are
 * counted over the whole picture.
 */
using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The daily wheel mid-spin, a red rain mid-fall, the chance board and the hub, over a new player's main screen.</summary>
public sealed class LotteryAndRainRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("lottery");

    PngImage Shoot(string screen, double at) => shots.Shoot(screen, "game-" + screen + ".png", at, "--goto", screen, "--seed", "4");

    /// <summary>
    /// Walks every real pixel of the picture, not design points, and counts those with strong red
    /// and almost no green or blue; golden and cream parts fail on green.
    /// </summary>
    static int DeepRedPixels(PngImage png)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                if (png[x, y] is { R: > 150, G: < 40, B: < 50 }) n++;
        return n;
    }

    [XvfbFact]
    public void The_wheel_turns_inside_its_gold_rim_under_the_pointer()
    {
        var png = Shoot("lottery", 7.3);
        // The rim between two bulbs, a little right of the pointer.
        var rim = At(png, 417, 292);
        Assert.True(rim.R > 200 && rim.G > 150 && rim.B < 140, $"gold rim {rim}");
        var counter = At(png, 180, 950);
        Assert.True(counter.R < 120 && counter.G < 120, $"the draws' dark strip {counter}");
    }

    [XvfbFact]
    public void Red_packets_fall_over_the_main_screen()
    {
        var png = Shoot("redrain", 7);
        Assert.True(DeepRedPixels(png) > 3000, $"falling packets: {DeepRedPixels(png)} deep red pixels");
    }

    [XvfbFact]
    public void The_chance_board_lights_its_first_cell_round_the_start_button()
    {
        var png = Shoot("chancelottery", 7);
        // Lit and unlit cells are both bright in red and green; blue tells them apart, below 140
        // when lit and above 190 when not.
        var lit = At(png, 110, 440);
        Assert.True(lit.R > 230 && lit.G > 200 && lit.B < 140, $"lit cell {lit}");
        var cell = At(png, 360, 400);
        Assert.True(cell.R > 230 && cell.G > 220 && cell.B > 190, $"unlit cell {cell}");
    }

    [XvfbFact]
    public void The_hub_puts_the_wallet_down_the_right_edge_over_the_main_screen()
    {
        var png = Shoot("hub", 7);
        var wallet = At(png, 645, 350);
        Assert.True(wallet.R > 200 && wallet.G > 130 && wallet.B < 120, $"wallet icon {wallet}");
    }

    [XvfbFact]
    public void The_box_shows_its_bar_part_filled_after_a_few_taps()
    {
        var png = Shoot("box", 7);
        // Both points lie at the same height on the bar, one near each end, so passing both means
        // it is neither empty nor full.
        var filled = At(png, 160, 760);
        Assert.True(filled.R > 220 && filled.G > 180 && filled.B < 130, $"filled part of the bar {filled}");
        var empty = At(png, 570, 760);
        Assert.True(empty.R < 150, $"empty part of the bar {empty}");
    }

    public void Dispose() => shots.Dispose();
}
