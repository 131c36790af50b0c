using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The reward pop-ups of a release level won against the game's own local server, in a real window.</summary>
public sealed class RewardWindowRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("reward");

    PngImage Shoot(string screen, double at) => shots.Shoot(screen, "game-" + screen + ".png", at, "--goto", screen, "--seed", "4");

    static bool Red((byte R, byte G, byte B) c) => c.R > 170 && c.G < 110 && c.B < 100;
    static bool Gold((byte R, byte G, byte B) c) => c.R > 230 && c.G > 150 && c.B < 120;

    [XvfbFact]
    public void The_first_win_opens_a_red_packet_with_its_gold_seal_and_button()
    {
        var png = Shoot("firstreward", 10);
        Assert.True(Red(At(png, 120, 800)), $"packet {At(png, 120, 800)}");
        Assert.True(Gold(At(png, 315, 537)), $"seal {At(png, 315, 537)}");
        Assert.True(Gold(At(png, 250, 905)), $"button {At(png, 250, 905)}");
    }

    [XvfbFact]
    public void A_later_win_opens_the_cash_reward_with_its_doubling_button()
    {
        var png = Shoot("cash", 19);
        Assert.True(Red(At(png, 130, 800)), $"packet {At(png, 130, 800)}");
        Assert.True(Gold(At(png, 520, 838)), $"doubling button {At(png, 520, 838)}");
        Assert.True(Gold(At(png, 315, 513)), $"seal {At(png, 315, 513)}");
    }

    [XvfbFact]
    public void Back_home_the_withdrawal_ticker_runs_under_the_title_while_coins_fly_into_the_cash_bar()
    {
        var png = Shoot("marquee", 16);
        Assert.True(Red(At(png, 128, 378)), $"ticker badge {At(png, 128, 378)}");
        var pill = At(png, 560, 378);
        Assert.True(pill.R < 200 && pill.G < 130, $"ticker pill {pill}");
        // Coin faces are a gold no part of the screen around them has. Counted below the top bar,
        // whose coin counter has that gold too, and down to the carousel's centre disc.
        int coin = 0;
        for (float y = 200; y < 620; y += 2)
            for (float x = 200; x < 520; x += 2)
                if (At(png, x, y) is { B: < 70, R: > 235, G: > 190 }) coin++;
        // Coins flip as they fly, so how much gold a frame catches varies; the bursts in flight give a few dozen.
        Assert.True(coin > 40, $"{coin} coin-gold samples between the cash bar and the carousel");
    }

    public void Dispose() => shots.Dispose();
}
