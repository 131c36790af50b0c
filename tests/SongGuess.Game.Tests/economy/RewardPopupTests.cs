/*
 * Opens reward pop-ups in a test game without a server and checks which action runs when they
 * close. Each test opens a window through RewardPopups, advances the game's time so that it can
 * appear, clicks a button node and then looks at counters raised by the close actions.
 * RewardPopups.Get tells whether a window is still there. The level hand-back is seen through a
 * listener placed in the static RedPacketGlobalConfig before the click.
 */
using SongGuess.Game.Economy;
using SongGuess.Game.UIFramework;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>The reward pop-ups' own rules, through their buttons, in an offline game.</summary>
public sealed class RewardPopupTests : IDisposable
{
    readonly TestGame game = new();

    /// <summary>
    /// Moves the game past its launcher first, so the pop-ups open in the running game.
    /// </summary>
    public RewardPopupTests() => game.PassLauncher();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_second_cash_reward_while_one_is_open_shows_the_new_amount_and_drops_the_old_ones_close()
    {
        int oldClosed = 0, newClosed = 0;
        RewardPopups.ShowCashReward(0.3, DoubleRewardType.RedRain, () => oldClosed++);
        game.Driver.Advance(0.5);
        // Opened while the first window is still up. The second call's amount and close action
        // take over, and the first action is dropped without being run, so oldClosed stays 0 to
        // the end.
        var second = RewardPopups.ShowCashReward(1.2, DoubleRewardType.RedRain, () => newClosed++)!;
        game.Driver.Advance(1);
        Assert.Same(second, RewardPopups.Get<Red2GetCashRewardWindow>());
        Assert.Equal("+1.20元", second.Ctrl.rewardNum.PlainText);
        Assert.Equal(0, oldClosed);

        // Not a level reward: the picture close button, once the countdown is over.
        Assert.Equal("2", second.Ctrl.imageCloseCount.PlainText);
        Assert.False(second.Ctrl.imageCloseBtn.Node.ActiveSelf);
        // One second after opening the count still reads 2, so another 2.2 seconds carry it past
        // its end. The picture button can be clicked from then on, while the text button stays
        // hidden.
        game.Driver.Advance(2.2);
        Assert.False(second.Ctrl.textCloseBtn.Node.ActiveSelf);
        game.Driver.Click(second.Ctrl.imageCloseBtn.Node);
        game.Driver.Advance(0.5);
        Assert.Null(RewardPopups.Get<Red2GetCashRewardWindow>());
        Assert.Equal((0, 1), (oldClosed, newClosed));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_reward_runs_its_close_action_or_else_hands_the_level_back(bool withAction)
    {
        int ran = 0;
        var listener = new CountingListener();
        // Set before the click, because the window reports to this listener when it has no close
        // action of its own.
        RedPacketGlobalConfig.CashRedPacketConfig = listener;
        var window = RewardPopups.Open<Red2FirstRewardWindow>(new Red2TipsWindowParameterBase("desc", "继续猜歌", withAction ? () => ran++ : null))!;
        game.Driver.Advance(0.5);
        Assert.Equal("继续猜歌", window.Ctrl.confirmDesc.PlainText);
        game.Driver.Click(window.Ctrl.confirmBtn.Node);
        // Exactly one of the two happens: with an action the listener hears nothing, and without
        // one it gets a single OnGamePassClick.
        Assert.Equal(withAction ? (1, 0) : (0, 1), (ran, listener.passClicks));
    }

    [Theory]
    [InlineData("ConfirmBtn", 1)]
    [InlineData("CloseBtn", 0)]
    public void A_notice_runs_its_close_action_from_confirm_but_not_from_the_cross(string button, int expected)
    {
        int ran = 0;
        var window = RewardPopups.Open<Red2TipsWindow>(new Red2TipsWindowParameterBase("恭喜你，获得提现机会！", "我知道了", () => ran++))!;
        game.Driver.Advance(0.5);
        Assert.Equal("我知道了", window.Ctrl.confirmText.PlainText);
        // Both buttons are found by node name and both close the window, as the last check shows;
        // they differ only in whether the close action runs.
        game.Driver.Click(window.mPanelRoot!.FindDeep(button)!);
        Assert.Equal(expected, ran);
        Assert.Null(RewardPopups.Get<Red2TipsWindow>());
    }

    [Fact]
    public void The_ad_reward_notice_closes_itself_after_two_seconds_even_while_the_game_is_paused()
    {
        RewardPopups.Open<Red2GetADRewardWindow>(new Red2OtherRewardWindowParameterBase("获得奖励 +0.30元", ""));
        // Stops scaled time, so the window can close only if its timer counts unscaled time. The
        // steps of 1.5 and 0.6 seconds land on either side of the two-second mark.
        game.Host.Time.TimeScale = 0;
        game.Driver.Advance(1.5);
        Assert.NotNull(RewardPopups.Get<Red2GetADRewardWindow>());
        game.Driver.Advance(0.6);
        Assert.Null(RewardPopups.Get<Red2GetADRewardWindow>());
        game.Host.Time.TimeScale = 1;
    }

    sealed class CountingListener : RedPacketListener
    {
        /// <summary>
        /// The one call this listener counts; its other methods do nothing or return a fixed
        /// refusal or a default config.
        /// </summary>
        public int passClicks;
        public void onOpen() { }
        public void onInitSuccess(GCBase gcBase) { }
        public void onRedPacketOpenCount() { }
        public void onRedPacketCloseCount() { }
        public void OnGamePassOpen() { }
        public void OnGamePassClick() => passClicks++;
        public void onShowWaitOpen() { }
        public void onCloseWaitOpen() { }
        public bool ShowRewardAD(string position, SongGuess.Game.Ads.AdShowListener? adShowListener, bool needTips) => false;
        public bool ShowInterstitialAD(string position, SongGuess.Game.Ads.AdShowListener? adShowListener) => false;
        public bool isOpenNativeAD() => false;
        public void OnReLogin() { }
        public void OnLoadWXHeadIcon(SongGuess.Engine.Rendering.TextureData sprite) { }
        public void OnMoneyChange() { }
        public void OnGoalTipsWindowCLose() { }
        public SongGuess.Game.Config.RedPacketConfig GetRedPacketConfig() => new();
    }
}
