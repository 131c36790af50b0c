/*
 * Sends game events to the ThinkingData plug-in class through an OutsideSdk, which catches and
 * logs calls that fail. trackEvent checks the configuration switch, gathers the common properties,
 * looks the event name up in the build's event table and passes the mapped name with a JSON string
 * to the plug-in. When the event carries an ad impression record, selected members of that record
 * are joined to the common properties. The first-active time is kept in the platform preferences,
 * where the first event that passes the switch writes it and later ones read it back.
 */
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Analytics;

/// <summary>
/// ThinkingData through the plug-in's class: events named through the build's event table, with
/// the player's first-active time and, for ad impressions, the revenue record.
/// </summary>
public sealed class ThinkingDataTracker : DataTracker
{
    public const string FirstActiveTimeKey = "First_Active_Time";
    public const string FormatFirstActiveTime = "Format_First_Active_Time";
    public const string AtadInfoKey = "callbackInfo";
    public const string AppIDKey = "appID";

    public static readonly string thinkingAnalytics = PluginClasses.ThinkingDataPlugin;

    readonly OutsideSdk plugin = new(PluginClasses.ThinkingDataPlugin);
    /// <summary>
    /// Supplies the event table for trackEvent and the app code for ad revenue; a configuration
    /// passed to init(AppConfig) does not replace it.
    /// </summary>
    readonly AppConfig appConfig;

    /// <summary>The build configuration whose event table names the events; the packaged one by default.</summary>
    public ThinkingDataTracker(AppConfig? appConfig = null) =>
        this.appConfig = appConfig ?? (PlatformServices.IsInstantiated() ? AppConfig.Instance : new AppConfig());

    /// <summary>The app id of the first ad source, sent with ad revenue.</summary>
    public static Func<string> FirstAdSourceAppId { get; set; } = static () => GameConfigHelper.GetLocalAdConfig()?.appID ?? "";

    /// <summary>
    /// Looked up on each use, so lines go to the game's log once there is one and to the platform's
    /// before that.
    /// </summary>
    static Logger Log => AnalyticsLog.Current;

    // Ad networks write their numbers as text as often as not.
    static readonly JsonSerializerOptions ImpressionJson = new(PlatformJson.Options)
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    public void init(string parameters) => init(appConfig);

    /// <summary>
    /// The app code and the device's Android id are joined with "@": code "abc" and id "123" give
    /// "abc@123". Without platform services the id and activity are left out, and OutsideSdk.Call
    /// returns before reaching the plug-in.
    /// </summary>
    public void init(AppConfig config)
    {
        Log.Info("ThinkingData Init Start");
        var androidId = PlatformServices.IsInstantiated() ? GamePlugin.GetAndroidID() : "";
        plugin.Call("init", PlatformServices.IsInstantiated() ? PlatformServices.Instance.Plugin.CurrentActivity : null,
            config.thinkingdataKey, config.thinkingdataUrl, config.thinkingdataAppcode + "@" + androidId);
        Log.Info("ThinkingData Init");
    }

    public void login() { }

    public void trackLevel(string type, string level) { }

    public void trackEvent(string eventName, string label, IReadOnlyDictionary<string, string>? parameters,
        IReadOnlyDictionary<string, string>? atadInfoParameters)
    {
        // A configuration that is not loaded yet lets the event through; only a loaded one that
        // says no stops it. VeskoDataTracker treats the missing configuration the other way round.
        if (GameConfigHelper._Instance is { } final && !final.shouldOpenThinkingDataTracker()) return;
        try
        {
            // Runs before the event name is looked up, so even an event missing from the table can
            // stamp the first-active time.
            var baseData = BaseProperties();
            var mapped = appConfig.GetThinkingdatEvent(eventName);
            // The table doubles as a filter: an event with no mapped name is not sent.
            if (mapped is null) return;
            var properties = atadInfoParameters is not null && atadInfoParameters.TryGetValue(AtadInfoKey, out var info)
                ? AdRevenueProperties(baseData, info)
                : JsonSerializer.Serialize(baseData, PlatformJson.Options);
            plugin.Call("track", mapped, properties);
            Log.Info("ThinkingData track:" + mapped);
        }
        catch (Exception e)
        {
            // OutsideSdk.Call handles its own exceptions, so what lands here comes from the
            // preferences, the event table or building the JSON. The error level also puts the
            // line in ErrorReport's queue when that listens to this log.
            Log.Error("ThinkingData Error:" + e.Message);
        }
    }

    public void userSet(string parameters)
    {
        plugin.Call("userSet", parameters);
        Log.Info("ThinkingData UserSet");
    }

    /// <summary>The first event ever stamps the first-active time; every event carries it.</summary>
    BaseData BaseProperties()
    {
        // Without platform services there are no preferences to read or stamp, so the three
        // properties stay empty.
        if (!PlatformServices.IsInstantiated()) return new BaseData();
        var prefs = PlatformServices.Instance.Preferences;
        // This one key decides whether both forms are written. They come from the same clock
        // reading, so they describe the same moment.
        if (!prefs.HasKey(FirstActiveTimeKey))
        {
            var now = PlatformServices.Instance.Clock.GetLocalNow().DateTime;
            // The invariant culture keeps the stored text independent of the device's language
            // settings.
            prefs.SetString(FirstActiveTimeKey, now.ToString(System.Globalization.CultureInfo.InvariantCulture));
            prefs.SetString(FormatFirstActiveTime, GameUtils.TimeFormat(now));
        }
        return new BaseData
        {
            first_active_time = prefs.GetString(FirstActiveTimeKey),
            format_first_active_time = prefs.GetString(FormatFirstActiveTime),
            userType = prefs.GetString(GameUtils.CommonUtils_UserType),
        };
    }

    /// <summary>
    /// Returns the JSON for an ad impression, or an empty string when the record is unusable;
    /// trackEvent still sends the event in that case.
    /// </summary>
    string AdRevenueProperties(BaseData baseData, string callbackInfo)
    {
        ATCallbackInfo? record;
        // ImpressionJson accepts a number written as text, so "0.5" and 0.5 both read as 0.5.
        // Other malformed input is a JsonException, logged as a warning so that it does not become
        // an error report.
        try { record = JsonSerializer.Deserialize<ATCallbackInfo>(callbackInfo, ImpressionJson); }
        catch (JsonException e)
        {
            Log.Warning("ThinkingData: the ad impression record does not parse: " + e.Message);
            record = null;
        }
        // Covers both a failed parse and the JSON literal null, which deserializes to null without
        // an exception.
        if (record is null) return "";
        // The common properties are copied by hand, so a field added to BaseData must be copied
        // here too or ad events will carry its initial value.
        var shushu = new Shushu
        {
            first_active_time = baseData.first_active_time,
            format_first_active_time = baseData.format_first_active_time,
            userType = baseData.userType,
            network_firm_id = record.network_firm_id,
            adsource_index = record.adsource_index,
            adsource_price = record.adsource_price,
            adsource_isheaderbidding = record.adsource_isheaderbidding,
            id = record.id,
            publisher_revenue = record.publisher_revenue * 100,
            currency = record.currency,
            precision = record.precision,
            network_placement_id = record.network_placement_id,
            packagename = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.PackageName : "",
            appcode = appConfig.thinkingdataAppcode,
            topon_appid = FirstAdSourceAppId(),
        };
        return JsonSerializer.Serialize(shushu, PlatformJson.Options);
    }

    /// <summary>
    /// The field names become the property names in the JSON, so renaming one changes what the
    /// plug-in receives. System.Text.Json skips public fields unless the options include them, so
    /// serialize this with PlatformJson.Options.
    /// </summary>
    public class BaseData
    {
        public string first_active_time = "";
        public string format_first_active_time = "";
        public string userType = "";
    }

    public sealed class Shushu : BaseData
    {
        public int network_firm_id;
        public int adsource_index;
        public double adsource_price;
        public int adsource_isheaderbidding;
        public string id = "";
        /// <summary>
        /// Holds the record's figure times 100: 0.5 in the impression is sent as 50.
        /// </summary>
        public double publisher_revenue;
        public string currency = "";
        public string precision = "";
        public string network_placement_id = "";
        public string packagename = "";
        public string appcode = "";
        public string topon_appid = "";
    }
}

/// <summary>The ad network's impression record, as it arrives under "callbackInfo".</summary>
public sealed class ATCallbackInfo
{
    /// <summary>
    /// A member missing from the JSON keeps its initial value, zero or empty, so absent and zero
    /// look alike afterwards. AdRevenueProperties copies part of these fields.
    /// </summary>
    public int network_firm_id;
    public string adsource_id = "";
    public int adsource_index;
    public double adsource_price;
    public int adsource_isheaderbidding;
    public string id = "";
    public double publisher_revenue;
    public string currency = "";
    public string country = "";
    public string adunit_id = "";
    public string adunit_format = "";
    public string precision = "";
    public string network_type = "";
    public string network_placement_id = "";
    public int ecpm_level;
    public int segment_id;
    public string scenario_id = "";
    public string scenario_reward_name = "";
    public int scenario_reward_number;
    public string placement_reward_name = "";
    public int placement_reward_number;
    public string sub_channel = "";
    public string channel = "";
    public string custom_rule = "";
    public string callbackJson = "";
}
