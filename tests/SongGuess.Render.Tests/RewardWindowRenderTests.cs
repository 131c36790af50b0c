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

    public void Dispose() => shots.Dispose();
}
