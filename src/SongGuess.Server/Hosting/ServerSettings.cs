using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using SongGuess.Server.Song;

namespace SongGuess.Server.Hosting;

/// <summary>A level that plays a clip packaged with the game instead of a downloaded one.</summary>
internal sealed record PackagedClip(
    [property: JsonPropertyName("type")] int Type,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("localName")] string LocalName,
    [property: JsonPropertyName("title")] string Title);

/// <summary>
/// What an operator may tune, kept in settings.json in the data folder. Written with the defaults
/// on first start; a damaged file is reported and the defaults are used, but the file is left as
/// it is so that nothing the operator wrote is lost.
/// </summary>
internal sealed class ServerSettings
{
    public const string FileName = "settings.json";

    /// <summary>Address handed out in clip URLs and the configuration; empty = the address the client used.</summary>
    [JsonPropertyName("publicBaseUrl")] public string PublicBaseUrl { get; set; } = "";

    /// <summary>How many rows a ranking reply carries.</summary>
    [JsonPropertyName("rankListSize")] public int RankListSize { get; set; } = 50;

    /// <summary>
    /// The game asks for levels ahead of the one being played (the current one and the next, and
    /// the one after next when a level is taken), so the level a player has reached is the highest
    /// level asked for minus this.
    /// </summary>
    [JsonPropertyName("levelLookahead")] public int LevelLookahead { get; set; } = 2;

    /// <summary>
    /// How many levels one request may move a player on. The game climbs a level at a time; a
    /// request naming a level far ahead moves the player this far only, so no one can claim the
    /// top of the rankings with a made-up level.
    /// </summary>
    [JsonPropertyName("maxLevelJump")] public int MaxLevelJump { get; set; } = 3;

    /// <summary>
    /// Empty: the data folder's SQLite file. A PostgreSQL connection string
    /// ("Host=...;Database=...;Username=..."): that database, which several server processes may
    /// share. A password is better kept in a password file (Passfile=...) than here.
    /// </summary>
    [JsonPropertyName("database")] public string Database { get; set; } = "";

    /// <summary>Requests one client address may make in a minute; 0 for no limit.</summary>
    [JsonPropertyName("requestsPerMinutePerAddress")] public int RequestsPerMinutePerAddress { get; set; } = 1200;

    /// <summary>Logins (where new installs and players come from) one client address may make in a minute; 0 for no limit.</summary>
    [JsonPropertyName("loginsPerMinutePerAddress")] public int LoginsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Apply the limits to loopback callers too; off, so the game's own embedded server is never limited.</summary>
    [JsonPropertyName("limitLoopback")] public bool LimitLoopback { get; set; }

    /// <summary>
    /// Addresses of the reverse proxies in front of the server. A request from one of them is
    /// taken as coming from the client its X-Forwarded-For names (for the limits and the
    /// operator pages); from anyone else that header is ignored.
    /// </summary>
    [JsonPropertyName("trustedProxies")] public List<string> TrustedProxies { get; set; } = [];

    [JsonIgnore] public List<System.Net.IPAddress> TrustedProxyAddresses { get; } = [];

    /// <summary>How many built-in head pictures the game has; ranking rows cycle through them.</summary>
    [JsonPropertyName("headIconCount")] public int HeadIconCount { get; set; } = 8;

    [JsonPropertyName("nicknamePrefix")] public string NicknamePrefix { get; set; } = "玩家";

    [JsonPropertyName("packagedClips")] public List<PackagedClip> PackagedClips { get; set; } = [];

    static readonly SettingsJson Json = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });

    public static ServerSettings Load(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            var defaults = new ServerSettings();
            File.WriteAllText(path, JsonSerializer.Serialize(defaults, Json.ServerSettings));
            log($"Wrote default settings to {path}");
            return defaults;
        }

        ServerSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(path), Json.ServerSettings);
        }
        catch (JsonException ex)
        {
            log($"Settings file {path} is not valid ({ex.Message}); using the defaults and leaving the file untouched");
            return new ServerSettings();
        }
        if (settings is null)
        {
            log($"Settings file {path} is empty; using the defaults");
            return new ServerSettings();
        }
        settings.Check(path, log);
        return settings;
    }

    void Check(string path, Action<string> log)
    {
        var defaults = new ServerSettings();
        if (RankListSize is < 1 or > 1000)
        {
            log($"{path}: rankListSize {RankListSize} is outside 1..1000; using {defaults.RankListSize}");
            RankListSize = defaults.RankListSize;
        }
        if (LevelLookahead is < 0 or > 100)
        {
            log($"{path}: levelLookahead {LevelLookahead} is outside 0..100; using {defaults.LevelLookahead}");
            LevelLookahead = defaults.LevelLookahead;
        }
        if (MaxLevelJump is < 1 or > 1000)
        {
            log($"{path}: maxLevelJump {MaxLevelJump} is outside 1..1000; using {defaults.MaxLevelJump}");
            MaxLevelJump = defaults.MaxLevelJump;
        }
        if (RequestsPerMinutePerAddress < 0 || LoginsPerMinutePerAddress < 0)
        {
            log($"{path}: requestsPerMinutePerAddress and loginsPerMinutePerAddress must be 0 (no limit) or more; using {defaults.RequestsPerMinutePerAddress} and {defaults.LoginsPerMinutePerAddress}");
            RequestsPerMinutePerAddress = defaults.RequestsPerMinutePerAddress;
            LoginsPerMinutePerAddress = defaults.LoginsPerMinutePerAddress;
        }
        if (HeadIconCount < 1)
        {
            log($"{path}: headIconCount {HeadIconCount} must be at least 1; using {defaults.HeadIconCount}");
            HeadIconCount = defaults.HeadIconCount;
        }
        PublicBaseUrl ??= "";
        Database ??= "";
        NicknamePrefix ??= "";
        PackagedClips ??= [];
        TrustedProxies ??= [];
        foreach (var proxy in TrustedProxies)
        {
            if (System.Net.IPAddress.TryParse(proxy?.Trim(), out var address)) TrustedProxyAddresses.Add(address);
            else log($"{path}: trustedProxies entry \"{proxy}\" is not an IP address; ignored");
        }
        if (PublicBaseUrl.Length > 0 && !Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out _))
        {
            log($"{path}: publicBaseUrl \"{PublicBaseUrl}\" is not an absolute URL; answering with the address clients use");
            PublicBaseUrl = "";
        }
        var kept = new List<PackagedClip>();
        foreach (var clip in PackagedClips)
        {
            if (clip is null || !SongRules.IsType(clip.Type) || clip.Level < 1
                || string.IsNullOrWhiteSpace(clip.LocalName) || string.IsNullOrWhiteSpace(clip.Title))
                log($"{path}: packaged clip {JsonSerializer.Serialize(clip, Json.PackagedClip)} needs a song type of the game, a level from 1, a localName and a title; ignored");
            else
                kept.Add(clip);
        }
        PackagedClips = kept;
    }
}

[JsonSerializable(typeof(ServerSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
