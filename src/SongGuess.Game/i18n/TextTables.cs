using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;

namespace SongGuess.Game.I18n;

/// <summary>
/// What the text tables read from: the packaged files, the preference store for the chosen
/// language, the device language and the log. The tables take it once when they are made.
/// </summary>
public sealed record TextTableSource(FileRoots Roots, IPreferences Prefs, Func<string> DeviceLanguage, Logger Log)
{
    /// <summary>The installed platform services, with the plug-in's language.</summary>
    public static TextTableSource FromPlatform()
    {
        var services = PlatformServices.Instance;
        return new TextTableSource(services.Roots, services.Preferences, GamePlugin.GetLanguage, services.Log);
    }

    /// <summary>
    /// A packaged text resource named as the game names it (no extension): the file with the
    /// usual extension, else the bare name; null when neither is there.
    /// </summary>
    public string? ReadResource(string name, string extension)
    {
        try { return Roots.ReadPackagedText(name + extension) ?? Roots.ReadPackagedText(name); }
        catch (IOException e)
        {
            Log.Warning("Text table " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A packaged JSON resource parsed as <typeparamref name="T"/>; null when missing or malformed (logged).</summary>
    public T? ReadJson<T>(string name) where T : class
    {
        var text = ReadResource(name, ".json");
        if (text is null) return null;
        try { return JsonSerializer.Deserialize<T>(text.TrimStart('\uFEFF'), TextTableJson.Options); }
        catch (JsonException e)
        {
            Log.Warning("Text table " + name + " is not valid JSON: " + e.Message);
            return null;
        }
    }
}

static class TextTableJson
{
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}

/// <summary>Device-language rules shared by the tables.</summary>
public static class DeviceLanguages
{
    /// <summary>Chinese in any form: "zh", "zh-CN", "zh-TW", "Chinese", "ChineseSimplified", "ChineseTraditional".</summary>
    public static bool IsAnyChinese(string language)
    {
        var l = language.Trim().ToLowerInvariant();
        return l.StartsWith("zh", StringComparison.Ordinal) || l.StartsWith("chinese", StringComparison.Ordinal);
    }

    /// <summary>Chinese or simplified Chinese only (traditional Chinese does not count).</summary>
    public static bool IsChineseOrSimplified(string language)
    {
        var l = language.Trim().ToLowerInvariant();
        if (l is "chinese" or "chinesesimplified" or "zh" or "zh-cn" or "zh_cn" or "zh-hans" or "zh-sg") return true;
        return l.StartsWith("zh-hans", StringComparison.Ordinal);
    }
}

/// <summary>
/// A key → text map filled row by row in file order: the first row of a key wins and a later
/// one is logged and skipped, so one slip in a table never hides the texts around it.
/// </summary>
public sealed class TextTable
{
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public int Count => texts.Count;

    /// <summary>Adds a row; false (nothing changed) when the key is already there.</summary>
    public bool Add(string key, string text) => texts.TryAdd(key, text);

    public bool TryGet(string key, out string text) => texts.TryGetValue(key, out text!);

    public bool Contains(string key) => texts.ContainsKey(key);

    public void Clear() => texts.Clear();
}

/// <summary>One instance per type, made on first request under a lock; <see cref="Release"/> forgets it.</summary>
public static class SingleInstance<T> where T : class
{
    public static T Instance => SingletonScope.Current.GetOrCreate(Create);

    public static bool IsCreated => SingletonScope.Current.Get<T>() is not null;

    public static void Release() => SingletonScope.Current.Remove<T>();

    static T Create() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
}

/// <summary>The row-list base of sheet files.</summary>
public class DataJsonBase<T> where T : class, ICloneable
{
    public List<T>? Data;

    public void AddData(T row) => (Data ??= []).Add(row);

    /// <summary>A copy whose rows are copies; null when there are no rows.</summary>
    public DataJsonBase<T>? Clone()
    {
        if (Data is not { Count: > 0 }) return null;
        var copy = (DataJsonBase<T>)MemberwiseClone();
        copy.Data = Data.Select(r => (T)r.Clone()).ToList();
        return copy;
    }
}
