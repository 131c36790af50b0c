/*
 * Follows a player's cash from the game's windows to the server's books and checks that the two
 * agree after each step. Most tests drive a game in the test process: PlayWithEconomy brings it
 * into a level with the reward login done, then answers and button clicks move it on. Balance is
 * the game's own figure and ServerBalance asks the server over HTTP, so comparing them catches
 * money paid, lost or counted twice on one side. The last test runs the whole desktop program
 * twice on one data folder.
 */
using System.Text.Json;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.Game.UIFramework;
using SongGuess.Server;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>
/// The cash economy against the local server over real HTTP, through the buttons a player
/// presses: the first reward, a doubled reward, a reward that comes after the win window,
/// and a reward server that is down when the game starts.
/// </summary>
public sealed class EconomyTests : IAsyncLifetime
{
    ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Asks the server's admin page for the player, bypassing the game's client, so the figure is
    /// independent of what the game believes it has.
    /// </summary>
    async Task<double> ServerBalance(long player)
    {
        var text = await ServerRig.Http.GetStringAsync(server.BaseUrl + "/admin/players/" + player);
        return JsonDocument.Parse(text).RootElement.GetProperty("balance").GetDouble();
    }

    /// <summary>
    /// Throws with a clear message when the economy is read too early, instead of failing later on
    /// a null reference.
    /// </summary>
    static GlobalRedPacketManager Economy => GlobalRedPacketManager.Instance ?? throw new InvalidOperationException("the economy is not started");

    /// <summary>
    /// Valid only after the reward login, since gcNewLogin holds nothing before the reply. The
    /// object is read afresh each time, so two reads around an event give its effect.
    /// </summary>
    static double Balance => Economy.gcNewLogin!.currentMoney;

    /// <summary>Into a level with the reward login done, the new player's goal notice closed as a player closes it.</summary>
    internal static void PlayWithEconomy(TestGame game)
    {
        game.PlayFirstServerLevel();
        // The login and tables come first; the goal notice is waited for next and has to be
        // closed, as it would otherwise still be open when a test starts to answer.
        game.Until(() => GlobalRedPacketManager.Instance is { isInitModels: true }, "the reward login and tables");
        game.Until(() => RewardPopups.Get<Red2GoalTipWindow>() is not null, "the goal notice");
        game.Driver.Advance(0.5);
        game.Driver.Click(RewardPopups.Get<Red2GoalTipWindow>()!.Ctrl.closeBtn.Node);
        game.Driver.Advance(0.5);
        // Videos that are always there and short, so a doubling is watched in a second.
        TestAds.Use(game.Driver, TestAds.House());
    }

    /// <summary>
    /// For places where an ad may or may not come up. The extra frame lets the game act on the ad's
    /// closing before the test goes on.
    /// </summary>
    static void WatchAdIfShown(TestGame game)
    {
        TestAds.WatchIfShown(game.Driver);
        game.Driver.RunFrames(1);
    }

    [Fact]
    public async Task The_first_win_pays_into_the_first_reward_window_and_a_later_doubling_pays_its_extra_once()
    {
        using var game = Harness.Game(server);
        PlayWithEconomy(game);
        // A new player starts from nothing, so the balance after the first win is the first reward
        // itself.
        Assert.Equal(0, Balance);

        game.Answer(right: true);
        game.Until(() => RewardPopups.Get<Red2FirstRewardWindow>() is not null, "the first reward window");
        // The first reward window takes the place of the ordinary win window; the two must not
        // both appear.
        Assert.False(game.Shown(WindowType.GameWinWindow));
        var first = RewardPopups.Get<Red2FirstRewardWindow>()!;
        Assert.Contains("获得现金奖励", first.Ctrl.contentDesc.PlainText);
        Assert.Equal(RedPacketGlobalConfig.FirstGetRewardTips, first.Ctrl.confirmDesc.PlainText);
        // The level is already counted while the reward window is still open, before the player
        // confirms it.
        Assert.Equal(2, game.Main.reallevelId);
        double afterFirst = Balance;
        Assert.True(afterFirst > 0);
        // The balances are compared to two decimals, in keeping with the F2 amounts the windows
        // show.
        Assert.Equal(afterFirst, await ServerBalance(CGBase.UserId), 2);
        Assert.Equal((float)afterFirst, game.Main.userMoney, 3);

        game.Driver.Advance(0.5);
        game.Driver.Click(first.Ctrl.confirmBtn.Node);
        // TakesPicks matters as well as the audio, because the next Answer needs a level that
        // accepts picks.
        game.Until(() => game.Songs.curLevel == 2 && game.Songs.audio.IsPlaying && game.Songs.TakesPicks, "level 2 playing");

        game.Answer(right: true);
        game.Until(() => RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the cash reward window");
        var cash = RewardPopups.Get<Red2GetCashRewardWindow>()!;
        // The reward is derived from the balance, not read from the window. Going from 0.30 to
        // 0.50, for example, must show as "+0.20元".
        double reward = Balance - afterFirst;
        Assert.Equal("+" + reward.ToString("F2") + "元", cash.Ctrl.rewardNum.PlainText);
        Assert.Equal(3, game.Main.reallevelId);
        // The close buttons wait out the countdown.
        Assert.False(cash.Ctrl.textCloseBtn.Node.ActiveSelf);
        // A close asked for during the countdown must have no effect: the very same window is
        // still there afterwards.
        cash.CloseWindow();
        Assert.Same(cash, RewardPopups.Get<Red2GetCashRewardWindow>());

        game.Driver.Click(cash.Ctrl.adRewardBtn.Node);
        // The click disables the button at once, so a second click cannot ask for the doubling
        // again while the video plays.
        Assert.False(cash.Ctrl.adRewardBtn.Interactable);
        TestAds.Watch(game.Driver);
        game.Until(() => RewardPopups.Get<Red2GetADRewardWindow>() is not null, "the doubled reward notice");
        double doubled = Balance;
        // The plain reward is already in the balance and doubling adds it once more: 0.30 before
        // the level and a reward of 0.20 give 0.70. The notice names just the extra part.
        Assert.Equal(afterFirst + 2 * reward, doubled, 2);
        Assert.Contains("获得翻倍奖励 +" + reward.ToString("F2") + "元", RewardPopups.Get<Red2GetADRewardWindow>()!.Ctrl.desc.PlainText);
        Assert.Null(RewardPopups.Get<Red2GetCashRewardWindow>());
        Assert.Equal(doubled, await ServerBalance(CGBase.UserId), 2);
        // One request for one video; a repeated send could pay the extra twice.
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGDoubleReward().GetReceiveType()));

        // The notice goes by itself; the level flow moves on to level 3.
        game.Driver.Advance(Red2GetADRewardWindow.ShowSeconds + 0.5);
        Assert.Null(RewardPopups.Get<Red2GetADRewardWindow>());
        // An ad between levels is possible but not certain here, and one left open would hold up
        // level 3.
        WatchAdIfShown(game);
        game.Until(() => game.Songs.curLevel == 3 && game.Songs.audio.IsPlaying, "level 3 playing");
        // Read again after the level change, to catch a payment that arrives late.
        Assert.Equal(doubled, await ServerBalance(CGBase.UserId), 2);
    }

    [Fact]
    public async Task A_reward_that_comes_after_the_win_window_is_shown_but_does_not_count_the_level_twice()
    {
        // The win window takes over at once, long before any reply can come.
        server.WriteTemplate(server.ReadTemplate().Replace("\"SyncGamePase\": 5", "\"SyncGamePase\": 0"));
        using var game = Harness.Game(server);
        PlayWithEconomy(game);
        // Replace leaves the text as it was when it finds no match, so this confirms that the
        // template really was changed.
        Assert.Equal(0, GameConfigHelper.GetConfig().SyncGamePase);

        game.Answer(right: true);
        // The order of the two waits is the point: the fallback window is up first and the reward
        // arrives afterwards.
        game.Until(() => game.Shown(WindowType.GameWinWindow), "the fallback win window");
        game.Until(() => RewardPopups.Get<Red2FirstRewardWindow>() is not null, "the late reward");
        // A few frames more, so that a second count set off by the late reward would be visible
        // below.
        game.Driver.RunFrames(5);
        // One win takes the level from 1 to 2; counting it again for the late reward would make it
        // 3.
        Assert.Equal(2, game.Main.reallevelId);
        Assert.Equal(1, game.Prefs.GetInt(Main.LevelKey));
        Assert.Equal(Balance, await ServerBalance(CGBase.UserId), 2);
    }

    [Fact]
    public async Task With_the_reward_server_down_the_game_toasts_once_a_second_and_logs_in_when_it_is_back()
    {
        // The reward server of this run is a second one, down when the game starts.
        await using var reward = await ServerRig.StartAsync();
        // Started first and then stopped, so that its address is known for the template and
        // RestartAsync can bring it back later.
        await reward.StopAsync();
        server.WriteTemplate(server.ReadTemplate().Replace("\"redPacketServerUrl\": [ \"${serverUrl}\" ]", "\"redPacketServerUrl\": [ \"" + reward.BaseUrl + "\" ]"));
        using var game = Harness.Game(server);
        game.PlayFirstServerLevel();
        var register = new CGRegister().GetReceiveType();
        game.Driver.ExpectError("Network Error====" + register);
        // These local functions count the log afresh at each call, so they can be polled in Until
        // and compared before and after a wait.
        int Registers() => game.Driver.Log.Messages().Count(m => m == "Network Send====" + register);
        int Failures() => game.Driver.Log.Messages().Count(m => m.StartsWith("Network Error====" + register, StringComparison.Ordinal));
        int Toasts() => game.Driver.Log.Messages().Count(m => m == RedPacketTipsManager.LogPrefix + GlobalRedPacketManager.NetworkFailTip);

        game.Until(() => Failures() >= 4, "four failed registers", 30);
        // Held on to so the checks after the restart look at the same manager, which has to
        // recover by itself.
        var manager = Economy;
        // Shows that the failures come from the second server; configuration and songs are still
        // served by the first.
        Assert.Equal(reward.BaseUrl, manager.Client.Url);
        // One register per failure (and at most one more on its way); each toast shows for 1.6 s, so about every other failure has one.
        Assert.InRange(Registers(), Failures(), Failures() + 1);
        // With four failures, two to four toasts pass: fewer would leave the player uninformed,
        // more would mean several for one failure.
        Assert.InRange(Toasts(), 2, Failures());
        Assert.False(manager.isLoginSuccess);

        await reward.RestartAsync();
        game.Until(() => manager.isInitModels && manager.gcNewLogin is not null, "the login once the server is back", 30);
        // Once logged in the retries must stop, so three further seconds may not add a register.
        int settled = Registers();
        game.Driver.Advance(3);
        Assert.Equal(settled, Registers());
        Assert.True(CGBase.UserId > 0);
    }

    [Fact]
    public async Task Ten_unattended_levels_end_with_the_servers_balance_and_the_next_run_starts_from_it()
    {
        // Shared by both runs and by the server started between them, which is how the balance
        // carries over. It is deleted in the finally block, whether or not a check fails.
        var data = Directory.CreateTempSubdirectory("songguess-e2e-cash-").FullName;
        try
        {
            var first = DesktopRunTests.Run("--headless", "--autoplay", "10", "--data-dir", data);
            double cash = first.GetProperty("cash").GetDouble();
            Assert.True(cash > 0, first.ToString());
            // The player is new, so what was earned in this run is the whole balance; the second
            // run is where the two figures part.
            Assert.Equal(cash, first.GetProperty("cashEarned").GetDouble(), 2);
            var windows = first.GetProperty("windows");
            Assert.True(windows.TryGetProperty(nameof(Red2FirstRewardWindow), out _), windows.ToString());
            Assert.True(windows.TryGetProperty(nameof(Red2GetCashRewardWindow), out _), windows.ToString());

            // The server the game ran, started again on its data: it holds the same balance.
            await using (var local = await LocalServer.StartAsync(new LocalServerOptions
                       { DataDirectory = Path.Combine(data, "server"), Urls = "http://127.0.0.1:0", Log = _ => { } }))
            {
                // Player 1 is the one the first run registered in its fresh database. The
                // enclosing block disposes this server before the second run starts its own on the
                // same folder.
                var text = await ServerRig.Http.GetStringAsync(local.BaseUrl + "/admin/players/1");
                Assert.Equal(cash, JsonDocument.Parse(text).RootElement.GetProperty("balance").GetDouble(), 2);
            }

            var second = DesktopRunTests.Run("--headless", "--autoplay", "1", "--data-dir", data);
            // The second run must begin from the stored cash: 1.20 from before and 0.15 earned now
            // have to end at 1.35. A balance reset to zero would show just the 0.15.
            Assert.Equal(cash + second.GetProperty("cashEarned").GetDouble(), second.GetProperty("cash").GetDouble(), 2);
            Assert.True(second.GetProperty("cashEarned").GetDouble() > 0);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
