using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Config;

/// <summary>How configuration documents are read and written: public fields, names as written.</summary>
public static class ConfigJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>A document with at least one entry, or null and what is wrong with the text.</summary>
    public static GameConfigGroup<T>? TryParseGroup<T>(string text, out string problem) where T : IGameConfig
    {
        GameConfigGroup<T>? group;
        try
        {
            group = JsonSerializer.Deserialize<GameConfigGroup<T>>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            problem = "not a configuration document: " + e.Message;
            return null;
        }
        var entries = group?.configs?.Where(c => c is not null).ToArray() ?? [];
        if (group is null || entries.Length == 0)
        {
            problem = "the configuration document has no entries";
            return null;
        }
        group.configs = entries;
        problem = "";
        return group;
    }
}

/// <summary>
/// Loads the configuration document for entries of type <typeparamref name="T"/>: the server's
/// first, the packaged copy when the server cannot be reached, and the server again in the
/// background until it answers. Picks the player's entry by their stored label.
/// </summary>
public sealed class ConfigManager<T> where T : class, IGameConfig, new()
{
    public const string UserLabelKey = GameUtils.UserLabelKey;

    /// <summary>Seconds between first-phase attempts while not even the packaged copy could be read.</summary>
    public const float LocalRetrySeconds = 5f;

    /// <summary>Seconds between background attempts at the server's document.</summary>
    public const float RemoteRetrySeconds = 1f;

    /// <summary>
    /// How long an answer on its way is waited for. Generous on purpose: a slow link that answers
    /// in seconds still gets the server's document (the packaged one applies meanwhile).
    /// </summary>
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(60);

    public static ConfigManager<T> Instance => SingletonScope.Current.GetOrCreate(static () => new ConfigManager<T>());

    public T? config;
    public GameConfigGroup<T>? _configGroup;
    public string remoteURL = "";
    public Action<T>? OnConfigLoadedEvent;
    public Action? onConfigFailedEvent;
    public Action<T>? onRemoteConfigLoadedEvent;
    public bool configLoaded;
    public bool remoteLoaded;
    public ThirdPartyConfigLoader? _configLoader;
    public Component? hostComponent;
    public bool _enableRemoteRetryInEditor;

    /// <summary>The uniform draw 0..99 of a new label (tests fix it).</summary>
    public Func<int>? LabelDraw { get; set; }

    /// <summary>Where the packaged document comes from (tests replace it).</summary>
    public Func<string> ReadLocal { get; set; } = GameConfigHelper.GetLocalAdConfigJson;

    /// <summary>Fetches a URL: the error (null on success) and the body.</summary>
    public Func<string, CancellationToken, Task<(string? Error, string Body)>> Fetch { get; set; } = DefaultFetch;

    StepHandle? loading;
    string lastFailure = "";
    int repeatedFailures;

    static Logger Log => GameConfigHelper.Log;

    static IPreferences? Prefs => GameServices.Current?.Prefs ?? (PlatformServices.IsInstantiated() ? PlatformServices.Instance.Preferences : null);

    public void Init(Component host, string remoteURL, Action<T> onConfigLoaded, Action? onConfigFailed,
        ThirdPartyConfigLoader? thirdPartyConfigLoader) =>
        Init(host, remoteURL, onConfigLoaded, onConfigFailed, thirdPartyConfigLoader, null);

    public void Init(Component host, string remoteURL, Action<T> onConfigLoaded, Action? onConfigFailed,
        ThirdPartyConfigLoader? thirdPartyConfigLoader, Action<T>? onRemoteConfigLoaded)
    {
        this.remoteURL = remoteURL ?? "";
        _configLoader = thirdPartyConfigLoader;
        hostComponent = host;
        OnConfigLoadedEvent += onConfigLoaded;
        if (onConfigFailed is not null) onConfigFailedEvent += onConfigFailed;
        if (onRemoteConfigLoaded is not null) onRemoteConfigLoadedEvent += onRemoteConfigLoaded;
        // A second start while one is running would fetch and apply everything twice.
        if (loading is { IsRunning: true }) return;
        loading = host.StartStep(StartLoad());
    }

    /// <summary>The selected entry, or an entry with every default before one is selected.</summary>
    public T GetConfig() => config ?? new T();

    public void EnableRemoteRetryInEditorMode() => _enableRemoteRetryInEditor = true;

    bool HasServer => remoteURL.Length > 0;

    IEnumerator StartLoad()
    {
        Log.Info("Start Load Config!");
        var wait = Wait.Unscaled(LocalRetrySeconds);
        while (!configLoaded)
        {
            yield return loadConfig(true);
            if (!configLoaded) yield return wait;
        }
        Log.Info("Config Loaded!");
        if (OnConfigLoadedEvent is not null && config is not null) Raise(OnConfigLoadedEvent, config, "configuration loaded");

        if (onRemoteConfigLoadedEvent is not null)
        {
            if (remoteLoaded)
            {
                Raise(onRemoteConfigLoadedEvent, config!, "remote configuration loaded");
                GameConfigHelper.SetGameConfig(config);
                yield break;
            }
            if (!HasServer)
            {
                // Nothing to wait for: the packaged document is final.
                Log.Info("No configuration server; the packaged configuration stays");
                GameConfigHelper.SetGameConfig(config);
                yield break;
            }
            Log.Info("Start Load Remote Config!");
            var retry = Wait.Unscaled(RemoteRetrySeconds);
            while (!remoteLoaded)
            {
                yield return loadConfig(false);
                if (!remoteLoaded) yield return retry;
            }
            Log.Info("Remote Config Loaded!");
            GameConfigHelper.SetGameConfig(config);
            Raise(onRemoteConfigLoadedEvent, config!, "remote configuration loaded");
            yield break;
        }

        if (!remoteLoaded)
        {
            Log.Info("Start Load Remote Config!");
            Log.Info("Remote Config Loaded!");
        }
        GameConfigHelper.SetGameConfig(config);
    }

    static void Raise(Action<T> handlers, T entry, string what)
    {
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(entry); }
            catch (Exception e) { Log.Error("A handler of " + what + " failed: " + e); }
        }
    }

    void RaiseFailed()
    {
        if (onConfigFailedEvent is null) return;
        foreach (var d in onConfigFailedEvent.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error("A handler of configuration failure failed: " + e); }
        }
    }

    /// <summary>One attempt: the server's document, or with <paramref name="readLocal"/> the packaged one.</summary>
    IEnumerator loadConfig(bool readLocal)
    {
        Log.Info("Load Config. ReadLocal=" + readLocal);
        string? error;
        var body = "";
        GameConfigGroup<T>? group = null;
        if (HasServer)
        {
            var url = RequestUrl();
            Log.Info("config url:" + url);
            var fetch = StartFetch(url);
            yield return Wait.Until(() => fetch.IsCompleted);
            (error, body) = fetch.IsCompletedSuccessfully ? fetch.Result : (fetch.Exception?.GetBaseException().Message ?? "cancelled", "");
            body ??= "";
            if (error is null && body.Length == 0) error = "empty answer";
            // A body that is no configuration counts as a failed attempt, before any flag is set.
            if (error is null && (group = ConfigJson.TryParseGroup<T>(body, out var problem)) is null) error = problem;
        }
        else error = "no configuration server";

        string? document = null;
        if (error is null)
        {
            configLoaded = true;
            remoteLoaded = true;
            document = body;
            lastFailure = "";
            repeatedFailures = 0;
        }
        else
        {
            LogFailure(error, body, readLocal);
            if (readLocal)
            {
                var local = SafeReadLocal();
                var localGroup = local.Length == 0 ? null : ConfigJson.TryParseGroup<T>(local, out var localProblem);
                if (localGroup is not null)
                {
                    group = localGroup;
                    document = local;
                    configLoaded = true;
                    Log.Info("use local gameconfig!");
                }
                else
                {
                    Log.Error("load config fail!" + error + (local.Length == 0 ? "" : "; the packaged configuration is not usable either"));
                    configLoaded = false;
                    RaiseFailed();
                }
            }
        }

        if (document is not null && group is not null) yield return ParseConfig(document, group);
    }

    void LogFailure(string error, string body, bool readLocal)
    {
        // While the server stays away the same failure would repeat every second.
        if (error == lastFailure && !readLocal)
        {
            repeatedFailures++;
            if (repeatedFailures % 60 == 0) Log.Warning($"Configuration server still failing ({repeatedFailures} more attempts): {error}");
            return;
        }
        lastFailure = error;
        repeatedFailures = 0;
        Log.Info("error:" + error);
        Log.Info("text:" + (body.Length > 300 ? body[..300] + "…" : body));
        // A run without a configuration server (offline) has nothing failing: the packaged copy is the plan.
        if (!HasServer) Log.Info(error + ", readLocal:" + readLocal);
        else if (readLocal) Log.Warning(error + ", readLocal:" + readLocal);
        else Log.Error(error + ", readLocal:" + readLocal);
    }

    string SafeReadLocal()
    {
        try { return ReadLocal() ?? ""; }
        catch (Exception e)
        {
            Log.Error("Packaged configuration cannot be read: " + e.Message);
            return "";
        }
    }

    string RequestUrl()
    {
        var version = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.AppVersion : "1.0.0";
        var clock = GameServices.Current?.Clock ?? TimeProvider.System;
        var ms = clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        try { return string.Format(CultureInfo.InvariantCulture, remoteURL, Uri.EscapeDataString(version), ms); }
        catch (FormatException)
        {
            Log.Error("Configuration URL pattern is not usable: " + remoteURL);
            return remoteURL;
        }
    }

    Task<(string? Error, string Body)> StartFetch(string url)
    {
        try { return Fetch(url, CancellationToken.None); }
        catch (Exception e) { return Task.FromResult<(string?, string)>((e.Message, "")); }
    }

    /// <summary>The real download: the error (null on success) and the body, bounded in size and time.</summary>
    public static async Task<(string? Error, string Body)> DefaultFetch(string url, CancellationToken ct)
    {
        var activity = NetActivity.Begin();
        var result = await FetchOnce(url, ct).ConfigureAwait(false);
        activity.End(result.Error is null);
        return result;
    }

    static async Task<(string? Error, string Body)> FetchOnce(string url, CancellationToken ct)
    {
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(FetchTimeout);
            using var response = await NetServices.SharedHttpClient
                .GetAsync(new Uri(url, UriKind.Absolute), HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400) return ("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, "");
            var bytes = await BoundedBody.ReadAsync(response.Content, BoundedBody.MaxConfigBytes, limit.Token).ConfigureAwait(false);
            return (null, Message.DefaultEncoding.GetString(bytes).TrimStart('\uFEFF'));
        }
        catch (OperationCanceledException)
        {
            return ("no answer within " + FetchTimeout.TotalSeconds + " s", "");
        }
        catch (Exception e)
        {
            return (e.GetBaseException().Message, "");
        }
    }

    /// <summary>Takes a checked document: the outside loader's version if it has one, then the player's entry.</summary>
    IEnumerator ParseConfig(string text, GameConfigGroup<T> group)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        _configGroup = group;
        if (_configLoader is not null && group.enableConfigLoader)
        {
            Log.Info("Start load config from thirdparty config loader!");
            yield return _configLoader.loadConfig(text, group.configLoaderTimeout);
            string outside = "";
            try { outside = _configLoader.getConfig() ?? ""; }
            catch (Exception e) { Log.Warning("Outside configuration loader failed: " + e.Message); }
            Log.Info("Config load from thirdparty config loader:" + outside);
            if (outside.Length > 0)
            {
                if (ConfigJson.TryParseGroup<T>(outside, out var problem) is { } better) _configGroup = better;
                else Log.Warning("Outside configuration ignored: " + problem);
            }
        }

        var prefs = Prefs;
        var stored = prefs?.GetString(UserLabelKey) ?? "";
        Log.Info("UserLabel:" + stored);
        config = GetConfigByLabel(stored);
        prefs?.SetString(UserLabelKey, config.getUserLabel() ?? "");
        Log.Info("UserLabel:" + config.getUserLabel());
    }

    /// <summary>The entry of the stored label, else a weighted draw over the entries' ratios.</summary>
    public T GetConfigByLabel(string label)
    {
        var entries = _configGroup?.configs ?? [];
        if (entries.Length == 0) return new T();
        foreach (var entry in entries)
            if (!string.IsNullOrEmpty(label) && entry.getUserLabel() == label) return entry;
        var r = LabelDraw?.Invoke() ?? GameServices.Current?.Random.Next(100) ?? 0;
        var sum = 0;
        foreach (var entry in entries)
        {
            sum += entry.getLabelRatio();
            if (r < sum) return entry;
        }
        return entries[0];
    }
}
