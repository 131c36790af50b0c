using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using SongGuess.Game.Economy;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>
/// The daily sign-in, the hourly slots and the tasks of a second-generation player against the
/// local server over HTTP, on a server clock the test moves from day to day.
/// </summary>
public sealed class SignInAndTasksTests : IAsyncLifetime
{
    static readonly DateTimeOffset Monday = new(2026, 3, 2, 12, 30, 0, TimeSpan.Zero);
    readonly FakeTimeProvider serverClock = new(Monday);
    readonly string dataDirectory = Directory.CreateTempSubdirectory("songguess-e2e-sign-").FullName;
    ServerRig server = null!;

    public async Task InitializeAsync() =>
        // The server's days in UTC like the game's test clock; one every-day task that two levels finish.
        server = await ServerRig.StartAsync(serverClock, """
            { "timeZone": "UTC",
              "tasks": [ { "excelId": 1, "desc": "今日猜对2首歌", "targetType": 1, "targetNum": 2, "bonusNum": 0.05 } ] }
            """);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    async Task<double> ServerBalance()
    {
        var text = await ServerRig.Http.GetStringAsync(server.BaseUrl + "/admin/players/" + CGBase.UserId);
        return JsonDocument.Parse(text).RootElement.GetProperty("balance").GetDouble();
    }

    static GCNewLogin Login => GlobalRedPacketManager.Instance!.gcNewLogin!;

    /// <summary>The player's game started on a day of the server's clock.</summary>
    TestGame StartOn(Engine.Storage.IPreferences? prefs = null)
    {
        var game = Harness.Game(server, prefs: prefs, dataDirectory: dataDirectory, start: serverClock.GetUtcNow());
        EconomyTests.PlayWithEconomy(game);
        return game;
    }

    /// <summary>Opens the sign-in window, which signs today in, and waits for its success panel.</summary>
    static Red2SignWindow SignIn(TestGame game)
    {
        var window = RewardPopups.Open<Red2SignWindow>()!;
        game.Until(() => window.Ctrl.signSuccessPlane.ActiveSelf, "the sign-in success panel");
        return window;
    }

    [Fact]
    public async Task Signing_in_doubles_once_counts_the_streak_day_by_day_and_starts_it_again_after_a_missed_day()
    {
        var prefs = new Engine.Storage.MemoryPreferences();
        using (var game = StartOn(prefs))
        {
            double before = Login.currentMoney;
            var window = SignIn(game);
            double reward = window.gcSignTrigger!.redMoney;
            Assert.True(reward > 0);
            Assert.Equal(1, Login.cumulateSignCount);
            Assert.Equal(before + reward, Login.currentMoney, 2);
            Assert.Equal("+" + reward.ToString("F2") + "元", window.Ctrl.signRewardText.PlainText);

            game.Driver.Click(window.Ctrl.doubleSignBtn.Node);
            Assert.False(window.Ctrl.doubleSignBtn.Interactable); // one doubling: off while the video plays
            TestAds.Watch(game.Driver);
            game.Until(() => !window.Ctrl.doubleSignBtn.Node.ActiveSelf, "the doubling paid");
            double extra = Login.currentMoney - before - reward;
            Assert.True(extra > 0);
            Assert.Equal("+" + (reward + extra).ToString("F2") + "元", window.Ctrl.signRewardText.PlainText);
            Assert.Equal(Login.currentMoney, await ServerBalance(), 2);
            Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGDoubleReward().GetReceiveType()));

            // Opened again the same day: no second sign-in, the ladder shows day 1 signed.
            window.CloseWindow();
            game.Driver.UntilIdle();
            var again = RewardPopups.Open<Red2SignWindow>()!;
            game.Driver.RunFrames(30);
            Assert.False(again.Ctrl.signSuccessPlane.ActiveSelf);
            Assert.Equal("已经连续签到1天", again.Ctrl.signProgressTips.PlainText);
            Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGSignTrigger().GetReceiveType()));
        }

        serverClock.Advance(TimeSpan.FromDays(1));
        using (var game = StartOn(prefs))
        {
            Assert.False(Login.hadSign);
            SignIn(game);
            Assert.Equal(2, Login.cumulateSignCount);
        }

        serverClock.Advance(TimeSpan.FromDays(2));
        using (var game = StartOn(prefs))
        {
            SignIn(game);
            Assert.Equal(1, Login.cumulateSignCount);
        }
    }

    [Fact]
    public async Task The_slot_open_now_is_claimed_once_and_a_task_finished_by_playing_is_claimed_from_its_tab()
    {
        using var game = StartOn();
        game.Until(() => GCRed2Task.MomentSignTemplates is { Length: > 0 }, "the hourly slots");
        var window = SignIn(game);
        var plane = window.mPanelRoot!.FindDeep("TodaySign")!.GetComponent<Red2TodaySignPlane>()!;
        plane.RefreshList();
        var states = plane.items.Where(i => i.Node.ActiveSelf).Select(i => (i.momentSignTemplate!.moment, i.red2TodaySignType)).ToArray();
        Assert.Equal([(8, Red2TodaySignType.timeHaveGone), (12, Red2TodaySignType.canGet), (18, Red2TodaySignType.timeIsNotUp), (21, Red2TodaySignType.timeIsNotUp)], states);
        game.Driver.Click(window.Ctrl.signSuccessCloseBtn.Node);

        double before = Login.currentMoney;
        game.Driver.Click(plane.getRewardBtn.Node);
        // Pressed again at once; on a quick machine the reward already covers it, so the press goes to the button itself.
        plane.getRewardBtn.Press();
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the slot's cash reward");
        Assert.Equal(before + 0.08, Login.currentMoney, 2);
        Assert.Equal(Login.currentMoney, await ServerBalance(), 2);
        Assert.Equal(Red2TodaySignType.haveGet, plane.items[1].red2TodaySignType);
        Assert.False(plane.getRewardBtn.Node.ActiveSelf);
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGRed2GetTaskReward().GetReceiveType()));
        game.Driver.Advance(3.5);
        RewardPopups.Get<Red2GetCashRewardWindow>()!.CloseWindow();
        window.CloseWindow();
        game.Driver.UntilIdle();

        // Two levels won finish the every-day task; its tab offers the claim.
        for (int level = 1; level <= 2; level++)
        {
            game.Answer(right: true);
            game.Until(() => RewardPopups.Get<Red2FirstRewardWindow>() is not null || RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the level reward");
            // The reward, and for a new player the notices after it, closed as a player closes them.
            int quiet = 0;
            game.Until(() =>
            {
                bool open = false;
                if (RewardPopups.Get<Red2FirstRewardWindow>() is { } first)
                {
                    open = true;
                    if (!game.Host.Tweens.IsAnimating()) game.Driver.Click(first.Ctrl.confirmBtn.Node);
                }
                else if (RewardPopups.Get<Red2GetCashRewardWindow>() is { } cash)
                {
                    open = true;
                    if (cash.Ctrl.textCloseBtn.Node.ActiveInHierarchy) cash.CloseWindow();
                }
                TestAds.WatchIfShown(game.Driver);
                // Notices can follow one another: the level counts as playing once a second has passed with none.
                quiet = open || !(game.Songs.curLevel == level + 1 && game.Songs.TakesPicks) ? 0 : quiet + 1;
                return quiet > 60;
            }, "the next level playing");
        }
        GlobalRedPacketManager.Instance!.RequestEveryDayTaskInfo();
        game.Until(() => GCRed2Task.TaskTemplates is [{ state: 1 }], "the finished task");
        var tasks = RewardPopups.Open<Red2TaskWindow>()!;
        game.Driver.UntilIdle();
        game.Driver.Click(tasks.Ctrl.task2Btn.Node);
        var item = Assert.Single(tasks.task2Items);
        Assert.True(item.getRewardBtn.Node.ActiveSelf);
        before = Login.currentMoney;
        game.Driver.Click(item.getRewardBtn.Node);
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the task's cash reward");
        Assert.Equal(before + 0.05, Login.currentMoney, 2);
        game.Until(() => tasks.task2Items is [{ haveGetRewardImg.Node.ActiveSelf: true }], "the claimed task rebuilt");
        Assert.Equal(Login.currentMoney, await ServerBalance(), 2);
    }
}
