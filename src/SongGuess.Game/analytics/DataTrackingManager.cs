/*
 * Fans analytics calls out to the registered trackers in registration order; events also go on to
 * TalkingData and, when a key is set, to AppsFlyer, while userSet, login and trackLevel reach the
 * trackers alone. Trackers should be registered before Init, because Init starts the services and
 * sends the first event itself. The plug-in's JSON arrives through the two native handlers, which
 * flatten it to text pairs and join the same trackEvent path. Without platform services the class
 * still works, with empty or zero values in place of the platform's.
 */
using System.Globalization;
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Analytics;

/// <summary>
/// Every analytics event of the game goes through here: to each registered tracker, then to
/// TalkingData and, once started with its key, to AppsFlyer. Starts the outside services at
/// launch and takes the plug-in's own events. One failing tracker never stops the others.
/// </summary>
public sealed class DataTrackingManager : SingletonComponent<DataTrackingManager>
{
    /// <summary>The host object and method the plug-in sends its own events to.</summary>
    public const string ObjectName = "DataTrackingManager";
    public const string NativeTrackMethod = "NativeTrackEvent";
    public const string IOSNativeTrackMethod = "IOSNativeTrackEvent";

    public static string TrackingIOKey = "";

    public AppConfig? appConfig;
    /// <summary>
    /// Doubles as the AppsFlyer switch: while it is empty trackEvent skips that service, and Init
    /// fills it when the configuration has a key.
    /// </summary>
    public string _appFlyersKey = "";
    /// <summary>
    /// Serves only the duplicate check in RegisterTracker; events are sent by walking the list
    /// below, so both must be filled together.
    /// </summary>
    readonly Dictionary<Type, DataTracker> _dataTrackers = new();
    // Registration order, so every run hands an event to the trackers in the same order.
    readonly List<DataTracker> ordered = new();

    public readonly TalkingDataSdk talkingData = new();
    public readonly AppsFlyerSdk appsFlyer = new();
    public readonly TrackingIOSdk trackingIO = new();
    public readonly RangersAppLogPlugin rangersAppLog = new();

    bool talkingDataStarted;

    /// <summary>
    /// The manager of this run: a component under the persistent node when the game has a scene,
    /// otherwise one kept for the scope (tools and tests that have only the platform).
    /// </summary>
    public static new DataTrackingManager Instance
    {
        // Installs the singleton host first if a game is running, so the manager becomes a scene
        // component with a host. With no host, or when the base Instance gives null, it falls back
        // to one object kept by the current scope, so callers need no null check.
        get
        {
            if (SingletonHost.Current is null && Shell.GameServices.Current is { } services) SingletonHost.Install(services.Host);
            if (SingletonHost.Current is null) return SingletonScope.Current.GetOrCreate(static () => new DataTrackingManager());
            return SingletonComponent<DataTrackingManager>.Instance
                ?? SingletonScope.Current.GetOrCreate(static () => new DataTrackingManager());
        }
    }

    static Logger Log => AnalyticsLog.Current;

    protected override bool WantsUpdate => false;

    public IReadOnlyCollection<DataTracker> Trackers => ordered;

    protected override void AwakeValidly()
    {
        if (Host is { } host)
        {
            host.Foreground += OnForeground;
            host.Background += OnBackground;
        }
    }

    protected override void OnDestroyed()
    {
        // The handlers are static, so leaving them subscribed would keep them firing after this
        // manager is gone, and a later manager on the same host would send each base event twice.
        if (Host is { } host)
        {
            host.Foreground -= OnForeground;
            host.Background -= OnBackground;
        }
        if (!talkingDataStarted) return;
        Log.Info("onDestroy");
        talkingData.SessionStoped();
        talkingDataStarted = false;
    }

    static void OnForeground() => VeskoDataTracker.trackBase("Base_Reception", null);
    static void OnBackground() => VeskoDataTracker.trackBase("Base_Backstage", null);

    public void RegisterTracker(DataTracker dataTracker)
    {
        // Keyed by runtime type: a second tracker of the same class is logged and dropped, even if
        // it is a different instance, and the first one stays.
        var type = dataTracker.GetType();
        if (_dataTrackers.ContainsKey(type))
        {
            Log.Error("Tracker [" + type.Name + "] has been registered!");
            return;
        }
        _dataTrackers[type] = dataTracker;
        ordered.Add(dataTracker);
    }

    /// <summary>Starts the services with the build's keys; called once by the configuration start-up.</summary>
    public void Init(AppConfig appConfig)
    {
        this.appConfig = appConfig;
        ListenToPlugin();

        var localized = PlatformServices.IsInstantiated() ? appConfig.GetLocalizedConfig() : null;
        var channel = PlatformServices.IsInstantiated() ? appConfig.GetChannelID() : appConfig.channelID;
        talkingData.SetLogEnabled(true);
        talkingData.SessionStarted(localized?.talkingDataKey ?? "", channel);
        talkingData.SetExceptionReportEnabled(true);
        talkingDataStarted = true;

        // Sizes are cut to whole numbers, so 1080.6 is sent as "1080"; without platform services
        // both are "0".
        var (width, height) = PlatformServices.IsInstantiated() ? PlatformServices.Instance.ScreenSize() : (0f, 0f);
        // Goes out before the AppsFlyer key is stored below, so this event reaches the trackers
        // and TalkingData but not AppsFlyer.
        trackEvent("EnterGame", new Dictionary<string, string>
        {
            ["ScreenWidth"] = ((int)width).ToString(CultureInfo.InvariantCulture),
            ["ScreenHeight"] = ((int)height).ToString(CultureInfo.InvariantCulture),
        });
        VeskoDataTracker.trackBase("Base_StartGame", null);

        if (!string.IsNullOrEmpty(appConfig.appFlyersKey))
        {
            _appFlyersKey = appConfig.appFlyersKey;
            appsFlyer.setAppsFlyerKey(_appFlyersKey);
            appsFlyer.setAppID(appConfig.applicationID ?? "");
            appsFlyer.init(_appFlyersKey, AppsFlyerSdk.CallbackObject);
        }
        if (!string.IsNullOrEmpty(appConfig.RangersAppLogId))
        {
            rangersAppLog.Init(appConfig.RangersAppLogId, "default");
            rangersAppLog.SetLogEnabled(true);
            rangersAppLog.SetEnablePlay(true);
        }
    }

    /// <summary>Takes the plug-in's own events from now on; called at app start and again by Init.</summary>
    public void ListenToPlugin()
    {
        if (!PlatformServices.IsInstantiated()) return;
        var callbacks = PlatformServices.Instance.Callbacks;
        callbacks.Register(ObjectName, NativeTrackMethod, NativeTrackEvent);
        callbacks.Register(ObjectName, IOSNativeTrackMethod, IOSNativeTrackEvent);
    }

    /// <summary>For callers that hold numbers: each value is sent as its invariant text.</summary>
    public void trackEvent(string eventName, Dictionary<string, object>? parameters) =>
        trackEvent(eventName, AsText(parameters));

    public void trackEvent(string eventName, IReadOnlyDictionary<string, string>? parameters = null,
        IReadOnlyDictionary<string, string>? atadInfoParameters = null)
    {
        // A separate copy for TalkingData, with null values turned into empty text. The trackers
        // and AppsFlyer get the caller's dictionary as it is, and the ad revenue data goes to the
        // trackers alone.
        var talkingParameters = new Dictionary<string, object>();
        if (parameters is not null)
            foreach (var (key, value) in parameters) talkingParameters[key] = value ?? "";
        Log.Info("+++++++++++++++++++++trackEvent:" + eventName + ", jsonParams:" + ToJson(parameters));

        var label = UserLabel();
        // A tracker must not register another one from inside this loop: changing a List while it
        // is enumerated makes the next step throw, outside the try.
        foreach (var tracker in ordered)
        {
            try { tracker.trackEvent(eventName, label, parameters, atadInfoParameters); }
            catch (Exception e) { Log.Error($"Tracker [{tracker.GetType().Name}] failed on event {eventName}: {e}"); }
        }

        // Null and empty count alike, since the native handlers pass an empty dictionary when the
        // JSON has no parameters. The user label goes to TalkingData only with parameters.
        if (parameters is null || parameters.Count == 0) talkingData.TrackEvent(eventName);
        else talkingData.TrackEventWithParameters(eventName, label, talkingParameters);

        if (!string.IsNullOrEmpty(_appFlyersKey)) appsFlyer.trackRichEvent(eventName, parameters);
    }

    public void userSet(Dictionary<string, string> parameters)
    {
        var json = ToJson(parameters);
        Log.Info("+++++++++++++++++++++userSet, jsonParams:" + json);
        foreach (var tracker in ordered)
        {
            try { tracker.userSet(json); }
            catch (Exception e) { Log.Error($"Tracker [{tracker.GetType().Name}] failed on userSet: {e}"); }
        }
    }

    public void login()
    {
        Log.Info("+++++++++++++++++++++login");
        foreach (var tracker in ordered)
        {
            try { tracker.login(); }
            catch (Exception e) { Log.Error($"Tracker [{tracker.GetType().Name}] failed on login: {e}"); }
        }
    }

    public void trackLevel(string type, string level)
    {
        foreach (var tracker in ordered)
        {
            try { tracker.trackLevel(type, level); }
            catch (Exception e) { Log.Error($"Tracker [{tracker.GetType().Name}] failed on trackLevel: {e}"); }
        }
    }

    /// <summary>An event of the plug-in's own: {"eventName", "parameters": {...}, "atadInfoParameters": {...}}.</summary>
    public void NativeTrackEvent(string jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // a non-object, which the catch below does not take. An object without eventName is
            // dropped silently; malformed JSON is logged.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("eventName", out var name)) return;
            var parameters = new Dictionary<string, string>();
            var atad = new Dictionary<string, string>();
            // Values are copied out as strings while the document is open, so nothing depends on
            // it after disposal. For example, "parameters": {"n": 5, "s": "x"} becomes n = "5" and
            // s = "x".
            CopyMembers(root, "parameters", parameters);
            CopyMembers(root, "atadInfoParameters", atad);
            trackEvent(Text(name), parameters, atad);
        }
        catch (JsonException e)
        {
            Log.Error("JavaTrackEvent Error: " + e.Message);
        }
    }

    public void IOSNativeTrackEvent(string jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("eventName", out var name)) return;
            var parameters = new Dictionary<string, string>();
            var atad = new Dictionary<string, string>();
            // This payload is flat: position and the ad info sit beside eventName, not inside
            // nested objects. An ad info object is kept whole, as its JSON text under the one key,
            // and an absent member adds no entry.
            if (root.TryGetProperty("position", out var position)) parameters["position"] = Text(position);
            if (root.TryGetProperty(ThinkingDataTracker.AtadInfoKey, out var info)) atad[ThinkingDataTracker.AtadInfoKey] = Text(info);
            trackEvent(Text(name), parameters, atad);
        }
        catch (JsonException e)
        {
            Log.Error("IOSrackEvent Error: " + e.Message);
        }
    }

    public void trackingIOManualInit()
    {
        // Does nothing before Init has stored the configuration, or when its manual-init flag is
        // off.
        if (appConfig is not { trackingIOManualInit: true } config) return;
        Log.Info("TrackingIO manual init!");
        trackingIO.init(config.trackingIOKey, PlatformServices.IsInstantiated() ? config.GetChannelID() : config.channelID);
    }

    public void trackingLogin() => Log.Info("tracking login:" + GameUtils.GetAccount());

    public void trackingRegister() => Log.Info("tracking Register:" + GameUtils.GetAccount());

    /// <summary>Registers a player account with TrackingIO (after enough opened red packets).</summary>
    public void trackingIORegister(string account) => trackingIO.register(account, account);

    static void CopyMembers(JsonElement root, string name, Dictionary<string, string> into)
    {
        // A missing or non-object member leaves the target unchanged, so the event still goes out
        // with fewer pairs. If a name occurs twice, the last value wins.
        if (!root.TryGetProperty(name, out var obj) || obj.ValueKind != JsonValueKind.Object) return;
        foreach (var member in obj.EnumerateObject()) into[member.Name] = Text(member.Value);
    }

    /// <summary>A JSON value as the text the trackers take: strings as they are, anything else as its JSON.</summary>
    internal static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };

    static string ToJson(IReadOnlyDictionary<string, string>? parameters) =>
        GameUtils.DictionaryToJson(parameters ?? new Dictionary<string, string>());

    static Dictionary<string, string>? AsText(Dictionary<string, object>? parameters)
    {
        // Null stays null, so the event takes the path without parameters. The invariant culture
        // keeps 1.5 as "1.5" on devices that write a decimal comma.
        if (parameters is null) return null;
        var text = new Dictionary<string, string>(parameters.Count);
        foreach (var (key, value) in parameters) text[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return text;
    }

    static string UserLabel()
    {
        // The label is optional: without platform services, or when reading it fails with one of
        // the two caught types, the event goes out with an empty one. Other exceptions pass
        // through to trackEvent's caller.
        if (!PlatformServices.IsInstantiated()) return "";
        try { return GameUtils.GetUserLabel() ?? ""; }
        catch (Exception e) when (e is InvalidOperationException or IOException) { return ""; }
    }
}
