/*
 * Checks the rules of the hourly reward slots, the task rows and the withdrawal target, then sends
 * a claim to a local server. The slot tests start a game at a chosen hour through PlaneAt, which
 * fills the static template list before building the plane. The task tests sort templates and bind
 * them to a single row. The last test logs in against the server, claims twice from the slots and
 * once from a task, and checks that one request goes out and that its reply changes the slot and
 * not the task.
 */
using SongGuess.Engine.Logging;
using SongGuess.Game.Economy;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>The hourly slots, the task order and texts, the withdrawal-chance target and the claim desk.</summary>
public sealed class SignInAndTaskTests
{
    /// <summary>
    /// Three slots that leave gaps of four and six hours, fewer than the plane's four places. The
    /// 12 o'clock slot has id 2, which the server's reply in the claim test names as taken.
    /// </summary>
    static readonly MomentSignTemplate[] Slots =
    [
        new() { id = 1, moment = 8, bonusNum = 0.05 },
        new() { id = 2, moment = 12, bonusNum = 0.08 },
        new() { id = 3, moment = 18, bonusNum = 0.1 },
    ];

    /// <summary>
    /// Short names for the test rows; they are constants because attribute arguments must be.
    /// </summary>
    const Red2TodaySignType NotUp = Red2TodaySignType.timeIsNotUp, Gone = Red2TodaySignType.timeHaveGone, Open = Red2TodaySignType.canGet;

    /// <summary>
    /// The caller owns the returned game and has to dispose it. The frame run at the end lets the
    /// new plane bind its slots before anything is read from it.
    /// </summary>
    static (TestGame Game, Red2TodaySignPlane Plane) PlaneAt(int hour, int minute, MomentSignTemplate[]? slots)
    {
        var game = new TestGame(start: new DateTimeOffset(2026, 3, 2, hour, minute, 0, TimeSpan.Zero));
        // This list is static and is read by the plane when it binds, so it is set before the
        // plane is built.
        GCRed2Task.MomentSignTemplates = slots;
        var plane = game.Host.Root.Add(Red2TodaySignPlane.Build("TodaySign", 0, 0)).GetComponent<Red2TodaySignPlane>()!;
        game.Driver.RunFrames(1);
        return (game, plane);
    }

    /// <summary>
    /// At 13:05 the 12 o'clock slot is still open, since the next one starts at 18. The last slot
    /// has no successor and is still open at 23:59.
    /// </summary>
    [Theory]
    [InlineData(7, 59, NotUp, NotUp, NotUp)]
    [InlineData(12, 30, Gone, Open, NotUp)]
    [InlineData(13, 5, Gone, Open, NotUp)]
    [InlineData(23, 59, Gone, Gone, Open)]
    public void A_slot_is_open_from_its_hour_until_the_next_one_opens(int hour, int minute, Red2TodaySignType eight, Red2TodaySignType noon, Red2TodaySignType six)
    {
        var (game, plane) = PlaneAt(hour, minute, Slots);
        using (game)
        {
            Assert.Equal([eight, noon, six], plane.items.Take(3).Select(i => i.red2TodaySignType));
            // The claim button shows when some slot is open. No row has the 8 o'clock slot open,
            // so looking at the other two is enough.
            Assert.Equal(noon == Open || six == Open, plane.getRewardBtn.Node.ActiveSelf);
            Assert.False(plane.items[3].Node.ActiveSelf); // four places, three slots: the fourth is hidden
            Assert.True(plane.items[2].isLast);

            // A tap on a slot that is not open says why; the open one has nothing of its own to do.
            game.Driver.Log.Clear();
            plane.items[2].mainBtn.OnClick.Invoke();
            // When the last slot is open, expected is null and the comparison is made with the
            // bare prefix, of which no line may appear.
            var expected = six == NotUp ? "时间未到" : null;
            Assert.Equal(expected is null ? 0 : 1, game.Driver.Log.Messages().Count(m => m == RedPacketTipsManager.LogPrefix + expected));
        }
    }

    [Fact]
    public void A_new_list_binds_the_slots_again_and_slots_beyond_the_places_are_left_out_with_a_line()
    {
        var (game, plane) = PlaneAt(9, 0, Slots);
        using (game)
        {
            // Gives the hours 8, 10, 12, 14, 16 and 18. The plane has four places, so 16 and 18
            // are left out and the 14 o'clock slot becomes the last one.
            var tomorrow = Enumerable.Range(1, 6).Select(i => new MomentSignTemplate { id = 10 + i, moment = 6 + 2 * i, bonusNum = 0.01 * i }).ToArray();
            GCRed2Task.MomentSignTemplates = tomorrow;
            plane.RefreshList();
            Assert.Equal([8, 10, 12, 14], plane.items.Select(i => i.momentSignTemplate!.moment));
            Assert.True(plane.items[3].isLast && plane.items.All(i => i.Node.ActiveSelf));
            Assert.Contains(game.Driver.Log.Messages(LogLevel.Info), m => m.Contains("6 from the server, 4 shown"));
            // It is 9:00, between the new slots at 8 and 10, so the first is open although its
            // place was bound to another slot before.
            Assert.Equal(Open, plane.items[0].red2TodaySignType);

            GCRed2Task.MomentSignTemplates = null;
            plane.RefreshList();
            Assert.False(plane.signList.ActiveSelf);
            plane.OnGetRewardBtnClick(); // nothing claimable: nothing sent
        }
    }

    [Fact]
    public void Every_day_tasks_list_claimable_first_then_in_progress_then_claimed_and_rewards_read_as_yuan()
    {
        // State 1 can be claimed, 0 is in progress and 2 has been claimed. The excelId is the
        // position, so the order 2, 3, 1, 0 also shows that the two claimable tasks keep their
        // given order.
        var tasks = new[] { 2, 0, 1, 1 }.Select((state, i) => new TaskTemplate { excelId = i, state = state, desc = "t" + i, bonusNum = i == 3 ? -1 : 0.3, targetNum = 10, finishNum = 4 }).ToArray();
        Assert.Equal([2, 3, 1, 0], tasks.OrderBy(t => t, ReverseComparer.Instance).Select(t => t.excelId));

        using var game = new TestGame();
        var item = game.Host.Root.Add(Red2TaskItem.Build("Task")).GetComponent<Red2TaskItem>()!;
        item.Init(tasks[3], 1);
        // A bonusNum of -1 is not an amount; the row shows a fixed text for it.
        Assert.Equal("100万元", item.rewardText.Content);
        Assert.True(item.getRewardBtn.Node.ActiveSelf);
        item.Init(tasks[0], 1);
        Assert.Equal("0.3元", item.rewardText.Content);
        Assert.True(item.haveGetRewardImg.Node.ActiveSelf && !item.getRewardBtn.Node.ActiveSelf);
        // Four of ten done, so the bar fills 0.4 of its background's width.
        Assert.Equal(0.4f * item.progressBgWidth, item.progressValue.Node.Width, 2);

        // A clock-in task not yet done says how many songs are missing; others say nothing.
        item.Init(new TaskTemplate { state = 0, targetType = 4, targetNum = 50, finishNum = 30 }, 1);
        item.cantGetRewardBtn.OnClick.Invoke();
        Assert.Contains(RedPacketTipsManager.LogPrefix + "还差20首即可提现", game.Driver.Log.Messages());
        game.Driver.Log.Clear();
        item.Init(new TaskTemplate { state = 0, targetType = 1, targetNum = 50, finishNum = 30 }, 1);
        item.cantGetRewardBtn.OnClick.Invoke();
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.StartsWith(RedPacketTipsManager.LogPrefix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, false, 120)]
    [InlineData(4, true, 90)]
    [InlineData(0, false, 10)]
    [InlineData(1, true, 10)]
    public void The_next_withdrawal_chance_needs_the_table_steps_up_to_it_with_the_last_step_repeating(int draws, bool pending, int target)
    {
        // After four draws the fifth chance needs 10 + 20 + 30 + 30 + 30 = 120, the last step
        // standing in for those beyond the table. A pending chance takes one step off, giving 90.
        // An empty table gives 0.
        ExchangeCashTemplate[] chances = [new() { needPassCount = 10 }, new() { needPassCount = 20 }, new() { needPassCount = 30 }];
        Assert.Equal(target, Red2TaskPlane.Target(chances, draws, pending));
        Assert.Equal(0, Red2TaskPlane.Target([], draws, pending));
    }

    [Fact]
    public async Task A_claim_reply_reaches_only_the_screen_that_sent_it_and_a_second_claim_waits_for_it()
    {
        int claims = 0;
        await using var server = await SongGuess.Game.Tests.Net.LoopbackServer.Start(async ctx =>
        {
            var path = ctx.Request.Path.Value!.TrimStart('/');
            string body = path switch
            {
                "register" => System.Text.Json.JsonSerializer.Serialize(new { userType = "B", userEntity = """{"id":5,"currentMoney":1,"totalPassCount":1}""" }),
                "new/target/reward" => """{"result":true,"bonusNum":0.08,"currentMoney":1.08,"momentSignList":"[2]"}""",
                _ => "{}",
            };
            if (path == "new/target/reward")
            {
                // Requests are handled off the test's thread, so the counter is raised atomically
                // and read back with Volatile.Read.
                Interlocked.Increment(ref claims);
                await Task.Delay(200); // still on its way while the test tries again
            }
            await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(ctx.Response, body);
        });
        // At 12:30 the 12 o'clock slot is the open one, which makes it the slot that the claim
        // below takes.
        using var game = new TestGame(start: new DateTimeOffset(2026, 3, 2, 12, 30, 0, TimeSpan.Zero));
        game.PassLauncher();
        var config = SongGuess.Game.Config.GameConfigHelper.GetConfig();
        config.redPacketConfig = new SongGuess.Game.Config.RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = [server.BaseUrl] };
        RedManager.Instance!.Init(config);
        // Waits in real time, because the login goes over a real local connection. The claims
        // below need the login to be there.
        game.Driver.RunUntilReal(() => GlobalRedPacketManager.Instance?.gcNewLogin is not null, 30, "the reward login");

        GCRed2Task.MomentSignTemplates = Slots;
        var plane = game.Host.Root.Add(Red2TodaySignPlane.Build("TodaySign", 0, 0)).GetComponent<Red2TodaySignPlane>()!;
        var task = game.Host.Root.Add(Red2TaskItem.Build("Task")).GetComponent<Red2TaskItem>()!;
        task.Init(new TaskTemplate { excelId = 7, state = 1, targetNum = 1, finishNum = 1, bonusNum = 0.05 }, 1);
        game.Driver.RunFrames(2);

        plane.OnGetRewardBtnClick();
        plane.OnGetRewardBtnClick();
        task.getRewardBtn.OnClick.Invoke(); // another screen's claim of the same kind waits its turn
        game.Driver.RunUntilReal(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, 20, "the slot's reward");
        // Extra frames after the reward appears, so that a reply handed to the wrong screen would
        // have shown its effect before the checks.
        game.Driver.RunFrames(10);

        Assert.Equal(1, Volatile.Read(ref claims));
        Assert.Equal(DoubleRewardType.MomentSign, RewardPopups.Get<Red2GetCashRewardWindow>()!.RewardType);
        Assert.Equal(Red2TodaySignType.haveGet, plane.items[1].red2TodaySignType);
        Assert.True(task.getRewardBtn.Node.ActiveSelf); // the task's claim was not answered by the slot's reply
    }
}
