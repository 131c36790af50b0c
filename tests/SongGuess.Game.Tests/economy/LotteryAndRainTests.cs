/*
 * Drives the reward features (daily wheel, bubbles, tap box, countdown packets, hub,
 * withdrawal-chance lottery and red rain) through their real windows, with a loopback HTTP server
 * giving the replies. A server-backed test first logs in through StartEconomy, queues a body per
 * path with Answer, presses buttons, then steps the game with game.Driver until the outcome shows.
 * Replies have to be queued before the press that asks for them. Results are read from the open
 * pop-ups, the balance held by GlobalRedPacketManager and the server's list of requests. The
 * chance-lottery and bubble-border tests skip the login and feed their input straight in.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Tests.Net;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>The daily wheel and the red rain against a scripted reward server.</summary>
public sealed class LotteryAndRainTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Eight wheel sectors in id order, so the sector at index n shows the entry with id n + 1:
    /// index 2 reads "0.3元".
    /// </summary>
    const string Tables = """{"newDrawPage":[{"id":1,"bonusNum":0.1,"desc":"0.1元"},{"id":2,"bonusNum":0.2,"desc":"0.2元"},{"id":3,"bonusNum":0.3,"desc":"0.3元"},{"id":4,"bonusNum":5,"desc":"5元"},{"id":5,"bonusNum":0.5,"desc":"0.5元"},{"id":6,"bonusNum":0.6,"desc":"0.6元"},{"id":7,"bonusNum":10,"desc":"10元"},{"id":8,"bonusNum":0.8,"desc":"0.8元"}]}""";

    /// <summary>
    /// Shared by the request handler, which reads from it, and the tests, which fill it through
    /// Answer.
    /// </summary>
    readonly ScriptedAnswers answers = new();
    /// <summary>
    /// Continuations run asynchronously so that releasing the gate doesn't run the waiting request
    /// handler inside the test's own SetResult call.
    /// </summary>
    readonly TaskCompletionSource<bool> rainGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The handler looks at these as a request arrives, so a test has to set one before the press
    /// that sends the request.
    /// </summary>
    bool holdRain, holdBubble;
    readonly TaskCompletionSource<bool> bubbleGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    LoopbackServer server = null!;
    /// <summary>
    /// Built with the test object, before the server starts; the game therefore learns the server's
    /// address later, from the config in StartEconomy.
    /// </summary>
    readonly TestGame game = new(withPlugin: true);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// xUnit awaits this before the test body, so server is set by the time a test uses it. The
    /// handler may park a request at a gate first and writes the scripted answer only after that.
    /// </summary>
    public async Task InitializeAsync() => server = await LoopbackServer.Start(async ctx =>
    {
        // Request paths begin with a slash and the scripted keys don't, so it is trimmed before
        // the comparison; Sent does the same.
        var path = ctx.Request.Path.Value!.TrimStart('/');
        if (path == "new/redrain" && holdRain) await rainGate.Task;
        if (path == "bubble/red" && holdBubble) await bubbleGate.Task;
        await answers.Write(ctx);
    });

    public async Task DisposeAsync()
    {
        // Both gates open before the server is disposed, so a handler still parked at one can
        // finish. TrySetResult is needed because a test may have opened its gate already, and
        // SetResult would then throw.
        rainGate.TrySetResult(true);
        bubbleGate.TrySetResult(true);
        await server.DisposeAsync();
    }

    /// <summary>
    /// Several bodies for one path are handed out in order, one per request. A body of "!500" makes
    /// that request fail with HTTP 500 instead.
    /// </summary>
    void Answer(string path, params string[] bodies) => answers.Set(path, bodies);

    int Sent(string path) => server.Requests.Count(r => r.Path.TrimStart('/') == path);

    /// <summary>
    /// Logs in with a balance of 1.5 and returns once the session is ready and quiet. The text in
    /// extra is pasted in before the closing brace of the user's JSON, so it has to begin with a
    /// comma.
    /// </summary>
    GlobalRedPacketManager StartEconomy(int draws = 2, int rainWait = 0, string extra = "")
    {
        // userEntity is JSON carried as a string inside JSON. Serialize escapes it here, and the
        // client has to parse it a second time.
        Answer("register", System.Text.Json.JsonSerializer.Serialize(new
        {
            userType = "B",
            userEntity = $$"""{"id":42,"currentMoney":1.5,"totalPassCount":3,"surplusDrawNum":{{draws}},"rainWaitTime":{{rainWait}}{{extra}}}""",
        }));
        Answer("init/simple/models", Tables);
        game.PassLauncher();
        var config = GameConfigHelper.GetConfig();
        // The reward settings, with the loopback server's address, have to be in the config before
        // Init receives it.
        config.redPacketConfig = new RedPacketConfig
        {
            isOpenRedEnvelope = true, redPacketServerUrl = [server.BaseUrl],
            red2_isOpenLottery = true, red2_isOpenRedRain = true, red2_isOpenSign = true,
        };
        RedManager.Instance!.Init(config);
        var manager = GlobalRedPacketManager.Instance!;
        // The tables and the login come from separate requests, so both are awaited; having one
        // doesn't mean the other has arrived.
        Until(() => manager.isInitModels && manager.gcNewLogin is not null, "the session ready");
        // The goal notice opens by itself after the login. It is awaited and closed here,
        // otherwise it could turn up in the middle of a test.
        Until(() => RewardPopups.Get<Red2GoalTipWindow>() is not null, "the goal notice");
        RewardPopups.Close<Red2GoalTipWindow>();
        game.Driver.UntilIdle();
        return manager;
    }

    /// <summary>
    /// For outcomes that hang on a reply from the loopback server, which advancing game time alone
    /// can't bring. The text names what was awaited.
    /// </summary>
    void Until(Func<bool> condition, string what) => game.Driver.RunUntilReal(condition, 30, what);

    /// <summary>
    /// Looked up afresh on each read, so it follows claims as they land; it needs a finished login,
    /// as gcNewLogin is null before.
    /// </summary>
    double Balance => GlobalRedPacketManager.Instance!.gcNewLogin!.currentMoney;

    // ---- the daily wheel ----

    [Theory]
    [InlineData(3, 2, -1890f, -90f)]
    [InlineData(1, 0, -1800f, 0f)]
    [InlineData(8, 7, -2115f, -315f)]
    [InlineData(0, 0, -1800f, 0f)] // a missing area reads 0: kept on the wheel
    [InlineData(9, 7, -2115f, -315f)]
    [InlineData(-4, 0, -1800f, 0f)]
    public void A_reply_area_lands_on_its_sector_five_turns_on_and_rests_within_one_turn(int areaId, int sector, float final, float rest)
    {
        // Area ids count from 1 and sectors from 0, and the result is held to 0..7: 3 gives 2, 9
        // gives 7 and -4 gives 0.
        Assert.Equal(sector, Red2LotteryWindow.SectorOf(areaId));
        // 1800 degrees are five turns. Sector 2 lies at -90, so the spin ends at -90 - 1800 =
        // -1890, and RestAngle takes the whole turns off again to give -90.
        float f = Red2LotteryWindow.rotateEulers[sector] - 1800;
        Assert.Equal(final, f);
        Assert.Equal(rest, Red2LotteryWindow.RestAngle(f));
    }

    [Fact]
    public void The_spin_is_half_way_at_half_time_and_slowest_at_both_ends()
    {
        Assert.Equal(-90f, Red2LotteryWindow.SpinAngle(-90, -1890, 0));
        // The third argument is the share of the time gone, 0 to 1. Half way from -90 to -1890 is
        // (-90 - 1890) / 2 = -990.
        Assert.Equal(-990f, Red2LotteryWindow.SpinAngle(-90, -1890, 0.5f), 3);
        Assert.Equal(-1890f, Red2LotteryWindow.SpinAngle(-90, -1890, 1), 3);
        // Compares the angle covered in the first twentieth of the time with that in the twentieth
        // after the middle. The wheel turns towards negative angles, so the sizes are compared,
        // not the signed values.
        float early = Red2LotteryWindow.SpinAngle(0, -1800, 0.05f) - Red2LotteryWindow.SpinAngle(0, -1800, 0);
        float middle = Red2LotteryWindow.SpinAngle(0, -1800, 0.55f) - Red2LotteryWindow.SpinAngle(0, -1800, 0.5f);
        Assert.True(Math.Abs(early) < Math.Abs(middle) / 10);
    }

    [Fact]
    public void Draws_stop_on_the_servers_sectors_pay_its_amounts_and_end_with_the_tips_after_the_last()
    {
        StartEconomy(draws: 2);
        // One body per accepted press. They hold redMoney but no new balance, so the client has to
        // add the amount itself.
        Answer("new/drawtrigger",
            """{"areaId":3,"surplusDrawNum":1,"redMoney":0.3,"hadAdShow":0}""",
            """{"areaId":6,"surplusDrawNum":0,"redMoney":0.6,"hadAdShow":0}""");
        var wheel = RewardPopups.Open<Red2LotteryWindow>()!;
        game.Driver.UntilIdle();
        Assert.Equal("剩余抽奖次数:2/20", wheel.Ctrl.remainText.Content);
        Assert.Equal("0.3元", wheel._wheelDatas[2].num.Content);

        // Area 3 is sector 2 and rests at -90; area 6 is sector 5 and rests at 5 x -45 = -225. The
        // balance goes from 1.5 to 1.8 with the first prize and to 2.4 with the second.
        foreach (var (rest, money, left) in new[] { (-90f, 1.8, "1/20"), (-225f, 2.4, "0/20") })
        {
            wheel.Ctrl.playBtn.OnClick.Invoke();
            wheel.Ctrl.playBtn.OnClick.Invoke(); // a second press while the first is out does nothing
            // The spin starts only once the reply is in, because the reply decides the sector. The
            // server's remaining count is already on show at that point, before the wheel stops.
            Until(() => wheel.isStart, "the spin");
            Assert.Equal(left, wheel.Ctrl.remainText.Content.Split(':')[1]);
            // A spin is still running after 1.5 s and over after 1.5 + 1.6 = 3.1 s, so these two
            // steps bracket its end.
            game.Driver.Advance(1.5);
            Assert.True(wheel.isStart);
            wheel.OnMaskClick(); // refused while spinning
            Assert.Same(wheel, RewardPopups.Get<Red2LotteryWindow>());
            game.Driver.Advance(1.6);
            Assert.False(wheel.isStart);
            Assert.Equal(rest, wheel.WheelAngle, 3);
            var popup = RewardPopups.Get<Red2GetCashRewardWindow>();
            Assert.NotNull(popup);
            Assert.Equal(money, Balance, 6);
            RewardPopups.Close<Red2GetCashRewardWindow>();
            // Lets the pop-up finish closing, so the next round's lookup can't find the old one.
            game.Driver.UntilIdle();
        }
        // Four presses were made in two rounds, and the second of each pair sent nothing.
        Assert.Equal(2, Sent("new/drawtrigger"));

        // With no draws left the press is settled locally: the notice opens, the request count
        // stays at 2, and isRequest is clear, so the wheel isn't left waiting for a reply.
        wheel.Ctrl.playBtn.OnClick.Invoke();
        game.Driver.Advance(0.6);
        Assert.Equal(Red2LotteryWindow.NoDrawsTips, RewardPopups.Get<Red2TipsWindow>()?.Ctrl.tipsText.Content);
        Assert.Equal(2, Sent("new/drawtrigger"));
        Assert.False(wheel.isRequest);
    }

    // ---- bubbles, the box and the countdown packets ----

    [Theory]
    [InlineData(240, 0, 20, 0, 250, 0, -1, 1)]
    [InlineData(-245, 100, -10, 60, -250, 150, -1, -1)]
    [InlineData(0, -140, 5, -30, 5, -150, 1, -1)]
    [InlineData(10, 10, 5, 5, 15, 15, 1, 1)]
    public void A_bubble_stays_in_its_box_and_turns_back_exactly_on_the_border(float x, float y, float dx, float dy, float ex, float ey, int flipX, int flipY)
    {
        using var g = new TestGame();
        var bubble = g.Host.Root.Add(Red2BubblePlane.Build("B", Red2BubbleType.redPacket, 0, 0, 600, 400)).GetComponent<Red2BubblePlane>()!;
        g.Driver.RunFrames(1);
        // The 600 x 400 plane is centred on 0, and the borders lie 50 inside its edges: 300 - 50 =
        // 250 across and 200 - 50 = 150 up and down.
        Assert.Equal((-250f, 250f, -150f, 150f), (bubble.moveLeftBorder, bubble.moveRightBorder, bubble.moveDownBorder, bubble.moveUpBorder));
        // A known direction is set by hand so that a change of sign can be seen on each axis.
        bubble.moveDir = new System.Numerics.Vector2(0.5f, 0.5f);
        // Position and step are added, then each axis is held to its border by itself. 240 + 20 =
        // 260 is cut to 250 and turns x round; 10 + 5 = 15 is inside and leaves the direction
        // alone. Where both axes overshoot, as with -255 and 160, both turn.
        Assert.Equal(new System.Numerics.Vector2(ex, ey), bubble.BorderCheck(new(x, y), new(dx, dy)));
        Assert.Equal(new System.Numerics.Vector2(0.5f * flipX, 0.5f * flipY), bubble.moveDir);
    }

    [Fact]
    public void A_bubble_follows_only_its_own_kinds_flag_and_a_red_bubble_claim_pays_and_hides_it()
    {
        // The login's hadBubbleRed flag is what puts the red bubble on show.
        var manager = StartEconomy(extra: ",\"hadBubbleRed\":true");
        // The reply carries the new balance as well as the prize, and the two agree: 1.5 + 0.12 =
        // 1.62.
        Answer("bubble/red", """{"redMoney":0.12,"currentMoney":1.62}""");
        var red = game.Host.Root.Add(Red2BubblePlane.Build("Red", Red2BubbleType.redPacket, 0, 0, 600, 400)).GetComponent<Red2BubblePlane>()!;
        game.Driver.RunFrames(2);
        Assert.True(red.clickBtn.Node.ActiveSelf);
        manager.gcNewLogin!.SetHadBubbleBox = false; // the box's flag leaves the red bubble alone
        Assert.True(red.clickBtn.Node.ActiveSelf);
        // Nothing presses or drags the bubble between the two readings, so a changed position
        // shows that it drifts by itself.
        var from = red.clickBtn.Node.Position;
        game.Driver.RunFrames(3);
        Assert.NotEqual(from, red.clickBtn.Node.Position);

        red.clickBtn.OnClick.Invoke();
        // Pressed again while the first claim is out; the single request counted at the end shows
        // that this press was dropped.
        red.clickBtn.OnClick.Invoke();
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the bubble's pop-up");
        Assert.False(red.clickBtn.Node.ActiveSelf);
        Assert.Equal(1.62, Balance, 6);
        Assert.Equal(1, Sent("bubble/red"));
    }

    [Fact]
    public void The_box_drains_between_taps_and_sends_one_claim_per_overflow_again_only_after_a_failure()
    {
        StartEconomy(extra: ",\"hadBoxRed\":true");
        // The failure is announced before the claim that causes it, since the test provokes this
        // error on purpose.
        game.Driver.ExpectError("HTTP 500");
        Answer("bubble/red", "!500", """{"redMoney":0.3,"currentMoney":1.8}""");
        var box = RewardPopups.Open<Red2OpenBoxWindow>()!;
        game.Driver.UntilIdle();
        Assert.Equal(0f, box.currProgress);
        box.Tap(0.3f);
        box.Tap(0.3f);
        // Two taps bring the bar to 0.6, and half a second drains 0.2 of it, which is 0.4 per
        // second.
        box.Advance(0.5f);
        Assert.Equal(0.4f, box.currProgress, 4);
        box.Tap(0.3f);
        box.Tap(0.3f);
        box.Tap(0.3f); // 1.3: over the top
        // Going over the top stops the box and sends the claim at once, without another frame
        // being run.
        Assert.False(box.isStart);
        box.Tap(0.1f);
        box.Tap(0.1f); // while the claim is out: nothing more is sent
        Until(() => RedPacketTips(), "the failure's notice");
        Assert.Equal(1, Sent("bubble/red"));
        Assert.NotNull(RewardPopups.Get<Red2OpenBoxWindow>());

        // A tap of 0.1 is enough here, so the failed claim hasn't cost the player a whole new
        // fill.
        box.Tap(0.1f); // after the failure the next tap claims again
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the box's pop-up");
        Assert.Equal(2, Sent("bubble/red"));
        // The flag drops only with a claim that succeeded, and the balance becomes 1.5 + 0.3 =
        // 1.8.
        Assert.False(GlobalRedPacketManager.Instance!.gcNewLogin!.hadBoxRed);
        Assert.Equal(1.8, Balance, 6);
    }

    /// <summary>
    /// The failure notice is recognised by its line in the driver's log: the tips prefix followed
    /// by the network failure text.
    /// </summary>
    bool RedPacketTips() => game.Driver.Log.Messages().Contains(RedPacketTipsManager.LogPrefix + GlobalRedPacketManager.NetworkFailTip);

    [Fact]
    public void Countdown_packets_fill_as_they_count_open_at_zero_and_two_refreshes_then_one_tap_claim_once()
    {
        // The list is a JSON string inside the user's JSON, which StartEconomy wraps in a string
        // once more, hence the escaped quotes left in the fragment. Packet 1 has 2 s to go, the
        // others 150 and 600.
        StartEconomy(extra: ",\"countdownTimeRedList\":\"[{\\\"id\\\":1,\\\"surplusTime\\\":2},{\\\"id\\\":2,\\\"surplusTime\\\":150},{\\\"id\\\":3,\\\"surplusTime\\\":600}]\"");
        // countTime is the full length in minutes while surplusTime is in seconds: 10 minutes are
        // the 600 s that the fill is measured against.
        Answer("new/achieve", """{"type":4,"timeDownRedList":[{"id":1,"countTime":1,"bonusNum":0.1},{"id":2,"countTime":10,"bonusNum":0.2},{"id":3,"countTime":10,"bonusNum":0.3}]}""");
        Answer("new/target/reward", """{"result":true,"bonusNum":0.1,"currentMoney":1.6,"countdownTimeRedList":"[{\"id\":1,\"surplusTime\":60},{\"id\":2,\"surplusTime\":140},{\"id\":3,\"surplusTime\":590}]"}""");
        var plane = game.Host.Root.Add(Red2OpenPacketPlane.Build("Packets", 0, 0)).GetComponent<Red2OpenPacketPlane>()!;
        Until(() => plane.mainBtn.Node.ActiveSelf, "the packet list");
        var items = plane._red2OpenPacketListItems;
        // The fill is the share already waited: (600 - 150) / 600 = 0.75.
        Assert.InRange(items[1].progressValue.FillAmount, 0.74f, 0.76f); // 150 of 600 s left, less the seconds the list took to come
        Assert.False(items[0].canGet);
        items[0].mainBtn.OnClick.Invoke(); // still counting: nothing
        // Packet 1 had 2 s left, so 3 s take it past zero.
        game.Driver.Advance(3);
        Assert.Equal(Red2OpenPacketListItem.OpenText, items[0].timeText.Content);
        Assert.True(items[0].canGet);

        // Each refresh goes over the same items again. If one added a second click handler, the
        // single tap below would send several claims.
        plane.RefreshList();
        plane.RefreshList();
        items[0].mainBtn.OnClick.Invoke();
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the packet's pop-up");
        Assert.Equal(1, Sent("new/target/reward"));
        // The claim repeats the type that the new/achieve reply gave for the list.
        Assert.Contains("\"type\":4", server.Requests.First(r => r.Path.EndsWith("new/target/reward")).Text);
        // The claim's reply gives packet 1 another 60 s, so it can't be taken twice in a row.
        Assert.False(items[0].canGet); // its countdown runs again from the server's new list
        Assert.Equal(1.6, Balance, 6);
    }

    // ---- the first-use hub ----

    [Fact]
    public void A_new_player_gets_the_hub_with_its_entries_and_wallet_and_no_level_pass_button_by_default()
    {
        var manager = StartEconomy();
        manager.ShowAutoWindow();
        manager.ShowAutoWindow(); // a second call keeps the one hub
        game.Driver.UntilIdle();
        var hub = RewardPopups.Get<Red2AutoWindow>()!;
        // Counts the open hubs in the UI manager itself, because RewardPopups.Get would return one
        // even if there were two.
        Assert.Single(SongGuess.Game.UIFramework.GameUIManager.Instance.OpenWindows, w => w is Red2AutoWindow);
        Assert.False(hub.Ctrl.gamePassBtn.Node.ActiveSelf);
        Assert.True(hub.Ctrl.red2LotteryPlane.allParent.ActiveSelf && hub.Ctrl.red2RedRainPlane.allParent.ActiveSelf);
        // At the balance cap the wheel and the rain step aside, and come back below it.
        manager.gcNewLogin!.SetCurrentMoney(200.0);
        // 200 itself counts as reaching the cap, and 199.5 is below it. The entries follow the
        // setter at once, with no frame run in between.
        Assert.False(hub.Ctrl.red2LotteryPlane.allParent.ActiveSelf || hub.Ctrl.red2RedRainPlane.allParent.ActiveSelf);
        manager.gcNewLogin.SetCurrentMoney(199.5);
        Assert.True(hub.Ctrl.red2LotteryPlane.allParent.ActiveSelf && hub.Ctrl.red2RedRainPlane.allParent.ActiveSelf);
        // The entries are placed again during a frame, so one has to run after the two came back
        // before positions are read.
        game.Driver.RunFrames(1);
        // The shown entries stack without gaps; the packets' entry, with no list from this server, leaves none.
        var c = hub.Ctrl;
        // Listed from top to bottom. Y is each entry's centre, so neighbours lie half of each
        // height plus a gap of 8 apart: heights of 100 and 80 would give 98.
        var stack = new[] { c.cashBtn.Node, c.red2SignPlane.Node, c.red2RedRainPlane.Node, c.red2LotteryPlane.Node };
        for (int i = 1; i < stack.Length; i++)
            Assert.Equal(stack[i - 1].Y + (stack[i - 1].Height + stack[i].Height) / 2 + 8, stack[i].Y, 3);
        Assert.False(c.red2OpenPacketPlane.mainBtn.Node.ActiveSelf);
        int level = CGBase.UserMaxLevel;
        hub.Ctrl.gamePassBtn.OnClick.Invoke(); // switched off: no report, the level stays
        Assert.Equal(level, CGBase.UserMaxLevel);
        Assert.Equal(0, Sent("new/gamepass"));

        hub.Ctrl.cashBtn.OnClick.Invoke();
        game.Driver.UntilIdle();
        Assert.NotNull(RewardPopups.Get<Red2WalletWindow>());
        manager.HideAutoWindow();
        game.Driver.UntilIdle();
        Assert.Null(RewardPopups.Get<Red2AutoWindow>());
    }

    [Fact]
    public void The_hub_carries_the_only_sign_in_and_steps_back_while_a_game_window_or_the_settings_are_open()
    {
        var manager = StartEconomy();
        manager.ShowAutoWindow();
        game.Driver.UntilIdle();
        var hub = RewardPopups.Get<Red2AutoWindow>()!;
        var wallet = hub.Ctrl.cashBtn.Node;
        // A hit can land on a child of the wallet button, so the search climbs from the hit node
        // through its parents until it meets the button or runs out.
        bool UnderWallet(SongGuess.Engine.Core.Node? hit) { for (var n = hit; n is not null; n = n.Parent) if (n == wallet) return true; return false; }
        // Shows that the button can be reached at first, without which the later refusals would
        // prove nothing.
        Assert.True(UnderWallet(game.Host.HitTest(wallet.WorldCenter)));

        // The hub's sign-in is the main screen's only one.
        Assert.Single(game.Driver.Root.GetComponentsInChildren<Red2SignPlane>(includeInactive: true));
        // Its strip of entries down the right edge keeps clear of the level's pause button.
        var strip = hub.Ctrl.Node.Child("Entries").WorldBounds;
        var pause = game.Driver.Root.FindDeep("PauseBtn")!.WorldBounds;
        // The two rectangles are apart if the pause button ends left of the strip, starts below it
        // or ends above it; touching edges count as apart.
        Assert.True(pause.Right <= strip.X || pause.Y >= strip.Bottom || pause.Bottom <= strip.Y, $"pause {pause} under the strip {strip}");

        var ui = SongGuess.Game.Shell.UIManager.Instance!;
        ui.ShowWindow(SongGuess.Game.Shell.WindowType.BuyLivesWindow);
        game.Driver.UntilIdle();
        // Stepping back isn't closing: the hub still exists, but a press at the wallet's centre no
        // longer reaches it.
        Assert.True(hub.SteppedBack);
        Assert.False(UnderWallet(game.Host.HitTest(wallet.WorldCenter)));
        Assert.NotNull(RewardPopups.Get<Red2AutoWindow>());

        ui.HideWindow(SongGuess.Game.Shell.WindowType.BuyLivesWindow);
        game.Driver.UntilIdle();
        game.Driver.RunFrames(1); // the frame after the window's fade-out ends
        Assert.False(hub.SteppedBack);
        Assert.True(UnderWallet(game.Host.HitTest(wallet.WorldCenter)));

        // The main screen's settings popup is no game window, and a dialog all the same.
        var main = SongGuess.Game.Shell.MainScene.Instance!;
        // The same call toggles the popup: open here, closed by the second call below.
        main.SettingPopupSwitch();
        game.Driver.RunFrames(2);
        Assert.True(hub.SteppedBack);
        Assert.False(UnderWallet(game.Host.HitTest(wallet.WorldCenter)));
        main.SettingPopupSwitch();
        game.Driver.RunFrames(2);
        Assert.False(hub.SteppedBack);
    }

    // ---- the withdrawal-chance lottery ----

    [Fact]
    public void A_chance_run_from_stop_2_to_cell_5_circles_three_times_and_ends_lit_on_5_with_its_prize()
    {
        // No login is needed, since StartWheel is handed the draw's result directly.
        game.PassLauncher();
        var board = RewardPopups.Open<Red2ChanceLotteryWindow>()!;
        game.Driver.UntilIdle();
        board.lastResult = 2;
        board.StartWheel(new GCCashDraw { areaId = 5, bonusType = 1, bonusNum = 0.5, currentMoney = 2, totalCashDrawCount = 1 });
        // Three rounds of eight cells plus cell 5 make 3 x 8 + 5 = 29, counted from cell 0 and not
        // from the starting stop.
        Assert.Equal((2, 29), (board.startId, board.endId));
        board.CloseWindow(); // refused while running
        board.Advance(2.5f);
        // Half way between 2 and 29 is 15.5, reached after 2.5 s, so the run takes 5 s.
        Assert.Equal(15.5f, board.currId, 3);
        Assert.True(board.chanceLotteryItems[7].choseImg.ActiveSelf); // floor(15.5) = 15, 15 mod 8 = 7
        Assert.Single(board.chanceLotteryItems, i => i.choseImg.ActiveSelf);
        // 5.1 s in all is just past the end. The position is set to 29 exactly and doesn't
        // overshoot, and 29 mod 8 lights cell 5.
        board.Advance(2.6f);
        Assert.Equal(29f, board.currId);
        Assert.True(board.chanceLotteryItems[5].choseImg.ActiveSelf);
        Assert.NotNull(RewardPopups.Get<Red2OtherRewardWindow>());
        // The board closes itself after the prize; it may still be on its way out at this moment,
        // so both states are accepted.
        Assert.True(board.IsClosing || RewardPopups.Get<Red2ChanceLotteryWindow>() is null);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_chance_cell_off_the_board_runs_nothing_says_so_and_lets_the_board_close(int areaId)
    {
        game.PassLauncher();
        var board = RewardPopups.Open<Red2ChanceLotteryWindow>()!;
        game.Driver.UntilIdle();
        // The cells are 0 to 7, and the two cases lie one step beyond each end.
        board.StartWheel(new GCCashDraw { areaId = areaId });
        // Both flags have to be clear, because the board refuses to close while a run is on.
        Assert.False(board.isStart || board.isRequest);
        Assert.Contains(RedPacketTipsManager.LogPrefix + GlobalRedPacketManager.NetworkFailTip, game.Driver.Log.Messages());
        Assert.Null(RewardPopups.Get<Red2OtherRewardWindow>());
        board.CloseWindow();
        game.Driver.UntilIdle();
        Assert.Null(RewardPopups.Get<Red2ChanceLotteryWindow>());
    }

    [Theory]
    [InlineData(1, 1.5, 0, "<size=60><b>获得现金奖励1.50元</b></size>", "继续猜歌闯关")]
    [InlineData(2, 0, 0.3, "<size=60><b>获得0.30元的提现机会!</b></size>", "去提现")]
    public void A_chance_prize_reads_as_cash_or_as_a_withdrawal_chance_with_the_songs_still_needed(int type, double cash, double chance, string head, string button)
    {
        // bonusType picks the amount: 1 reads bonusNum, 2 reads the count in cashChanceData. The
        // other one is 0 in each case, so a mix-up would show. Amounts get two decimals, 1.5
        // becoming 1.50, and the last argument is the number of songs still needed.
        var (content, btn) = Red2ChanceLotteryWindow.PrizeText(new GCCashDraw { bonusType = type, bonusNum = cash, cashChanceData = new CashChance { count = chance } }, 7);
        Assert.Equal(head + "\n<color=#A3590B>距离下次提现机会,还差7首歌</color>", content);
        Assert.Equal(button, btn);
    }

    [Theory]
    [InlineData(1, "reward")]
    [InlineData(2, "interstitial")]
    public void After_the_wheels_pop_up_closes_the_advert_the_server_asked_for_is_shown(int hadAdShow, string kind)
    {
        StartEconomy(draws: 1);
        TestAds.Use(game.Driver, TestAds.House());
        game.Driver.Advance(1);
        // hadAdShow chooses the kind: 1 a rewarded advert, 2 an interstitial.
        Answer("new/drawtrigger", $$"""{"areaId":2,"surplusDrawNum":0,"redMoney":0.2,"hadAdShow":{{hadAdShow}}}""");
        var wheel = RewardPopups.Open<Red2LotteryWindow>()!;
        game.Driver.UntilIdle();
        wheel.Ctrl.playBtn.OnClick.Invoke();
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the wheel's pop-up");
        // While the pop-up is open the advert must not have been shown. Shown is keyed by kind and
        // then by place, and a kind may have no entry yet, hence the empty fallback.
        Assert.Empty(SongGuess.Game.Ads.AdManager.Instance.Shown.GetValueOrDefault(kind)?.Where(p => p.Key == "LotteryServerCtrl") ?? []);
        RewardPopups.Close<Red2GetCashRewardWindow>();
        game.Driver.UntilIdle();
        Assert.Equal(1, SongGuess.Game.Ads.AdManager.Instance.Shown[kind]["LotteryServerCtrl"]);
        // Only the rewarded advert is watched to its end and then reported to the server.
        if (hadAdShow != 1) return;
        TestAds.Watch(game.Driver);
        Until(() => Sent("ad/counting") >= 1, "the watched advert counted");
    }

    // ---- the red rain ----

    Red2RedRainPlane RainPlane()
    {
        // Needs StartEconomy first, since the plane reads the session's rain countdown; the frames
        // let it show that state before a test looks.
        var plane = game.Host.Root.Add(Red2RedRainPlane.Build("Rain", 0, 0)).GetComponent<Red2RedRainPlane>()!;
        game.Driver.RunFrames(2);
        return plane;
    }

    [Fact]
    public void A_rain_without_taps_drops_pairs_in_their_halves_and_pays_when_the_last_passes_half_way()
    {
        StartEconomy();
        Answer("new/redrain", """{"rainWaitTime":600,"rainMoney":0.66,"currentMoney":2.16}""");
        var plane = RainPlane();
        Assert.Equal(Red2RedRainPlane.ReadyTips, plane.buttonTips.Content);
        plane.OnRedBtnClick();
        // The entry is locked from the tap until the rain has been settled, which keeps a second
        // rain from starting.
        Assert.False(plane.mainButton.Interactable);
        float w = plane.areaWidth, h = plane.areaHeight;
        // redRainList turns null when the rain is over, which normally ends the loop; 200 frames
        // is only an upper limit.
        for (int frame = 0; frame < 200 && plane.redRainList is { } list; frame++)
        {
            game.Driver.RunFrames(1);
            // The frame just run may have ended the rain, so the list is read again before its
            // drops are checked.
            if (plane.redRainList is not { } now || !plane.isStartCreateRedRain) continue;
            // Drops come in pairs, even places left of the centre and odd ones right, 100 or more
            // in from the edges. With a width of 600 that is -200 to 0 and 0 to 200.
            for (int i = 0; i + 1 < now.Count; i += 2)
            {
                Assert.InRange(now[i].obj.X, 100 - w / 2, 0);
                Assert.InRange(now[i + 1].obj.X, 0, w / 2 - 100);
            }
        }
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the rain's pop-up");
        Assert.Null(plane.redRainList);
        Assert.Equal(2.16, Balance, 6);
        Assert.True(plane.mainButton.Interactable);
        Assert.NotEqual(Red2RedRainPlane.ReadyTips, plane.buttonTips.Content); // the next rain's countdown
    }

    [Fact]
    public void A_tap_before_the_reply_ends_the_show_and_the_pop_up_waits_for_this_rains_amount()
    {
        StartEconomy();
        // Set before the tap, so that the reply is held back while the rain is on screen.
        holdRain = true;
        Answer("new/redrain", """{"rainWaitTime":600,"rainMoney":0.42,"currentMoney":1.92}""");
        var plane = RainPlane();
        plane.OnRedBtnClick();
        game.Driver.RunFrames(3);
        var first = plane.redRainList![0];
        first.obj.GetComponent<SongGuess.Engine.UI.Button>()!.OnClick.Invoke();
        // One tapped drop ends the whole rain at once, before another frame runs.
        Assert.Null(plane.redRainList);
        Assert.False(first.obj.ActiveSelf);
        // The show is over but the amount isn't known, so no pop-up may appear and the entry stays
        // locked.
        game.Driver.RunFrames(10);
        Assert.Null(RewardPopups.Get<Red2GetCashRewardWindow>());
        Assert.False(plane.mainButton.Interactable);

        rainGate.SetResult(true);
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the pop-up once the reply is in");
        // The amount may stand in any of the pop-up's texts. They are joined with a separator so
        // that two neighbours can't form "0.42" between them.
        Assert.Contains("0.42", string.Join("|", RewardPopups.Get<Red2GetCashRewardWindow>()!.Ctrl.Node.GetComponentsInChildren<SongGuess.Engine.UI.Text>().Select(t => t.Content)));
        Assert.True(plane.mainButton.Interactable);
    }

    [Fact]
    public void A_failed_rain_request_ends_the_rain_with_no_pop_up_and_the_entry_works_again()
    {
        StartEconomy();
        game.Driver.ExpectError("HTTP 500");
        Answer("new/redrain", "!500", """{"rainWaitTime":600,"rainMoney":0.5,"currentMoney":2}""");
        var plane = RainPlane();
        plane.OnRedBtnClick();
        // Both signs are awaited: the drops are gone and the entry is unlocked.
        Until(() => plane.redRainList is null && plane.mainButton.Interactable, "the rain ended by the failure");
        // Allows time for a pop-up that came late, so that its absence means something.
        game.Driver.Advance(2);
        Assert.Null(RewardPopups.Get<Red2GetCashRewardWindow>());
        Assert.Contains(RedPacketTipsManager.LogPrefix + GlobalRedPacketManager.NetworkFailTip, game.Driver.Log.Messages());

        // The next tap is a fresh rain that pays.
        plane.OnRedBtnClick();
        Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the second rain's pop-up");
    }

    [Fact]
    public void A_tap_during_the_countdown_only_opens_the_waiting_window_which_closes_when_it_runs_out()
    {
        StartEconomy(rainWait: 3);
        var plane = RainPlane();
        Assert.NotEqual(Red2RedRainPlane.ReadyTips, plane.buttonTips.Content);
        plane.OnRedBtnClick();
        game.Driver.UntilIdle();
        var wait = RewardPopups.Get<RedRainCountWindow>();
        Assert.NotNull(wait);
        // Some of the 3 s may have gone by before the text is read, so any second from 1 to 3 is
        // accepted.
        Assert.Matches("^00:0[1-3]$", wait!.Ctrl.remainTime.Content);
        Assert.True(plane.mainButton.Interactable);
        Assert.Null(plane.redRainList);
        // 4.5 s is well past the 3 s countdown. No request was sent at any point, since the
        // waiting window stands in for the rain.
        game.Driver.Advance(4.5);
        Assert.Null(RewardPopups.Get<RedRainCountWindow>());
        Assert.Equal(Red2RedRainPlane.ReadyTips, plane.buttonTips.Content);
        Assert.Equal(0, Sent("new/redrain"));
    }
}
