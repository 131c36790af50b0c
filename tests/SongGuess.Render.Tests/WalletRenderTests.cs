/*
 * Opens each wallet page in its own game run and samples single pixels where the page's parts must
 * be. The colour tests are ranges rather than exact values, and each failed check prints the
 * colour it found. Every frame is taken 18 seconds into its run.
 */
using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The wallet pages a player reaches from the cash bar after a first win, in a real window against the local server.</summary>
public sealed class WalletRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("wallet");

    PngImage Shoot(string screen) => shots.Shoot(screen, "game-" + screen + ".png", 18, "--goto", screen, "--seed", "4");

    /// <summary>
    /// Red needs green below 110 and Gold needs it above 150, so no pixel passes as both.
    /// </summary>
    static bool Red((byte R, byte G, byte B) c) => c.R > 170 && c.G < 110 && c.B < 100;
    static bool Gold((byte R, byte G, byte B) c) => c.R > 230 && c.G > 150 && c.B < 120;
    static bool White((byte R, byte G, byte B) c) => c.R > 245 && c.G > 245 && c.B > 245;
    /// <summary>
    /// Blue stays under 235 here while White needs it above 245, so the page background cannot pass
    /// for a white card.
    /// </summary>
    static bool Page((byte R, byte G, byte B) c) => c.R > 245 && c.G is > 225 and < 248 && c.B is > 205 and < 235;

    [XvfbFact]
    public void The_wallet_shows_the_balance_card_the_check_in_card_and_the_day_goals()
    {
        var png = Shoot("wallet");
        Assert.True(Red(At(png, 120, 40)), $"header {At(png, 120, 40)}");
        Assert.True(Red(At(png, 133, 340)), $"balance card {At(png, 133, 340)}");
        Assert.True(Gold(At(png, 497, 290)), $"withdraw button {At(png, 497, 290)}");
        Assert.True(White(At(png, 620, 470)), $"check-in card {At(png, 620, 470)}");
        Assert.True(White(At(png, 200, 740)), $"first day row {At(png, 200, 740)}");
    }

    [XvfbFact]
    public void The_withdraw_page_shows_the_bind_button_the_tiers_and_the_chosen_newcomer_tier()
    {
        var png = Shoot("withdraw");
        Assert.True(Red(At(png, 133, 330)), $"balance card {At(png, 133, 330)}");
        var bind = At(png, 573, 264);
        Assert.True(bind.G > 150 && bind.R < 80, $"WeChat bind button {bind}");
        // Sampled at the same height as the other tier below, so the two checks compare tiers side
        // by side in one row.
        var chosen = At(png, 49, 700);
        Assert.True(chosen.R > 250 && chosen.G is > 225 and < 250, $"chosen tier {chosen}");
        Assert.True(White(At(png, 600, 700)), $"another tier {At(png, 600, 700)}");
        Assert.True(Gold(At(png, 200, 1165)), $"withdraw button {At(png, 200, 1165)}");
    }

    [XvfbFact]
    public void The_balance_history_lists_the_first_win()
    {
        var png = Shoot("cashrecord");
        Assert.True(Red(At(png, 120, 40)), $"header {At(png, 120, 40)}");
        Assert.True(White(At(png, 360, 215)), $"first line {At(png, 360, 215)}");
        // Far below the first line the bare background must show, which fails if white rows ran
        // down this far.
        Assert.True(Page(At(png, 360, 900)), $"page below the lines {At(png, 360, 900)}");
    }

    public void Dispose() => shots.Dispose();
}
