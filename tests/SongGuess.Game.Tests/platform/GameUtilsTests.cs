/*
 * Checks the static helpers of GameUtils: device and account identifiers, UTC day arithmetic, time
 * and version formatting, MD5, flat JSON and class lookup. The helpers take no services as
 * arguments and work on those of the PlatformFixture, so tests steer them through its preferences,
 * bridge, log and clock. That clock starts at 2026-03-02 09:30 UTC, which is 1772443800000 in
 * milliseconds, and moves only when a test advances it.
 */
using System.Text.RegularExpressions;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Tests.Platform;

public sealed class GameUtilsTests : IDisposable
{
    readonly PlatformFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Install_identifier_is_made_once_as_guid_dash_millis_and_then_read_back()
    {
        var first = GameUtils.GetUDID();

        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}-1772443800000$"), first);
        Assert.Equal(first, f.Prefs.GetString(GameUtils.CommonUtils_UDID));
        // Three days later a newly made identifier would end in other milliseconds, so equality
        // proves that the stored one was read.
        f.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(first, GameUtils.GetUDID());
    }

    [Fact]
    public void A_stored_install_identifier_of_any_form_is_returned_unchanged()
    {
        f.Prefs.SetString(GameUtils.CommonUtils_UDID, "legacy id from an old build");
        Assert.Equal("legacy id from an old build", GameUtils.GetUDID());
    }

    [Fact]
    public void Account_is_the_android_id_when_there_is_one_and_nothing_is_stored()
    {
        Assert.Equal("a1b2c3d4e5f60718", GameUtils.GetAccount());
        // The Android id is not copied into the preferences; only a generated account is stored.
        Assert.False(f.Prefs.HasKey(GameUtils.AccountKey));
    }

    [Fact]
    public void Without_an_android_id_the_account_is_a_kept_hyphenless_guid()
    {
        // An empty id counts as none, which leads to a generated GUID that is kept so that later
        // calls return the same account.
        f.Bridge.AndroidId = "";
        var account = GameUtils.GetAccount();

        Assert.Matches("^[0-9a-f]{32}$", account);
        Assert.Equal(account, GameUtils.GetAccount());
        Assert.Equal(account, f.Prefs.GetString(GameUtils.AccountKey));
    }

    [Fact]
    public void Days_turn_at_midnight_utc_not_at_local_midnight()
    {
        // 2026-03-02 09:30 UTC is already 17:30 in China; 23:59 UTC would be the next morning there.
        var sameUtcDayLate = GameUtils.getTodayZeroTime(0) + GameUtils.DAY_IN_MILLIS - 1;
        // One millisecond before UTC midnight is already the previous day, while the value above,
        // midnight plus a day less 1 ms, is the last moment of today.
        var previousUtcDayLate = GameUtils.getTodayZeroTime(0) - 1;

        Assert.Equal(1772443800000L, GameUtils.CurrentTimeMillis());
        // An argument of 0 means the current time. Here 09:30 is taken off: 1772443800000 -
        // 34200000 = 1772409600000.
        Assert.Equal(1772409600000L, GameUtils.getTodayZeroTime(0));
        Assert.True(GameUtils.isSameDay(sameUtcDayLate));
        Assert.False(GameUtils.isSameDay(previousUtcDayLate));
        Assert.False(GameUtils.isSameDay(0));
        Assert.Equal(1772409600000L, GameUtils.getTodayZeroTime(1772443800000L + 3 * GameUtils.HOUR_IN_MILLIS));
        Assert.Equal(new DateTime(2026, 3, 2, 9, 30, 0), GameUtils.ConvertTimeMillis(1772443800000L));
    }

    [Fact]
    public void Interval_days_and_time_format_ignore_time_of_day()
    {
        // Two minutes apart but across midnight counts as 1, because only the dates are compared.
        // The result is the second date less the first, so it can be negative: the next pair is 26
        // hours apart and gives -2.
        Assert.Equal(1, GameUtils.GetTimeIntervalDays(new DateTime(2026, 3, 1, 23, 59, 0), new DateTime(2026, 3, 2, 0, 1, 0)));
        Assert.Equal(-2, GameUtils.GetTimeIntervalDays(new DateTime(2026, 3, 3, 1, 0, 0), new DateTime(2026, 3, 1, 23, 0, 0)));
        Assert.Equal("2026/03/02 09:05:07", GameUtils.TimeFormat(new DateTime(2026, 3, 2, 9, 5, 7)));
    }

    /// <summary>
    /// Hours run past 99 without turning into days, part seconds are cut off and not rounded (59999
    /// ms gives 59), and negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(3723000L, "01:02:03")]
    [InlineData(0L, "00:00:00")]
    [InlineData(360000000L, "100:00:00")]
    [InlineData(59999L, "00:00:59")]
    [InlineData(36610000L, "10:10:10")]
    [InlineData(-5000L, "00:00:00")]
    public void Left_time_is_written_in_hours_minutes_seconds(long ms, string expected) =>
        Assert.Equal(expected, GameUtils.formatLeftTime(ms));

    /// <summary>
    /// Parts compare as numbers, so 10 is above 9, and a missing part counts as 0, which makes "2"
    /// equal to "2.0.0".
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", 1)]
    [InlineData("2", "2.0.0", 0)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("3.0", "3.0.1", -1)]
    public void Versions_compare_by_numeric_parts(string a, string b, int expected) =>
        Assert.Equal(expected, GameUtils.compareVersion(a, b));

    [Fact]
    public void A_non_numeric_version_part_reaches_the_caller() =>
        Assert.Throws<FormatException>(() => GameUtils.compareVersion("1.x", "1.0"));

    [Fact]
    public void Md5_is_lower_hex_and_null_for_empty_input()
    {
        Assert.Null(GameUtils.MD5Encrypt(""));
        Assert.Null(GameUtils.MD5Encrypt((string?)null));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtils.MD5Encrypt("abc"));
        // The 16-character form is the middle of the full hash: the first 8 and the last 8
        // characters are dropped.
        Assert.Equal("3cd24fb0d6963f7d", GameUtils.MD5Encrypt("abc", 16));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtils.MD5Encrypt("abc", 32));
    }

    [Fact]
    public void Flat_json_round_trips_and_texts_with_quotes_stay_valid()
    {
        // The quotes and the backslash have to be escaped on writing, or the text would not read
        // back as the same map.
        var map = new Dictionary<string, string> { ["name"] = "猜歌", ["note"] = "say \"hi\"\\now" };

        var json = GameUtils.DictionaryToJson(map);

        // Fixes the exact layout too: a space after the colon, and Chinese text left unescaped.
        Assert.StartsWith("{\"name\": \"猜歌\",", json);
        Assert.Equal(map, GameUtils.JsonToDictionary(json));
    }

    [Fact]
    public void Json_members_become_their_text_form_and_bad_text_gives_an_empty_map()
    {
        var map = GameUtils.JsonToDictionary("""{"a": 1, "b": true, "c": {"x": [1,2]}, "d": "text"}""");
        // A nested object keeps its source text, spacing included, rather than being written anew.
        Assert.Equal(["1", "true", """{"x": [1,2]}""", "text"], new[] { map["a"], map["b"], map["c"], map["d"] });

        // Valid JSON that is not an object is handled like broken text: an empty map and one
        // warning for each.
        Assert.Empty(GameUtils.JsonToDictionary("[1,2]"));
        Assert.Empty(GameUtils.JsonToDictionary("{not json"));
        Assert.Equal(2, f.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("JsonToDictionary")));
    }

    [Fact]
    public void Classes_are_found_by_full_then_simple_name()
    {
        Assert.Equal(typeof(ObjectStorage), GameUtils.GetClassByName("SongGuess.Game.Platform.ObjectStorage"));
        Assert.Equal(typeof(ObjectStorage), GameUtils.GetClassByName("ObjectStorage"));
        Assert.Null(GameUtils.GetClassByName("NoSuchMessage_Anywhere"));
        Assert.Null(GameUtils.GetClassByName(""));
    }

    [Fact]
    public void Capitalize_and_record_time()
    {
        Assert.Equal("", GameUtils.Capitialize(null));
        Assert.Equal("Hello", GameUtils.Capitialize("hello"));

        // The action moves the fixture's clock by 25 ms, so the logged duration is exact and needs
        // no real waiting.
        GameUtils.RecordTime(() => f.Clock.Advance(TimeSpan.FromMilliseconds(25)), "load");
        Assert.Contains("Execute load: 25ms", f.Log.Messages());
    }

    [Fact]
    public void User_label_reads_the_preference_and_is_empty_when_absent()
    {
        Assert.Equal("", GameUtils.GetUserLabel());
        f.Prefs.SetString("userLabel", "B");
        Assert.Equal("B", GameUtils.GetUserLabel());
    }
}
