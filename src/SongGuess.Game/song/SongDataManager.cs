using System.Collections;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The clip cache of release mode: a level's clip is taken from the packaged files when the
/// server names one, else from the stored download, else downloaded once and stored. Stored clips
/// of earlier levels or another song type are deleted at login, on a worker thread.
/// </summary>
public sealed class SongDataManager : RedPacketSingleton<SongDataManager>
{
    public const float DownloadTimeoutSeconds = 5f;

    /// <summary>Seconds a download may take; tests shorten it.</summary>
    public float downloadTimeout = DownloadTimeoutSeconds;

    public static string suffix = ".jpg";
    public static string localsuffix = ".text";

    public string savepath = "";
    public string nodePath = "/Music";
    public string filePath = "/{0}" + suffix;
    public string localsavepath = "";
    public string localnodePath = "/LocalMusic";
    public string localfilePath = "/{0}" + localsuffix;

    /// <summary>A clip longer than this is a failed download; see <see cref="BoundedBody"/>.</summary>
    public long MaxClipBytes { get; set; } = BoundedBody.MaxClipBytes;

    /// <summary>Where downloads go through; tests put a fake handler behind it.</summary>
    public HttpClient Http { get; set; } = NetServices.SharedHttpClient;

    bool rootsKnown;

    static GameServices Services => GameServices.Instance;
    static Logger Log => Services.Log;

    void EnsureRoots()
    {
        if (rootsKnown) return;
        savepath = Services.Files.Data;
        localsavepath = Services.Files.Packaged;
        rootsKnown = true;
    }

    /// <summary>Starts the clean-up of stored clips on a worker thread; the task ends with it.</summary>
    public Task Init()
    {
        EnsureRoots();
        return SyncCheckLocal();
    }

    /// <summary>The clean-up, also run when the manager goes away with the game.</summary>
    public Task SyncCheckLocal()
    {
        EnsureRoots();
        return Task.Run(CheckLocal);
    }

    public string StoredPath(string name) => savepath + nodePath + string.Format(filePath, name);
    public string PackagedPath(string name) => localsavepath + localnodePath + string.Format(localfilePath, name);
    public string GetComplete(string name) => new Uri(StoredPath(name)).AbsoluteUri;
    public string GetLocalComplete(string name) => new Uri(PackagedPath(name)).AbsoluteUri;

    /// <summary>
    /// A name from the server becomes part of a file path: only a bare file name is taken, never a
    /// path that could reach outside the clip folders.
    /// </summary>
    public static bool IsBareFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name != "." && !name.Contains("..", StringComparison.Ordinal);

    static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Makes <c>song.levelClip</c> available and calls <paramref name="call"/>, or <paramref name="error"/> when the download fails.</summary>
    public void LoadSong(Song song, Action<Song> call, Action<Song> error)
    {
        EnsureRoots();
        if (!IsBareFileName(song.songName))
        {
            Log.Warning($"Clip of level {song.passID} has the cache name '{song.songName}', which is not a plain file name; not loaded");
            Fail(song, error);
            return;
        }
        if (!string.IsNullOrEmpty(song.localName))
        {
            if (!IsBareFileName(song.localName))
                Log.Warning($"Clip of level {song.passID} names the packaged clip '{song.localName}', which is not a plain file name; ignored");
            else if (File.Exists(PackagedPath(song.localName)))
            {
                ClipSources.Record(Services, song.passID, ClipSources.Packaged, song.localName);
                Decode(song, PackagedPath(song.localName), call);
                return;
            }
        }
        if (File.Exists(StoredPath(song.songName)))
        {
            ClipSources.Record(Services, song.passID, ClipSources.Cache, song.songName);
            Decode(song, StoredPath(song.songName), call, error);
            return;
        }
        if (!IsWebAddress(song.url))
        {
            Log.Warning($"Clip of level {song.passID} has the address '{song.url}', which is not an http or https address; not downloaded");
            Fail(song, error);
            return;
        }
        Services.Host.StartStep(Download(song, call, error));
    }

    void Fail(Song song, Action<Song> error)
    {
        try { error(song); }
        catch (Exception e) { Log.Error($"Clip failure handler of level {song.passID} failed: {e}"); }
    }

    IEnumerator Download(Song song, Action<Song> call, Action<Song> error)
    {
        bool phase = !GameplayConstants.isNetworkLoad;
        if (phase) LoadManager.Instance?.ShowLoadType(LoadingType.NetworkLoad);
        var download = new ClipDownload(Http, song.url, downloadTimeout, MaxClipBytes);
        download.Start();
        float shown = 0;
        while (!download.IsDone)
        {
            if (phase)
            {
                float p = download.Progress;
                LoadManager.Instance?.ShowLoadProgress(p - shown);
                shown = p;
            }
            yield return null;
        }
        if (phase && song.passID == (Main.instance?.reallevelId ?? -1))
            LoadManager.Instance?.HideLoadType(LoadingType.NetworkLoad);

        if (download.Error is { } failure)
        {
            Log.Warning("Download Error:" + failure);
            Fail(song, error);
            yield break;
        }
        var body = download.Body;
        if (body is null || body.Length == 0)
        {
            Log.Warning($"Download Error: {song.url} answered with an empty body");
            Fail(song, error);
            yield break;
        }
        try
        {
            SaveSong(body, song.songName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Clip {song.songName} could not be stored: {e.Message}");
            Fail(song, error);
            yield break;
        }
        ClipSources.Record(Services, song.passID, ClipSources.Download, song.songName);
        Decode(song, StoredPath(song.songName), call, error);
    }

    /// <summary>Ending of a clip being written; it becomes the stored clip only once complete.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>
    /// Writes a downloaded clip under the stored-clip folder: beside it first, then renamed over,
    /// so a kill mid-write leaves no half clip that later sessions would play as silence.
    /// </summary>
    public void SaveSong(byte[] bytes, string name)
    {
        EnsureRoots();
        Directory.CreateDirectory(savepath + nodePath);
        var path = StoredPath(name);
        var partial = path + PartialSuffix;
        // A killed process loses nothing the kernel already has: the rename is what makes it whole.
        using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            file.Write(bytes);
        File.Move(partial, path, overwrite: true);
    }

    // A stored clip that does not decode (an error page served as 200, a damaged file) is deleted,
    // so the next attempt downloads it again instead of replaying silence; a packaged one plays as it is.
    void Decode(Song song, string path, Action<Song> call, Action<Song>? undecodable = null) =>
        ClipDecoding.Start(Services, path, showOnLoadingScreen: true, clip =>
        {
            if (clip.IsStandIn && undecodable is not null)
            {
                Log.Warning($"Clip {song.songName} does not decode; not kept");
                TryDelete(path);
                Fail(song, undecodable);
                return;
            }
            song.levelClip = clip;
            call(song);
        });

    void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored clip {path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// Deletes stored clips of another song type or of a level the player has passed. Reads the
    /// player's type and level without a lock: two plain integers, and a stale value only keeps a
    /// file one login longer.
    /// </summary>
    public void CheckLocal()
    {
        var log = Log;
        log.Info("删除音乐缓存池");
        var dir = savepath + nodePath;
        var main = Main.instance;
        int type = main?.currentSongType ?? 0;
        int level = main?.reallevelId ?? 1;
        string[] files;
        try
        {
            if (!Directory.Exists(dir)) return;
            files = Directory.GetFiles(dir, "*" + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Clip cache {dir} could not be listed: {e.Message}");
            return;
        }
        // Writes a kill cut short.
        try
        {
            foreach (var partial in Directory.GetFiles(dir, "*" + suffix + PartialSuffix)) File.Delete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Unfinished clips in {dir} could not be removed: {e.Message}");
        }
        foreach (var path in files)
        {
            if (!TryParseStoredName(Path.GetFileName(path), out int fileType, out int fileLevel)) continue;
            if (fileType == type && fileLevel >= level) continue;
            try
            {
                log.Info("Delete==" + path);
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Stored clip {path} could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>type "_" level ".jpg": the type before the first '_', the level up to the first '.'.</summary>
    public static bool TryParseStoredName(string fileName, out int type, out int level)
    {
        type = level = 0;
        int us = fileName.IndexOf('_');
        int dot = fileName.IndexOf('.');
        if (us <= 0 || dot <= us + 1) return false;
        return int.TryParse(fileName.AsSpan(0, us), System.Globalization.NumberStyles.None, null, out type)
            && int.TryParse(fileName.AsSpan(us + 1, dot - us - 1), System.Globalization.NumberStyles.None, null, out level);
    }

    /// <summary>Deletes one stored clip on a worker thread.</summary>
    public Task SyncDelete(string name)
    {
        EnsureRoots();
        return Task.Run(() => Delete(name));
    }

    public void Delete(string name)
    {
        if (!IsBareFileName(name))
        {
            Log.Warning($"Stored clip '{name}' is not a plain file name; nothing deleted");
            return;
        }
        var path = StoredPath(name);
        try
        {
            if (!File.Exists(path)) return;
            Log.Info("Delete=======" + name);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored clip {name} could not be deleted: {e.Message}");
        }
    }
}

/// <summary>
/// One clip download: a GET with a time limit whose progress the main thread polls. Only a
/// success status with its body counts; an error page is a failed download, never a clip.
/// </summary>
sealed class ClipDownload(HttpClient http, string url, float timeoutSeconds, long maxBytes)
{
    Task? task;
    long received, expected = -1;

    public bool IsDone => task is { IsCompleted: true };
    public string? Error { get; private set; }
    public byte[]? Body { get; private set; }

    public float Progress
    {
        get
        {
            long e = Interlocked.Read(ref expected);
            if (IsDone) return 1f;
            return e > 0 ? Math.Clamp(Interlocked.Read(ref received) / (float)e, 0f, 1f) : 0f;
        }
    }

    public void Start()
    {
        var activity = NetActivity.Begin();
        task = Task.Run(async () =>
        {
            try { await Run().ConfigureAwait(false); }
            finally { activity.End(Error is null); }
        });
    }

    async Task Run()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Error = $"{url} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }
            Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
            Body = await BoundedBody.ReadAsync(response.Content, maxBytes, cts.Token, n => Interlocked.Add(ref received, n)).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Error = $"{url} timed out after {timeoutSeconds:0.#} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Error = $"{url}: {e.Message}";
        }
    }
}

/// <summary>
/// Decodes a clip file and hands the clip over on the next frame, so a caller always gets its
/// answer after the call returns. The decoder spreads one clip over the cores, so the frame it
/// runs in stays short, and every run (tests included) sees the clip on the same frame. The first
/// decode of a run (when asked to) shows the song phase of the loading screen and fills its bar.
/// </summary>
public static class ClipDecoding
{
    public static StepHandle Start(GameServices services, string path, bool showOnLoadingScreen, Action<AudioClip> call) =>
        services.Host.StartStep(Run(services, path, showOnLoadingScreen, call));

    static IEnumerator Run(GameServices services, string path, bool show, Action<AudioClip> call)
    {
        bool phase = show && !GameplayConstants.isSongLoad;
        if (phase) LoadManager.Instance?.ShowLoadType(LoadingType.SongLoad);
        yield return null;
        var clip = MpegDecoder.DecodeFile(path, services.Log, services.Host.ClipDecoder);
        if (phase) LoadManager.Instance?.ShowLoadProgress(1f);
        call(clip);
    }
}
