using SongGuess.Game.Economy;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>A player the reward server puts in the first generation, against the local server over HTTP.</summary>
public sealed class FirstGenerationTests : IAsyncLifetime
{
    ServerRig server = null!;

    public async Task InitializeAsync()
    {
        // Every new player in the first generation, as an operator sets it.
        server = await ServerRig.StartAsync(rewardSettings: """{ "secondGenerationShare": 0 }""");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_first_generation_player_opens_the_packet_a_level_ends_on_and_the_server_keeps_the_balance()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        game.Until(() => RedEnvelopeManager.Instance is { isLoginSuccess: true }, "the first-generation login");
        var envelope = RedEnvelopeManager.Instance!;
        Assert.Equal(GCRegister.ORIGINAL_USER, CGBase.UserStrategy);
        Assert.True(envelope.getAD.ActiveSelf); // a new player has a packet waiting

        var level = SongManager.Instance!;
        game.Driver.Click(level.items[level.curAnswer].click.Node);
        game.Until(() => envelope.waitOpen.ActiveSelf, "the closed packet at the level's end");
        Assert.Equal(RedEnvelopeManager.NewcomerText, envelope.waitOpenDesc.Content);

        game.Driver.RunUntil(() => !game.Host.Tweens.IsTweening(envelope.waitOpen), 2, "the packet grown in");
        game.Driver.Click(envelope.waitOpenClickButton.Node);
        game.Until(() => envelope.haveOpen.ActiveSelf && envelope.gcCash is not null, "the opened packet");
        var paid = envelope.gcCash!;
        Assert.True(paid.RedMoney > 0);

        game.Driver.RunUntil(() => !game.Host.Tweens.IsTweening(envelope.haveOpen), 2, "the opened packet grown in");
        game.Driver.Click(envelope.haveOpen.FindDeep("haveOpenClose")!);
        game.Driver.RunUntil(() => !envelope.IsEffectRunning && !envelope.isShowingRedEnvelope(), 5, "the coin flight");
        Assert.Equal((float)paid.sumCash, envelope.GetPlayerMoney(), 3);

        var admin = await ServerRig.Http.GetStringAsync($"{server.BaseUrl}/admin/players/{CGBase.UserId}");
        var view = System.Text.Json.JsonDocument.Parse(admin).RootElement;
        Assert.Equal("A", view.GetProperty("userType").GetString());
        Assert.Equal(paid.sumCash, view.GetProperty("balance").GetDouble(), 3);
        Assert.Equal(view.GetProperty("balanceFen").GetInt64(), view.GetProperty("ledgerSumFen").GetInt64());
        // The settlement went on after the packet: the player is on the next level.
        game.Until(() => game.Main.reallevelId >= 2, "the next level");
    }
}
