using System.Collections;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.Game.StandIns;

namespace SongGuess.Game.Config;

/// <summary>
/// Incomplete stand-in for the configuration entry: only the keys the song game reads, with the
/// configuration's defaults, except that release mode is off (no document is read yet) and the
/// rivals are on (they are part of this build's game).
/// </summary>
public sealed class IdiomConfig
{
    public bool Release;
    public int MaxLives = 5;
    public int CommentPrompt;
    public bool isOpenWheel = true;
    public bool isOpenOther;
    public int LevelFill = 100;
    public float thresholdInterval = 98f;
    public float probabilityInterval = 0.5f;
    public bool OpenPreloadADIngoreReady;
    public float backVolume;
    public float musicVolume = 1f;
    public bool isOpenAI = true;
    public bool isOpenNewAI = true;
    public int SongCount = 5200;
    public int SyncGamePase = 5;
    public bool NoMuteAD;
    public bool OnApplicationFocusMute;
    public bool isOpenRedTrack;
    public RedPacketConfig redPacketConfig = new();
    public ServerGroup[] serverURL = [];
}

public sealed class RedPacketConfig
{
    public bool isOpenRedEnvelope;
}

public sealed class ServerGroup
{
    public string[] urls = [];
}

/// <summary>Incomplete stand-in: the entry in use, per run.</summary>
public static class GameConfigHelper
{
    public static IdiomConfig GetConfig() => Platform.SingletonScope.Current.GetOrCreate(static () => new IdiomConfig());
}

/// <summary>
/// Incomplete stand-in for the configuration driver: it shows the configuration phase, applies the
/// built-in entry on the next frame as a loaded document would be applied, and hides the phase.
/// No remote configuration is fetched.
/// </summary>
public sealed class GameConfigManager
{
    public static GameConfigManager Instance => Platform.SingletonScope.Current.GetOrCreate(static () => new GameConfigManager());

    public void Init()
    {
        LoadManager.Instance?.ShowLoadType(LoadingType.ConfigLoad);
        GameServices.Current?.Host.StartStep(ApplyNextFrame());
    }

    IEnumerator ApplyNextFrame()
    {
        yield return null;
        StandInLog.Called("GameConfigManager applies the built-in configuration");
        LoadHandler(GameConfigHelper.GetConfig());
        LoadManager.Instance?.HideLoadType(LoadingType.ConfigLoad);
    }

    /// <summary>Copies an applied entry into the game, as every applied configuration does.</summary>
    public static void LoadHandler(IdiomConfig config)
    {
        GameplayConstants.Release = config.Release;
        GameplayConstants.MaxLives = config.MaxLives;
        GameplayConstants.CommentPrompt = config.CommentPrompt;
        GameplayConstants.isOpenWheel = config.isOpenWheel;
        GameplayConstants.isOpenOther = config.isOpenOther;
        GameplayConstants.LevelFill = config.LevelFill;
        GameplayConstants.isOpenRedEnvelope = config.redPacketConfig.isOpenRedEnvelope;
        GameplayConstants.thresholdInterval = config.thresholdInterval;
        GameplayConstants.probabilityInterval = config.probabilityInterval;
        GameplayConstants.OpenPreloadADIngoreReady = config.OpenPreloadADIngoreReady;
        GameplayConstants.backVolume = config.backVolume;
        GameplayConstants.musicVolume = config.musicVolume;
        if (config.serverURL.Length > 0) GameNetWorkManager.Instance.SetUrl(config.serverURL[0].urls);
        Main.instance?.SendLoginHandler();
        if (Main.instance is { } main) main.songCount = config.SongCount;
    }
}
