/*
 * Answers one command-line request with an exit code that the caller returns instead of starting
 * the game. The short overload supplies the console writers; the other scans the arguments,
 * installs the desktop platform over a data folder, then reads the identifiers and writes one JSON
 * report. Results are 0 for a printed report, 1 for a storage failure, 2 for a missing folder and
 * null without the flag.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// "--print-device [--data-dir DIR]": prints the install identifier, the account identifier and
/// the device description as JSON, and exits. The install identifier is made on first use and
/// kept in the data folder's preferences, so a second run prints the same one.
/// </summary>
public static class PrintDeviceCommand
{
    public const string Flag = "--print-device";
    public const string DataDirFlag = "--data-dir";

    /// <summary>The exit code when the flag is present, null otherwise.</summary>
    public static int? TryRun(string[] args) => TryRun(args, Console.Out, Console.Error);

    public static int? TryRun(string[] args, TextWriter output, TextWriter errors)
    {
        if (!args.Contains(Flag)) return null;

        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Skips the name and the equals sign, 11 characters, so "--data-dir=/tmp/a" yields
            // "/tmp/a". The two-word form refuses a value starting with "--": "--data-dir
            // --print-device" yields "" and ends in exit code 2. If the option is repeated, the
            // last folder wins.
            if (args[i].StartsWith(DataDirFlag + "=", StringComparison.Ordinal))
                dataDir = args[i][(DataDirFlag.Length + 1)..];
            else if (args[i] == DataDirFlag)
                dataDir = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            else continue;
            if (dataDir.Length == 0)
            {
                errors.WriteLine(DataDirFlag + " needs a folder");
                return 2;
            }
        }

        try
        {
            var log = new Logger(new ConsoleLogSink { MinLevel = LogLevel.Warning });
            var roots = new FileRoots(AppContext.BaseDirectory, dataDir ?? FileRoots.DefaultDataFolder());
            using var prefs = new SqlitePreferences(roots, log);
            // Disposal runs in reverse order, so this scope ends while the preferences are still
            // open.
            using var scope = SingletonScope.Begin();
            DesktopPlatform.Install(roots, prefs, log);

            var device = DeviceInfo.Instance;
            var report = new Dictionary<string, object>
            {
                ["udid"] = GameUtils.GetUDID(),
                ["account"] = GameUtils.GetAccount(),
                ["device"] = new Dictionary<string, string>
                {
                    ["Device"] = device.Device,
                    ["DeviceType"] = device.DeviceType,
                    ["DeviceVersion"] = device.DeviceVersion,
                    ["DeviceUDID"] = device.DeviceUDID,
                    ["DeviceIdfa"] = device.DeviceIdfa,
                    ["AppVersion"] = device.AppVersion,
                },
                ["dataDir"] = roots.Data,
            };
            output.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions
            {
                WriteIndented = true,
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            }));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Only file, access and SQLite failures end here; other exceptions reach the caller.
            errors.WriteLine("Cannot read the device identity: " + e.Message);
            return 1;
        }
    }
}
