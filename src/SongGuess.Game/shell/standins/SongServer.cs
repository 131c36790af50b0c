using SongGuess.Game.Net;
using SongGuess.Game.Shell;
using SongGuess.Game.StandIns;

namespace SongGuess.Game.Song;

public sealed class CGData_Song_Get_User
{
    public string device = "";
    public string deviceidfa = "";
    public string appversion = "";
    public string deviceudid = "";
    public string gamePackage = "";
    public string realGamePackage = "";
}

public sealed class GCData_Song_Get_User
{
    public int userID;
    public int currentSongType;
}

/// <summary>
/// Incomplete stand-in for the song server's client: it keeps the reply handlers and the base URL
/// but sends nothing, so no reply ever arrives.
/// </summary>
public sealed class GameNetWorkManager
{
    public static GameNetWorkManager Instance =>
        Platform.SingletonScope.Current.GetOrCreate(static () => new GameNetWorkManager());

    public static string url = "";

    public GCHandler Handlers { get; } = new(StandInLog.Log);

    public void SetUrl(string[] urls)
    {
        if (urls.Length > 0) url = urls[GameServices.Current?.Random.Next(urls.Length) ?? 0];
    }

    public void SetUrl(string baseUrl) => url = baseUrl;

    public void SendMessage(object data) => StandInLog.Called("song request not sent: " + data.GetType().Name);
}

/// <summary>
/// Incomplete stand-in for the server song pool: it never holds a level, which only matters in
/// release mode. Clip deletion already goes to the clip cache.
/// </summary>
public sealed class SongPoolManager
{
    public static SongPoolManager Instance =>
        Platform.SingletonScope.Current.GetOrCreate(static () => new SongPoolManager());

    public void Init() => StandInLog.Called("SongPoolManager.Init");
    public bool HasLevelData() => false;
    public bool HasLevelData(int passID) => false;
    public SongLevelData? GetLevelData(int passID) => null;
    public bool HasSong() => false;
    public Song? GetSongData(int passID) => null;
    public void Delete(string name) => SongDataManager.Instance.SyncDelete(name);
    public void AgainLoadSong(Song? song) { }

    public void Song_Change_Type(int songType)
    {
        if (Main.instance is { } main) main.currentSongType = songType;
        GameplayConstants.changeSongType = songType;
        SongHomeManager.Instance?.GCData_Song_Get_TypeHandler();
    }
}
