/*
 * Plays the game against a real local server and checks that the client and the server's ledger
 * agree about the money. xUnit builds a new instance for each test and runs InitializeAsync first,
 * so each test gets its own server with a reward table in which the first cash tier is quick to
 * reach. A test first enters the economy by playing a level and closing the goal notice, then
 * works through the reward windows by clicking their nodes. Server answers arrive later than the
 * clicks that cause them, so the helpers wait for a state to appear, let the driver go idle and
 * only then click again. The static helpers reach the economy through a singleton and so act on
 * whichever game is running.
 */
using System.Text.Json;
using SongGuess.Desktop.Platform;
using SongGuess.Game.Economy;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>
/// A player wins levels until the newcomer tier opens, goes to the wallet from the cash bar,
/// binds WeChat through the desktop sheet and withdraws, against the local server over HTTP.
/// </summary>
public sealed class WalletTests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body, so tests may use it
    /// without a null check.
    /// </summary>
    ServerRig server = null!;

    public async Task InitializeAsync()
    {
        // This first start supplies the data directory that the settings file is written into.
        server = await ServerRig.StartAsync();
        // An operator's settings that open the newcomer tier after three levels, with no ads between.
        await server.StopAsync();
        // Tier 1 asks for 0.3 yuan after three passed levels. At no less than 0.2 yuan a level,
        // three levels bring at least 0.6, so the balance covers the tier as soon as it opens.
        File.WriteAllText(Path.Combine(server.DataDirectory, "reward.json"), """
            {
              "levelPass": { "minYuan": 0.2, "maxYuan": 0.8, "rewardedAdEvery": 0, "interstitialEvery": 0 },
              "cashPage": [
                { "id": 1, "cashAmount": 0.3, "needClock": 3, "cashType": 1 },
                { "id": 2, "cashAmount": 5, "needClock": 3, "cashType": 2 },
                { "id": 12, "cashAmount": 50, "needClock": 500, "cashType": 3 }
              ],
              "cashChance": [ { "id": 1, "needPassCount": 3 }, { "id": 2, "needPassCount": 10 } ]
            }
            """);
        // The restart has to come after the write, so that the server comes up with these
        // settings.
        await server.RestartAsync();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Looked up on each use and not kept in a field, because one test runs two games in turn and
    /// must not hold on to the first one's manager.
    /// </summary>
    static GlobalRedPacketManager Economy => GlobalRedPacketManager.Instance ?? throw new InvalidOperationException("the economy is not started");

    /// <summary>
    /// Asks the server itself, so a balance can be checked without relying on what the client
    /// shows. The JsonDocument is not disposed here because the returned element still reads from
    /// it.
    /// </summary>
    async Task<JsonElement> Admin(long player) =>
        JsonDocument.Parse(await ServerRig.Http.GetStringAsync($"{server.BaseUrl}/admin/players/{player}")).RootElement;

    /// <summary>
    /// Brings a new game to the point where the reward tables are loaded and no goal notice is
    /// open. The other helpers and both tests build on that state.
    /// </summary>
    static void IntoEconomy(TestGame game)
    {
        game.PlayFirstServerLevel();
        // The pattern is also false while Instance is null, so the wait can begin before the
        // manager exists.
        game.Until(() => GlobalRedPacketManager.Instance is { isInitModels: true }, "the reward login and tables");
        game.Until(() => RewardPopups.Get<Red2GoalTipWindow>() is not null, "the goal notice");
        // The window can be found before it has settled, so the driver goes idle before the close
        // button is clicked, and again afterwards to let the closing finish.
        game.Driver.UntilIdle();
        game.Driver.Click(RewardPopups.Get<Red2GoalTipWindow>()!.Ctrl.closeBtn.Node);
        game.Driver.UntilIdle();
    }

    /// <summary>Right answers, closing each reward as a player does, until the newcomer tier is open.</summary>
    static void WinUntilNewcomerTierOpens(TestGame game)
    {
        // The 0 is a position in the tier list, not a tier id, since the ids start at 1. It is the
        // same tier that is later clicked as items[0].
        for (int won = 0; !Economy.canCashList.Contains(0); won++)
        {
            // Stops the test after ten wins without the tier, where the loop would otherwise run
            // on without end. The settings ask for three.
            Assert.True(won < 10, "the newcomer tier never opened");
            // Music alone is not enough: the level must also be taking picks before an answer is
            // given.
            game.Until(() => game.Songs.audio.IsPlaying && game.Songs.TakesPicks, "a level playing");
            game.Answer(right: true);
            // A win can be rewarded through either of two windows, and each is closed by a
            // different button below.
            game.Until(() => RewardPopups.Get<Red2FirstRewardWindow>() is not null || RewardPopups.Get<Red2GetCashRewardWindow>() is not null, "the level reward");
            game.Driver.UntilIdle();
            if (RewardPopups.Get<Red2FirstRewardWindow>() is { } first) game.Driver.Click(first.Ctrl.confirmBtn.Node);
            else
            {
                var cash = RewardPopups.Get<Red2GetCashRewardWindow>()!;
                // The close button is not active as soon as the window opens, so a click straight
                // away would come too early.
                game.Driver.RunUntil(() => cash.Ctrl.textCloseBtn.Node.ActiveInHierarchy, 6, "the reward's close button");
                game.Driver.Click(cash.Ctrl.textCloseBtn.Node);
            }
            game.Driver.UntilIdle();
            // The newcomer's withdrawal notice, when the server sends the player there: later.
            if (RewardPopups.Get<Red2FirstRewardWindow>() is { } notice)
            {
                // Closed directly, without pressing its button. Left open, it would satisfy the
                // next round's wait for a reward window at once, before that level's own reward
                // had come.
                RewardPopups.Close<Red2FirstRewardWindow>();
                game.Driver.UntilIdle();
            }
        }
    }

    /// <summary>
    /// Needs the withdrawal window open with its bind button showing. It returns right after the
    /// authorize click, before the server has answered, so each caller waits for the result it
    /// expects.
    /// </summary>
    static void BindThroughTheSheet(TestGame game, Red2WithdrawWindow withdraw)
    {
        game.Driver.Click(withdraw.Ctrl.bindWXBtn.Node);
        game.Driver.UntilIdle();
        game.Driver.Click(RewardPopups.Get<Red2BindWXWindow>()!.Ctrl.bindBtn.Node);
        // The sheet belongs to the desktop platform layer, so it is found by overlay name through
        // the driver and not through RewardPopups.
        game.Driver.RunUntil(() => game.Driver.IsShown(PluginOverlays.WeChatSheetName), 2, "the WeChat sheet");
        game.Driver.UntilIdle();
        game.Driver.Click(PluginOverlays.AuthorizeButtonName);
    }

    [Fact]
    public async Task A_player_wins_the_newcomer_tier_binds_WeChat_from_the_wallet_and_withdraws_it()
    {
        using var game = Harness.Game(server);
        IntoEconomy(game);
        WinUntilNewcomerTierOpens(game);
        // Kept to show later that binding a WeChat account no other player has used leaves the
        // player id unchanged.
        long player = CGBase.UserId;

        game.Until(() => game.Songs.audio.IsPlaying, "the next level");
        game.GoHome();
        game.Driver.UntilIdle();
        game.Driver.Click(game.MainScreen.CashBar);
        game.Driver.UntilIdle();
        var wallet = RewardPopups.Get<Red2WalletWindow>() ?? throw new InvalidOperationException("the cash bar opened no wallet");
        game.Driver.Click(wallet.Ctrl.cashBtn.Node);
        game.Driver.UntilIdle();
        var withdraw = RewardPopups.Get<Red2WithdrawWindow>()!;
        // The bind button shows while no WeChat account is bound; after the binding it must be
        // gone.
        Assert.True(withdraw.Ctrl.bindWXBtn.Node.ActiveSelf);

        BindThroughTheSheet(game, withdraw);
        // openId is empty until the binding has gone through, so its length marks the server's
        // answer.
        game.Until(() => Economy.gcNewLogin!.openId.Length > 0, "the binding");
        game.Driver.UntilIdle();
        Assert.Null(RewardPopups.Get<Red2BindWXWindow>());
        Assert.False(withdraw.Ctrl.bindWXBtn.Node.ActiveSelf);
        Assert.Equal(player, CGBase.UserId);

        // Read after the binding and before the withdrawal, so that the difference below is the
        // withdrawal alone.
        double before = Economy.gcNewLogin!.currentMoney;
        Assert.True(before >= 0.3, before.ToString());
        // The first click chooses the 0.3 tier and the second asks for the payout.
        game.Driver.Click(withdraw.items[0].clickBtn.Node);
        game.Driver.Click(withdraw.Ctrl.getCashBtn.Node);
        game.Until(() => RewardPopups.Get<Red2TipsWindow>() is not null, "the withdrawal's answer");
        // Paid at once or held for review, both answers are accepted, and in both cases the amount
        // must already be off the balance.
        Assert.Contains(RewardPopups.Get<Red2TipsWindow>()!.Ctrl.tipsText.Content, new[] { Red2WithdrawWindow.SuccessTips, Red2WithdrawWindow.ReviewTips });
        double after = Economy.gcNewLogin.currentMoney;
        Assert.Equal(before - 0.3, after, 2);
        // The client holds the balance in two places, and both must follow the withdrawal. The 2
        // compares to two decimals, which is whole fen.
        Assert.Equal(after, CGBase.GetPlayerMoney(), 2);
        Assert.Equal("已提现", withdraw.items[0].tips.Content);
        RewardPopups.Close<Red2TipsWindow>();
        game.Driver.UntilIdle();

        game.Driver.Click(withdraw.Ctrl.cashRecordBtn.Node);
        var history = RewardPopups.Get<Red2CashRecordWindow>()!;
        // The window opens before its rows have arrived.
        game.Until(() => history.Rows.Count > 0, "the balance history");
        game.Driver.UntilIdle();
        // Picks the row by its data index, where 0 is the newest entry, and not by its place among
        // the list items.
        var newest = history.list.listItems.Cast<Red2CashRecordListItem>().Single(i => i.listData!.index == 0);
        Assert.Equal("提现到账", newest.titleText.Content);
        Assert.Equal("<color=#00FF00>￥-0.30</color>", newest.numText.Content);
        Assert.Equal(after.ToString("F2") + "元", newest.balanceText.Content);

        var view = await Admin(player);
        Assert.Equal(after, view.GetProperty("balance").GetDouble(), 2);
        // Both are whole fen, so the balance must equal the sum of the ledger exactly, with no
        // rounding tolerance.
        Assert.Equal(view.GetProperty("balanceFen").GetInt64(), view.GetProperty("ledgerSumFen").GetInt64());
        var ledger = view.GetProperty("ledger").EnumerateArray().ToArray();
        Assert.Equal(history.Rows.Count, ledger.Length);
        // The ledger runs oldest first, the reverse of the history window, so the withdrawal is
        // its last entry: 0.30 yuan is -30 fen.
        Assert.Equal(-30, ledger[^1].GetProperty("amountFen").GetInt64());
        Assert.Equal(MoneyRecordNames.Withdrawal, ledger[^1].GetProperty("recordType").GetInt32());

        // A second press of a cashed tier withdraws nothing more.
        Assert.False(withdraw.items[0].clickBtn.Interactable);
    }

    [Fact]
    public async Task Binding_on_a_new_install_the_WeChat_account_of_an_earlier_player_logs_in_as_that_player()
    {
        // Declared outside the block because the first game is disposed at its end, before the
        // second one starts on the same server.
        long first;
        using (var game = Harness.Game(server))
        {
            IntoEconomy(game);
            first = CGBase.UserId;
            var withdraw = RewardPopups.Open<Red2WithdrawWindow>()!;
            game.Driver.UntilIdle();
            BindThroughTheSheet(game, withdraw);
            game.Until(() => Economy.gcNewLogin!.openId.Length > 0, "the first binding");
        }
        // Taken from the server once the first game is closed, as the figure the re-login must
        // bring back.
        double firstBalance = (await Admin(first)).GetProperty("balance").GetDouble();

        // The same desktop WeChat user on a fresh install: the server names the first player.
        using var again = Harness.Game(server);
        IntoEconomy(again);
        long second = CGBase.UserId;
        Assert.NotEqual(first, second);
        // The new install has already logged in as its own player, so the register messages sent
        // so far are counted and exactly one more is expected.
        var relogins = again.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGRegister().GetReceiveType());
        var window = RewardPopups.Open<Red2WithdrawWindow>()!;
        again.Driver.UntilIdle();
        BindThroughTheSheet(again, window);
        // The re-login changes several things, so the wait asks for all of them: the player id,
        // the login data of that same player and the end of the re-login state. Checking the id
        // alone could let the assertions read the old login data.
        again.Until(() => CGBase.UserId == first && Economy.gcNewLogin?.id == first && !Economy.isRelogin, "the re-login as the earlier player");
        Assert.Equal(relogins + 1, again.Driver.Log.Messages().Count(m => m == "Network Send====" + new CGRegister().GetReceiveType()));
        Assert.Equal(firstBalance, Economy.gcNewLogin!.currentMoney, 2);
        Assert.NotEqual("", Economy.gcNewLogin.openId);
    }
}
