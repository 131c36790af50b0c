using System.Text.Json;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Config;

/// <summary>
/// The build's own configuration, packaged as "Configs/AppConfig": channel, analytics keys, the
/// remote configuration URL per language and the event-name tables. Read once and kept; many
/// keys only matter to the build tooling and are carried as they are.
/// </summary>
public sealed class AppConfig
{
    public const string ResourcePath = "Configs/AppConfig.json";
    public const string CHANNEL_ID_KEY = "__CHANNEL_ID__";
    public const string ChannelMetaDataKey = "VKChannelID";

    public string? applicationID;
    public string? fakeApplicationID;
    public string? applicationName;
    public string? version;
    public string? buildNumber;
    public string[]? ads;
    public string[]? subAds;
    public string[] libs = [];
    public string? target;
    public bool showAdWhenAvailable;
    public string adjustKey = "";
    public string channelID = "default";
    public LocalizedConfig[]? localizedConfigs;
    public string? admobAppID;
    public string? facebookID;
    public string? talkingDataAdTrackingKey;
    public string appFlyersKey = "";
    public string trackingIOKey = "";
    public string appleAppID = "";
    public string thinkingdataKey = "";
    public string thinkingdataAppcode = "";
    public string thinkingdataUrl = "";
    public string RangersAppLogId = "";
    public string[] thinkingdatEvent = [];
    public string? logo;
    public string umengKey = "";
    public string[]? libraries;
    public string[]? needRemoveLib;
    public string predefinedSymbols = "";
    public string iosFrameworks = "";
    public bool trackingIOManualInit;
    public string wxAppId = "";
    public KeyValuePair[]? iosInfoPlist;
    public bool isRequestPermission = true;
    public bool isGooglePlay;
    public string[] trackingIOEvent = [];

    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<string, string> thinkingdatEventDict = new();
    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<string, string> trackingIOEventDict = new();

    /// <summary>The build configuration, read on first use. A missing or broken file is logged and
    /// the defaults stand in (every service key empty, so the outside services stay off).</summary>
    public static AppConfig Instance => SingletonScope.Current.GetOrCreate(Read);

    /// <summary>"cn" for any Chinese device language, else "en".</summary>
    public static string lang
    {
        get
        {
            var language = GamePlugin.GetLanguage().Trim().ToLowerInvariant();
            return language.StartsWith("zh", StringComparison.Ordinal) || language.StartsWith("chinese", StringComparison.Ordinal)
                ? "cn" : "en";
        }
    }

    static AppConfig Read()
    {
        var services = PlatformServices.Instance;
        var text = services.Roots.ReadPackagedText(ResourcePath);
        if (text is null)
        {
            services.Log.Error("AppConfig not found: " + services.Roots.PackagedPath(ResourcePath));
            return new AppConfig();
        }
        return Parse(text);
    }

    /// <summary>Builds the configuration from its JSON text; a text that does not parse gives the defaults and an error line.</summary>
    public static AppConfig Parse(string json)
    {
        var log = PlatformServices.Instance.Log;
        AppConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<AppConfig>(json, PlatformJson.Options);
        }
        catch (JsonException e)
        {
            log.Error("AppConfig parse error: " + e.Message);
            config = null;
        }
        config ??= new AppConfig();
        config.init();
        return config;
    }

    void init()
    {
        // Null arrays in the file mean "no table".
        trackingIOEvent ??= [];
        thinkingdatEvent ??= [];
        libs ??= [];
        if (trackingIOEvent.Length % 2 == 0)
        {
            ReadPairs(trackingIOEvent, trackingIOEventDict);
            if (thinkingdatEvent.Length % 2 == 0)
            {
                ReadPairs(thinkingdatEvent, thinkingdatEventDict);
                PlatformServices.Instance.Log.Info("channelID is " + channelID);
                return;
            }
        }
        PlatformServices.Instance.Log.Error("热云事件配置长度必须是偶数!");
    }

    static void ReadPairs(string[] table, Dictionary<string, string> into)
    {
        for (var i = 0; i + 1 < table.Length; i += 2)
            into[table[i]] = table[i + 1];
    }

    public LocalizedConfig? GetLocalizedConfig() => GetLocalizedConfig(lang);

    /// <summary>The entry for the language, or the first entry when none has it.</summary>
    public LocalizedConfig? GetLocalizedConfig(string langName)
    {
        if (localizedConfigs is not { Length: > 0 }) return null;
        return localizedConfigs.FirstOrDefault(c => c.lang == langName) ?? localizedConfigs[0];
    }

    /// <summary>
    /// The build's channel: the manifest's, else the file's. The first channel a device ever saw
    /// is kept, whatever later builds declare.
    /// </summary>
    public string GetChannelID()
    {
        var fromManifest = GamePlugin.getAndroidMetaData(ChannelMetaDataKey);
        if (!string.IsNullOrEmpty(fromManifest)) channelID = fromManifest;
        var prefs = PlatformServices.Instance.Preferences;
        var channel = prefs.HasKey(CHANNEL_ID_KEY) ? prefs.GetString(CHANNEL_ID_KEY) : channelID;
        prefs.SetString(CHANNEL_ID_KEY, channel);
        return channel;
    }

    public string? GetThinkingdatEvent(string eventName) =>
        thinkingdatEventDict.TryGetValue(eventName, out var v) ? v : null;

    public string? GetTrackingIOEvent(string eventName) =>
        trackingIOEventDict.TryGetValue(eventName, out var v) ? v : null;

    public sealed class KeyValuePair
    {
        public string key = "";
        public string value = "";
    }

    public static class Utils
    {
        public static string Capitialize(string? s) => GameUtils.Capitialize(s);
    }
}

public sealed class LocalizedConfig
{
    public string lang = "";
    public string configURL = "";
    public string logo = "";
    public string iosLangName = "";
    public string applicationName = "";
    public string talkingDataKey = "";
}
