using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.Analytics;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The server song pool: the next levels' candidate titles and clips, held about two levels
/// ahead of the player, refilled as levels are taken, and asked for again every few seconds
/// while answers are outstanding.
/// </summary>
public sealed class SongPoolManager
{
    public const string GuessListReply = "GCData_Song_Guess_List";
    public const string ChangeTypeReply = "GCData_Song_Change_Type";

    /// <summary>Seconds between re-sends of the levels still awaited.</summary>
    public const float CheckSeconds = 5f;

    /// <summary>Seconds between further attempts once a clip download failed twice in a row.</summary>
    public const float ClipRetrySeconds = 1f;

    /// <summary>Failed loads of one clip after which the server is asked for its level again.</summary>
    public const int MaxClipAttempts = 3;

    /// <summary>Seconds the player's level may wait for the server before a built-in level stands in.</summary>
    public const float StandInSeconds = 20f;

    /// <summary>Answer buttons a level needs titles for.</summary>
    public const int AnswerCount = 3;

    public static SongPoolManager Instance => SingletonScope.Current.GetOrCreate(static () => new SongPoolManager());

    /// <summary>Seconds before a built-in level stands in; tests that wait in real time lengthen it.</summary>
    public float standInSeconds = StandInSeconds;

    /// <summary>How many levels are held ahead.</summary>
    public int limit = 2;
    public List<SongLevelData> SongLevelQueue = new();
    public List<Song> SongQueue = new();
    /// <summary>Levels asked for and not yet answered.</summary>
    public List<int> CacheId = new();
    public bool isInit;
    public bool isPreload;

    // Each clip belongs to the reply its titles came from; a level plays the clip of the titles it took.
    readonly Dictionary<Song, SongLevelData> levelOfSong = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, SongLevelData> takenLevel = new();
    readonly Dictionary<Song, int> failedLoads = new(ReferenceEqualityComparer.Instance);
    // Clips on their way, each with the pool's generation: one asked for before the pool was
    // emptied is not played when it arrives. An entry goes once its load is over.
    readonly Dictionary<Song, int> loadGeneration = new(ReferenceEqualityComparer.Instance);
    // Levels answered since the pool was last emptied: a late copy of a reply for one of them is
    // not kept unless the level was asked for again.
    readonly HashSet<int> answered = new();
    readonly Dictionary<int, double> waitingSince = new();
    readonly HashSet<string> loadingNames = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<Song>> waitingLoads = new(StringComparer.Ordinal);
    int generation;
    bool handlersAdded;
    // The type the held levels were asked for, and the one they were last asked for before a change.
    int heldType = -1, droppedType = -1;

    /// <summary>Sends a level request (the song client by default; tests listen here).</summary>
    public Action<CGData_Song_Guess_List> Sender { get; set; } = static request => GameNetWorkManager.Instance.SendMessage(request);

    /// <summary>Makes a clip available (the clip cache by default).</summary>
    public Action<Song, Action<Song>, Action<Song>> Loader { get; set; } =
        static (song, call, error) => SongDataManager.Instance.LoadSong(song, call, error);

    StepHandle? preloadStep;
    readonly List<StepHandle> checkLoops = new();

    static Logger Log => RunLog.Current;
    static int RealLevel => Main.instance?.reallevelId ?? 1;
    // The type of the next level to open: the one in use, or the one just chosen on the home screen.
    int SongType => chosenType is { } c && c == LevelFlow.Current.SongType.Value ? c : Main.instance?.currentSongType ?? 0;
    int? chosenType;

    /// <summary>Started by the song-server login reply.</summary>
    public void Init()
    {
        var wasInit = isInit;
        isInit = true;
        heldType = SongType;
        if (!handlersAdded)
        {
            handlersAdded = true;
            var handlers = GameNetWorkManager.Instance.Handlers;
            handlers.AddHandler<GCData_Song_Guess_List>(GuessListReply, GCData_Song_Guess_ListHandler);
            handlers.AddHandler<GCData_Song_Change_Type>(ChangeTypeReply, GCData_Song_Change_TypeHandler);
        }
        if (checkLoops.Count == 0) StartCheckLoad();
        // Levels the game asked for before the login are sent now rather than at the next check.
        if (!wasInit) foreach (var id in CacheId.ToArray()) SendLevelId(id);
        if (preloadStep is not { IsRunning: true } && !isPreload) preloadStep = StartStep(PreloadWhenReleased());
    }

    static StepHandle? StartStep(IEnumerator step)
    {
        var host = GameServices.Current?.Host ?? SingletonHost.Current?.Host;
        if (host is not null) return host.StartStep(step);
        Log.Error("Song pool step not started: the game has no host");
        return null;
    }

    // The first fill waits for release mode, which the configuration may switch on later.
    IEnumerator PreloadWhenReleased()
    {
        while (true)
        {
            yield return Wait.Frame;
            if (!GameplayConstants.Release || !isInit || isPreload) continue;
            isPreload = true;
            var from = RealLevel;
            for (var i = 0; i < limit; i++) AddCacheId(from + i);
            yield break;
        }
    }

    /// <summary>Starts a loop that re-sends every level still awaited every <see cref="CheckSeconds"/>.</summary>
    public void StartCheckLoad()
    {
        if (StartStep(CheckLoad()) is { } handle) checkLoops.Add(handle);
    }

    IEnumerator CheckLoad()
    {
        var wait = Wait.Seconds(CheckSeconds);
        while (true)
        {
            yield return wait;
            DropPassedLevels();
            // Walk a copy: a stale id is removed while we go.
            foreach (var id in CacheId.ToArray()) SendLevelId(id);
            Log.Info("Cache Debug:网络异常循环检测+待加载关卡数" + CacheId.Count);
        }
    }

    void AddCacheId(int level)
    {
        Log.Info("Cache Debug:关卡添加缓存ID=" + level);
        if (CacheId.Contains(level)) return;
        CacheId.Add(level);
        SendLevelId(level);
    }

    void RemoveCacheId(int level)
    {
        Log.Info("Cache Debug:关卡移除缓存ID=" + level);
        CacheId.Remove(level);
    }

    void SendLevelId(int level)
    {
        if (level < RealLevel)
        {
            RemoveCacheId(level);
            return;
        }
        // Without the login's player id the server cannot answer; the login sends it (Init).
        if (!isInit) return;
        Sender(new CGData_Song_Guess_List
        {
            userID = GameplayConstants.PlayId,
            passID = level,
            type = SongType,
        });
    }

    public void GCData_Song_Guess_ListHandler(GCData_Song_Guess_List reply)
    {
        var data = new SongLevelData { passID = reply.passID, index = reply.index, names = reply.names ?? [] };
        if (!data.IsUsable(AnswerCount, out var problem))
        {
            // Left awaited, so the check loop asks for the level again.
            Log.Warning("Song server reply dropped: " + problem);
            return;
        }
        if (string.IsNullOrWhiteSpace(reply.url) && string.IsNullOrWhiteSpace(reply.localUrl))
        {
            Log.Warning($"Song server reply dropped: level {reply.passID} names no clip");
            return;
        }
        if (reply.type == droppedType && droppedType != SongType)
        {
            Log.Info($"Song server reply for level {reply.passID} not kept: it is of song type {reply.type}, no longer the one chosen");
            return;
        }
        if (KeepsNoCopy(reply.passID)) return;
        answered.Add(reply.passID);
        SongLevelQueue.Add(data);
        var song = new Song
        {
            songName = reply.type.ToString(CultureInfo.InvariantCulture) + "_" + reply.passID.ToString(CultureInfo.InvariantCulture),
            passID = reply.passID,
            url = reply.url ?? "",
            localName = reply.localUrl ?? "",
        };
        levelOfSong[song] = data;
        Load(song);
        CacheId.Remove(reply.passID);
    }

    /// <summary>
    /// A re-send while a reply is on its way brings a second reply for the same level; each would
    /// hold a decoded clip of its own. A level keeps one answer, and one behind the player none.
    /// </summary>
    bool KeepsNoCopy(int passID)
    {
        string? why = null;
        if (passID < RealLevel) why = "the player has passed it";
        else if (Holds(passID)) why = "the pool already holds it";
        else if (answered.Contains(passID) && !CacheId.Contains(passID)) why = "it was answered already";
        if (why is null) return false;
        CacheId.Remove(passID);
        Log.Info($"Song server reply for level {passID} not kept: {why}");
        return true;
    }

    bool Holds(int passID) =>
        SongLevelQueue.Exists(d => d.passID == passID)
        || takenLevel.ContainsKey(passID)
        || SongQueue.Exists(s => s.passID == passID)
        || loadGeneration.Any(l => l.Value == generation && l.Key.passID == passID);

    /// <summary>
    /// Lets go of everything held for levels behind the player, their decoded clips with them.
    /// The stored clip files stay; the clean-up at login deletes them.
    /// </summary>
    void DropPassedLevels()
    {
        var level = RealLevel;
        SongLevelQueue.RemoveAll(d => d.passID < level);
        SongQueue.RemoveAll(s => s.passID < level);
        foreach (var id in takenLevel.Keys.Where(id => id < level).ToArray()) takenLevel.Remove(id);
        foreach (var song in levelOfSong.Keys.Where(s => s.passID < level).ToArray()) levelOfSong.Remove(song);
        answered.RemoveWhere(id => id < level);
        foreach (var id in waitingSince.Keys.Where(id => id < level).ToArray()) waitingSince.Remove(id);
    }

    public void LoadHandler(Song song)
    {
        failedLoads.Remove(song);
        try
        {
            if (!IsCurrent(song))
            {
                Log.Info($"Clip {song.songName} arrived after the pool was emptied; not kept");
                return;
            }
            if (song.passID < RealLevel)
            {
                Log.Info($"Clip {song.songName} arrived after the player passed its level; not kept");
                levelOfSong.Remove(song);
                return;
            }
            SongQueue.Add(song);
            try { SongManager.Instance?.Preloading(song.passID); }
            catch (Exception e) { Log.Error("Level flow failed to take a preloaded clip: " + e); }
            if (song.passID == RealLevel) LoadManager.Instance?.HideLoadType(LoadingType.SongLoad);
        }
        finally { Finished(song); }
    }

    public void LoadErrorHandler(Song song)
    {
        failedLoads.TryGetValue(song, out var failures);
        failedLoads[song] = ++failures;
        if (!Wanted(song))
        {
            Finished(song);
            return;
        }
        if (failures >= MaxClipAttempts)
        {
            AskAgain(song, failures);
            return;
        }
        // The first retry goes at once; after that a refused connection would otherwise spin.
        if (failures <= 1) Loader(song, LoadHandler, LoadErrorHandler);
        else StartStep(RetryLater(song));
    }

    /// <summary>
    /// A clip that keeps failing (a bad address, a file that does not decode) is given up: the
    /// level's titles and clip are let go and the server is asked for the level again.
    /// </summary>
    void AskAgain(Song song, int failures)
    {
        var level = song.passID;
        Log.Warning($"Clip of level {level} failed {failures} times; asking the song server for the level again");
        if (levelOfSong.Remove(song, out var data))
        {
            SongLevelQueue.Remove(data);
            if (takenLevel.TryGetValue(level, out var taken) && ReferenceEquals(taken, data)) takenLevel.Remove(level);
        }
        answered.Remove(level);
        Finished(song);
        AddCacheId(level);
    }

    /// <summary>
    /// Whether the player's level has waited so long for a playable answer from the server that a
    /// built-in level should be played in its place. The wait starts the first time it is asked.
    /// </summary>
    public bool StandInDue(int passID, double now)
    {
        if (Playable(passID))
        {
            waitingSince.Remove(passID);
            return false;
        }
        if (!waitingSince.TryGetValue(passID, out var since)) waitingSince[passID] = since = now;
        return now - since >= standInSeconds - 1e-6;
    }

    bool Playable(int passID) =>
        (SongLevelQueue.Exists(d => d.passID == passID) || takenLevel.ContainsKey(passID)) && HasClip(passID);

    IEnumerator RetryLater(Song song)
    {
        yield return Wait.Unscaled(ClipRetrySeconds);
        if (Wanted(song)) Loader(song, LoadHandler, LoadErrorHandler);
        else Finished(song);
    }

    // Answers for the same level share one cache file: a second load waits for the first and
    // then finds the file, so a clip is downloaded once and never written by two downloads.
    void Load(Song song)
    {
        loadGeneration[song] = generation;
        if (!loadingNames.Add(song.songName))
        {
            if (!waitingLoads.TryGetValue(song.songName, out var queue)) waitingLoads[song.songName] = queue = new Queue<Song>();
            queue.Enqueue(song);
            return;
        }
        Loader(song, LoadHandler, LoadErrorHandler);
    }

    void Finished(Song song)
    {
        loadGeneration.Remove(song);
        failedLoads.Remove(song);
        loadingNames.Remove(song.songName);
        if (!waitingLoads.TryGetValue(song.songName, out var queue)) return;
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!Wanted(next))
            {
                loadGeneration.Remove(next);
                continue;
            }
            loadingNames.Add(next.songName);
            Loader(next, LoadHandler, LoadErrorHandler);
            return;
        }
        waitingLoads.Remove(song.songName);
    }

    bool IsCurrent(Song song) => loadGeneration.TryGetValue(song, out var g) && g == generation;

    // A clip for a level behind the player is not worth another attempt.
    bool Wanted(Song song) => IsCurrent(song) && song.passID >= RealLevel;

    // Asked every second while a level waits: the log hears of a change, not of every look.
    int loggedCount = -1, loggedMissing = -1;

    public bool HasLevelData()
    {
        if (SongLevelQueue.Count != loggedCount)
        {
            loggedCount = SongLevelQueue.Count;
            Log.Info("Cache Debug:关卡缓存数量 Count =" + SongLevelQueue.Count);
        }
        return SongLevelQueue.Count > 0;
    }

    public bool HasLevelData(int passID)
    {
        if (SongLevelQueue.Exists(d => d.passID == passID))
        {
            if (loggedMissing == passID) loggedMissing = -1;
            return true;
        }
        if (loggedMissing == passID && CacheId.Contains(passID)) return false;
        AddCacheId(passID);
        loggedMissing = passID;
        Log.Info("Cache Debug:关卡缓存池中没有 passID =" + passID);
        return false;
    }

    public SongLevelData? GetLevelData(int passID)
    {
        var i = SongLevelQueue.FindIndex(d => d.passID == passID);
        if (i < 0) return null;
        var data = SongLevelQueue[i];
        SongLevelQueue.RemoveAt(i);
        takenLevel[passID] = data;
        DropPassedLevels();
        AddCacheId(passID + limit);
        return data;
    }

    public bool HasSong() => SongQueue.Count > 0;

    /// <summary>A decoded clip for the level is in the pool.</summary>
    public bool HasClip(int passID) => SongQueue.Exists(s => s.passID == passID && s.levelClip is not null);

    /// <summary>
    /// The clip of a level: the one that came with the titles taken for it (or about to be
    /// taken), never a clip of another answer for the same level.
    /// </summary>
    public Song? GetSongData(int passID)
    {
        var owner = takenLevel.GetValueOrDefault(passID) ?? SongLevelQueue.Find(d => d.passID == passID);
        var i = owner is null
            ? SongQueue.FindIndex(s => s.passID == passID)
            : SongQueue.FindIndex(s => levelOfSong.TryGetValue(s, out var d) && ReferenceEquals(d, owner));
        if (i < 0) return null;
        var song = SongQueue[i];
        SongQueue.RemoveAt(i);
        if (owner is not null && takenLevel.GetValueOrDefault(passID) == owner) takenLevel.Remove(passID);
        return song;
    }

    public void Delete(string name) => SongDataManager.Instance.SyncDelete(name);

    public void AgainLoadSong(Song? song)
    {
        if (song is null) return;
        // The clip goes back to the titles it came with, so the level finds it again.
        if (levelOfSong.TryGetValue(song, out var data)) takenLevel[song.passID] = data;
        Load(song);
    }

    public void Empty()
    {
        SongLevelQueue.Clear();
        SongQueue.Clear();
        CacheId.Clear();
        levelOfSong.Clear();
        takenLevel.Clear();
        failedLoads.Clear();
        loadGeneration.Clear();
        answered.Clear();
        generation++;
        var from = RealLevel;
        for (var i = 1; i <= limit; i++) AddCacheId(from + i);
    }

    /// <summary>The type chosen on the home screen applies from the next request on.</summary>
    public void Song_Change_Type(int songType)
    {
        if (Main.instance is { } main) main.currentSongType = songType;
        LevelFlow.Current.SongType.Value = songType;
        chosenType = null;
        // Without a server to hand the type back at the next login, the choice would be lost on restart.
        GameServices.Current?.Prefs.SetInt(Main.SongTypeKey, songType);
        SongHomeManager.Instance?.GCData_Song_Get_TypeHandler();
    }

    /// <summary>
    /// A type was chosen on the home screen. The levels held ahead are of the old type, so they go
    /// and the player's level and the next ones are asked for again in the new type: the tip says
    /// the next level plays it.
    /// </summary>
    public void TypeChosen(int songType)
    {
        if (!isInit || !GameplayConstants.Release || songType == heldType) return;
        Log.Info($"Song type {songType} chosen: the levels held for type {heldType} are asked for again");
        droppedType = heldType;
        heldType = songType;
        chosenType = songType;
        Empty();
        AddCacheId(RealLevel);
    }

    public void GCData_Song_Change_TypeHandler(GCData_Song_Change_Type reply)
    {
        if (!reply.result) return;
        if (Main.instance is { } main) main.currentSongType = reply.currentSongType;
        DataTrackingManager.Instance.trackEvent("Change_Song_Type",
            new Dictionary<string, object> { ["currentSongType"] = reply.currentSongType });
        Empty();
    }
}
