/*
 * Checks that each reward of a second-generation player raises the client's currentMoney by the
 * amount due: wheel draws, red rain, a bubble, a box and a countdown packet. Each test starts its
 * own server on a fake clock and starts the game at the same instant. From there the steps repeat:
 * note the money, trigger the reward, wait for Red2GetCashRewardWindow, compare, and close that
 * window so the next wait cannot be met by the old one. The client's total is also compared with
 * the balance on the server's admin endpoint.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using SongGuess.Game.Economy;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The daily wheel and the red rain of a second-generation player against the local server over HTTP.</summary>
public sealed class LotteryAndRainEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// This clock moves only when a test advances it. Starting at 12:30 with the server's time zone
    /// set to UTC keeps the day from changing during a test, even after the jump of 5.1 minutes
    /// below.
    /// </summary>
    readonly FakeTimeProvider serverClock = new(new DateTimeOffset(2026, 3, 2, 12, 30, 0, TimeSpan.Zero));
    ServerRig server = null!;

    /// <summary>
    /// Three draws a day let the wheel test reach the limit in a short loop, and the draws there go
    /// through without an ad being watched.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await ServerRig.StartAsync(serverClock, """{ "timeZone": "UTC", "drawsPerDay": 3, "drawRewardedAdEvery": 0 }""");

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Asks the server itself, so a total that is right only on the client does not pass.
    /// </summary>
    async Task<double> ServerBalance()
    {
        var text = await ServerRig.Http.GetStringAsync(server.BaseUrl + "/admin/players/" + CGBase.UserId);
        return JsonDocument.Parse(text).RootElement.GetProperty("balance").GetDouble();
    }

    /// <summary>
    /// Looked up again on each use, so a test reads the current login record and not one it
    /// captured before a reward.
    /// </summary>
    static GCNewLogin Login => GlobalRedPacketManager.Instance!.gcNewLogin!;

    [Fact]
    public async Task The_wheel_stops_on_each_sector_the_server_chose_pays_its_amount_and_ends_with_the_tips()
    {
        using var game = Harness.Game(server, start: serverClock.GetUtcNow());
        EconomyTests.PlayWithEconomy(game);
        var wheel = RewardPopups.Open<Red2LotteryWindow>()!;
        game.Driver.UntilIdle();
        Assert.Equal("剩余抽奖次数:3/20", wheel.Ctrl.remainText.PlainText);
        for (int draw = 1; draw <= 3; draw++)
        {
            double before = Login.currentMoney;
            game.Driver.Click(wheel.Ctrl.playBtn.Node);
            // isStart is false before the draw as well as after it. Without this wait the next one
            // could not tell a wheel that has stopped from one that has yet to start.
            game.Until(() => wheel.isStart, "the spin");
            var reply = wheel.gcLotteryTrigger!;
            game.Until(() => !wheel.isStart && RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the wheel at rest");
            // areaId counts from 1 and rotateEulers from 0. The 1800 degrees are five whole turns,
            // which leave the direction unchanged: 90 - 1800 = -1710 points the same way as 90.
            Assert.Equal(Red2LotteryWindow.RestAngle(Red2LotteryWindow.rotateEulers[reply.areaId - 1] - 1800), wheel.WheelAngle, 3);
            Assert.True(reply.redMoney > 0);
            Assert.Equal(before + reply.redMoney, Login.currentMoney, 2);
            // Only the first number follows the draws: 2/20 after the first, 0/20 after the third.
            Assert.Equal("剩余抽奖次数:" + (3 - draw) + "/20", wheel.Ctrl.remainText.PlainText);
            RewardPopups.Close<Red2GetCashRewardWindow>();
            game.Driver.UntilIdle();
        }
        Assert.Equal(Login.currentMoney, await ServerBalance(), 2);

        game.Driver.Click(wheel.Ctrl.playBtn.Node);
        game.Until(() => RewardPopups.Get<Red2TipsWindow>() is not null, "the tips after the last draw");
        Assert.Equal(Red2LotteryWindow.NoDrawsTips, RewardPopups.Get<Red2TipsWindow>()!.Ctrl.tipsText.PlainText);
        // Three sends for four clicks show that the last click was answered on the client, without
        // a request to the server.
        Assert.Equal(3, game.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGLotteryTrigger().GetReceiveType()));
    }

    [Fact]
    public async Task A_red_rain_falls_pays_the_servers_amount_and_the_entry_then_counts_down_to_the_next()
    {
        using var game = Harness.Game(server, start: serverClock.GetUtcNow());
        EconomyTests.PlayWithEconomy(game);
        GlobalRedPacketManager.Instance!.ShowAutoWindow();
        game.Driver.UntilIdle();
        var rain = RewardPopups.Get<Red2AutoWindow>()!.Ctrl.red2RedRainPlane;
        Assert.Equal(Red2RedRainPlane.ReadyTips, rain.buttonTips.PlainText);
        double before = Login.currentMoney;
        rain.OnRedBtnClick();
        // The pattern fails on a null list, so this waits until the list exists and holds at least
        // five packets.
        game.Until(() => rain.redRainList is { Count: > 4 }, "packets falling");
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the rain's pop-up", 15);
        var paid = GCRedRain.gcRedRain!;
        Assert.True(paid.rainMoney > 0);
        Assert.Equal(before + paid.rainMoney, Login.currentMoney, 2);
        Assert.Equal(Login.currentMoney, await ServerBalance(), 2);
        Assert.True(paid.rainWaitTime > 0);
        Assert.NotEqual(Red2RedRainPlane.ReadyTips, rain.buttonTips.PlainText);
        RewardPopups.Close<Red2GetCashRewardWindow>();
        game.Driver.UntilIdle();

        rain.OnRedBtnClick(); // during the countdown: the waiting window only
        game.Until(() => RewardPopups.Get<RedRainCountWindow>() is not null, "the waiting window");
        // The list is null again after the first shower, so a list here would mean that a second
        // one had started.
        Assert.Null(rain.redRainList);
    }

    [Fact]
    public async Task A_bubble_a_box_tapped_open_and_a_countdown_packet_once_it_runs_out_each_pay_the_servers_amount()
    {
        using var game = Harness.Game(server, start: serverClock.GetUtcNow());
        EconomyTests.PlayWithEconomy(game);
        GlobalRedPacketManager.Instance!.ShowAutoWindow();
        game.Driver.UntilIdle();
        var hub = RewardPopups.Get<Red2AutoWindow>()!;
        var bubbles = hub.mPanelRoot!.GetComponentsInChildren<Red2BubblePlane>();
        // Single throws unless the hub holds exactly one bubble of this type, and the same goes
        // for the box.
        var red = bubbles.Single(b => b.red2BubbleType == Red2BubbleType.redPacket);
        var box = bubbles.Single(b => b.red2BubbleType == Red2BubbleType.Box);
        Assert.True(red.clickBtn.Node.ActiveSelf && box.clickBtn.Node.ActiveSelf);

        double before = Login.currentMoney;
        red.clickBtn.OnClick.Invoke();
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the bubble's pop-up");
        // gcBubbleRed is static and also carries the box's reply further down, so it is read only
        // after the matching pop-up has appeared.
        Assert.Equal(before + GCBubbleRed.gcBubbleRed!.redMoney, Login.currentMoney, 2);
        Assert.False(red.clickBtn.Node.ActiveSelf);
        RewardPopups.Close<Red2GetCashRewardWindow>();
        game.Driver.UntilIdle();

        before = Login.currentMoney;
        box.clickBtn.OnClick.Invoke();
        game.Driver.UntilIdle();
        var open = RewardPopups.Get<Red2OpenBoxWindow>()!;
        // The number of taps needed is not fixed here, so tapping goes on until the pop-up shows,
        // with at most 200 taps of three frames each. The wait after the loop gives a reply still
        // on its way real time to arrive.
        for (int tap = 0; tap < 200 && RewardPopups.Get<Red2GetCashRewardWindow>() is null; tap++)
        {
            game.Driver.Click(open.Ctrl.openBtn.Node);
            game.Driver.RunFrames(3);
        }
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the box's pop-up");
        Assert.Equal(before + GCBubbleRed.gcBubbleRed!.redMoney, Login.currentMoney, 2);
        Assert.False(box.clickBtn.Node.ActiveSelf);
        Assert.Null(RewardPopups.Get<Red2OpenBoxWindow>());
        RewardPopups.Close<Red2GetCashRewardWindow>();
        game.Driver.UntilIdle();

        var packets = hub.Ctrl.Node.GetComponentsInChildren<Red2OpenPacketPlane>(includeInactive: true).Single();
        game.Until(() => packets.mainBtn.Node.ActiveSelf, "the countdown packets");
        var first = packets._red2OpenPacketListItems[0];
        Assert.False(first.canGet);
        // Server and game keep separate clocks, and both must jump by the same 306 seconds, or the
        // packet would be due on one side only. The 1.5 seconds of frames that follow let the
        // label change to its open text.
        serverClock.Advance(TimeSpan.FromMinutes(5.1));
        game.Driver.AdvanceClockOnly(TimeSpan.FromMinutes(5.1));
        game.Driver.Advance(1.5);
        Assert.Equal(Red2OpenPacketListItem.OpenText, first.timeText.PlainText);
        before = Login.currentMoney;
        packets.OpenList();
        first.mainBtn.OnClick.Invoke();
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the packet's pop-up");
        // Unlike the other rewards, the amount expected here is a fixed 0.03 and is not read from
        // a reply.
        Assert.Equal(before + 0.03, Login.currentMoney, 2);
        Assert.Equal(Login.currentMoney, await ServerBalance(), 2);
        game.Driver.Advance(1.5);
        Assert.False(first.canGet); // counting again from the server's new list
    }
}
