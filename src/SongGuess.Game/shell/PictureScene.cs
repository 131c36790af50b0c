using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>
/// The game screen around the level flow: it opens the level the player is on, shows the cash
/// bar when the cash features are on, and its home button leads back to the main screen.
/// </summary>
/// <remarks>The level screen itself (record, needle, answers, rivals) is the level flow's own <see cref="LevelScreen"/>.</remarks>
public sealed class PictureScene : SceneSingleton<PictureScene>
{
    public const string NodeName = "PictureScene";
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
        if (LevelFlow.Current.TakeAdvance()) ADBubbleManager.Instance?.ShowBubble();
        CashBar.SetActive(GameplayConstants.Release && GameplayConstants.isOpenRedEnvelope && !GlobalRedPacketManager.isOldPacketPlayer());
        if (!GlobalRedPacketManager.isOldPacketPlayer() && GoldMoveManager.Instance is { } coins) coins.endPos = CashBar;
        var main = Main.instance;
        var songs = SongManager.Instance;
        if (main is null || songs is null)
        {
            Host?.Log.Warning("The game screen has no level flow; no level opened");
            return;
        }
        songs.LoadLevel(main.reallevelId, isNew);
    }

    /// <summary>A second-generation player's reward login shows the cash bar while the level plays.</summary>
    public void ShowCashEntries() => CashBar.SetActive(GameplayConstants.Release && GameplayConstants.isOpenRedEnvelope);

    /// <summary>The wallet, as the cash bar opens it.</summary>
    public void CashHandler() => RewardPopups.Open<Red2WalletWindow>();

    /// <summary>The game screen's tree: the level screen, its home button and cash bar on top.</summary>
    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height) { Position = Design.Center };
        root.Add(LevelScreen.Build()).Position = System.Numerics.Vector2.Zero;
        if (root.FindDeep(HomeButtonName) is not { } home || home.GetComponent<Button>() is null)
            root.Add(ShellTheme.FatButton(HomeButtonName, "首页", -280, -580, 120, 70, ShellTheme.YellowTop, ShellTheme.YellowBottom, 30));
        if (root.FindDeep("BoosterSlot") is { } slot) slot.Add(BuyBoosterButton.Build("BuyBoosterButton", 0, 0, slot.Width, slot.Height));
        root.Add(Settle.CashBar.Build("CashBar", 200, -580)).SetActive(false);
        root.Add(ADBubbleManager.Build());
        root.AddComponent(new PictureScene());
        root.SetActive(false);
        return root;
    }
}
