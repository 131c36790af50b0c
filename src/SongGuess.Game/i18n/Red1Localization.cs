using System.Globalization;
using CsvHelper;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.I18n;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Economy;

/// <summary>
/// The first-generation red envelopes' texts: one packaged CSV table, a key column and then one
/// column per language (English or any other, Chinese, Japanese, Portuguese, Korean). Read on
/// the first look-up, and again on later ones until a table has been read.
/// </summary>
public sealed class Red1LanguageLocalizationManager
{
    public const string Resource = "Localization";
    public const string LanguageKey = "currentLanguage";
    public const string NotFound = "String not found!";
    /// <summary>App setting with the key that unscrambles the text standing in for "*".</summary>
    public const string ScrambleKeySetting = "redPacketTextKey";

    // The text that stands in for "*" in the table's texts, scrambled with the setting's key.
    static readonly string scrambledStar = "\u6579\u4EB3\u5BA4";

    readonly TextTableSource source;
    readonly string? scrambleKey;
    bool loaded;

    public readonly Dictionary<string, string> localization = new(StringComparer.Ordinal);
    public int currentLanguage;

    public static Red1LanguageLocalizationManager Instance => SingleInstance<Red1LanguageLocalizationManager>.Instance;

    Red1LanguageLocalizationManager()
        : this(TextTableSource.FromPlatform(), PlatformServices.Instance.Settings.Get(ScrambleKeySetting)) { }

    public Red1LanguageLocalizationManager(TextTableSource source, string? scrambleKey)
    {
        this.source = source;
        this.scrambleKey = scrambleKey is { Length: 4 } ? scrambleKey : null;
        if (this.scrambleKey is null)
            source.Log.Error($"App setting \"{ScrambleKeySetting}\" must be 4 characters; \"*\" in envelope texts stays as it is");
    }

    public int GetCurrentLanguage()
    {
        EnsureLoaded();
        return currentLanguage;
    }

    public string GetString(string key)
    {
        if (!TryGet(key, out var text)) return NotFound;
        return scrambleKey is null ? text : text.Replace("*", RedPacketMyLangUtil.Decrypt(scrambledStar.ToCharArray(), scrambleKey), StringComparison.Ordinal);
    }

    public string GetString(string key, string xxx) =>
        TryGet(key, out var text) ? text.Replace("XXX", xxx, StringComparison.Ordinal) : NotFound;

    public string GetString(string key, string xxx, string yyy) =>
        TryGet(key, out var text) ? text.Replace("XXX", xxx, StringComparison.Ordinal).Replace("YYY", yyy, StringComparison.Ordinal) : NotFound;

    bool TryGet(string key, out string text)
    {
        EnsureLoaded();
        return localization.TryGetValue(key, out text!);
    }

    /// <summary>The column of a device language: Chinese in any form 1, Japanese 2, Portuguese 3, Korean 4, any other 0.</summary>
    public static int ColumnOf(string language)
    {
        if (DeviceLanguages.IsAnyChinese(language)) return 1;
        var l = language.Trim().ToLowerInvariant();
        if (l.StartsWith("ja", StringComparison.Ordinal)) return 2;
        if (l.StartsWith("pt", StringComparison.Ordinal) || l.StartsWith("portuguese", StringComparison.Ordinal)) return 3;
        if (l.StartsWith("ko", StringComparison.Ordinal)) return 4;
        return 0;
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        var text = source.ReadResource(Resource, ".csv");
        if (text is null)
        {
            source.Log.Warning("Envelope text table " + Resource + " is missing");
            return;
        }
        currentLanguage = ColumnOf(source.DeviceLanguage());
        source.Prefs.SetInt(LanguageKey, currentLanguage);
        localization.Clear();
        Load(text);
        loaded = true;
    }

    void Load(string text)
    {
        var options = CsvReaderOptions.Default with
        {
            HasHeader = false,
            Separator = ',',
            SkipEmptyLines = true,
            TrackLineNumbers = true,
            FieldCountMismatch = CsvFieldCountHandling.Allow,
        };
        using var csv = CsvReader.FromText(text.TrimStart('\uFEFF'), options);
        int column = currentLanguage + 1;
        while (csv.Read())
        {
            var key = csv.GetString(0);
            if (key.Length == 0 && csv.FieldCount <= 1) continue;
            // One bad row is reported and skipped: the rest of the table still serves.
            if (csv.FieldCount <= column)
            {
                source.Log.Warning($"Envelope text table line {csv.LineNumber}: \"{key}\" has no text for column {column}");
                continue;
            }
            if (!localization.TryAdd(key, csv.GetString(column)))
                source.Log.Warning($"Envelope text table line {csv.LineNumber}: \"{key}\" is there twice; the first stays");
        }
    }
}

/// <summary>A text of the envelope table, set whenever the marked text is shown.</summary>
public sealed class RedPacketLocalizedText : Component
{
    public string textID = "";
    public bool randomColor;
    /// <summary>The two ends of the colour range a random colour is drawn from.</summary>
    public Color colorFrom = Color.White, colorTo = Color.White;
    public string XXX = "";
    public bool capitalized;

    Red1LanguageLocalizationManager? table;
    public Red1LanguageLocalizationManager Table { get => table ??= Red1LanguageLocalizationManager.Instance; set => table = value; }

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        if (Node.GetComponent<Text>() is not { } text) return;
        var s = Table.GetString(textID);
        if (randomColor) text.Color = Color.Lerp(colorFrom, colorTo, Host?.Random.NextFloat() ?? 0.5f);
        if (XXX.Length > 0) s = s.Replace("XXX", XXX, StringComparison.Ordinal);
        if (capitalized) s = s.ToUpperInvariant();
        text.Content = s;
    }
}

/// <summary>The envelope table's scrambler: each 16-bit character XOR the key's character at the same position, the key repeating.</summary>
public static class RedPacketMyLangUtil
{
    public static char[] Encrypt(string content, string key)
    {
        var data = content.ToCharArray();
        Xor(data, key);
        return data;
    }

    public static string Decrypt(char[] data, string key)
    {
        var copy = (char[])data.Clone();
        Xor(copy, key);
        return new string(copy);
    }

    static void Xor(char[] data, string key)
    {
        if (key.Length == 0) return;
        for (int i = 0; i < data.Length; i++) data[i] = (char)(data[i] ^ key[i % key.Length]);
    }
}
