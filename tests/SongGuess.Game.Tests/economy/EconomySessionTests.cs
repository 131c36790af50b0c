using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Tests.Net;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>
/// The reward session against a scripted reward server on loopback: what the game does with odd
/// register and binding replies, the tiers, the timed slots and the task lists.
/// </summary>
public sealed class EconomySessionTests : IAsyncLifetime, IDisposable
{
    const string User = """{"id":42,"currentMoney":1.25,"maxPassId":3,"totalPassCount":3,"needPassForExchangeCash":12}""";
    const string Tables = """{"cashPage":[{"id":1,"cashAmount":0.3,"needClock":0,"cashType":2},{"id":2,"cashAmount":1.25,"needClock":3,"cashType":1},{"id":3,"cashAmount":5,"needClock":1,"cashType":1}]}""";

    readonly ScriptedAnswers answers = new();
    public readonly ConcurrentQueue<string> Paths = new();
    LoopbackServer server = null!;
    // Made and disposed on the test's own flow: the singleton scope follows it, InitializeAsync's would not.
    readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    // These tests spin the frame loop on their thread while the server answers on the pool; with
    // the whole suite running beside them a starved pool would keep the answers from coming.
    static EconomySessionTests()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.Start(ctx =>
        {
            var path = ctx.Request.Path.Value!.TrimStart('/');
            Paths.Enqueue(path);
            return answers.Write(ctx);
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
    }

    /// <summary>Each call for the path gets the next answer; the last one repeats.</summary>
    void Answer(string path, params string[] bodies) => answers.Set(path, bodies);

    static string Register(string userEntity) =>
        System.Text.Json.JsonSerializer.Serialize(new { userType = "B", userEntity });

    int Sent(string path) => Paths.Count(p => p == path);

    GlobalRedPacketManager StartEconomy()
    {
        game.PassLauncher();
        var config = GameConfigHelper.GetConfig();
        config.redPacketConfig = new RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = [server.BaseUrl] };
        var red = RedManager.Instance!;
        red.Init(config);
        return GlobalRedPacketManager.Instance!;
    }

    void Until(Func<bool> condition, string what) => game.Driver.RunUntilReal(condition, 30, what);

    [Fact]
    public void A_register_reply_without_a_readable_user_is_a_failed_login_retried_a_second_later()
    {
        Answer("register", Register("garbage{"), Register(User));
        Answer("init/simple/models", Tables);
        var manager = StartEconomy();
        Until(() => game.Driver.Log.Messages().Contains(RedPacketTipsManager.LogPrefix + GlobalRedPacketManager.NetworkFailTip), "the failure toast");
        Assert.False(manager.isLoginSuccess);
        Assert.Null(manager.gcNewLogin);
        Assert.Equal(1, Sent("register"));

        Until(() => manager.gcNewLogin is not null, "the second register's user state");
        Assert.Equal(2, Sent("register"));
        Assert.Equal(42, CGBase.UserId);
        // Three levels passed: the next one reported is level 4.
        Assert.Equal(4, CGBase.UserMaxLevel);
        Until(() => manager.isInitModels, "the tables");
        Assert.Equal(1.25, CGBase.GetPlayerMoney(), 3);
        // Tier 1 needs check-in days but names none; tier 2's amount equals the balance exactly; tier 3 is out of reach.
        Assert.Equal([1], manager.canCashList);
        // With a tier open the goal notice sends the player to withdraw; without, it counts the levels.
        Assert.Equal(Red2GoalTipWindow.CanCashText, Red2GoalTipWindow.GoalText());
        manager.canCashList.Clear();
        Assert.Equal("猜对12首即可提现", Red2GoalTipWindow.GoalText());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(42L)]
    public void A_binding_that_names_no_other_user_keeps_the_current_one(long oldUserId)
    {
        Answer("register", Register(User));
        Answer("init/simple/models", Tables);
        Answer("bind/wechat", $$"""{"bindIcon":"","oldUserId":{{oldUserId}},"openId":"o-abc"}""");
        var manager = StartEconomy();
        Until(() => manager.isInitModels, "the session ready");
        manager.BindWechat("secret-code");
        Until(() => manager.gcNewLogin!.openId == "o-abc", "the binding applied");
        game.Driver.RunFrames(10);
        Assert.Equal(42, CGBase.UserId);
        Assert.Equal(1, Sent("register"));
        Assert.False(manager.isRelogin);
        // Neither the authorisation code nor the reply's open id reaches the log.
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.Contains("secret-code") || m.Contains("o-abc"));
    }

    [Fact]
    public void A_binding_to_another_user_logs_in_again_as_that_user_and_tells_the_game_once()
    {
        const string Other = """{"id":77,"currentMoney":3.5,"maxPassId":9}""";
        Answer("register", Register(User), Register(Other));
        Answer("init/simple/models", Tables);
        Answer("bind/wechat", """{"bindIcon":"","oldUserId":77,"openId":"o-77"}""");
        var manager = StartEconomy();
        Until(() => manager.isInitModels, "the session ready");
        manager.BindWechat("code");
        Until(() => manager.gcNewLogin?.id == 77, "the other user's state");
        game.Driver.RunFrames(10);
        Assert.Equal(77, CGBase.UserId);
        Assert.Equal("77", game.Prefs.GetString(CGBase.PLAYERID_KEY));
        Assert.Equal(2, Sent("register"));
        Assert.False(manager.isRelogin);
        // The game took the other account's level and balance.
        Assert.Equal(10, game.Main.reallevelId);
        Assert.Equal(3.5, CGBase.GetPlayerMoney(), 3);
        Assert.Equal(3.5f, game.Main.userMoney, 3);
    }

    [Theory]
    [InlineData(7, 59, 0, null)]
    [InlineData(12, 30, 1, 2)]
    [InlineData(23, 0, 1, 3)]
    public void A_timed_slot_is_open_from_its_hour_to_the_next_slots(int hour, int minute, int open, int? slot)
    {
        Answer("register", Register(User));
        var manager = StartEconomy();
        Until(() => manager.gcNewLogin is not null, "the user state");
        var now = game.Driver.Clock.GetLocalNow();
        game.Driver.AdvanceClockOnly(new DateTimeOffset(now.Year, now.Month, now.Day, hour, minute, 0, now.Offset).AddDays(1) - now);
        GCRed2Task.MomentSignTemplates = [new() { id = 1, moment = 8 }, new() { id = 2, moment = 12 }, new() { id = 3, moment = 18 }];
        manager.canSignTemplate = null;
        manager.RefreshMomentSignRedPoint();
        Assert.Equal(open, manager.momentCanSignCount);
        Assert.Equal(slot, manager.canSignTemplate?.id);
    }

    [Fact]
    public void A_task_list_asked_for_again_is_sent_again_without_a_second_handler()
    {
        Answer("register", Register(User));
        Answer("new/achieve", """{"type":2,"achieveList":[{"state":1},{"state":0},{"state":1}]}""");
        var manager = StartEconomy();
        Until(() => Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.task1) == 2, "the achievements after login");
        // The first-use hub, when it opens for the new player, brings the countdown packets' own list
        // on the same path, so only the achievements' own requests are counted.
        game.Driver.RunFrames(120);
        int Achievements() => server.Requests.Count(r => r.Path == "/new/achieve" && r.Text.Contains("\"type\":2"));
        // The scripted answer serves every task list, so the red points can come before the achievements' own request arrives.
        Until(() => Achievements() >= 1, "the achievements asked for at login");
        int before = Achievements();
        var type = new CGRed2Task().GetReceiveType();
        int handlers = manager.messagesEventDic.HandlerCount(type);
        manager.RequestAchieveInfo();
        Until(() => Achievements() == before + 1, "the achievements asked again");
        Assert.Equal(handlers, manager.messagesEventDic.HandlerCount(type));
        // One each for the daily tasks, the achievements and the timed slots, and the hub's countdown list.
        Assert.InRange(handlers, 3, 4);
    }

    [Fact]
    public void Started_twice_the_economy_registers_once_and_one_failure_gives_one_retry()
    {
        Answer("register", "!500", Register(User));
        game.Driver.ExpectError("Network Error====" + new CGRegister().GetReceiveType());
        var manager = StartEconomy();
        // The configuration is applied twice in a normal start: neither start registers again.
        RedManager.Instance!.Init(GameConfigHelper.GetConfig());
        RedPacketGlobalConfig.InitConfig(manager.redPacketListener!);
        Until(() => manager.gcNewLogin is not null, "the login after the retry");
        game.Driver.Advance(3);
        Assert.Equal(2, Sent("register"));
    }

    [Fact]
    public void A_between_level_video_pays_its_balance_before_its_notice_opens()
    {
        Answer("register", Register(User));
        Answer("new/double/reward", """{"currentMoney":2.75,"redMoney":1.5}""");
        var manager = StartEconomy();
        Until(() => manager.gcNewLogin is not null, "the user state");
        double? balanceAtOpen = null;
        RewardPopups.Opened.AddEventHandler(name =>
        {
            if (name == nameof(Red2GetADRewardWindow)) balanceAtOpen = manager.gcNewLogin!.currentMoney;
        });
        TestAds.Use(game.Driver, TestAds.House());
        manager.ShowAD(new GCGamePass { hadAdShow = 1 });
        TestAds.Watch(game.Driver);
        Until(() => balanceAtOpen is not null, "the reward notice");
        Assert.Equal(2.75, balanceAtOpen);
        Assert.Equal(2.75, CGBase.GetPlayerMoney(), 3);
        Assert.Equal("获得奖励 +1.50元", RewardPopups.Get<Red2GetADRewardWindow>()!.Ctrl.desc.PlainText);
        Assert.Equal(1, Sent("new/double/reward"));
        // The ad count goes out beside the doubling; it may still be on its way.
        Until(() => Sent("ad/counting") >= 1, "the ad count at the server");
    }
}
