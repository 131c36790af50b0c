/*
 * Drives the whole game headless against a local reward server and checks two ways a
 * first-generation player earns: the packet at a level's end and the daily lucky wheel. xUnit
 * builds a new instance for each test and awaits InitializeAsync before it and DisposeAsync after
 * it, so the tests share no server. Both play into the first level, wait for the reward login, act
 * through clicks, and then compare the client's money with the server's answer and with its admin
 * endpoint. Waits on the server go through Until, which lets real time pass, while waits on
 * animations use Driver.RunUntil.
 */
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
        // PlayFirstServerLevel waits for the song-server login only, so the reward login needs a
        // wait of its own before the envelope is used.
        game.Until(() => RedEnvelopeManager.Instance is { isLoginSuccess: true }, "the first-generation login");
        var envelope = RedEnvelopeManager.Instance!;
        Assert.Equal(GCRegister.ORIGINAL_USER, CGBase.UserStrategy);
        Assert.True(envelope.getAD.ActiveSelf); // a new player has a packet waiting

        var level = SongManager.Instance!;
        // One click on the item at curAnswer, the right choice, is enough to end the level.
        game.Driver.Click(level.items[level.curAnswer].click.Node);
        game.Until(() => envelope.waitOpen.ActiveSelf, "the closed packet at the level's end");
        Assert.Equal(RedEnvelopeManager.NewcomerText, envelope.waitOpenDesc.Content);

        game.Driver.RunUntil(() => !game.Host.Tweens.IsTweening(envelope.waitOpen), 2, "the packet grown in");
        game.Driver.Click(envelope.waitOpenClickButton.Node);
        // The answer is waited for together with the panel, because gcCash is null until it
        // arrives and is read next.
        game.Until(() => envelope.haveOpen.ActiveSelf && envelope.gcCash is not null, "the opened packet");
        var paid = envelope.gcCash!;
        Assert.True(paid.RedMoney > 0);

        game.Driver.RunUntil(() => !game.Host.Tweens.IsTweening(envelope.haveOpen), 2, "the opened packet grown in");
        game.Driver.Click(envelope.haveOpen.FindDeep("haveOpenClose")!);
        game.Driver.RunUntil(() => !envelope.IsEffectRunning && !envelope.isShowingRedEnvelope(), 5, "the coin flight");
        // sumCash is the balance after the payment, while RedMoney above is checked only for being
        // positive. The player's money is read once the coin flight is over.
        Assert.Equal((float)paid.sumCash, envelope.GetPlayerMoney(), 3);

        var admin = await ServerRig.Http.GetStringAsync($"{server.BaseUrl}/admin/players/{CGBase.UserId}");
        var view = System.Text.Json.JsonDocument.Parse(admin).RootElement;
        Assert.Equal("A", view.GetProperty("userType").GetString());
        Assert.Equal(paid.sumCash, view.GetProperty("balance").GetDouble(), 3);
        // Both figures are whole fen, so the stored balance must match the ledger's sum exactly,
        // with no rounding allowed.
        Assert.Equal(view.GetProperty("balanceFen").GetInt64(), view.GetProperty("ledgerSumFen").GetInt64());
        // The settlement went on after the packet: the player is on the next level.
        game.Until(() => game.Main.reallevelId >= 2, "the next level");
    }

    [Fact]
    public async Task A_first_generation_player_spins_the_lucky_wheel_until_the_days_spins_are_used_up_each_prize_paid_once()
    {
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        game.Until(() => RedEnvelopeManager.Instance is { isLoginSuccess: true }, "the first-generation login");
        Assert.Equal(5, game.Main.wheelCount);
        TestAds.Use(game.Driver, TestAds.House());
        game.GoHome();
        var entry = game.MainScreen.WheelButton;
        Assert.True(entry.ActiveInHierarchy, "the wheel entry on the main screen");
        Assert.True(entry.Child("redTips").ActiveSelf);
        game.Driver.Click(entry);
        var wheel = (WheelWindow)game.UntilShown(WindowType.WheelWindow);
        game.Driver.Advance(0.6);
        Assert.Equal("剩余次数:5/5", wheel.countText.Content);

        // left is the number of spins expected after the turn: 4 after the first, 0 after the
        // fifth.
        for (int left = 4; left >= 0; left--)
        {
            // Taken before the click, since the prize is checked as a difference from these
            // totals.
            int coins = CoinsSystem.Instance!.Coins, hints = Game.Settle.BuyBoosterButton.Boosters;
            game.Driver.Click(wheel.TurnBtn.Node);
            TestAds.Watch(game.Driver);
            // isStart marks that the server's slot has come, so gcTurnTable is read only after it.
            game.Until(() => wheel.isStart, "the server's slot");
            var answer = wheel.gcTurnTable!;
            Assert.Equal(left, answer.surplusTurntableNum);
            game.Driver.Click(wheel.TurnBtn.Node); // a tap while it turns does nothing
            Assert.False(TestAds.Showing);
            game.Driver.RunUntil(() => !wheel.prizePending, 15, "the prize");
            // areaID counts from 1 and the list from 0, so slot 4 is entry 3.
            Assert.True(wheel._wheelDatas[answer.areaID - 1].Selection.Node.ActiveSelf);
            // Slots 4, 5 and 6 add coins, 7 adds one hint, 2 adds neither, and the rest add two
            // hints. With 20 coins and slot 5, the test expects 35 coins and unchanged hints.
            var (addCoins, addHints) = answer.areaID switch { 4 => (10, 0), 5 => (15, 0), 6 => (30, 0), 7 => (0, 1), 2 => (0, 0), _ => (0, 2) };
            Assert.Equal(coins + addCoins, CoinsSystem.Instance.Coins);
            Assert.Equal(hints + addHints, Game.Settle.BuyBoosterButton.Boosters);
            Assert.Equal((float)answer.sumCash, RedEnvelopeManager.Instance!.GetPlayerMoney(), 3);
            Assert.Equal(left, game.Main.wheelCount);
        }

        // One toast at a time: the last prize's goes first.
        game.Driver.RunUntil(() => !RedPacketTipsManager.Instance.isPlaying, 5, "the prize's toast gone");
        // A sixth click with no spins left must show the tip and start no ad.
        game.Driver.Click(wheel.TurnBtn.Node);
        Assert.False(TestAds.Showing);
        var tips = game.Driver.Log.Messages().Where(m => m.Contains(RedPacketTipsManager.LogPrefix)).ToArray();
        Assert.True(tips[^1].EndsWith(WheelWindow.NoSpinsTip), string.Join(" | ", tips));
        Assert.False(entry.Child("redTips").ActiveSelf);

        var admin = await ServerRig.Http.GetStringAsync($"{server.BaseUrl}/admin/players/{CGBase.UserId}");
        var view = System.Text.Json.JsonDocument.Parse(admin).RootElement;
        Assert.Equal(wheel.gcTurnTable!.sumCash, view.GetProperty("balance").GetDouble(), 3);
        Assert.Equal(view.GetProperty("balanceFen").GetInt64(), view.GetProperty("ledgerSumFen").GetInt64());
        wheel.OnClose();
        game.UntilClosed(WindowType.WheelWindow);
    }
}
