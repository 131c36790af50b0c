using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SongGuess.Game.Platform;

/// <summary>Identifiers of the install and the account, time and text helpers.</summary>
public static class GameUtils
{
    public const string CommonUtils_UDID = "__CommonUtils_UDID___";
    public const string CommonUtils_PlayerID = "PlayerId";
    public const string CommonUtils_UserType = "Red_User_Type";
    public const string AccountKey = "vesko_account";
    public const string UserLabelKey = "userLabel";

    public const long DAY_IN_MILLIS = 86400000L;
    public const long HOUR_IN_MILLIS = 3600000L;
    public const long MINUTE_IN_MILLIS = 60000L;

    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static PlatformServices Services => PlatformServices.Instance;

    /// <summary>
    /// The install identifier sent with every song and reward request: made once per install as
    /// GUID + "-" + the creation time in milliseconds, then read back unchanged.
    /// </summary>
    public static string GetUDID()
    {
        var prefs = Services.Preferences;
        if (prefs.HasKey(CommonUtils_UDID)) return prefs.GetString(CommonUtils_UDID);
        var udid = Guid.NewGuid().ToString("D") + "-" + CurrentTimeMillis().ToString(CultureInfo.InvariantCulture);
        prefs.SetString(CommonUtils_UDID, udid);
        return udid;
    }

    /// <summary>The analytics account: the Android ID when there is one, else a GUID kept in the preferences.</summary>
    public static string GetAccount()
    {
        var androidId = DeviceUtils.getDeviceIdfa();
        if (!string.IsNullOrEmpty(androidId)) return androidId;
        var prefs = Services.Preferences;
        var stored = prefs.GetString(AccountKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        var account = Guid.NewGuid().ToString("N");
        prefs.SetString(AccountKey, account);
        return account;
    }

    public static string GetUserLabel() => Services.Preferences.GetString(UserLabelKey);

    public static long CurrentTimeMillis() =>
        (Services.Clock.GetUtcNow().UtcDateTime - Jan1st1970).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>The UTC wall time that many milliseconds after 1970 (no time-zone conversion).</summary>
    public static DateTime ConvertTimeMillis(long timeInMillis) => Jan1st1970.AddMilliseconds(timeInMillis);

    public static bool isSameDay(long timeInMillis) =>
        timeInMillis != 0 && ConvertTimeMillis(timeInMillis).Date == Services.Clock.GetUtcNow().UtcDateTime.Date;

    /// <summary>Midnight (UTC) of today, or of the given moment when it is not 0, in milliseconds.</summary>
    public static long getTodayZeroTime(long timeInMillis)
    {
        var moment = timeInMillis != 0 ? ConvertTimeMillis(timeInMillis) : Services.Clock.GetUtcNow().UtcDateTime;
        return (moment.Date - Jan1st1970).Ticks / TimeSpan.TicksPerMillisecond;
    }

    public static int GetTimeIntervalDays(DateTime old, DateTime now) => (now.Date - old.Date).Days;

    /// <summary>How moments are written into the preferences.</summary>
    public const string StoredTimePattern = "yyyy/MM/dd HH:mm:ss";

    public static string TimeFormat(DateTime time) => time.ToString(StoredTimePattern, CultureInfo.InvariantCulture);

    /// <summary>Reads back a moment written by <see cref="TimeFormat"/>; false for anything else.</summary>
    public static bool TryParseTime(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, StoredTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>"h:mm:ss" with two digits at least per part; hours run past 24.</summary>
    public static string formatLeftTime(long leftTime)
    {
        // A countdown that ran out while the game was away shows zero, not "0-5".
        if (leftTime < 0) leftTime = 0;
        var hours = leftTime / HOUR_IN_MILLIS;
        var rest = leftTime % HOUR_IN_MILLIS;
        var minutes = rest / MINUTE_IN_MILLIS;
        rest %= MINUTE_IN_MILLIS;
        var seconds = rest / 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", Part(hours), Part(minutes), Part(seconds));

        static string Part(long v) => v == 0 ? "00" : v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A flat JSON object of text values.</summary>
    public static string DictionaryToJson(IReadOnlyDictionary<string, string> dict)
    {
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in dict)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(Escape(key)).Append("\": \"").Append(Escape(value)).Append('"');
        }
        return sb.Append('}').ToString();
    }

    // Only what would break the text: Chinese stays as it is.
    static string Escape(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        StringBuilder? sb = null;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            string? rep = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < ' ' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (rep is null) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(s, 0, i, s.Length + 8);
            sb.Append(rep);
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>Each top-level member as text; an empty map (and a warning) for text that is not a JSON object.</summary>
    public static Dictionary<string, string> JsonToDictionary(string jo)
    {
        var map = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(jo);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
        }
        catch (Exception e) when (e is JsonException or ArgumentNullException)
        {
            Services.Log.Warning("JsonToDictionary: not a JSON object: " + e.Message);
            map.Clear();
        }
        return map;
    }

    public static string Capitialize(string? s) =>
        string.IsNullOrEmpty(s) ? "" : char.ToUpperInvariant(s[0]) + s[1..];

    public static float screenBoundsWidth() => Services.ScreenSize().Width;
    public static float screenBoundsHeight() => Services.ScreenSize().Height;

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; null for null or empty input.</summary>
    public static string? MD5Encrypt(string? input) => MD5Encrypt(input, Encoding.UTF8);

    /// <summary>With <paramref name="length"/> 16, the middle 16 digits of the 32-digit form.</summary>
    public static string? MD5Encrypt(string? input, int length)
    {
        var full = MD5Encrypt(input);
        return full is not null && length == 16 ? full.Substring(8, 16) : full;
    }

    public static string? MD5Encrypt(string? input, Encoding encode)
    {
        if (string.IsNullOrEmpty(input)) return null;
        return Convert.ToHexStringLower(MD5.HashData(encode.GetBytes(input)));
    }

    public static void RecordTime(Action action, string name)
    {
        var clock = Services.Clock;
        var start = clock.GetTimestamp();
        action();
        var ms = (long)clock.GetElapsedTime(start).TotalMilliseconds;
        Services.Log.Info("Execute " + name + ": " + ms.ToString(CultureInfo.InvariantCulture) + "ms");
    }

    /// <summary>1, 0 or -1; missing parts count as 0 ("1.2" equals "1.2.0"). A non-numeric part throws.</summary>
    public static int compareVersion(string versionOne, string versionTwo)
    {
        var one = versionOne.Split('.');
        var two = versionTwo.Split('.');
        for (var i = 0; ; i++)
        {
            if (i >= one.Length && i >= two.Length) return 0;
            var a = i < one.Length ? int.Parse(one[i], CultureInfo.InvariantCulture) : 0;
            var b = i < two.Length ? int.Parse(two[i], CultureInfo.InvariantCulture) : 0;
            if (a > b) return 1;
            if (a < b) return -1;
        }
    }

    static readonly ConcurrentDictionary<string, Type> classCache = new();

    /// <summary>A type by full name in any loaded assembly, else by simple name; null when there is none.</summary>
    public static Type? GetClassByName(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (classCache.TryGetValue(typeName, out var cached)) return cached;
        // The game's own assemblies first, so a framework-internal class of the same simple name never wins.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => IsFramework(a) ? 1 : 0).ToArray();
        Type? found = null;
        foreach (var asm in assemblies)
        {
            found = asm.GetType(typeName, throwOnError: false);
            if (found is not null) break;
        }
        if (found is null)
        {
            foreach (var asm in assemblies)
            {
                found = LoadableTypes(asm).FirstOrDefault(t => t.Name == typeName);
                if (found is not null) break;
            }
        }
        // Only hits are kept: an assembly loaded later may still bring a missing type.
        if (found is not null) classCache[typeName] = found;
        return found;
    }

    static bool IsFramework(System.Reflection.Assembly asm)
    {
        var name = asm.GetName().Name ?? "";
        return name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name is "mscorlib" or "netstandard";
    }

    static IEnumerable<Type> LoadableTypes(System.Reflection.Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
        catch (Exception) { return []; }
    }
}
