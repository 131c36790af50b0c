using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>
/// The game screen around the level flow: it opens the level the player is on, shows the cash
/// bar when the cash features are on, and its home button leads back to the main screen.
/// </summary>
/// <remarks>
/// The level screen itself (record, needle, answers, rivals) is the template registered under
/// <see cref="LevelTemplate"/>, made by the level flow's own code and carrying <see cref="SongManager"/>.
/// Without one the screen is a plain stand-in with a bare <see cref="SongManager"/>.
/// </remarks>
public sealed class PictureScene : SceneSingleton<PictureScene>
{
    public const string NodeName = "PictureScene";
    public const string LevelTemplate = "SongLevel";
    public const string HomeButtonName = "Home";

    public Button Home = null!;
    public bool isInit;
    public Node CashBar = null!;

    protected override bool WantsUpdate => false;

    protected override void Created()
    {
        Home = Node.Get<Button>(HomeButtonName);
        CashBar = Node.Child("CashBar");
    }

    public void Init()
    {
        if (!isInit)
        {
            isInit = true;
            SongManager.Instance?.Init();
            Home.OnClick.AddListener(() => ScenesManager.Instance?.CloseFillGameScene());
        }
        StartFillingGame(false);
    }

    public void StartFillingGame(bool isNew)
    {
        if (GameplayConstants.nextLevel)
        {
            GameplayConstants.nextLevel = false;
            ADBubbleManager.Instance.ShowBubble();
        }
        CashBar.SetActive(GameplayConstants.Release && GameplayConstants.isOpenRedEnvelope && !GlobalRedPacketManager.isOldPacketPlayer());
        var main = Main.instance;
        var songs = SongManager.Instance;
        if (main is null || songs is null)
        {
            Host?.Log.Warning("The game screen has no level flow; no level opened");
            return;
        }
        songs.LoadLevel(main.reallevelId, isNew);
    }

    /// <summary>Incomplete: the wallet of the cash screens is not built yet, so the cash bar only logs.</summary>
    public void CashHandler() => Host?.Log.Info("[stand-in] open Red2WalletWindow");

    /// <summary>The game screen's tree: the level screen, its home button and cash bar on top.</summary>
    public static Node Build(Engine.Logging.Logger log)
    {
        var root = new Node(NodeName, Design.Width, Design.Height) { Position = Design.Center };
        var level = Templates.TryInstantiate(LevelTemplate);
        if (level is null)
        {
            log.Warning($"No {LevelTemplate} template; the game screen is a stand-in");
            level = StandInLevelScreen();
        }
        root.Add(level);
        if (root.FindDeep(HomeButtonName) is not { } home || home.GetComponent<Button>() is null)
            root.Add(ShellTheme.FatButton(HomeButtonName, "首页", -280, -580, 120, 70, ShellTheme.YellowTop, ShellTheme.YellowBottom, 30));
        if (root.FindDeep("CashBar") is null)
        {
            var cash = root.Add(Ui.Panel("CashBar", 180, -580, 220, 60, new Color(255, 255, 255, 90), 30));
            cash.Add(Ui.Label("Text", "¥0.00", 0, 0, 200, 56, 32, ShellTheme.Red));
        }
        root.AddComponent(new PictureScene());
        root.SetActive(false);
        return root;
    }

    static Node StandInLevelScreen()
    {
        var screen = new Node(LevelTemplate, Design.Width, Design.Height);
        screen.Add(ShellTheme.Background("Background"));
        screen.Add(ShellTheme.Record("Record", 0, -100, 420, ShellTheme.Orange, "♪"));
        screen.AddComponent(new SongManager());
        return screen;
    }
}
