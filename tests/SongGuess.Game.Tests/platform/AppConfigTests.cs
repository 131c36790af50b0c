/*
 * Checks the two JSON sources of configuration, the app settings and the app config, including the
 * files that ship with the game. Both readers turn broken text into defaults plus an error in the
 * log instead of throwing, so most tests look at the value and the log together. AppSettings is
 * handed its logger, while AppConfig takes no logger and reports into the PlatformFixture, whose
 * bridge and preferences also supply the device language, the channel meta data and the remembered
 * channel.
 */
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Tests.Platform;

public sealed class AppSettingsTests
{
    /// <summary>
    /// New for each test case, so a check for no errors sees only what that case logged.
    /// </summary>
    readonly MemoryLogSink log = new();

    /// <summary>
    /// The first row has exactly 20 characters. The others have 19, 21, 20 with a non-ASCII one,
    /// and 20 ending in a tab, so length and character range are tested apart.
    /// </summary>
    [Theory]
    [InlineData("Song#Guess-2026!test", true)]
    [InlineData("Song#Guess-2026!tes", false)]
    [InlineData("Song#Guess-2026!test1", false)]
    [InlineData("Song#Guess-2026!tes猜", false)]
    [InlineData("Song#Guess-2026!tes\t", false)]
    public void The_storage_password_must_be_twenty_printable_ascii_characters(string password, bool valid)
    {
        // Serializing the password escapes the tab, so the JSON itself is valid and only the
        // password rule can reject it.
        var settings = AppSettings.Parse(System.Text.Json.JsonSerializer.Serialize(new { storagePassword = password }), new Logger(log));

        Assert.Equal(valid ? password : null, settings.StoragePassword);
        Assert.Equal(!valid, log.Messages(LogLevel.Error).Any(m => m.Contains("storagePassword")));
    }

    [Fact]
    public void Broken_settings_are_reported_and_read_as_empty()
    {
        var settings = AppSettings.Parse("{ nope", new Logger(log));
        Assert.Null(settings.StoragePassword);
        // Missing meta data reads as empty text and not null, unlike the password.
        Assert.Equal("", settings.GetMetaData("VKChannelID"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("App settings do not parse"));
    }

    [Fact]
    public void The_shipped_settings_load_with_a_usable_password_and_a_channel()
    {
        // A data folder with a random name keeps runs apart, and the finally block removes it even
        // when an assertion fails.
        var roots = new FileRoots(AppContext.BaseDirectory, Path.Combine(Path.GetTempPath(), "songguess-settings-" + Guid.NewGuid().ToString("N")));
        try
        {
            var settings = AppSettings.Load(roots, new Logger(log));

            Assert.True(AppSettings.IsValidStoragePassword(settings.StoragePassword));
            Assert.NotEqual("", settings.GetMetaData(AppConfig.ChannelMetaDataKey));
            Assert.NotEqual("", settings.PackageName);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally { Directory.Delete(roots.Data, recursive: true); }
    }
}

public sealed class AppConfigTests : IDisposable
{
    readonly PlatformFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Event_tables_map_pairs_and_nothing_else()
    {
        // The table is a flat list in which names at even positions are keys and the next item is
        // the value.
        var config = AppConfig.Parse("""{"thinkingdatEvent": ["Level", "level_start", "SongLevel_Win", "level_win"], "channelID": "c9"}""");

        Assert.Equal("level_start", config.GetThinkingdatEvent("Level"));
        Assert.Equal("level_win", config.GetThinkingdatEvent("SongLevel_Win"));
        Assert.Null(config.GetThinkingdatEvent("Chose"));
        // "level_start" stands only at a value position, so looking it up finds nothing.
        Assert.Null(config.GetThinkingdatEvent("level_start"));
        Assert.Contains("channelID is c9", f.Log.Messages());
    }

    [Fact]
    public void An_odd_table_is_rejected_and_an_odd_tracking_io_table_leaves_the_other_unread()
    {
        // The two tables are not treated alike. An odd thinkingdatEvent list loses only itself,
        // but an odd trackingIOEvent list leaves both lookups empty even though the other list is
        // well formed.
        var oddThinking = AppConfig.Parse("""{"thinkingdatEvent": ["a", "b", "c"], "trackingIOEvent": ["x", "y"]}""");
        var oddTracking = AppConfig.Parse("""{"thinkingdatEvent": ["a", "b"], "trackingIOEvent": ["x"]}""");

        Assert.Null(oddThinking.GetThinkingdatEvent("a"));
        Assert.Equal("y", oddThinking.GetTrackingIOEvent("x"));
        Assert.Null(oddTracking.GetThinkingdatEvent("a"));
        Assert.Null(oddTracking.GetTrackingIOEvent("x"));
        // One error for each of the two parses.
        Assert.Equal(2, f.Log.Messages(LogLevel.Error).Count(m => m == "热云事件配置长度必须是偶数!"));
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_a_broken_file_gives_defaults_with_an_error()
    {
        var empty = AppConfig.Parse("{}");
        Assert.Equal(("default", "", true), (empty.channelID, empty.thinkingdataKey, empty.isRequestPermission));

        var broken = AppConfig.Parse("{\"channelID\": ");
        Assert.Equal("default", broken.channelID);
        Assert.Contains(f.Log.Messages(LogLevel.Error), m => m.StartsWith("AppConfig parse error"));
    }

    [Fact]
    public void Localized_entry_falls_back_to_the_first_and_follows_the_device_language()
    {
        var config = AppConfig.Parse("""{"localizedConfigs": [{"lang": "cn", "configURL": "u-cn"}, {"lang": "en", "configURL": "u-en"}]}""");

        Assert.Equal("u-en", config.GetLocalizedConfig("en")!.configURL);
        // "fr" has no entry and gets the first one, so the order of localizedConfigs in the file
        // decides the fallback.
        Assert.Equal("u-cn", config.GetLocalizedConfig("fr")!.configURL);
        f.Bridge.Language = "zh-Hant";
        // lang is worked out from the bridge's language at each read: "zh-Hant" becomes "cn" and
        // "en-US" becomes "en", the codes used in the entries.
        Assert.Equal("cn", AppConfig.lang);
        f.Bridge.Language = "en-US";
        Assert.Equal("en", AppConfig.lang);
        Assert.Equal("u-en", config.GetLocalizedConfig()!.configURL);
        Assert.Null(AppConfig.Parse("{}").GetLocalizedConfig("cn"));
    }

    [Fact]
    public void The_first_channel_a_device_saw_stays_after_an_update()
    {
        f.Bridge.MetaData[AppConfig.ChannelMetaDataKey] = "huawei";
        var first = AppConfig.Parse("""{"channelID": "file"}""");
        // Meta data wins over the file's channel. The call also writes the result to channelID and
        // to the preferences.
        Assert.Equal("huawei", first.GetChannelID());
        Assert.Equal("huawei", first.channelID);

        f.Bridge.MetaData[AppConfig.ChannelMetaDataKey] = "xiaomi";
        // The stored "huawei" now wins over the new meta data, so the order is preferences, then
        // meta data, then the file.
        Assert.Equal("huawei", AppConfig.Parse("{}").GetChannelID());
        Assert.Equal("huawei", f.Prefs.GetString(AppConfig.CHANNEL_ID_KEY));
    }

    [Fact]
    public void Without_meta_data_the_file_channel_is_used()
    {
        Assert.Equal("file", AppConfig.Parse("""{"channelID": "file"}""").GetChannelID());
    }

    [Fact]
    public void Instance_reads_the_packaged_file_once_and_a_missing_file_gives_defaults()
    {
        // The fixture has no packaged config, so Instance takes the missing-file path here.
        Assert.Equal("default", AppConfig.Instance.channelID);
        Assert.Contains(f.Log.Messages(LogLevel.Error), m => m.StartsWith("AppConfig not found"));
        Assert.Same(AppConfig.Instance, AppConfig.Instance);
    }

    [Fact]
    public void The_shipped_configuration_parses_cleanly()
    {
        // Reads the shipped file from the build output, not through Instance, which finds none
        // under this fixture.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, AppConfig.ResourcePath));
        var config = AppConfig.Parse(text);

        Assert.Empty(f.Log.Messages(LogLevel.Error));
        Assert.Equal(["cn", "en"], config.localizedConfigs!.Select(c => c.lang));
        Assert.All(config.localizedConfigs!, c => Assert.Contains("{0}", c.configURL));
        // Half the list's length equals the number of entries only if no event name is listed
        // twice.
        Assert.Equal(config.thinkingdatEvent.Length / 2, config.thinkingdatEventDict.Count);
    }
}
