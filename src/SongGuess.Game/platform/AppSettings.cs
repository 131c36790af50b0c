using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;

namespace SongGuess.Game.Platform;

/// <summary>
/// The build's settings, packaged beside the game: the manifest meta-data the plug-in reports
/// (the channel and the rest), the app's identity, and the values that must not live in code,
/// such as the object store's password. Top-level members are read as text; a later reader may
/// take a whole member as a record with <see cref="GetSection{T}"/>.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "Configs/AppSettings.json";
    public const string MetaDataKey = "androidMetaData";
    public const string StoragePasswordKey = "storagePassword";
    public const int StoragePasswordLength = 20;

    readonly Dictionary<string, JsonElement> members;
    readonly Dictionary<string, string> metaData;

    AppSettings(Dictionary<string, JsonElement> members, Dictionary<string, string> metaData, string? storagePassword)
    {
        this.members = members;
        this.metaData = metaData;
        StoragePassword = storagePassword;
    }

    /// <summary>Settings with nothing in them (no file, or one that did not parse).</summary>
    public static AppSettings Empty { get; } = new([], [], null);

    /// <summary>The object store's password, or null when the setting is missing or malformed (logged at load).</summary>
    public string? StoragePassword { get; }

    public string AppVersion => Get("appVersion", "1.0.0");
    public string PackageName => Get("packageName", "");

    /// <summary>The device language the desktop reports; empty means the system's own.</summary>
    public string Language => Get("language", "");
    public string Country => Get("country", "");

    public IReadOnlyDictionary<string, string> MetaData => metaData;

    public static AppSettings Load(FileRoots roots, Logger log)
    {
        var text = roots.ReadPackagedText(FileName);
        if (text is null)
        {
            log.Error("App settings not found: " + roots.PackagedPath(FileName));
            return Empty;
        }
        return Parse(text, log);
    }

    public static AppSettings Parse(string json, Logger log)
    {
        Dictionary<string, JsonElement> members = [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error("App settings must be a JSON object");
                return Empty;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                members[p.Name] = p.Value.Clone();
        }
        catch (JsonException e)
        {
            log.Error("App settings do not parse: " + e.Message);
            return Empty;
        }

        Dictionary<string, string> metaData = [];
        if (members.TryGetValue(MetaDataKey, out var md) && md.ValueKind == JsonValueKind.Object)
            foreach (var p in md.EnumerateObject())
                metaData[p.Name] = TextOf(p.Value);

        string? password = null;
        if (members.TryGetValue(StoragePasswordKey, out var pw) && pw.ValueKind == JsonValueKind.String
            && IsValidStoragePassword(pw.GetString()))
            password = pw.GetString();
        else
            log.Error($"App setting \"{StoragePasswordKey}\" must be {StoragePasswordLength} printable ASCII characters; the object store cannot be used");

        return new AppSettings(members, metaData, password);
    }

    public static bool IsValidStoragePassword(string? value) =>
        value is { Length: StoragePasswordLength } && value.All(c => c >= ' ' && c <= '~');

    /// <summary>A top-level member as text (strings as they are, other values as JSON), or the fallback.</summary>
    public string Get(string key, string fallback = "") =>
        members.TryGetValue(key, out var v) && v.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined) ? TextOf(v) : fallback;

    public bool Has(string key) => members.ContainsKey(key);

    /// <summary>A manifest meta-data value, empty when the build declares none.</summary>
    public string GetMetaData(string key) => metaData.TryGetValue(key, out var v) ? v : "";

    /// <summary>A whole member read as a record; null when absent or of the wrong shape.</summary>
    public T? GetSection<T>(string key, JsonSerializerOptions? options = null)
    {
        if (!members.TryGetValue(key, out var v)) return default;
        try { return v.Deserialize<T>(options ?? PlatformJson.Options); }
        catch (JsonException) { return default; }
    }

    static string TextOf(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
}
