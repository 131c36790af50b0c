using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Game.Ads;
using SongGuess.Game.Analytics;
using SongGuess.Game.Economy;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>Switches between the main screen and the game screen.</summary>
public sealed class ScenesManager : SceneSingleton<ScenesManager>
{
    public const string LevelDataLoadErrorEvent = "LevelDataLoadError";
    public const string MusicNotReadyTip = "音乐准备中请稍后";

    public MainScene mainScene = null!;
    public PictureScene pictureScene = null!;
    public Vector2 mainSceneRedPos = new(620, 300);
    public Vector2 gameSceneRedPos = new(620, 200);

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        mainScene ??= MainScene.Instance!;
        pictureScene ??= PictureScene.Instance!;
    }

    /// <summary>The level the player is on can be opened: its data is at hand.</summary>
    /// <summary>
    /// The player's level has its titles and, in release mode, its clip (a level opened before
    /// its clip came would start silent and report the clip missing), or it has waited so long
    /// for the song server that a built-in level will stand in: nobody is kept on a loading screen.
    /// </summary>
    public static bool CanEnterGame()
    {
        if (SongManager.Instance is not { } songs || Main.instance is not { } main) return false;
        var level = main.reallevelId;
        return (songs.HasLevelData(level) && songs.HasLevelClip(level)) || songs.StandInDue(level);
    }

    public void OpenFillGameScene(Action? error)
    {
        GameplayConstants.preloadADIngoreReady();
        if (!GameplayConstants.Release || CanEnterGame())
        {
            EnterGame();
            return;
        }
        try { error?.Invoke(); }
        catch (Exception e) { Host?.Log.Error("Start error handler failed: " + e); }
        DataTrackingManager.Instance.trackEvent(LevelDataLoadErrorEvent);
        RedPacketTipsManager.Instance.ShowTips(MusicNotReadyTip);
    }

    void EnterGame()
    {
        var main = Main.instance;
        PaoMaDengManager.Instance?.StopShowTips();
        if (main is not null && LevelFlow.Current.SongType.Value is var chosen && chosen != main.currentSongType)
            SongPoolManager.Instance.Song_Change_Type(chosen);
        BackgroundMusic.instance?.Suspend();
        Scenes().main.SetState(false);
        var picture = Scenes().picture;
        picture.Node.SetActive(true);
        picture.Node.SetAsLastSibling();
        // The game windows (win, fail, tips) are drawn over the game screen, not under it.
        if (UIManager.Instance is { } windows && windows.Node.Parent == picture.Node.Parent) windows.Node.SetAsLastSibling();
        picture.Init();
    }

    public void CloseFillGameScene()
    {
        GameplayConstants.preloadADIngoreReady();
        if (GameplayConstants.isOpenRedEnvelope) PaoMaDengManager.Instance?.StartShowTips();
        BackgroundMusic.instance?.Continue();
        var (main, picture) = Scenes();
        picture.Node.SetActive(false);
        main.SetState(true);
        main.Show();
    }

    (MainScene main, PictureScene picture) Scenes()
    {
        mainScene ??= MainScene.Instance!;
        pictureScene ??= PictureScene.Instance!;
        return (mainScene, pictureScene);
    }

    /// <summary>Whether the game screen is the one on screen.</summary>
    public bool InGame => Scenes().picture.Node.ActiveSelf;
}
