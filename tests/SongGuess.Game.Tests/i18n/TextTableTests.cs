/*
 * Checks the tables that turn text keys into words for the player: the JSON wheel table, the JSON
 * language table and the CSV envelope table. The first three test classes build a TableFolder, a
 * temporary directory with in-memory preferences and a log, and hand its Source to the table under
 * test. The device language reaches the table through a delegate over the folder's Language field,
 * so a test sets that field before it builds the table. xUnit creates a new class instance for
 * each case, so folders and logs are not shared, and Dispose deletes the directory. The last class
 * reads the packaged tables from the test's base directory instead.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.Game.I18n;
using SongGuess.Game.PhoneWheel.I18;
using SongGuess.Game.VeskoGames.i18n;

namespace SongGuess.Game.Tests.I18n;

/// <summary>A packaged folder of its own per test, with the files the test writes into it.</summary>
sealed class TableFolder : IDisposable
{
    /// <summary>
    /// The new GUID keeps folders apart when test classes run in parallel.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "songguess-i18n-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Log = new();
    public readonly MemoryPreferences Prefs = new();
    public string Language = "zh";

    /// <summary>
    /// Creates the packaged folder even if no file follows, so a test can start from an empty one
    /// and Dispose has a directory to delete.
    /// </summary>
    public TableFolder() => Directory.CreateDirectory(Path.Combine(root, "packaged"));

    /// <summary>
    /// Writes one file below the packaged folder, creating its parent directories and replacing an
    /// earlier file of that name. Returning the folder lets field initialisers chain calls; a test
    /// may also call it after its table was built.
    /// </summary>
    public TableFolder With(string relative, string text)
    {
        var path = Path.Combine(root, "packaged", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>
    /// Each read makes a new source over the same folders, preferences and log. The lambda reads
    /// Language when it is invoked, so a later change of the field is seen.
    /// </summary>
    public TextTableSource Source => new(new FileRoots(Path.Combine(root, "packaged"), Path.Combine(root, "data")), Prefs, () => Language, new Logger(Log));

    public void Dispose() => Directory.Delete(root, recursive: true);
}

public sealed class PhoneWheelTableTests : IDisposable
{
    /// <summary>
    /// TURN appears twice to test duplicates, and BROKEN asks for a third argument that its look-up
    /// won't supply. In this raw literal \\n reaches the JSON reader with both backslashes, so the
    /// loaded text holds a backslash and an n, not a line break.
    /// </summary>
    readonly TableFolder f = new TableFolder().With("Json/PhoneWheelLocalizationData0.json", """
        { "Data": [
          { "Key": "TURN", "En": "No draws", "Zh": "没有次数" },
          { "Key": "TURN", "En": "second", "Zh": "第二行" },
          { "Key": "FREETIME", "En": "{0} free", "Zh": "免费{0}次" },
          { "Key": "CONGRATS", "En": "{1} of {0}", "Zh": "恭喜获得{1}个{0}碎片" },
          { "Key": "BROKEN", "En": "{2}", "Zh": "{2}" },
          { "Key": "LINES", "En": "a\\nb", "Zh": "甲\\n乙" }
        ] }
        """);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Looks_ups_format_fall_back_to_the_key_and_keep_the_first_of_a_duplicate()
    {
        var table = new Localization(f.Source);

        Assert.Equal("没有次数", table.GetLable("TURN", 0));
        Assert.Contains("Localization Same Key : TURN", f.Log.Messages(LogLevel.Info));
        Assert.Equal("免费3次", table.GetLable("FREETIME", 3, 0));
        // The arguments go in by index, not by order in the text: {1} stands first in the Chinese
        // row, so 2 comes before the name, which fills {0}.
        Assert.Equal("恭喜获得2个华为碎片", table.GetLable("CONGRATS", ["华为", 2], 0));
        Assert.Equal("MISSING", table.GetLable("MISSING", 3, 0));
        // string.Format would throw for {2} with a single argument; the look-up must give the key
        // back instead.
        Assert.Equal("BROKEN", table.GetLable("BROKEN", 1, 0));
        Assert.Equal("NOSHEET", table.GetLable("NOSHEET", 7));
    }

    [Theory]
    [InlineData("zh-TW", LanguageEnum.ChineseSimplified, "免费3次")]
    [InlineData("ChineseSimplified", LanguageEnum.ChineseSimplified, "免费3次")]
    [InlineData("en-US", LanguageEnum.English, "3 free")]
    [InlineData("ja", LanguageEnum.English, "3 free")]
    public void The_device_language_picks_the_column_and_is_stored(string device, LanguageEnum expected, string text)
    {
        f.Language = device;
        var table = new Localization(f.Source);

        Assert.Equal(expected, table.CurrentLanguage);
        // The fallback of -1 tells a missing preference apart from a stored enum value of 0.
        Assert.Equal((int)expected, f.Prefs.GetInt(Localization.Key, -1));
        Assert.Equal(text, table.GetLable("FREETIME", 3, 0));
    }

    [Fact]
    public void A_language_change_relabels_shown_labels_and_the_english_size_follows_the_device_rule()
    {
        f.Language = "zh-TW";
        var table = new Localization(f.Source);
        var host = new GameHost();
        var node = host.Root.Add(new Node("label"));
        var text = node.AddComponent(new Text("", 40));
        var label = new LocalizationLable { key = "LINES", isFontModefy = true, Table = table, DeviceLanguage = () => f.Language };
        node.AddComponent(label);
        // The label does its work through the host, so a frame has to run before the text, empty
        // until now, can be checked.
        host.Frame(1 / 60f);

        // The backslash and n from the table have become a real line break.
        Assert.Equal("甲\n乙", text.Content);
        Assert.Equal(57, text.FontSize); // traditional Chinese reads Chinese texts at the English size

        // The counter is attached after the first frame, so it sees just the one ResetLanguage
        // call below.
        int changes = 0;
        table.OnChangeLanguage += () => changes++;
        table.ResetLanguage(LanguageEnum.English);
        Assert.Equal("a\nb", text.Content);
        Assert.Equal(1, changes);

        // The frame after Destroy lets the host process the removal before the language changes
        // again. A label still subscribed would then show the Chinese text.
        node.Destroy();
        host.Frame(1 / 60f);
        table.ResetLanguage(LanguageEnum.ChineseSimplified);
        Assert.Equal("a\nb", text.Content); // a destroyed label no longer follows
    }
}

public sealed class LangTableTests : IDisposable
{
    /// <summary>
    /// The key ok appears twice, and the names exist only for English, so a look-up under cn has to
    /// fall back for them.
    /// </summary>
    readonly TableFolder f = new TableFolder()
        .With("Lang/cn.json", """{ "fontPath": "Fonts/cjk", "items": [ { "key": "ok", "value": "确定" }, { "key": "ok", "value": "好" } ] }""")
        .With("Lang/name/en.json", """{ "names": ["English"] }""");

    public void Dispose() => f.Dispose();

    [Fact]
    public void Texts_translate_unknown_keys_stay_and_missing_names_fall_back_to_english()
    {
        // The folder's default zh selects the table named cn, and of the two rows for ok the first
        // wins.
        var lang = new Lang(f.Source);

        Assert.Equal("cn", lang.Language);
        Assert.Equal("确定", lang.translate("ok"));
        Assert.Equal("nope", lang.translate("nope"));
        Assert.Equal("Fonts/cjk", lang.Font);
        Assert.Equal(["English"], lang.LangNames);
    }

    [Fact]
    public void A_missing_table_gives_keys_back_and_a_marked_text_takes_its_language_config()
    {
        // No table is written for fr or en, so translate can only return the key.
        f.Language = "fr";
        var lang = new Lang(f.Source);
        Assert.Equal("ok", lang.translate("ok"));

        var host = new GameHost();
        var node = host.Root.Add(new Node("t") { Size = new(200, 50) });
        var text = node.AddComponent(new Text("ok", 30));
        // The en entry stands second, so a font size of 22 rather than 10 shows that the entry is
        // matched by language name, not by position. It sets only a height, so the node goes from
        // 200 by 50 to 200 by 80 and keeps its width.
        node.AddComponent(new LangText
        {
            Table = lang,
            langConfigs = [new LangTextConfig { langName = "cn", fontSize = 10 }, new LangTextConfig { langName = "en", fontSize = 22, height = 80, bestFit = true }],
        });
        host.Frame(1 / 60f);

        Assert.Equal(22, text.FontSize);
        Assert.True(text.BestFit);
        Assert.Equal(new System.Numerics.Vector2(200, 80), node.Size);
    }
}

public sealed class EnvelopeTableTests : IDisposable
{
    const string Key = "Vk9s";
    readonly TableFolder f = new TableFolder().With("Localization.csv",
        "hello,Hello,你好,こんにちは,Olá,안녕\r\n" +
        "\r\n" +
        "gap,Gap,,ja,pt,ko\r\n" +
        "quoted,\"a, \"\"b\"\"\",\"甲，\"\"乙\"\"\",x,y,z\r\n" +
        "short,only\r\n" +
        "hello,again,再来,x,y,z\r\n" +
        "star,* ok,去*提现,x,y,z\r\n" +
        "two,XXX and YYY,XXX和YYY*,x,y,z\r\n");

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a new table on each call, so a test can set f.Language first.
    /// </summary>
    Red1LanguageLocalizationManager Table() => new(f.Source, Key);

    [Fact]
    public void Rows_read_as_csv_with_empty_and_quoted_fields_and_bad_rows_skipped_with_their_line()
    {
        var table = Table();

        Assert.Equal("你好", table.GetString("hello"));
        // An empty cell is a valid text: it gives an empty string, neither NotFound nor another
        // language's column.
        Assert.Equal("", table.GetString("gap"));
        Assert.Equal("甲，\"乙\"", table.GetString("quoted"));
        // The row has a key and one text only, so it is dropped whole and its key counts as
        // unknown.
        Assert.Equal(Red1LanguageLocalizationManager.NotFound, table.GetString("short"));
        Assert.Equal(Red1LanguageLocalizationManager.NotFound, table.GetString("missing"));
        Assert.Contains(f.Log.Messages(LogLevel.Warning), m => m.Contains("line 5") && m.Contains("\"short\""));
        Assert.Contains(f.Log.Messages(LogLevel.Warning), m => m.Contains("line 6") && m.Contains("\"hello\"") && m.Contains("first stays"));
        Assert.Equal(1, f.Prefs.GetInt(Red1LanguageLocalizationManager.LanguageKey, -1));
    }

    [Fact]
    public void Placeholders_and_the_star_text()
    {
        var table = Table();

        // Without arguments the star in the Chinese text is replaced; the calls with arguments
        // below keep theirs.
        Assert.Equal("去支付宝提现", table.GetString("star"));
        // XXX takes the first argument and YYY the second. With one argument YYY stays in the text
        // as it is.
        Assert.Equal("1和2*", table.GetString("two", "1", "2"));
        Assert.Equal("1和YYY*", table.GetString("two", "1"));
        Assert.Equal("红包 abc", RedPacketMyLangUtil.Decrypt(RedPacketMyLangUtil.Encrypt("红包 abc", Key), Key));
    }

    /// <summary>
    /// The column is the text's place after the key, and de, which has none, falls back to 0,
    /// English.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", 1, "你好")]
    [InlineData("ja-JP", 2, "こんにちは")]
    [InlineData("pt-BR", 3, "Olá")]
    [InlineData("ko", 4, "안녕")]
    [InlineData("de", 0, "Hello")]
    public void The_device_language_picks_the_column(string device, int column, string hello)
    {
        f.Language = device;
        var table = Table();
        Assert.Equal(hello, table.GetString("hello"));
        Assert.Equal(column, table.GetCurrentLanguage());
    }

    [Fact]
    public void A_missing_table_is_read_again_on_a_later_look_up_and_a_bad_key_setting_leaves_the_star()
    {
        // A second folder without a CSV file, so the first look-up has nothing to read.
        using var empty = new TableFolder();
        var table = new Red1LanguageLocalizationManager(empty.Source, "bad");
        Assert.Equal(Red1LanguageLocalizationManager.NotFound, table.GetString("star"));
        Assert.Contains(empty.Log.Messages(LogLevel.Error), m => m.Contains(Red1LanguageLocalizationManager.ScrambleKeySetting));

        // The same table instance must find the file now, which shows that a failed read is not
        // remembered as final. The star stays because the key setting is not usable.
        empty.With("Localization.csv", "star,* ok,去*提现\n");
        Assert.Equal("去*提现", table.GetString("star"));
    }
}

public sealed class ShippedTablesTests
{
    [Fact]
    public void The_packaged_tables_read_without_a_warning_in_both_languages()
    {
        foreach (var language in new[] { "zh", "en" })
        {
            // A new log for each language, so a warning from one pass cannot show up in the other.
            var log = new MemoryLogSink();
            var source = new TextTableSource(new FileRoots(AppContext.BaseDirectory, Path.Combine(Path.GetTempPath(), "sg-i18n-" + Guid.NewGuid().ToString("N"))),
                new MemoryPreferences(), () => language, new Logger(log));
            var settings = SongGuess.Game.Platform.AppSettings.Load(source.Roots, new Logger(log));
            var wheel = new Localization(source);
            var envelope = new Red1LanguageLocalizationManager(source, settings.Get(Red1LanguageLocalizationManager.ScrambleKeySetting));

            // The wheel table answers an unknown key with the key itself, so a different result
            // proves that the row exists. The envelope table answers with NotFound, hence the
            // other comparison below.
            foreach (var key in new[] { "TURN", "TURNWATCH", "FREETIME", "TURNFREETIME", "FRAGMENTS", "THANKS", "CONGRATS", "SIGNED", "GETFREE", "SIGNDAY", "FRAGMENT", "RECEIVED" })
                Assert.NotEqual(key, wheel.GetLable(key, 0));
            foreach (var key in new[] { "yue", "多少钱", "cashnum", "cashLimit", "jine", "shuruxingming", "shuruzhanghao", "dingdanhao", "riqi" })
                Assert.NotEqual(Red1LanguageLocalizationManager.NotFound, envelope.GetString(key, "1"));
            // A star left in this text would mean that the packaged scramble key setting did not
            // work.
            Assert.DoesNotContain("*", envelope.GetString("shuruzhanghao"));
            Assert.NotEqual("loading", new Lang(source).translate("loading"));
            // Checked after the look-ups, because a table may read its file only when first asked
            // and would log then.
            Assert.Empty(log.Messages(LogLevel.Warning));
            Assert.Empty(log.Messages(LogLevel.Error));
            // Directory.Delete throws if the folder is missing, so this also relies on the data
            // folder having been created during the pass.
            Directory.Delete(source.Roots.Data, true);
        }
    }
}
