/*
 * Takes one second-generation player through the whole phone-prize wheel: a draw, the daily
 * sign-in, a video task and the claim form. The steps build on each other, because the draw
 * completes the fragments that open the claim, and each panel has to be closed or settled before
 * the next click. Results are read from PhoneWheelManager and PhoneWheelWindow, and the messages
 * shown to the player from the game's log.
 */
using SongGuess.Game.Economy;
using SongGuess.Game.PhoneWheel;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The phone-prize wheel of a second-generation player against the local server over HTTP.</summary>
public sealed class PhoneWheelEndToEndTests : IAsyncLifetime
{
    ServerRig server = null!;

    // One slot that completes the phone, so the claim form can be sent in one sitting.
    public async Task InitializeAsync() => server = await ServerRig.StartAsync(rewardSettings:
        """{ "phoneWheel": { "slots": [ { "id": 1, "bonusNum": 100, "desc": "碎片x100", "weight": 1 } ] } }""");

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Keeps the order of the log, so the last element is the newest toast. Callers index it with
    /// ^1, which throws when no toast has been logged yet.
    /// </summary>
    static string[] Tips(TestGame game) => game.Driver.Log.Messages().Where(m => m.Contains(RedPacketTipsManager.LogPrefix)).ToArray();

    [Fact]
    public void Draw_sign_in_claim_a_task_and_send_the_claim_form_once_a_bad_phone_number_is_refused_here()
    {
        using var game = Harness.Game(server);
        EconomyTests.PlayWithEconomy(game);
        // The manager's state comes from the server, so nothing on the wheel is touched before
        // isInit is true.
        game.Until(() => PhoneWheelManager.Instance is { isInit: true }, "the phone wheel's state");
        var wheel = PhoneWheelManager.Instance!;
        var window = wheel.PhoneWheelWindow;
        game.GoHome();
        Assert.True(wheel.WheelBtn.ActiveInHierarchy);
        // The lucky wheel counts spins for the first generation only: no entry for this player.
        Assert.False(game.MainScreen.WheelButton.ActiveInHierarchy);
        var hub = RewardPopups.Get<Red2AutoWindow>()!.mPanelRoot!;
        Assert.True(hub.ActiveSelf);
        game.Driver.Click(wheel.WheelBtn);
        game.Driver.Advance(0.5);
        // The cash entries wait under the wheel, which fills the screen.
        Assert.False(hub.ActiveSelf);

        game.Driver.Click(window.StartWheel.Node);
        // The draw ends in two stages: the server's answer arrives, then the start button becomes
        // usable again when the turn is over.
        game.Until(() => window.answered, "the draw's answer");
        game.Driver.RunUntil(() => window.StartWheel.Interactable, 15, "the draw's end");
        Assert.Equal(100, wheel.rewardNum);
        Assert.EndsWith("恭喜获得100个星耀 X9 手机碎片", Tips(game)[^1]);
        // The fragments are complete: the claim is offered at once; later, through the exchange button.
        Assert.Equal(PhoneWheelWindow.PhoneClaimPopup, window.popupType);
        game.Driver.UntilIdle();
        game.Driver.Click(window.closePopup.Node);
        game.Driver.RunUntil(() => window.popupType == PhoneWheelWindow.NoPopup, 2, "the claim panel closed");

        // Toasts show one at a time, so the last one is left to finish before a step that may
        // raise another.
        game.Driver.RunUntil(() => !RedPacketTipsManager.Instance.isPlaying, 5, "the toast gone");
        game.Driver.Click(window.SignBtn.Node);
        TestAds.Watch(game.Driver);
        game.Until(() => wheel.isSign, "the sign-in");
        Assert.Equal(1, wheel.totalSignCount);
        // The draw alone gave exactly 100, so anything above that comes from the sign-in.
        Assert.True(wheel.rewardNum > 100);

        // Five calls complete the first task. Its state then reads 1 when the reward can be
        // collected and 2 once it has been.
        for (int i = 0; i < 5; i++) PhoneWheelManager.ADTask();
        game.Until(() => wheel.taskTemplate[0].state == 1, "the video task done");
        game.Driver.Click(window.WheelTaskItems[0].Receive.Node);
        game.Until(() => wheel.taskTemplate[0].state == 2, "the task's reward");
        Assert.Equal(1, wheel.SurplusDrawNum);

        game.Driver.RunUntil(() => !RedPacketTipsManager.Instance.isPlaying, 5, "the toast gone");
        game.Driver.Click(window.ExchangePhoneButton.Node);
        Assert.True(window.PhoneRewardGet.ActiveSelf);
        game.Driver.UntilIdle();
        game.Driver.Click(window.PhoneRewardGetButton.Node);
        Assert.True(window.PhoneRewardCash.ActiveSelf);
        game.Driver.UntilIdle();
        window.Name.Text = "李四";
        // Ten digits, one fewer than the number accepted below. The form must refuse it with the
        // error tip and stay open.
        window.Number.Text = "1391234567";
        window.Path.Text = "北京市朝阳区幸福路 8 号";
        game.Driver.Click(window.PhoneRewardCashButton.Node);
        Assert.EndsWith(PhoneWheelWindow.FormErrorTip, Tips(game)[^1]);
        Assert.True(window.PhoneRewardCash.ActiveSelf);

        game.Driver.RunUntil(() => !RedPacketTipsManager.Instance.isPlaying, 5, "the toast gone");
        window.Number.Text = "13912345678";
        game.Driver.Click(window.PhoneRewardCashButton.Node);
        game.Until(() => Tips(game)[^1].EndsWith("兑换申请已提交，我们会尽快与您联系"), "the server's word on the claim");
        // The phone number and address are personal data, so neither may turn up in the log, even
        // though the claim was sent.
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.Contains("13912345678") || m.Contains("幸福路"));
        Assert.True(window.CashContent2.ActiveInHierarchy);
        Assert.Equal("", window.Number.Text);

        game.Driver.Click(window.CashDoneButton.Node);
        game.Driver.RunUntil(() => window.popupType == PhoneWheelWindow.NoPopup, 2, "the form closed");
        game.Driver.Click(window.blackWheeClose.Node);
        // The hub with the cash entries was hidden when the wheel opened and is expected back only
        // once the wheel's window is gone.
        game.Driver.RunUntil(() => !window.Node.ActiveSelf, 2, "the wheel closed");
        Assert.True(hub.ActiveSelf);
    }
}
