using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The first generation's red packets over a release level, as a first-generation player sees them.</summary>
public abstract class EnvelopeShots : IDisposable
{
    readonly ScreenshotRun shots = new("envelope");

    private protected PngImage Shoot(string screen) => shots.Shoot(screen, "game-" + screen + ".png", 16, "--goto", screen, "--seed", "4");

    /// <summary>The closed packet: a red body round a golden "開" seal.</summary>
    private protected static void AssertClosedPacket(PngImage png)
    {
        var body = At(png, 200, 950);
        Assert.True(body.R > 150 && body.G < 80 && body.B < 80, $"packet body {body}");
        // The seal pulses, so the point may catch its face or its deeper gold rim.
        var seal = At(png, 300, 760);
        Assert.True(seal.R > 230 && seal.G > 140 && seal.B < 120, $"seal {seal}");
    }

    /// <summary>The opened packet: the cream card with the amount over the red body and the golden withdraw button.</summary>
    private protected static void AssertOpenedPacket(PngImage png)
    {
        var card = At(png, 160, 420);
        Assert.True(card.R > 235 && card.G > 200 && card.B > 160, $"card {card}");
        var button = At(png, 250, 850);
        Assert.True(button.R > 230 && button.G > 140 && button.B < 100, $"withdraw button {button}");
    }

    public void Dispose() => shots.Dispose();
}

public sealed class EnvelopeChineseRenderTests : EnvelopeShots
{
    [XvfbFact]
    public void The_closed_packet_greets_a_newcomer() => AssertClosedPacket(Shoot("envelope"));

    [XvfbFact]
    public void The_opened_packet_shows_the_amount_and_the_balance() => AssertOpenedPacket(Shoot("envelopeopen"));
}

public sealed class EnvelopeAbroadRenderTests : EnvelopeShots
{
    [XvfbFact]
    public void The_closed_packet_abroad() => AssertClosedPacket(Shoot("envelope-abroad"));

    [XvfbFact]
    public void The_opened_packet_abroad() => AssertOpenedPacket(Shoot("envelopeopen-abroad"));
}
