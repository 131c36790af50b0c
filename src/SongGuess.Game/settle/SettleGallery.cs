/*
 * Opens one settlement, store or ad screen by name, with enough of the game around it to run
 * alone. Show builds the backdrop, the window manager and a main scene in that order, then starts
 * Open as a step, which waits for the scene to start before it shows the window asked for.
 * GameScreen also starts the built-in clip and hands its audio source to the spectrum bars a frame
 * later. The windows are the game's real ones, so opening them changes coins, lives and stored
 * preferences just as in play.
 */
using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Settle;

/// <summary>
/// The settlement and store screens on their own, over a stand-in of the game screen with its
/// counters and the spectrum bars playing a built-in clip: for a look or a screenshot.
/// </summary>
public static class SettleGallery
{
    /// <summary>
    /// Each name here is passed in as the screen argument and matched in Open. "bars" has no case
    /// there: the backdrop with its moving bars is already the whole scene.
    /// </summary>
    [DemoScene("win", Order = 10), DemoScene("fail", Order = 11), DemoScene("buylives", Order = 12), DemoScene("buyprops", Order = 13),
     DemoScene("letter", Order = 14), DemoScene("bars", Order = 15), DemoScene("ad", Order = 16),
     DemoScene("banner", Order = 17)]
    public static void Show(GameComposition game, string screen)
    {
        var host = game.Host;
        var files = game.Files;
        var root = host.Root;
        // The "banner" screen leaves the bars out because Open puts a native ad slot at the same
        // place, centred at y 250.
        var screenNode = root.Add(GameScreen(host, files, withBars: screen != "banner"));

        var manager = game.AddWindows(root).GetComponent<UIManager>()!;
        var scene = root.Add(new Node(GameBoot.MainNodeName));
        game.AttachSceneComponents(scene);
        var main = scene.AddComponent(new Main());
        scene.AddComponent(new ScenesManager());

        // Opening has to be a step, since the components added above need frames to start before a
        // window can use them.
        host.StartStep(Open(manager, main, screen, screenNode));
    }

    static System.Collections.IEnumerator Open(UIManager manager, Main main, string screen, Node gameScreen)
    {
        // Let the main scene start and the configuration apply first.
        yield return Wait.Frame;
        yield return Wait.Frame;
        if (screen is "ad" or "banner")
        {
            // House ads that are loaded at once and need no network: the scene runs offline.
            AdManager.Instance.InitAd([HouseAds], Config.GameConfigHelper.GetConfig());
            yield return Wait.Frame;
        }
        // A short pause on top of the frames, so the backdrop is seen before the window comes up.
        yield return Wait.Seconds(0.3f);
        switch (screen)
        {
            case "win":
                // This runs the full win: coins are paid, the win is recorded and the level
                // counter moves on.
                manager.ShowWindow(WindowType.GameWinWindow, new GameWinWindowData { songName = "小星星的夏天" });
                break;
            case "fail":
                // The first show stores a failure key for the level. While that key is kept, a
                // later run shows the second-failure form, without the revival offer.
                manager.ShowWindow(WindowType.GameFailWindow);
                break;
            case "buylives":
                // Overwrites the stored life count, then takes one life, so the window has
                // something to sell.
                GameServices.Instance.Prefs.SetInt(LivesSystem.LivesKey, 3);
                LivesSystem.Instance?.RemoveLife();
                manager.ShowWindow(WindowType.BuyLivesWindow);
                break;
            case "buyprops":
                manager.ShowWindow(WindowType.BuyPropsWindow);
                break;
            case "letter":
                var prefs = GameServices.Instance.Prefs;
                // The letter needs a first song to tell of. A sample win is recorded only if none
                // is stored, so an existing history is kept.
                if (!prefs.HasKey(Main.FirstSongNameKey)) main.Statistics("小星星的夏天", 1);
                manager.ShowWindow(WindowType.EndWindow);
                break;
            case "ad":
                // No reward callback is passed: the scene shows the video and pays nothing.
                PuzzleADManager.Instance.ShowRewardVideo("BuyLive", null, true);
                break;
            case "banner":
                AdManager.Instance.showBannerAd();
                // Spans y 170 to 330, inside the 100 to 400 that the bars would take.
                var card = gameScreen.Add(Ui.Node("NativeSlot", 0, 250, 620, 160));
                AdManager.Instance.showNative(card, 0, 0, "Native_GameEnd", null);
                break;
        }
    }

    /// <summary>A stand-in of the game screen: counters on top, the turning record, the bars under it, the hint button.</summary>
    static Config.AdConfig HouseAds => new()
    {
        adID = HouseAdAdapter.SourceName,
        enableReward = true,
        enableInterstitial = true,
        enableBanner = true,
        enableNative = true,
        rewardID = "house_reward",
        interstitialID = "house_interstitial",
        extraInfo = "offline=1;fill=1;load=0;reward=15;skip=5",
    };

    static Node GameScreen(GameHost host, FileRoots files, bool withBars)
    {
        // Placed at half the design size because the position is a node's centre; the children
        // below count their offsets from that centre.
        var screen = Ui.Gradient("GameScreen", Design.Width / 2f, Design.Height / 2f, Design.Width, Design.Height,
            Color.FromHex(0x5B2A86), Color.FromHex(0xE8577B));
        screen.Add(BuyLivesBar.Build("LivesBar", -220, -590));
        screen.Add(BuyCoinsBar.Build("CoinsBar", 40, -590));
        screen.Add(CashBar.Build("CashBar", 220, -500));
        screen.Add(OnlineRewardBtn.Build("OnlineReward", -290, -470));
        // A fixed text, not tied to Main, so it still says level 1 after the win screen has moved
        // the counter on.
        SettleTheme.Label(screen, "Level", "第1关", 0, -420, 400, 70, 48, Color.White, bold: true).ShadowColor = new Color(60, 10, 60, 140);

        var record = screen.Add(Ui.Node("Disc", 0, -120, 420, 420));
        record.Add(SettleTheme.NoHit(Ui.Circle("Vinyl", 0, 0, 420, Color.FromHex(0x221C2A))));
        var groove = record.Add(SettleTheme.NoHit(Ui.Circle("Groove", 0, 0, 330, Color.FromHex(0x2E2638))));
        groove.GetComponent<Image>()!.OutlineColor = Color.FromHex(0x40364C);
        groove.GetComponent<Image>()!.OutlineWidth = 3;
        record.Add(SettleTheme.NoHit(Ui.Circle("Label", 0, 0, 150, SettleTheme.OrangeTop)));
        record.Add(SettleTheme.NoHit(Ui.Panel("Mark", 0, -50, 16, 40, Color.White, 6)));
        record.Add(SettleTheme.NoHit(Ui.Circle("Hole", 0, 0, 18, Color.FromHex(0x111111))));
        record.AddComponent(new Disc { speed = 0.6f });

        if (withBars) screen.Add(BarVisulization.Build("Bars", 0, 250, 640, 300));
        // Without the bars the hint button moves up by 50 units.
        screen.Add(BuyBoosterButton.Build("HintButton", 230, withBars ? 520 : 470));

        var source = host.Audio.CreateSource();
        // The clip goes through the MPEG decoder in spite of its .text extension. If it is
        // missing, the screen is still returned, with a warning in the log and no sound.
        var path = files.PackagedPath(Path.Combine("LocalMusic", "0_1.text"));
        if (File.Exists(path))
        {
            var clip = MpegDecoder.DecodeFile(path, host.Log, host.ClipDecoder);
            // Looped, so the bars keep moving for as long as the scene is open.
            source.Play(clip, loop: true);
            host.StartStep(HandOver(source));
        }
        else host.Log.Warning("No built-in clip at " + path + "; the bars stay still");
        return screen;
    }

    /// <summary>
    /// Waits a frame so the bars built in GameScreen can start before they are given the source.
    /// The null check lets a screen without bars pass, while the clip plays on.
    /// </summary>
    static System.Collections.IEnumerator HandOver(AudioSource source)
    {
        yield return Wait.Frame;
        BarVisulization.Instance?.SetAudioAudioSource(source);
    }
}
