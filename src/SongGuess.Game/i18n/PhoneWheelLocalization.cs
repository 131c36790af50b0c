using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.I18n;

namespace SongGuess.Game.PhoneWheel.I18;

public enum LanguageEnum
{
    ChineseSimplified = 0,
    English = 1,
}

/// <summary>One row of a wheel sheet: the key and its two texts.</summary>
public sealed class LocalizationData : ICloneable
{
    public string Key = "";
    public string En = "";
    public string Zh = "";

    public object Clone() => MemberwiseClone();
}

/// <summary>A wheel sheet file: <c>{"Data": [{"Key", "En", "Zh"}, …]}</c>.</summary>
public sealed class LocalizationSheet : DataJsonBase<LocalizationData>;

/// <summary>
/// The phone-prize wheel's texts: numbered sheets read on first use in the current language,
/// reloaded when the language changes. A key a sheet lacks is shown as itself.
/// </summary>
public sealed class Localization
{
    /// <summary>Preference holding the current language.</summary>
    public const string Key = "Localization_Key";
    public const string SheetResource = "Json/PhoneWheelLocalizationData";

    readonly TextTableSource source;

    /// <summary>Sheet number → key → text, for the sheets loaded so far.</summary>
    public readonly Dictionary<int, TextTable> languageDic = [];

    /// <summary>Raised after a language change has reloaded the loaded sheets.</summary>
    public event Action? OnChangeLanguage;

    public static Localization Instance => SingleInstance<Localization>.Instance;

    Localization() : this(TextTableSource.FromPlatform()) { }

    public Localization(TextTableSource source)
    {
        this.source = source;
        ResetLanguage(DeviceLanguages.IsAnyChinese(source.DeviceLanguage()) ? LanguageEnum.ChineseSimplified : LanguageEnum.English);
    }

    public LanguageEnum CurrentLanguage => (LanguageEnum)source.Prefs.GetInt(Key, (int)LanguageEnum.ChineseSimplified);

    public void ResetLanguage(LanguageEnum language)
    {
        source.Prefs.SetInt(Key, (int)language);
        foreach (var sheet in languageDic.Keys.ToArray()) SetLanguage(sheet, language);
        try { OnChangeLanguage?.Invoke(); }
        catch (Exception e) { source.Log.Error("Language change handler failed: " + e.Message); }
    }

    public string GetLable(string key, int sheetIndex = 0) =>
        Sheet(sheetIndex).TryGet(key, out var text) ? text : key;

    /// <summary>The text with {0}, {1}, … replaced by the arguments; the key when the sheet lacks it or the text does not format.</summary>
    public string GetLable(string key, object? obj, int sheetIndex = 0) => GetLable(key, [obj], sheetIndex);

    public string GetLable(string key, object?[] args, int sheetIndex = 0)
    {
        if (!Sheet(sheetIndex).TryGet(key, out var text)) return key;
        try { return string.Format(text, args); }
        catch (FormatException)
        {
            source.Log.Warning("Localization text of " + key + " does not format with " + args.Length + " argument(s)");
            return key;
        }
    }

    public void ReleaseLanguageSheet(int sheetIndex)
    {
        if (languageDic.Remove(sheetIndex, out var sheet)) sheet.Clear();
    }

    TextTable Sheet(int sheetIndex)
    {
        if (!languageDic.TryGetValue(sheetIndex, out var sheet))
        {
            SetLanguage(sheetIndex, CurrentLanguage);
            sheet = languageDic[sheetIndex];
        }
        return sheet;
    }

    void SetLanguage(int sheetIndex, LanguageEnum language)
    {
        var sheet = new TextTable();
        languageDic[sheetIndex] = sheet;
        var file = source.ReadJson<LocalizationSheet>(SheetResource + sheetIndex);
        if (file?.Data is null) return;
        foreach (var row in file.Data)
        {
            if (row is null || string.IsNullOrEmpty(row.Key)) continue;
            var text = language == LanguageEnum.ChineseSimplified ? row.Zh : row.En;
            if (!sheet.Add(row.Key, text ?? "")) source.Log.Info("Localization Same Key : " + row.Key);
        }
    }

    internal SongGuess.Engine.Logging.Logger Log => source.Log;

    /// <summary>The language's name as picture names carry it.</summary>
    public static string LanguageName(LanguageEnum language) =>
        language == LanguageEnum.English ? nameof(LanguageEnum.English) : nameof(LanguageEnum.ChineseSimplified);
}

/// <summary>
/// Base of the wheel's markers: follows the language while its node is shown and applies itself
/// whenever it starts following and after each change.
/// </summary>
public abstract class LocalizationMarker : Component
{
    Localization? table;

    /// <summary>The table to follow; the game's own unless a test gives one.</summary>
    public Localization Table { get => table ??= Localization.Instance; set => table = value; }

    // Following from enable rather than from start keeps a label that was hidden during a change
    // in step when it is shown again.
    protected override void OnEnable()
    {
        Table.OnChangeLanguage += Apply;
        Apply();
    }

    protected override void OnDisable() => Table.OnChangeLanguage -= Apply;

    protected override void OnDestroy()
    {
        if (table is not null) table.OnChangeLanguage -= Apply;
    }

    protected override bool WantsUpdate => false;

    public abstract void Apply();
}

/// <summary>A text of the wheel's sheets, formatted with <see cref="value"/>.</summary>
public sealed class LocalizationLable : LocalizationMarker
{
    public string key = "";
    public string value = "";
    public int sheetIndex;
    public bool isFontModefy;
    public int EnFontSize = 57;

    /// <summary>The device language, for the English font size (only Chinese and simplified Chinese keep theirs).</summary>
    public Func<string> DeviceLanguage { get; set; } = () => Platform.GamePlugin.GetLanguage();

    public override void Apply()
    {
        if (Node.GetComponent<Text>() is not { } text) return;
        text.Content = Table.GetLable(key, value, sheetIndex).Replace("\\n", "\n", StringComparison.Ordinal);
        if (isFontModefy && !DeviceLanguages.IsChineseOrSimplified(DeviceLanguage())) text.FontSize = EnFontSize;
    }
}

/// <summary>The English font size for a text outside the sheets.</summary>
public sealed class LocalizationFoutSize : LocalizationMarker
{
    public bool isFontModefy;
    public int EnFontSize = 57;

    public override void Apply()
    {
        if (isFontModefy && Table.CurrentLanguage != LanguageEnum.ChineseSimplified && Node.GetComponent<Text>() is { } text)
            text.FontSize = EnFontSize;
    }
}

/// <summary>A picture chosen by language: <see cref="path"/>/<see cref="spriteName"/>_ChineseSimplified or _English.</summary>
public class LocalizationImage : LocalizationMarker
{
    public string path = "";
    public string spriteName = "";

    public string PictureName => (string.IsNullOrEmpty(path) ? "UI" : path) + "/" + spriteName + "_" + Localization.LanguageName(Table.CurrentLanguage);

    public override void Apply()
    {
        if (Node.GetComponent<Image>() is not { } image) return;
        if (LocalizedPictures.Get(PictureName, Table.Log) is not { } picture) return;
        image.Sprite = picture;
        Node.Size = new Vector2(picture.Width, picture.Height);
    }
}

/// <summary>The same for a picture drawn outside the UI canvas.</summary>
public sealed class LocalizationSpriteRenderer : LocalizationImage;

/// <summary>
/// Pictures the game draws in code, found by resource name. A screen registers the language
/// variants of its pictures; a name nobody registered is reported once.
/// </summary>
public static class LocalizedPictures
{
    static readonly Dictionary<string, Func<TextureData>> makers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, TextureData> made = new(StringComparer.Ordinal);
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static void Register(string name, Func<TextureData> maker)
    {
        lock (gate) { makers[name] = maker; made.Remove(name); }
    }

    public static TextureData? Get(string name, SongGuess.Engine.Logging.Logger log)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var t)) return t;
            if (makers.TryGetValue(name, out var maker)) return made[name] = maker();
            if (reported.Add(name)) log.Warning("Picture " + name + " is not in the packaged resources");
            return null;
        }
    }
}
