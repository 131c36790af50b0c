/*
 * Builds the maker's own event and login records as JSON and hands them to EventReport, which
 * posts them in the background. AppStart fills the shared identity tables, registers the tracker
 * with the fan-out and then starts the error reports. Events arrive through trackEvent or
 * trackBase, each behind its own configuration switch, and meet in track, which adds ad revenue,
 * times and stored player values. Update sends the start event once the configuration opens the
 * tracker. The tables and flags live in the current SingletonScope, shared by the static methods
 * and the component.
 */
using System.Globalization;
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Analytics;

/// <summary>One event as the report server stores it.</summary>
public sealed class TrackData
{
    /// <summary>
    /// These field names are the JSON names the server receives, so a rename changes the format.
    /// System.Text.Json needs options that include fields to write them.
    /// </summary>
    public string eventName = "";
    public string version = "";
    public string gamePackage = "";
    /// <summary>Unix milliseconds, UTC.</summary>
    public long clientTime;
    public string deviceUDID = "";
    public string userType = "";
    public string playerId = "";
    /// <summary>
    /// Carries the caller's parameters together with the ad members and extra values that track
    /// adds, all as text.
    /// </summary>
    public Dictionary<string, string> extendParams = new();
}

/// <summary>The device and player a login record describes.</summary>
public sealed class LoginData
{
    /// <summary>
    /// Filled by login from the identity table, except playerId and userType, which are read from
    /// the preferences at the time of the call.
    /// </summary>
    public string device = "";
    public string deviceModel = "";
    public string operatingSystem = "";
    public string version = "";
    public string deviceIdfa = "";
    public string internet = "";
    public string gamePackage = "";
    public string deviceUDID = "";
    public string channel = "";
    public string AndroidID = "";
    public string IMEI = "";
    public string OAID = "";
    public string playerId = "";
    public string userType = "";
}

/// <summary>
/// The maker's own event tracker: every event, with the device's identity, to the report server,
/// plus a login record and a start event once the final configuration allows it.
/// </summary>
public sealed class VeskoDataTracker : SingletonComponent<VeskoDataTracker>, DataTracker
{
    public const string AtadInfoKey = "callbackInfo";
    public const string InitEvent = "VeskoDataTracker_Init";
    /// <summary>
    /// Members copied from each ad record once the configuration allows it; getAtadInfoParameters
    /// can add names but cannot take these away.
    /// </summary>
    public static readonly string[] defaultAtadInfoParameters =
        ["adsource_index", "adsource_price", "publisher_revenue", "adunit_format", "channel"];

    sealed class State
    {
        /// <summary>
        /// Set when the component awakes; until then track drops every event, whatever the switches
        /// say.
        /// </summary>
        public bool IsRegister;
        /// <summary>
        /// Set just before the start event is sent, so Update sends it once per scope.
        /// </summary>
        public bool IsTrackInit;
        /// <summary>
        /// Filled by AppStart and read by login and track with empty defaults, so a record built
        /// earlier has blank identity fields instead of failing.
        /// </summary>
        public readonly Dictionary<string, string> allUserInfo = new();
        /// <summary>
        /// A smaller copy of the identity under other key names, such as "identifier" for the value
        /// kept as "gamePackage".
        /// </summary>
        public readonly Dictionary<string, string> userInfo = new();
    }

    /// <summary>
    /// Kept in the scope and not in static fields, so a new scope starts with clear flags and empty
    /// tables.
    /// </summary>
    static State Shared => SingletonScope.Current.GetOrCreate(static () => new State());

    public static bool IsRegister => Shared.IsRegister;
    public static bool IsTrackInit => Shared.IsTrackInit;
    public static IReadOnlyDictionary<string, string> allUserInfo => Shared.allUserInfo;
    public static IReadOnlyDictionary<string, string> userInfo => Shared.userInfo;

    static Logger Log => AnalyticsLog.Current;

    /// <summary>
    /// At app start, before the first screen: the device's identity for every record, the tracker
    /// registered with the fan-out, and the error reports listening to the log.
    /// </summary>
    public static void AppStart(Engine.Core.GameHost host)
    {
        var state = Shared;
        var settings = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings : AppSettings.Empty;
        // Null without platform services, which leaves the model and operating system empty below.
        var system = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Plugin.SystemInfo : null;
        var info = state.allUserInfo;
        info["device"] = "android";
        info["deviceModel"] = system?.DeviceModel ?? "";
        info["operatingSystem"] = system?.OperatingSystem ?? "";
        info["version"] = settings.AppVersion;
        // Each identifier is read through its own Safe call, so one that fails is left empty
        // without stopping the others or the start of the app.
        info["deviceIdfa"] = Safe(DeviceUtils.getDeviceIdfa);
        info["deviceUDID"] = Safe(DeviceUtils.getDeviceUDID);
        // Has two possible values and is read once here, so a later login reports the network
        // state at launch, not the current one.
        info["internet"] = GameplayConstants.NetWorkCheck() ? "ReachableViaLocalAreaNetwork" : "NotReachable";
        info["currentTimeMillis"] = host.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        info["gamePackage"] = settings.PackageName;
        info["channel"] = PlatformServices.IsInstantiated() ? Safe(() => AppConfig.Instance.channelID) : "";
        info["AndroidID"] = Safe(GamePlugin.GetAndroidID);
        info["IMEI"] = Safe(GamePlugin.GetIMEI);
        info["OAID"] = Safe(GamePlugin.GetOAID);

        // Must follow the reads above, because it copies their results and does not ask the device
        // again.
        var user = state.userInfo;
        user["identifier"] = info["gamePackage"];
        user["udid"] = info["deviceUDID"];
        user["idfa"] = info["deviceIdfa"];
        user["channelID"] = info["channel"];
        user["AndroidID"] = info["AndroidID"];
        user["IMEI"] = info["IMEI"];
        user["OAID"] = info["OAID"];

        var fanOut = DataTrackingManager.Instance;
        fanOut.ListenToPlugin();
        // The Contains check keeps a second AppStart from registering the same tracker twice,
        // which would send each event twice. Nothing is registered when there is no instance.
        if (Instance is { } tracker && !fanOut.Trackers.Contains(tracker)) fanOut.RegisterTracker(tracker);
        // Comes last because its header is built from the identity values read above. Errors
        // logged before this call are not picked up.
        ErrorReport.Start(host, info["gamePackage"], info["version"], info["deviceUDID"], info["deviceIdfa"], info["IMEI"]);
    }

    /// <summary>
    /// Gives an empty string when platform services are missing, the read throws or it returns
    /// null, so the identity tables hold no nulls from it.
    /// </summary>
    static string Safe(Func<string> read)
    {
        if (!PlatformServices.IsInstantiated()) return "";
        try { return read() ?? ""; }
        catch (Exception e)
        {
            // A warning and not an error, since ErrorReport's sink queues error lines only.
            Log.Warning("Device identity not read: " + e.Message);
            return "";
        }
    }

    protected override void AwakeValidly() => Shared.IsRegister = true;

    /// <summary>
    /// Checks on each update because the final configuration may arrive after the component starts.
    /// </summary>
    protected override void Update(float dt)
    {
        var state = Shared;
        if (state.IsTrackInit || !TrackerOpen) return;
        // Set before sending, so the start event gets one attempt: a failed post is not repeated
        // on the next update.
        state.IsTrackInit = true;
        track(InitEvent, null, state.userInfo, null);
    }

    /// <summary>
    /// False while no configuration is loaded. Events and logins made before then are dropped, not
    /// kept for later.
    /// </summary>
    static bool TrackerOpen => GameConfigHelper._Instance is { } final && final.shouldOpenDataTracker();

    public void init(string parameters) { }

    public void trackLevel(string type, string level) { }

    public void userSet(string parameters) { }

    public void trackEvent(string eventName, string label, IReadOnlyDictionary<string, string>? parameters,
        IReadOnlyDictionary<string, string>? atadInfoParameters)
    {
        if (!TrackerOpen) return;
        track(eventName, parameters, Shared.userInfo, atadInfoParameters);
    }

    /// <summary>The app's own life events (start, foreground, background), under their own switch.</summary>
    public static void trackBase(string eventName, IReadOnlyDictionary<string, string>? parameters)
    {
        // Does not look at shouldOpenDataTracker, so life events can be sent while ordinary events
        // are off, and the reverse.
        if (GameConfigHelper._Instance is not { } final || !final.shouldOpenDataTrackerBase()) return;
        track(eventName, parameters, Shared.userInfo, null);
    }

    /// <summary>
    /// Combines the identity read at launch with the player id and user type as stored now, so a
    /// player id saved after launch is included.
    /// </summary>
    public void login()
    {
        if (!TrackerOpen) return;
        var info = Shared.allUserInfo;
        var record = new LoginData
        {
            device = info.GetValueOrDefault("device", ""),
            deviceModel = info.GetValueOrDefault("deviceModel", ""),
            operatingSystem = info.GetValueOrDefault("operatingSystem", ""),
            version = info.GetValueOrDefault("version", ""),
            deviceIdfa = info.GetValueOrDefault("deviceIdfa", ""),
            internet = info.GetValueOrDefault("internet", ""),
            gamePackage = info.GetValueOrDefault("gamePackage", ""),
            deviceUDID = info.GetValueOrDefault("deviceUDID", ""),
            channel = info.GetValueOrDefault("channel", ""),
            AndroidID = info.GetValueOrDefault("AndroidID", ""),
            IMEI = info.GetValueOrDefault("IMEI", ""),
            OAID = info.GetValueOrDefault("OAID", ""),
            playerId = Stored(GameUtils.CommonUtils_PlayerID),
            userType = Stored(GameUtils.CommonUtils_UserType),
        };
        // The task is discarded, so the caller does not wait for the answer; ReportPoster logs a
        // failed post itself.
        _ = EventReport.GetInstance().Login(JsonSerializer.Serialize(record, PlatformJson.Options));
    }

    /// <summary>
    /// The common end of every event path here. Callers check their configuration switch first,
    /// because this method checks only that the component is registered.
    /// </summary>
    static void track(string eventName, IReadOnlyDictionary<string, string>? parameters,
        IReadOnlyDictionary<string, string> userinfo, IReadOnlyDictionary<string, string>? atadInfoParameters)
    {
        if (!Shared.IsRegister) return;
        // Copied so that the additions below do not change the caller's dictionary.
        var extend = parameters is null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters);
        var config = GameConfigHelper._Instance;
        // Ad revenue needs the record under "callbackInfo", a loaded configuration and its
        // permission. If one is missing the event still goes out, without the ad members.
        if (atadInfoParameters is not null && atadInfoParameters.TryGetValue(AtadInfoKey, out var callbackInfo)
            && config is not null && config.getShowAtadInfoParameters())
            AddAdRevenue(extend, callbackInfo, config.getAtadInfoParameters());

        // Prefers the platform's clock, then the game's, then the system's, and uses the same one
        // for the local time text and the UTC milliseconds.
        var clock = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Clock : GameServices.Current?.Clock ?? TimeProvider.System;
        // These three are written by index after the parameters and ad members, so they replace
        // any value already held under the same name.
        extend["BoolTest1"] = "True";
        extend["BoolTest2"] = "False";
        extend["TimeTest1"] = GameUtils.TimeFormat(clock.GetLocalNow().DateTime);
        var info = Shared.allUserInfo;
        var data = new TrackData
        {
            eventName = eventName,
            version = info.GetValueOrDefault("version", ""),
            gamePackage = info.GetValueOrDefault("gamePackage", ""),
            clientTime = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            deviceUDID = info.GetValueOrDefault("deviceUDID", ""),
            playerId = Stored(GameUtils.CommonUtils_PlayerID),
            userType = Stored(GameUtils.CommonUtils_UserType),
            extendParams = extend,
        };
        var json = JsonSerializer.Serialize(data, PlatformJson.Options);
        _ = EventReport.GetInstance().SendEvent(json);
        Log.Info("Vesko DataTracker: eventId:" + eventName + ", params:" + json);
    }

    /// <summary>The ad record's members named by the defaults and the configuration, unless the caller set them already.</summary>
    static void AddAdRevenue(Dictionary<string, string> extend, string callbackInfo, string[] configured)
    {
        // Parsing comes before the first addition, so a malformed record leaves extend as it was
        // and the event is sent without ad members.
        try
        {
            using var doc = JsonDocument.Parse(callbackInfo);
            // TryGetProperty throws on anything but an object, and the catch below handles only
            // JsonException, so other JSON such as an array ends here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var name in defaultAtadInfoParameters.Concat(configured))
            {
                // The first value wins. With "channel" already set to "a" by the caller, a record
                // holding "b" leaves "a"; a name listed both in the defaults and in the
                // configuration is likewise added once.
                if (extend.ContainsKey(name) || !doc.RootElement.TryGetProperty(name, out var value)) continue;
                extend[name] = DataTrackingManager.Text(value);
            }
        }
        catch (JsonException e)
        {
            Log.Error("Error:" + e.Message);
        }
    }

    /// <summary>
    /// Reads the preferences on each call, the platform's first and then the game's, and gives an
    /// empty string when neither is there.
    /// </summary>
    static string Stored(string key)
    {
        var prefs = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Preferences : GameServices.Current?.Prefs;
        return prefs?.GetString(key) ?? "";
    }
}
