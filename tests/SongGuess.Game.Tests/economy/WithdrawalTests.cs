/*
 * Plays the withdrawal windows against a local server whose replies are scripted per path.
 * InitializeAsync starts the server; StartEconomy then scripts the login and the tier tables,
 * starts the game's reward session and closes the first notice. The tests open windows, press
 * buttons, send WeChat answers through the platform callbacks and compare the windows' texts with
 * the requests the server received. Replies must be scripted before the step that asks for them.
 * Until waits in real time for replies, while Press and Open let the game come to rest.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Platform;
using SongGuess.Game.Tests.Net;
using SongGuess.Game.UIFramework;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>
/// The withdraw, wallet, balance-history and binding windows against a scripted reward server,
/// through the buttons a player presses and the WeChat answers the plug-in hands back.
/// </summary>
public sealed class WithdrawalTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The tier and chance tables that StartEconomy has the server send. The tiers have cash types
    /// 1, 2 and 3 with the ids 1, 2 and 12, so an id cannot be mistaken for a position in the list.
    /// </summary>
    const string Tables = """{"cashPage":[{"id":1,"cashAmount":0.3,"needClock":20,"cashType":1},{"id":2,"cashAmount":5,"needClock":7,"cashType":2},{"id":12,"cashAmount":50,"needClock":500,"cashType":3}],"cashChance":[{"id":1,"needPassCount":10}]}""";

    /// <summary>
    /// Holds the reply bodies for each path. The server asks it on every request, so a test can
    /// replace an answer halfway through.
    /// </summary>
    readonly ScriptedAnswers answers = new();
    LoopbackServer server = null!;
    readonly TestGame game = new(withPlugin: true);

    public void Dispose() => game.Dispose();

    // While set, every answer waits for it: a request can be caught on its way.
    volatile TaskCompletionSource? held;

    public async Task InitializeAsync() => server = await LoopbackServer.Start(async ctx =>
    {
        // The field is read once into a local, because the test's thread may clear it between the
        // check and the wait.
        if (held is { } gate) await gate.Task;
        await answers.Write(ctx);
    });

    /// <summary>
    /// Built anew on each use, so it reflects the requests received so far. The leading slash is
    /// cut off so that paths compare equal to the names given to Answer.
    /// </summary>
    IEnumerable<(string Path, string Body)> requests => server.Requests.Select(r => (r.Path.TrimStart('/'), r.Text));

    public async Task DisposeAsync() => await server.DisposeAsync();

    void Answer(string path, params string[] bodies) => answers.Set(path, bodies);

    int Sent(string path) => requests.Count(r => r.Path == path);

    /// <summary>
    /// The fixed numbers at the end are what later texts are worked out from: 3 days checked in, 12
    /// of 50 songs today, and 4 of 10 songs still needed for the next chance, which makes a bar at
    /// 0.6.
    /// </summary>
    static string User(string openId = "", int totalPass = 25, double money = 1.25, string cashed = "") =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            userType = "B",
            userEntity = $$"""{"id":42,"currentMoney":{{money}},"totalPassCount":{{totalPass}},"openId":"{{openId}}","cashedIdList":"{{cashed}}","cumulateClock":3,"todayPassCount":12,"perClockNeedPass":50,"needPassForExchangeCash":4,"exchangeTimeCashPassNum":10}""",
        });

    /// <summary>
    /// Brings the reward session up in the order it needs: answers first, then the launcher, then a
    /// config that points at the local server, and only then Init, which starts the requests.
    /// </summary>
    GlobalRedPacketManager StartEconomy(string user)
    {
        Answer("register", user);
        Answer("init/simple/models", Tables);
        game.PassLauncher();
        var config = GameConfigHelper.GetConfig();
        config.redPacketConfig = new RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = [server.BaseUrl] };
        RedManager.Instance!.Init(config);
        var manager = GlobalRedPacketManager.Instance!;
        // Both the tables and the login must have arrived, since the windows read from both. They
        // come as separate replies, so neither may be taken to imply the other.
        Until(() => manager.isInitModels && manager.gcNewLogin is not null, "the session ready");
        // The new player's goal notice, closed as a player closes it.
        Until(() => RewardPopups.Get<Red2GoalTipWindow>() is not null, "the goal notice");
        RewardPopups.Close<Red2GoalTipWindow>();
        game.Driver.UntilIdle();
        return manager;
    }

    // Generous: the scripted server shares a busy machine with the rest of the suite.
    void Until(Func<bool> condition, string what) => game.Driver.RunUntilReal(condition, 30, what);

    /// <summary>
    /// Returns once the game is idle, so opening animations are over and the window's controls can
    /// be read or pressed.
    /// </summary>
    T Open<T>() where T : WindowBase
    {
        var window = RewardPopups.Open<T>()!;
        game.Driver.UntilIdle();
        return window;
    }

    /// <summary>
    /// Clicks the node as a player would and waits until the game is idle. Tests that need two
    /// presses with nothing in between call the button's own Press instead.
    /// </summary>
    void Press(Engine.Core.Node node)
    {
        game.Driver.Click(node);
        game.Driver.UntilIdle();
    }

    /// <summary>
    /// A notice that is already closing counts as none, so waiting for a tip cannot be satisfied by
    /// the previous one on its way out.
    /// </summary>
    string? Tip => RewardPopups.Get<Red2TipsWindow>() is { IsClosing: false } tips ? tips.Ctrl.tipsText.Content : null;

    /// <summary>
    /// Clears the notice before the next step, so that the next tip read is a new one.
    /// </summary>
    void CloseTip()
    {
        RewardPopups.Close<Red2TipsWindow>();
        game.Driver.UntilIdle();
    }

    // ---- tiers ----

    public static TheoryData<string, NewCash1Template, GCNewLogin, string, string> TierCases => new()
    {
        { "newcomer short of levels", new() { cashType = 1, needClock = 20, cashAmount = 0.3 }, new() { currentMoney = 1, totalPassCount = 5 }, "猜对20首歌即可提现\n还差15首", "新手专属" },
        { "newcomer reached", new() { cashType = 1, needClock = 20, cashAmount = 0.3 }, new() { currentMoney = 1, totalPassCount = 20 }, "", "新手专属" },
        { "check-in 3 of 7", new() { cashType = 2, needClock = 7, cashAmount = 5 }, new() { currentMoney = 10, cumulateClock = 3 }, "连续打卡7天才能提现，还差4天打卡", "7天打卡" },
        { "unlimited short of levels", new() { cashType = 3, needClock = 500, cashAmount = 50 }, new() { currentMoney = 60, totalPassCount = 100 }, "猜对500首歌曲,且余额充足即可提现还差400首", "无限制" },
        { "unlimited reached", new() { cashType = 3, needClock = 500, cashAmount = 50 }, new() { currentMoney = 60, totalPassCount = 600 }, "", "无限制" },
        { "check-in done but above the balance", new() { cashType = 2, needClock = 7, cashAmount = 5 }, new() { currentMoney = 4.99, cumulateClock = 9 }, "余额不足", "7天打卡" },
        { "newcomer above the balance", new() { cashType = 1, needClock = 20, cashAmount = 0.3 }, new() { currentMoney = 0.29, totalPassCount = 30 }, "余额不足", "新手专属" },
    };

    /// <summary>
    /// The missing part is the need less what is done: 20 - 5 = 15 songs, 7 - 3 = 4 days, 500 - 100
    /// = 400 songs. The balance comes first: with 4.99 for a tier of 5, nine days of check-in do
    /// not help.
    /// </summary>
    [Theory]
    [MemberData(nameof(TierCases))]
    public void A_tier_says_what_it_still_asks_for(string what, NewCash1Template tier, GCNewLogin state, string tips, string badge)
    {
        var (cashTips, part) = Red2WithdrawWindow.Explain(tier, state, [new() { needPassCount = 10 }], "0.3元");
        // Uses Assert.True with a message so that a failure names the case and the text it got.
        Assert.True(tips == cashTips, $"{what}: {cashTips}");
        Assert.Equal(badge, Red2WithdrawItem.GetTips(tier));
        // Above the balance nothing else is explained.
        Assert.Equal(tips == Red2WithdrawWindow.NoMoneyTips, part is null);
    }

    /// <summary>
    /// The missing songs are the daily need less today's count: 50 - 12 = 38 and 30 - 3 = 27. With
    /// 61 of 50 the difference would be -11 and is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(12, 50, "差38首")]
    [InlineData(61, 50, "差0首")]
    [InlineData(3, 30, "每天猜对<color=#FF0000>30</color>首自动打卡，差27首")]
    public void The_check_in_explanation_counts_from_the_servers_own_figure_and_never_below_zero(int today, int perDay, string expected)
    {
        // The balance of 10 covers the tier's 5, so Explain gets past the money check and returns
        // the check-in part.
        var (_, part) = Red2WithdrawWindow.Explain(new() { cashType = 2, needClock = 7, cashAmount = 5 },
            new() { currentMoney = 10, cumulateClock = 3, todayPassCount = today, perClockNeedPass = perDay }, [], "5.0元");
        Assert.Contains(expected, part!.Desc);
        Assert.Equal("打卡<color=#FF0000>3</color>/7", part.ProgressText);
        Assert.Equal("已打卡<color=#FF0000>3</color>天,连续打卡7天可提现", part.Title);
        Assert.False(part.Done);
        Assert.Equal(3 / 7f, part.Progress, 3);
    }

    [Fact]
    public void The_window_shows_each_tier_with_its_state_and_a_cashed_tier_cannot_be_chosen()
    {
        // Tier 12 cashed: tiers 1 and 2 stay open.
        StartEconomy(User(openId: "o-1", cashed: "12", money: 10));
        var window = Open<Red2WithdrawWindow>();
        var c = window.Ctrl;
        Assert.Equal("<size=66>￥</size>10.00", c.balanceText.Content);
        Assert.False(c.bindWXBtn.Node.ActiveSelf);
        Assert.Equal("距离下次提现机会,还差4首歌", c.cashProgressDesc.Content);
        // Four of ten songs are still missing, so (10 - 4) / 10 of the ring is filled.
        Assert.Equal(0.6f, c.cashProgressValue.FillAmount, 3);
        Assert.Equal(["0.3元", "5.0元", "50.0元"], window.items.Where(i => i.Node.ActiveSelf).Select(i => i.moneyNum.Content));
        Assert.Equal(3, window.items.Count(i => i.Node.ActiveSelf));
        var (newcomer, checkIn, cashed) = (window.items[0], window.items[1], window.items[2]);
        Assert.Equal("新手专属", newcomer.tips.Content);
        Assert.False(checkIn.cornBg.Node.ActiveSelf);
        Assert.Equal("已提现", cashed.tips.Content);
        Assert.False(cashed.clickBtn.Interactable);
        // The newcomer tier is open (25 levels, 10 yuan): its guide hand shows.
        Assert.True(newcomer.guideHand.ActiveSelf);

        // Pressing the locked button directly must choose nothing, so lastChose stays null.
        cashed.clickBtn.Press();
        Assert.Null(window.lastChose);

        Press(checkIn.clickBtn.Node);
        Assert.Same(checkIn, window.lastChose);
        Assert.True(c.dakaExplainPlane.ActiveInHierarchy);
        Assert.Equal("打卡<color=#FF0000>3</color>/7", c.dakaExplainProgressDesc.Content);
        Assert.Equal("未完成", c.dakaExplainStateDesc.Content);
        // The tier is chosen and affordable, but three of seven days are done. The button answers
        // with the reason and no request leaves the game.
        Press(c.getCashBtn.Node);
        Assert.Equal("连续打卡7天才能提现，还差4天打卡", Tip);
        Assert.Equal(0, Sent("wechat/cash"));
    }

    // ---- withdrawing ----

    [Fact]
    public void Without_WeChat_a_withdrawal_opens_the_binding_and_a_cancel_or_deny_binds_nothing()
    {
        StartEconomy(User());
        // Makes the plug-in report WeChat as installed; without this the binding stops at its
        // install notice.
        game.Plugin!.Answers[PluginClasses.WeChatPlugin + "#IsWechatInstalled"] = _ => true;
        var window = Open<Red2WithdrawWindow>();
        Assert.True(window.Ctrl.bindWXBtn.Node.ActiveSelf);
        // No tier chosen: the binding still comes first.
        Press(window.Ctrl.getCashBtn.Node);
        var bind = RewardPopups.Get<Red2BindWXWindow>()!;
        Assert.Equal(Red2BindWXWindow.AgreementTips, bind.Ctrl.xieYitips.Content);

        // Collects the state made for each login attempt. A new one of 32 characters is expected
        // per attempt, so an answer can be tied to the request it belongs to.
        var states = new List<string>();
        // A cancel, a denial and an empty answer are treated alike: the failure notice appears and
        // the binding window stays open for another try.
        foreach (var answer in new[] { WeChatLoginResults.Cancelled, WeChatLoginResults.Denied, "" })
        {
            Press(RewardPopups.Get<Red2BindWXWindow>()!.Ctrl.bindBtn.Node);
            states.Add(WeChatComponent.Instance!.PendingState!);
            PlatformServices.Instance.Callbacks.Send(WeChatComponent.WeChatCallObjName, WeChatComponent.LoginCallbackName, answer);
            game.Driver.UntilIdle();
            Assert.Equal(GlobalRedPacketManager.BindFailTips, Tip);
            CloseTip();
        }
        Assert.Equal(3, game.Plugin.Count(PluginClasses.WeChatPlugin + "#LoginWechat"));
        Assert.Equal(3, states.Distinct().Count());
        Assert.All(states, s => Assert.Equal(32, s.Length));
        // An answer nobody asked for is not taken.
        PlatformServices.Instance.Callbacks.Send(WeChatComponent.WeChatCallObjName, WeChatComponent.LoginCallbackName, "unasked-code");
        game.Driver.RunFrames(30);
        // The last attempt had already been answered, so the extra code finds no pending login and
        // leads to no bind request.
        Assert.Equal(0, Sent("bind/wechat"));
        Assert.NotNull(RewardPopups.Get<Red2BindWXWindow>());
    }

    [Fact]
    public void Without_WeChat_installed_the_binding_says_so()
    {
        StartEconomy(User());
        // No answer for IsWechatInstalled is set here, so the window takes WeChat as missing and
        // must not call the plug-in's login.
        Open<Red2BindWXWindow>();
        Press(RewardPopups.Get<Red2BindWXWindow>()!.Ctrl.bindBtn.Node);
        Assert.Equal(Red2BindWXWindow.InstallTips, Tip);
        Assert.Equal(0, game.Plugin!.Count(PluginClasses.WeChatPlugin + "#LoginWechat"));
    }

    [Fact]
    public void A_player_binds_WeChat_and_withdraws_the_newcomer_tier_once_however_often_the_button_is_pressed()
    {
        var manager = StartEconomy(User());
        game.Plugin!.Answers[PluginClasses.WeChatPlugin + "#IsWechatInstalled"] = _ => true;
        Answer("bind/wechat", """{"bindIcon":"","oldUserId":42,"openId":"o-42"}""");
        // The new balance is 1.25 less the tier's 0.3. A true result with a false payResult means
        // accepted but not yet paid, which brings the review notice.
        Answer("wechat/cash", """{"cashedIdList":"1","currentMoney":0.95,"result":true,"cumulateClock":3,"payResult":false}""");
        var window = Open<Red2WithdrawWindow>();
        Press(window.Ctrl.bindWXBtn.Node);
        Press(RewardPopups.Get<Red2BindWXWindow>()!.Ctrl.bindBtn.Node);
        // Plays the part of WeChat handing back a login code after the button press made a login
        // pending.
        PlatformServices.Instance.Callbacks.Send(WeChatComponent.WeChatCallObjName, WeChatComponent.LoginCallbackName, "secret-code-1");
        Until(() => manager.gcNewLogin!.openId == "o-42", "the binding");
        game.Driver.UntilIdle();
        Assert.Null(RewardPopups.Get<Red2BindWXWindow>());
        Assert.Contains(requests, r => r.Path == "bind/wechat" && r.Body.Contains("\"code\":\"secret-code-1\""));
        // The code belongs in the request body, as checked just before, and must not show up in
        // the log.
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.Contains("secret-code-1"));
        // Redraws the page from the login data, which now carries the openId, so the bind button
        // goes away.
        window.RefreshData();
        Assert.False(window.Ctrl.bindWXBtn.Node.ActiveSelf);

        Press(window.items[0].clickBtn.Node);
        Assert.True(window.Ctrl.GetCashHandClickEffect.ActiveSelf);
        Assert.Equal("", window.items[0].cashTips);
        // Two presses with no frame between them. The first must lock the button at once, or the
        // second would send another withdrawal.
        window.Ctrl.getCashBtn.Press();
        window.Ctrl.getCashBtn.Press();
        Assert.False(window.Ctrl.getCashBtn.Interactable);
        Until(() => Tip is not null, "the withdrawal's answer");
        Assert.Equal(Red2WithdrawWindow.ReviewTips, Tip);
        Assert.Equal(1, Sent("wechat/cash"));
        Assert.Contains(requests, r => r.Path == "wechat/cash" && r.Body.Contains("\"cashId\":1"));
        // The reply's balance has to reach the login data, the player's money and the header
        // alike.
        Assert.Equal(0.95, manager.gcNewLogin!.currentMoney);
        Assert.Equal(0.95, CGBase.GetPlayerMoney(), 3);
        Assert.Equal("<size=66>￥</size>0.95", window.Ctrl.balanceText.Content);
        // A successful withdrawal clears the choice and marks the tier as cashed, so the same tier
        // cannot be sent again when the button unlocks.
        Assert.Null(window.lastChose);
        Assert.Equal("已提现", window.items[0].tips.Content);
        Assert.True(window.Ctrl.getCashBtn.Interactable);
        Assert.DoesNotContain(0, manager.canCashList);
    }

    [Fact]
    public void A_refused_withdrawal_says_so_and_keeps_the_choice_and_a_lost_one_can_be_pressed_again()
    {
        var manager = StartEconomy(User(openId: "o-42"));
        // A refusal carries the unchanged balance and no cashed tier, so the page should look as
        // it did before, with the choice still standing.
        Answer("wechat/cash", """{"cashedIdList":"","currentMoney":1.25,"result":false,"cumulateClock":3}""");
        var window = Open<Red2WithdrawWindow>();
        Press(window.items[0].clickBtn.Node);
        Press(window.Ctrl.getCashBtn.Node);
        Until(() => Tip is not null, "the refusal");
        Assert.Equal(Red2WithdrawWindow.FailTips, Tip);
        Assert.Same(window.items[0], window.lastChose);
        Assert.Equal(1.25, manager.gcNewLogin!.currentMoney);
        CloseTip();

        Answer("wechat/cash", "!500");
        // Announced before the request is made, because the failed reply will log this error.
        game.Driver.ExpectError("Network Error====" + new CGWechatCash().GetReceiveType());
        // The answer is held while the request is out, so the button is seen locked whatever the machine's speed.
        held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Uses a bare click and not Press, since the reply is held back and the game is not
        // expected to settle until it comes.
        game.Driver.Click(window.Ctrl.getCashBtn.Node);
        Until(() => Sent("wechat/cash") == 2, "the second withdrawal on its way");
        Assert.False(window.Ctrl.getCashBtn.Interactable);
        window.Ctrl.getCashBtn.Press();
        // The gate is kept in a local and the field cleared first, so requests arriving later pass
        // straight through while the waiting one is released.
        var gate = held;
        held = null;
        gate.SetResult();
        Until(() => window.Ctrl.getCashBtn.Interactable, "the button back after the failure");
        // The press made while the button was locked added nothing: the count is still the refused
        // request and the failed one.
        Assert.Equal(2, Sent("wechat/cash"));
        Assert.Same(window.items[0], window.lastChose);
    }

    [Fact]
    public void The_withdrawal_chance_counts_down_on_the_page_and_goes_on_the_tick_it_runs_out()
    {
        var manager = StartEconomy(User(openId: "o-42"));
        // The chance lasts one minute and has three seconds left. These values must be set before
        // InitCashChanceData, which starts the countdown from them.
        manager.gcNewLogin!.exchangeCashTime = 1;
        manager.gcNewLogin.cashChanceData = new CashChance { surplusTime = 3, count = 1.5 };
        manager.InitCashChanceData();
        var window = Open<Red2WithdrawWindow>();
        var c = window.Ctrl;
        Assert.True(c.chancePlane.ActiveSelf);
        Assert.Equal("提现", c.cashChanceBtnDesc.Content);
        Assert.StartsWith("可提现1.50元，00:0", c.cashChanceDesc.Content);
        Assert.EndsWith("后消失", c.cashChanceDesc.Content);
        // The bar shows the time already gone, so three seconds left of 60 gives 57/60. The upper
        // end allows for the second or so that opening the page takes.
        Assert.InRange(c.cashChanceValue.FillAmount, 57 / 60f - 0.02f, 58 / 60f + 0.02f);
        // No withdrawal wheel is open for this player: its offer stays hidden.
        Assert.False(c.lotteryPlane.ActiveSelf);

        Press(c.chanceBtn.Node);
        // The chance is worth 1.5 but the player has 1.25, so pressing it brings the money notice.
        Assert.Equal(Red2WithdrawWindow.ChanceNoMoneyTips, Tip);
        CloseTip();
        // Stops at the tick on which the countdown ends. No frames are run before the next check,
        // so the page has to hide the panel on that same tick.
        game.Driver.RunUntil(() => manager.cashChanceData!.isCountOver, 5, "the chance running out");
        Assert.False(c.chancePlane.ActiveSelf);
        Assert.Contains("提现金额归零", game.Driver.Log.Messages());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void An_open_withdrawal_wheel_shows_its_countdown_and_leads_to_the_wheel(int drawsDone, bool hand)
    {
        var manager = StartEconomy(User(openId: "o-42"));
        manager.gcNewLogin!.exchangeCashTime = 2;
        manager.gcNewLogin.surplusCashDrawTime = 90;
        manager.gcNewLogin.totalCashDrawCount = drawsDone;
        manager.haveExchangeCashState = 1;
        var window = Open<Red2WithdrawWindow>();
        var c = window.Ctrl;
        Assert.True(c.lotteryPlane.ActiveSelf);
        Assert.Equal("抽取金额", c.cashLotteryBtnDesc.Content);
        Assert.StartsWith("本次提现机会即将消失,剩余:01:", c.cashLotteryDesc.Content);
        // The wheel is open for two minutes with 90 seconds left, so 30 of 120 seconds are gone, a
        // quarter of the bar.
        Assert.InRange(c.cashLotteryValue.FillAmount, 0.24f, 0.26f);
        // The guide hand is for a player who has not drawn yet; one finished draw is enough to
        // hide it.
        Assert.Equal(hand, c.lotteryPlaneGuideHand.ActiveSelf);

        Press(c.lotteryBtn.Node);
        // Pressing uses up the offer, setting the state back to 0, as well as opening the wheel.
        Assert.Equal(0, manager.haveExchangeCashState);
        Assert.NotNull(RewardPopups.Get<Red2ChanceLotteryWindow>());
    }

    [Fact]
    public void The_balance_header_and_the_progress_panel_follow_the_player_and_the_header_stops_listening_when_gone()
    {
        var manager = StartEconomy(User());
        // Taken before the header is built, so the count after its removal can be compared with
        // it. The event is static, and a handler left behind would outlive the header.
        int handlers = GCNewLogin.currMoneyChange.HandlerCount;
        var panels = game.Host.Root.Add(new Engine.Core.Node("Panels", 720, 400) { Position = new System.Numerics.Vector2(360, 300) });
        var top = Red2CashTopPlane.Build(panels).GetComponent<Red2CashTopPlane>()!;
        var progress = Red2CashProgressPlane.Build(panels).GetComponent<Red2CashProgressPlane>()!;
        game.Driver.RunFrames(2);
        Assert.Equal("1.25元", top.moneyText.Content);
        // The header follows the change event: its text is new right after the call, without a
        // frame being run.
        manager.gcNewLogin!.SetCurrentMoney(2.5);
        Assert.Equal("2.50元", top.moneyText.Content);
        Assert.Equal("距离下次提现机会,还差4首歌", progress.cashProgressDesc.Content);
        // The bar is 420 wide and six of ten songs are done, hence 252.
        Assert.Equal(420 * 0.6f, progress.cashProgressValue.Node.Width, 1);
        // More still needed than the bar is long: an empty bar, not a negative one.
        manager.gcNewLogin.needPassForExchangeCash = 25;
        progress.Show();
        Assert.Equal(0, progress.cashProgressValue.Node.Width);

        top.cashBtn.Press();
        // Close returning true shows that the header's button had opened the withdraw window.
        Assert.True(RewardPopups.Close<Red2WithdrawWindow>());
        panels.Destroy();
        Assert.Equal(handlers, GCNewLogin.currMoneyChange.HandlerCount);
    }

    // ---- wallet and history ----

    [Theory]
    [InlineData(false, 3, new[] { true, true, true, false, false }, new[] { true, true, true, true, false })]
    [InlineData(true, 3, new[] { true, true, true, false, false }, new[] { true, true, true, false, false })]
    public void The_wallet_lists_twenty_days_marking_the_done_and_the_reached(bool hadClock, int days, bool[] finished, bool[] reached)
    {
        // With three days done, the first three rows are marked as finished. While today's
        // check-in is still open the fourth day also counts as reached; once it is done the fourth
        // stays unmarked.
        var manager = StartEconomy(User());
        manager.gcNewLogin!.hadClock = hadClock;
        manager.gcNewLogin.cumulateClock = days;
        var wallet = Open<Red2WalletWindow>();
        // Refreshed twice on purpose: the rows must be bound again and not added again, which the
        // comparison of distinct indexes checks.
        wallet.RefreshData();
        wallet.RefreshData();
        Assert.Equal(20, wallet.goalList.listDatas.Count);
        Assert.Equal(wallet.goalList.listItems.Count, wallet.goalList.listItems.Select(i => i.listData!.index).Distinct().Count());
        Assert.Equal((hadClock ? "今日已打卡" : "今日未打卡") + ",您已连续打卡<color=#FF0000>3</color>天", wallet.Ctrl.clockTips.Content);
        Assert.Equal("12/50首,每天猜够50首自动打卡", wallet.Ctrl.clockProgressTips.Content);
        // Rows are put in order by the data they carry, since their order in listItems need not be
        // the order of days.
        var rows = wallet.goalList.listItems.Cast<Red2WalletGoalItem>().OrderBy(i => i.listData!.index).Take(5).ToArray();
        Assert.Equal(finished, rows.Select(r => r.redPoint.ActiveSelf));
        Assert.Equal(reached, rows.Select(r => r.haveFinishImg.ActiveSelf));
        Assert.Equal("<size=30>打卡1天</size>", rows[0].dayText.Content);
        Assert.Equal("5天", rows[4].dayText.Content);
        Assert.Equal("50首", rows[4].desc.Content);
        // Only a day reached but not done shows today's progress.
        Assert.Equal(reached.Zip(finished, (r, f) => r && !f), rows.Select(r => r.Node.Child("Progress").ActiveSelf));
    }

    [Fact]
    public void The_wallet_scrolls_to_a_week_before_the_day_reached_and_a_closed_wallet_hears_no_balance()
    {
        var manager = StartEconomy(User());
        manager.gcNewLogin!.cumulateClock = 15;
        int handlers = GCNewLogin.currMoneyChange.HandlerCount;
        var wallet = Open<Red2WalletWindow>();
        Assert.Equal(9, wallet.goalList.currFirstItemIndex);
        // The open wallet adds exactly one handler, which is how the new balance reaches its
        // header.
        Assert.Equal(handlers + 1, GCNewLogin.currMoneyChange.HandlerCount);
        manager.gcNewLogin.SetCurrentMoney(3.5);
        Assert.Equal("<size=66>￥</size>3.50", wallet.Ctrl.balanceText.Content);

        // The cash button closes the wallet and opens the withdraw window in its place, so that
        // one has to be closed as well before handlers are counted.
        Press(wallet.Ctrl.cashBtn.Node);
        Assert.Null(RewardPopups.Get<Red2WalletWindow>());
        Assert.NotNull(RewardPopups.Get<Red2WithdrawWindow>());
        RewardPopups.Close<Red2WithdrawWindow>();
        game.Driver.UntilIdle();
        Assert.Equal(handlers, GCNewLogin.currMoneyChange.HandlerCount);
        // With the wallet gone a balance change must not touch its controls. The check after it
        // shows that the lists taken from the pool have been given back.
        manager.gcNewLogin.SetCurrentMoney(4);
        Assert.Equal(0, ListPool.Instance.listPool.Count - ListPool.Instance.Resting);
    }

    /// <summary>
    /// Type 7 is money going out, so it gets a minus sign and a colour. Types 13 and 14 share a
    /// title, and 99, which has no title of its own, falls back to the general one.
    /// </summary>
    [Theory]
    [InlineData(1, 0.3, "关卡红包", "￥+0.30")]
    [InlineData(7, 0.3, "提现到账", "<color=#00FF00>￥-0.30</color>")]
    [InlineData(13, 1, "任务", "￥+1.00")]
    [InlineData(14, 1, "任务", "￥+1.00")]
    [InlineData(22, 0.05, "双倍倒计时红包", "￥+0.05")]
    [InlineData(99, 0.05, "其它", "￥+0.05")]
    public void A_history_line_names_its_type_and_signs_its_amount(int type, double amount, string title, string num)
    {
        var row = Red2CashRecordWindow.Describe(new MoneyRecordEntity { recordType = type, param = amount, balance = 2.5 });
        Assert.Equal(title, row.Title);
        Assert.Equal(num, row.Num);
        Assert.Equal("2.50元", row.Balance);
    }

    [Fact]
    public void History_times_read_in_china_time_with_24_hour_hours()
    {
        // 2024-03-05 01:15:09 and 13:15:09 in China time.
        long night = new DateTimeOffset(2024, 3, 4, 17, 15, 9, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The time is 17:15:09 UTC, so eight hours more fall on the next day at 01:15:09. Twelve
        // hours later must read 13 and not 01, which tells the 24-hour form from the 12-hour one.
        Assert.Equal("2024-3-5 01:15:09", Red2CashRecordWindow.Describe(new() { createTime = night }).Date);
        Assert.Equal("2024-3-5 13:15:09", Red2CashRecordWindow.Describe(new() { createTime = night + 12 * 3600_000L }).Date);
    }

    [Fact]
    public void The_history_lists_the_newest_first_and_an_empty_one_says_so()
    {
        StartEconomy(User());
        // The server lists the older record first, with type 1 before type 3. The window has to
        // turn that round, so the type 3 line is expected on top.
        Answer("money/record", """{"moneyRecord":[{"param":0.1,"balance":0.1,"recordType":1,"createTime":1},{"param":0.3,"balance":0.4,"recordType":3,"createTime":2}]}""");
        var history = Open<Red2CashRecordWindow>();
        // Rows fills when the reply comes in. The wait for idle after it gives the list time to
        // build its items.
        Until(() => history.Rows.Count == 2, "the history");
        game.Driver.UntilIdle();
        var lines = history.list.listItems.Cast<Red2CashRecordListItem>().OrderBy(i => i.listData!.index).ToArray();
        Assert.Equal(["签到", "关卡红包"], lines.Select(l => l.titleText.Content));
        Assert.Equal("0.40元", lines[0].balanceText.Content);
        Assert.False(history.Ctrl.emptyText.Node.ActiveSelf);
        RewardPopups.Close<Red2CashRecordWindow>();
        game.Driver.UntilIdle();

        // Replaced before the window is opened again, because opening is what sends the request.
        Answer("money/record", """{"moneyRecord":[]}""");
        history = Open<Red2CashRecordWindow>();
        // The loading text going away marks the reply as handled. Looking at Rows would not do
        // here, since they are empty both before and after it.
        Until(() => !history.Ctrl.loadingText.Node.ActiveSelf, "the empty history");
        Assert.True(history.Ctrl.emptyText.Node.ActiveSelf);
        Assert.Empty(history.list.listItems);
    }
}
