using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.I18n;

namespace SongGuess.Game.VeskoGames.i18n;

public sealed class LocalizationItem
{
    public string key = "";
    public string value = "";
}

/// <summary>A language's table file: its font and its texts.</summary>
public sealed class LocalizationData
{
    public string fontPath = "";
    public LocalizationItem[]? items;
}

public sealed class LangNames
{
    public string[]? names;
}

/// <summary>
/// The shared key → text table of the game's own screens, one file per language code ("cn" for
/// any Chinese device language, "en" otherwise), each naming the font its texts are set in.
/// </summary>
public sealed class Lang
{
    public const string TableFolder = "Lang/";
    public const string NamesFolder = "Lang/name/";

    readonly TextTable localizedText = new();
    readonly string _language;
    readonly string[] _langNames;

    /// <summary>The packaged font path of the language ("" when the table names none).</summary>
    public string Font { get; }

    public static Lang Instance => SingleInstance<Lang>.Instance;

    Lang() : this(TextTableSource.FromPlatform()) { }

    public Lang(TextTableSource source)
    {
        _language = DeviceLanguages.IsAnyChinese(source.DeviceLanguage()) ? "cn" : "en";
        var table = source.ReadJson<LocalizationData>(TableFolder + _language);
        if (table is null) source.Log.Warning("Language table " + TableFolder + _language + " is missing; texts show their keys");
        foreach (var item in table?.items ?? [])
        {
            if (item is null || string.IsNullOrEmpty(item.key)) continue;
            if (!localizedText.Add(item.key, item.value ?? "")) source.Log.Info("Language table has " + item.key + " twice; the first stays");
        }
        Font = table?.fontPath ?? "";
        _langNames = (source.ReadJson<LangNames>(NamesFolder + _language) ?? source.ReadJson<LangNames>(NamesFolder + "en"))?.names ?? [];
    }

    public string Language => _language;
    public IReadOnlyList<string> LangNames => _langNames;

    public string translate(string key) => localizedText.TryGet(key, out var text) ? text : key;
}

public sealed class LangTextConfig
{
    public string langName = "";
    public bool bestFit;
    public int fontSize;
    public int height;
}

/// <summary>
/// Marks a text as a table key: at creation the text becomes its translation, and the first
/// config of the device's language sets its fitting, size and height.
/// </summary>
public sealed class LangText : Component
{
    public LangTextConfig[] langConfigs = [];

    Lang? table;
    public Lang Table { get => table ??= Lang.Instance; set => table = value; }

    protected override bool WantsUpdate => false;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Node.GetComponent<Text>() is not { } text) return;
        text.Content = Table.translate(text.Content);
        var config = langConfigs.FirstOrDefault(c => c.langName == Table.Language);
        if (config is null) return;
        text.BestFit = config.bestFit;
        if (config.fontSize != 0) text.FontSize = config.fontSize;
        if (config.height != 0) Node.Size = Node.Size with { Y = config.height };
    }
}
