/*
 * Starts the configuration once per component and feeds its results to the rest of the game. Init
 * sets up tracking and ads from build settings and the packaged document, picks a remote URL, then
 * hands ConfigManager its callbacks, either at once or through a coroutine that waits for the
 * local server. The success callbacks pass each entry to LoadHandler, which copies it into the
 * static GameplayConstants and then updates the network manager and Main. GetTimeInterval stands
 * apart and depends only on the run's preferences and clock.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Ads;
using SongGuess.Game.Analytics;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Config;

/// <summary>
/// The game side of the configuration: starts the trackers and the ads from the packaged copy,
/// starts the loader, and copies each applied entry into the game.
/// </summary>
public sealed class GameConfigManager : SingletonComponent<GameConfigManager>
{
    public const string timeKey = "Player_First_Time";

    /// <summary>
    /// Set by OnConfigLoaded and also by OnConfigLoadedFaild, so true means the attempt ended, not
    /// that an entry was applied.
    /// </summary>
    public bool gameConfigManagerLoadDone;
    public bool gameAddDataTracker;
    bool started;

    /// <summary>The configuration driver of this run, made on first use under the persistent node.</summary>
    public static new GameConfigManager Instance
    {
        get
        {
            // The host has to be in place before the base property is read. With neither a host
            // nor game services nothing is installed, and a null from the base becomes the
            // exception below.
            if (SingletonHost.Current is null && GameServices.Current is { } services) SingletonHost.Install(services.Host);
            return SingletonComponent<GameConfigManager>.Instance
                ?? throw new InvalidOperationException("GameConfigManager needs the game's scene");
        }
    }

    static Logger Log => RunLog.Current;

    protected override bool WantsUpdate => false;

    public void Init()
    {
        // The flag is raised before any work, so a repeated call does nothing, even if the first
        // one threw halfway.
        if (started) return;
        started = true;
        LoadManager.Instance?.ShowLoadType(LoadingType.ConfigLoad);

        var appConfig = PlatformServices.IsInstantiated() ? AppConfig.Instance : new AppConfig();
        var localized = PlatformServices.IsInstantiated() ? appConfig.GetLocalizedConfig() : null;
        if (!string.IsNullOrEmpty(appConfig.thinkingdataKey))
        {
            var tracker = new ThinkingDataTracker();
            DataTrackingManager.Instance.RegisterTracker(tracker);
            tracker.init(appConfig);
            gameAddDataTracker = true;
        }
        DataTrackingManager.Instance.Init(appConfig);

        // Ads always start from the packaged document, whatever the server says later.
        var localAd = GameConfigHelper.GetLocalAdConfig();
        // A missing packaged ad source becomes an empty list, and LocalEntry falls back to
        // defaults, so neither argument is null.
        AdManager.Instance.InitAd(localAd is null ? [] : [localAd], LocalEntry());

        var remote = RemoteUrl(localized);
        // Waiting needs both a URL and a Ready task that is still running. A null or finished
        // Ready goes straight to the loader.
        if (remote.Length > 0 && GameServers.Current is { Ready: { IsCompleted: false } ready } servers)
            StartStep(StartWhenReady(remote, ready, servers.ReadyWaitSeconds));
        else StartLoader(remote);
    }

    void StartLoader(string remote) =>
        ConfigManager<IdiomConfig>.Instance.Init(this, remote, OnConfigLoaded, OnConfigLoadedFaild, null, OnThirdCofigLoad);

    // The loading screen stays on the configuration phase while the local server makes its first
    // catalogue, so the first level already comes from the server.
    IEnumerator StartWhenReady(string remote, Task ready, double maxSeconds)
    {
        Log.Info("Waiting for the local server before asking for the configuration");
        // The limit counts real time, not game time. A Ready task that failed or was cancelled
        // also counts as completed and ends the wait early.
        var clock = Stopwatch.StartNew();
        while (!ready.IsCompleted && clock.Elapsed.TotalSeconds < maxSeconds) yield return null;
        if (!ready.IsCompleted) Log.Warning($"The local server is not up after {maxSeconds:0} s; asking for the configuration anyway");
        StartLoader(remote);
    }

    /// <summary>
    /// Deserializes a new object on each call, so callers never share an instance. Empty text, a
    /// JSON null or malformed JSON gives the built-in defaults.
    /// </summary>
    static IdiomConfig LocalEntry()
    {
        var text = GameConfigHelper.GetLocalConfig();
        if (text.Length == 0) return new IdiomConfig();
        try { return JsonSerializer.Deserialize<IdiomConfig>(text, ConfigJson.Options) ?? new IdiomConfig(); }
        catch (JsonException e)
        {
            Log.Warning("Packaged configuration entry is not usable: " + e.Message);
            return new IdiomConfig();
        }
    }

    static string RemoteUrl(LocalizedConfig? localized)
    {
        // Offline wins over everything, then the run's own servers, then the build's URL. An empty
        // result means there is no remote address.
        if (GameServices.Current?.Options.Offline == true) return "";
        if (GameServers.Current is { ConfigUrlPattern.Length: > 0 } servers) return servers.ConfigUrlPattern;
        return localized?.configURL ?? "";
    }

    public void OnConfigLoaded(IdiomConfig config)
    {
        // Raised before LoadHandler, so whatever that calls already sees the load as done.
        gameConfigManagerLoadDone = true;
        LoadHandler(config);
        LoadManager.Instance?.HideLoadType(LoadingType.ConfigLoad);
    }

    public void OnThirdCofigLoad(IdiomConfig config)
    {
        LoadHandler(config);
        LoadManager.Instance?.HideLoadType(LoadingType.ConfigLoad);
    }

    /// <summary>Copies an applied entry into the game. Runs twice in a normal start, so everything here may repeat.</summary>
    public void LoadHandler(IdiomConfig config)
    {
        // Must stay ahead of the copies: no result is taken from the check, so a correction could
        // only reach the game through config itself.
        ConfigRanges.Check(config, LocalEntry(), Log);
        GameplayConstants.Release = config.Release;
        GameplayConstants.MaxLives = config.MaxLives;
        GameplayConstants.UpdateCpLevelInterval();
        GameplayConstants.CommentPrompt = config.CommentPrompt;
        GameplayConstants.MaxLives = config.MaxLives;
        GameplayConstants.isOpenWheel = config.isOpenWheel;
        GameplayConstants.isOpenOther = config.isOpenOther;
        GameplayConstants.LevelFill = config.LevelFill;
        // Read from the nested redPacketConfig, not from the field of the same name on
        // IdiomConfig. A document can set the nested object to null, which counts as off.
        GameplayConstants.isOpenRedEnvelope = config.redPacketConfig?.isOpenRedEnvelope ?? false;
        GameplayConstants.thresholdInterval = config.thresholdInterval;
        GameplayConstants.probabilityInterval = config.probabilityInterval;
        GameplayConstants.OpenPreloadADIngoreReady = config.OpenPreloadADIngoreReady;
        GameplayConstants.backVolume = config.backVolume;
        GameplayConstants.musicVolume = config.musicVolume;
        Log.Info("Configuration applied: release " + (config.Release ? "on" : "off") + ", label " + config.userLabel);

        // Only the first group is used. A null or empty list, or a null first group, leaves the
        // current addresses alone.
        if (config.serverURL is { Length: > 0 } groups && groups[0] is { } first) GameNetWorkManager.Instance.SetUrl(first.urls);
        Main.instance?.SendLoginHandler();
        if (Main.instance is { } main) main.songCount = config.SongCount;
    }

    public void OnConfigLoadedFaild() => gameConfigManagerLoadDone = true;

    /// <summary>Whole days since the first launch.</summary>
    public int GetTimeInterval()
    {
        var prefs = GameServices.Current?.Prefs;
        var now = (GameServices.Current?.Clock ?? TimeProvider.System).GetLocalNow().DateTime;
        if (prefs is null) return 0;
        // Counting starts at the first call that finds no stored date, because that call writes
        // it.
        if (!prefs.HasKey(timeKey)) prefs.SetString(timeKey, GameUtils.TimeFormat(now));
        var stored = prefs.GetString(timeKey);
        // An unreadable date is replaced by the current time, so the count restarts from zero
        // instead of failing on every call.
        if (!GameUtils.TryParseTime(stored, out var first))
        {
            Log.Warning($"Stored {timeKey} \"{stored}\" is not a date; counting from now");
            prefs.SetString(timeKey, GameUtils.TimeFormat(now));
            return 0;
        }
        return GameUtils.GetTimeIntervalDays(first, now);
    }
}
