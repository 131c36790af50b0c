using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Game.Shell;
using Rewards = SongGuess.Game.Economy.RewardPopups;

namespace SongGuess.Desktop;

/// <summary>
/// Drives the game to one screen for a look or a screenshot ("--goto"), pressing what a player
/// would: consent and play on the launcher, then the game screen's home button for the main
/// screen; the tips window is opened over the main screen as a network error would open it.
/// </summary>
public sealed class ScreenTour : Component
{
    public string Screen = "launcher";

    protected override bool WantsUpdate => false;

    protected override void Start() => StartStep(Run());

    IEnumerator Run()
    {
        var tick = Wait.Seconds(0.1f);
        if (Screen == "launcher") yield break;
        if (Screen == "policy")
        {
            // The launcher's policy link, as a new player taps it before agreeing.
            yield return tick;
            if (Host!.Root.Find(HomeScene.NodeName)?.FindDeep(HomeScene.PolicyLinkName) is { } link) Press(link);
            yield break;
        }
        while (Host!.Root.Find(HomeScene.NodeName) is { } home)
        {
            var launcher = home.GetComponent<HomeScene>()!;
            if (!launcher.privacyToggle.IsOn) Press(launcher.privacyToggle.Node);
            else if (launcher.playButton.Node.ActiveSelf) Press(launcher.playButton.Node);
            yield return tick;
        }
        if (Screen == "level") yield break;
        // The loading screen opens the first level by itself; go home once it plays.
        while (PictureScene.Instance is not { Node.ActiveInHierarchy: true } picture || Game.Song.SongManager.Instance is not { } songs || !songs.audio.IsPlaying)
            yield return tick;
        if (Screen == "ad")
        {
            // Mid-play, the hint offer's video once the house source has one loaded.
            for (int i = 0; i < 150 && !Game.Ads.AdManager.Instance.isRewardReady(); i++) yield return tick;
            if (Rewards.Get<Game.Economy.Red2GoalTipWindow>() is { } notice)
            {
                Press(notice.Ctrl.closeBtn.Node);
                yield return Wait.Seconds(0.6f);
            }
            Game.Ads.PuzzleADManager.Instance.ShowRewardVideo(Game.Settle.BuyPropsWindow.VideoPosition, null, true);
            yield break;
        }
        if (Screen is "hint" or "win" or "fail" or "countdown")
            foreach (var step in LevelTakingPicks()) yield return step;
        if (Screen == "hint")
        {
            // The hint button, so one wrong answer is struck out.
            if (PictureScene.Instance!.Node.FindDeep("BuyBoosterButton") is { } hint) Press(hint);
            yield break;
        }
        if (Screen is "wallet" or "withdraw" or "cashrecord")
        {
            foreach (var step in WalletTour()) yield return step;
            yield break;
        }
        if (Screen is "firstreward" or "cash")
        {
            // A right answer in release mode: the first level's reward, then for "cash" a second level's.
            while (!Game.Shell.GameplayConstants.Release) yield return tick;
            for (int won = 0; ; won++)
            {
                foreach (var step in LevelTakingPicks()) yield return step;
                var level = Game.Song.SongManager.Instance!;
                Press(level.items[level.curAnswer].click.Node);
                while (Rewards.Get<Game.Economy.Red2FirstRewardWindow>() is null && Rewards.Get<Game.Economy.Red2GetCashRewardWindow>() is null)
                    yield return tick;
                if (Screen == "firstreward" || Rewards.Get<Game.Economy.Red2GetCashRewardWindow>() is not null) yield break;
                yield return Wait.Seconds(0.5f);
                if (Rewards.Get<Game.Economy.Red2FirstRewardWindow>() is { } first) Press(first.Ctrl.confirmBtn.Node);
                yield return Wait.Seconds(0.5f);
            }
        }
        if (Screen is "sign" or "tasks" or "lottery" or "redrain" or "chancelottery" or "hub" or "box")
        {
            foreach (var step in CashFeatureTour()) yield return step;
            yield break;
        }
        if (Screen is "phonewheel" or "phonerule" or "phoneget" or "phoneform")
        {
            foreach (var step in PhoneWheelTour()) yield return step;
            yield break;
        }
        if (Screen == "wheel")
        {
            foreach (var step in WheelTour()) yield return step;
            yield break;
        }
        if (Screen.StartsWith("envelope", StringComparison.Ordinal))
        {
            foreach (var step in EnvelopeTour()) yield return step;
            yield break;
        }
        if (Screen is "win" or "fail")
        {
            // The right or a wrong answer, then the countdown and the presentation run out.
            var level = Game.Song.SongManager.Instance!;
            int pick = Screen == "win" ? level.curAnswer : (level.curAnswer + 1) % level.items.Length;
            Press(level.items[pick].click.Node);
            yield break;
        }
        if (Screen == "countdown")
        {
            // The right answer, so the countdown runs with the rivals gathering.
            var level = Game.Song.SongManager.Instance!;
            Press(level.items[level.curAnswer].click.Node);
            yield break;
        }
        // Release mode with the cash features: the ticker runs once the player is back home.
        if (Screen == "marquee") while (!GameplayConstants.Release) yield return tick;
        if (GameplayConstants.Release)
        {
            // A new player's goal notice covers the level; close it as a player would.
            // It comes a moment after the reward login; a returning player gets none.
            for (int i = 0; i < 40 && Rewards.Get<Game.Economy.Red2GoalTipWindow>() is null; i++)
                yield return tick;
            yield return Wait.Seconds(0.5f);
            if (Rewards.Get<Game.Economy.Red2GoalTipWindow>() is { } goal)
            {
                Press(goal.Ctrl.closeBtn.Node);
                yield return Wait.Seconds(0.6f);
            }
        }
        yield return Wait.Seconds(0.3f);
        Press(PictureScene.Instance!.Home.Node);
        yield return Wait.Seconds(0.5f);
        if (Screen == "marquee" && MainScene.Instance is { } homeScreen && Game.Song.GoldMoveManager.Instance is { } coins)
        {
            // For the picture, one notice stays up and bursts fly into the main screen's cash bar
            // (in play notices take turns and bursts fly on the game screen).
            if (Game.Song.PaoMaDengManager.Instance is { } ticker)
            {
                ticker.showInterval = 600;
                ticker.StartShowTips();
            }
            coins.endPos = homeScreen.CashBar;
            // Bursts close enough that coins are always on their way, and no drifting bubble
            // in the picture for the coins to be mistaken for.
            while (true)
            {
                if (Rewards.Get<Game.Economy.Red2AutoWindow>() is { mPanelRoot: not null } hub)
                    foreach (var bubble in hub.mPanelRoot!.GetComponentsInChildren<Game.Economy.Red2BubblePlane>())
                        bubble.Node.SetActive(false);
                coins.GoldMove();
                yield return Wait.Seconds(0.5f);
            }
        }
        if (Screen == "types" && MainScene.Instance?.Node.FindDeep(SelectBtn.NodeName) is { } select) Press(select);
        if (Screen == "settings" && MainScene.Instance is { } main) Press(main.SettingBtn.Node);
        if (Screen == "rank" && MainScene.Instance?.Node.FindDeep("RankBtn") is { } rank) Press(rank);
        if (Screen == "tips")
            UIManager.Instance?.ShowWindow(WindowType.TipsWindow,
                new TipsWindowData((int)TipsType.NetError, "网络连接失败，请检查网络设置后重新连接", "提示"));
    }

    // A level that takes answers, with a new player's goal notice (which covers the level) closed as a player would.
    IEnumerable<object?> LevelTakingPicks()
    {
        var tick = Wait.Seconds(0.1f);
        while (Game.Song.SongManager.Instance is not { } playing || !playing.audio.IsPlaying || !playing.TakesPicks)
            yield return tick;
        if (!GameplayConstants.Release) yield break;
        yield return Wait.Seconds(0.5f);
        if (Rewards.Get<Game.Economy.Red2GoalTipWindow>() is { } goal)
        {
            Press(goal.Ctrl.closeBtn.Node);
            yield return Wait.Seconds(0.6f);
        }
    }

    /// <summary>
    /// Sets up the data folder a tour needs before the servers start: the envelope tours ask the
    /// local server to put every new player in the first generation.
    /// </summary>
    public static void PrepareData(string screen, Engine.Storage.FileRoots files)
    {
        if (!screen.StartsWith("envelope", StringComparison.Ordinal) && screen != "wheel") return;
        var folder = files.DataPath(GameServerStart.ServerFolder);
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "reward.json");
        if (!File.Exists(settings)) File.WriteAllText(settings, """{ "secondGenerationShare": 0 }""");
    }

    // A second-generation player's main screen, the phone wheel's entry, and the free draw, the
    // rules, or the claim panel (and its form) of a player whose fragments are complete (set here for the look).
    IEnumerable<object?> PhoneWheelTour()
    {
        var tick = Wait.Seconds(0.1f);
        for (int i = 0; i < 150 && Game.PhoneWheel.PhoneWheelManager.Instance is not { isInit: true }; i++) yield return tick;
        yield return Wait.Seconds(0.3f);
        if (Rewards.Get<Game.Economy.Red2GoalTipWindow>() is { } goal)
        {
            Press(goal.Ctrl.closeBtn.Node);
            yield return Wait.Seconds(0.6f);
        }
        Press(PictureScene.Instance!.Home.Node);
        yield return Wait.Seconds(0.6f);
        if (Game.PhoneWheel.PhoneWheelManager.Instance is not { } wheel) yield break;
        if (wheel.WheelBtn.ActiveInHierarchy) Press(wheel.WheelBtn);
        else wheel.OpenWheelWindow();
        yield return Wait.Seconds(0.6f);
        var window = wheel.PhoneWheelWindow;
        if (Screen == "phonerule") Press(window.RuleBtn.Node);
        else if (Screen is "phoneget" or "phoneform")
        {
            // The panel a player sees once the fragments are complete, over the wheel; then its form.
            wheel.rewardNum = wheel.totalRewardNum;
            window.UpdateRewardNum();
            Press(window.ExchangePhoneButton.Node);
            if (Screen == "phoneget") yield break;
            yield return Wait.Seconds(0.6f);
            Press(window.PhoneRewardGetButton.Node);
            yield return Wait.Seconds(0.6f);
            window.Name.Text = "张三";
            window.Number.Text = "138";
        }
        else window.StartLuckyDraw();
    }

    // A first-generation player's main screen, its wheel entry, and one spin the server decides
    // (the rewarded video in front of it is left out of the look).
    IEnumerable<object?> WheelTour()
    {
        var tick = Wait.Seconds(0.1f);
        for (int i = 0; i < 100 && Main.instance is not { wheelCount: > 0 }; i++) yield return tick;
        yield return Wait.Seconds(0.3f);
        Press(PictureScene.Instance!.Home.Node);
        yield return Wait.Seconds(0.6f);
        if (MainScene.Instance?.WheelButton is { ActiveInHierarchy: true } entry) Press(entry);
        else UIManager.Instance?.ShowWindow(WindowType.WheelWindow, new WheelWindowData());
        yield return Wait.Seconds(0.6f);
        UIManager.Instance?.GetWindow<WheelWindow>(WindowType.WheelWindow)?.RequestSpin();
    }

    // The main screen of a second-generation player, then the sign-in or the task entry.
    IEnumerable<object?> CashFeatureTour()
    {
        var tick = Wait.Seconds(0.1f);
        while (Game.Economy.GlobalRedPacketManager.Instance is not { isLoginSuccess: true, isInitModels: true }) yield return tick;
        yield return Wait.Seconds(0.5f);
        if (Rewards.Get<Game.Economy.Red2GoalTipWindow>() is { } goal)
        {
            Press(goal.Ctrl.closeBtn.Node);
            yield return Wait.Seconds(0.6f);
        }
        Press(PictureScene.Instance!.Home.Node);
        yield return Wait.Seconds(0.8f);
        if (Screen == "box")
        {
            // The box, tapped on and on so its bar stays part filled.
            var box = Rewards.Open<Game.Economy.Red2OpenBoxWindow>();
            yield return Wait.Seconds(0.5f);
            while (box is { mPanelRoot.IsDestroyed: false })
            {
                if (box.currProgress < 0.6f) box.Tap(0.2f);
                yield return Wait.Seconds(0.25f);
            }
            yield break;
        }
        if (Screen is "lottery" or "redrain" or "hub")
        {
            // The first-use hub opens with the first game; for a look it is opened over the main screen.
            var hub = Rewards.Get<Game.Economy.Red2AutoWindow>() ?? Rewards.Open<Game.Economy.Red2AutoWindow>();
            yield return Wait.Seconds(0.3f);
            if (hub is null || Screen == "hub") yield break;
            if (Screen == "redrain")
            {
                // A new player's rain is ready at once; its entry waits for the first level passed, the rain starts all the same.
                var rain = hub.Ctrl.red2RedRainPlane;
                if (rain.mainButton.Node.ActiveInHierarchy) Press(rain.mainButton.Node);
                else rain.OnRedBtnClick();
                yield break;
            }
            // The wheel, spun once: the screenshot catches it mid-spin.
            var wheelEntry = hub.Ctrl.red2LotteryPlane.mainBtn.Node;
            if (wheelEntry.ActiveInHierarchy) Press(wheelEntry);
            else Rewards.Open<Game.Economy.Red2LotteryWindow>();
            yield return Wait.Seconds(0.8f);
            if (Rewards.Get<Game.Economy.Red2LotteryWindow>() is { } wheel) Press(wheel.Ctrl.playBtn.Node);
            yield break;
        }
        if (Screen == "chancelottery")
        {
            // The board as a player with a withdrawal chance opens it from the withdraw page.
            Rewards.Open<Game.Economy.Red2ChanceLotteryWindow>();
            yield break;
        }
        var entry = Screen == "sign"
            ? Rewards.Get<Game.Economy.Red2AutoWindow>()?.Ctrl.red2SignPlane.mainBtn.Node
            : MainScene.Instance?.Node.FindDeep("TaskMainBtn");
        if (entry is { ActiveInHierarchy: true }) Press(entry);
        // A new player's sign-in entry waits for the first level passed; the window opens all the same.
        else if (Screen == "sign") Rewards.Open<Game.Economy.Red2SignWindow>();
        else Rewards.Open<Game.Economy.Red2TaskWindow>();
        if (Screen == "tasks")
        {
            yield return Wait.Seconds(1f);
            // The every-day tab, where a new player's tasks are.
            if (Rewards.Get<Game.Economy.Red2TaskWindow>() is { } tasks) Press(tasks.Ctrl.task2Btn.Node);
        }
    }

    // A release level answered right: the level ends on the packet the server has waiting.
    IEnumerable<object?> EnvelopeTour()
    {
        var tick = Wait.Seconds(0.1f);
        while (Game.Economy.RedEnvelopeManager.Instance is not { isLoginSuccess: true }) yield return tick;
        var envelope = Game.Economy.RedEnvelopeManager.Instance!;
        if (Screen.EndsWith("-abroad", StringComparison.Ordinal))
        {
            // Abroad mode as an abroad device sees it: the configuration's flag and a foreign language.
            if (Game.Config.GameConfigHelper.GetConfig().redPacketConfig is { } config) config.isAbroad = true;
            envelope.DeviceLanguage = () => "en";
            var source = Game.I18n.TextTableSource.FromPlatform() with { DeviceLanguage = () => "en" };
            envelope.Table = new Game.Economy.Red1LanguageLocalizationManager(source,
                Game.Platform.PlatformServices.Instance.Settings.Get(Game.Economy.Red1LanguageLocalizationManager.ScrambleKeySetting));
            envelope.Init(envelope.redPacketListener, null);
        }
        while (Game.Song.SongManager.Instance is not { } playing || !playing.audio.IsPlaying || !playing.TakesPicks)
            yield return tick;
        yield return Wait.Seconds(0.3f);
        var level = Game.Song.SongManager.Instance!;
        Press(level.items[level.curAnswer].click.Node);
        while (!envelope.waitOpen.ActiveSelf) yield return tick;
        if (!Screen.StartsWith("envelopeopen", StringComparison.Ordinal)) yield break;
        yield return Wait.Seconds(0.8f);
        Press(envelope.waitOpenClickButton.Node);
    }

    // A first win in release mode, home, the cash bar, and on through the wallet's buttons.
    IEnumerable<object?> WalletTour()
    {
        var tick = Wait.Seconds(0.1f);
        while (!GameplayConstants.Release) yield return tick;
        while (Game.Song.SongManager.Instance is not { } playing || !playing.audio.IsPlaying || !playing.TakesPicks) yield return tick;
        yield return Wait.Seconds(0.5f);
        if (Rewards.Get<Game.Economy.Red2GoalTipWindow>() is { } goal)
        {
            Press(goal.Ctrl.closeBtn.Node);
            yield return Wait.Seconds(0.6f);
        }
        var level = Game.Song.SongManager.Instance!;
        Press(level.items[level.curAnswer].click.Node);
        while (Rewards.Get<Game.Economy.Red2FirstRewardWindow>() is not { } first) yield return tick;
        yield return Wait.Seconds(0.5f);
        Press(Rewards.Get<Game.Economy.Red2FirstRewardWindow>()!.Ctrl.confirmBtn.Node);
        yield return Wait.Seconds(0.6f);
        Press(PictureScene.Instance!.Home.Node);
        yield return Wait.Seconds(0.6f);
        if (MainScene.Instance?.CashBar is { } bar) Press(bar);
        while (Rewards.Get<Game.Economy.Red2WalletWindow>() is not { } wallet)
        {
            if (Rewards.Get<Game.Economy.Red2WithdrawWindow>() is not null) break;
            yield return tick;
        }
        if (Screen == "wallet") yield break;
        yield return Wait.Seconds(0.4f);
        if (Rewards.Get<Game.Economy.Red2WalletWindow>() is { } open) Press(open.Ctrl.cashBtn.Node);
        while (Rewards.Get<Game.Economy.Red2WithdrawWindow>() is null) yield return tick;
        yield return Wait.Seconds(0.4f);
        var withdraw = Rewards.Get<Game.Economy.Red2WithdrawWindow>()!;
        if (Screen == "withdraw")
        {
            // The first tier chosen, as a player looks at what it asks for.
            if (withdraw.items.Count > 0) Press(withdraw.items[0].clickBtn.Node);
            yield break;
        }
        Press(withdraw.Ctrl.cashRecordBtn.Node);
    }

    void Press(Node node)
    {
        var p = node.WorldCenter;
        Host!.Input.Pointer(PointerKind.Down, p);
        Host.Input.Pointer(PointerKind.Up, p);
    }
}
