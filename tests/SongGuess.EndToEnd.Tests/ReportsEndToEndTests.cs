/*
 * Runs the desktop game as a separate process on a temporary data directory, then checks what its
 * embedded server stored. A first run plays five levels; a second runs after the clips have been
 * spoiled, to produce decode errors. Once the game has exited, the test starts the server in its
 * own process on the same directory, has headless Chromium render the operator page, and compares
 * the page's figures with SQL queries on the same database. RunGame and HeadlessChromium.Run start
 * the processes, Rows and Count read the database, and Figure and Matches read the page.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using SongGuess.Server;

namespace SongGuess.EndToEnd.Tests;

/// <summary>
/// The unattended game against its own embedded server: what it reports lands in the server's
/// database, and the operator page, opened in a real headless browser, shows what the database holds.
/// </summary>
public sealed class ReportsEndToEndTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("songguess-e2e-reports-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so the directory is
        // then left behind.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    string Database => Path.Combine(data, "server", "songguess.db");

    List<object[]> Rows(string sql)
    {
        // Without pooling, disposing the connection really closes the file, so that no idle handle
        // stays on a database which other processes use and Dispose deletes.
        using var c = new SqliteConnection($"Data Source={Database};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object[]>();
        while (r.Read())
        {
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// SQLite returns integers as long, and a COUNT query without grouping gives exactly one row,
    /// even for an empty table.
    /// </summary>
    long Count(string sql) => (long)Rows(sql)[0][0];

    [Fact]
    public async Task Five_unattended_levels_and_a_clip_that_does_not_decode_reach_the_report_store_and_the_operator_page()
    {
        RunGame("--headless", "--autoplay", "5", "--data-dir", data);

        Assert.Equal(1, Count("SELECT COUNT(*) FROM report_events WHERE event_name = 'VeskoDataTracker_Init';"));
        Assert.True(Count("SELECT COUNT(*) FROM report_logins;") >= 1, "no login record");
        var levels = Rows("SELECT json_extract(params, '$.levelId') FROM report_events WHERE event_name = 'Level';")
            .Select(r => (string)r[0]).ToList();
        // Each of the five levels must be reported exactly once. Reports of further levels, such
        // as a sixth just begun, do not fail the test.
        foreach (var level in new[] { "1", "2", "3", "4", "5" }) Assert.Single(levels, l => l == level);

        // Every clip the server hands out from now on is noise, and the game's own copies are gone.
        foreach (var clip in Directory.EnumerateFiles(Path.Combine(data, "server"), "*.mp3", SearchOption.AllDirectories))
            File.WriteAllBytes(clip, Enumerable.Repeat((byte)0x5A, (int)new FileInfo(clip).Length).ToArray());
        foreach (var cached in Directory.EnumerateFiles(Path.Combine(data, "Music"))) File.Delete(cached);
        RunGame("--headless", "--autoplay", "1", "--data-dir", data);

        var errors = Rows("SELECT condition, text FROM error_reports;");
        Assert.Contains(errors, e => ((string)e[0]).StartsWith("Clip decode failed", StringComparison.Ordinal));
        // Assert.All passes on an empty list; the Contains above ensures that there is at least
        // one report to check.
        Assert.All(errors, e => Assert.StartsWith("APPIdentifier:com.songguess.game\nAppVersion:", (string)e[1]));

        // Port 0 lets the system pick a free port, so the real address is taken from BaseUrl.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataDirectory = Path.Combine(data, "server"),
            Urls = "http://127.0.0.1:0",
        });
        var page = server.BaseUrl + "/admin";
        var dom = HeadlessChromium.Run("--dump-dom", page);
        var shot = Path.Combine(FindRepoRoot(), "artifacts", "screenshots", "operator-page.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // Removes the picture of an earlier run, which could otherwise satisfy the final check.
        // Deleting a missing file is no error, but a missing directory is, so the directory is
        // created first.
        File.Delete(shot);
        HeadlessChromium.Run("--screenshot=" + shot, "--window-size=1100,1900", "--hide-scrollbars", page);

        Assert.Equal(Count("SELECT COUNT(*) FROM players;"), Figure(dom, "players"));
        Assert.Equal(Count("SELECT COUNT(*) FROM report_logins;"), Figure(dom, "logins"));
        Assert.Equal(Count("SELECT COUNT(DISTINCT device_udid) FROM report_events;"), Figure(dom, "devices"));

        // received_at is in milliseconds, and 28800 seconds are eight hours, so days are cut at
        // midnight UTC+8. A report at 17:00 UTC counts for the next day, at 01:00.
        var days = Rows("""
            SELECT date(received_at / 1000 + 28800, 'unixepoch') AS day, COUNT(*) FROM report_events
            WHERE event_name = 'Level' GROUP BY day ORDER BY day;
            """).Select(r => $"{r[0]}={r[1]}");
        Assert.Equal(days, Matches(dom, """<tr class="level-day"><td>([^<]+)</td><td class="num">(\d+)</td>""").Select(m => $"{m[0]}={m[1]}"));

        // Grouping is by event and position, so one position may give two rows. Both sides are
        // sorted as text, since the order of such ties is not fixed.
        var ads = Rows("""
            SELECT json_extract(params, '$.position'), COUNT(*) FROM report_events
            WHERE event_name IN ('DebugReward', 'DebugInterstitial') GROUP BY event_name, 1 ORDER BY 1;
            """).Select(r => $"{r[0]}={r[1]}").Order();
        Assert.Equal(ads, Matches(dom, """<tr class="ad-placement"><td>([^<]+)</td><td>[^<]+</td><td class="num">(\d+)</td>""").Select(m => $"{m[0]}={m[1]}").Order());

        // The page shows at most 20 reports: 3 stored errors give 3 entries, 25 give 20.
        Assert.Equal(Math.Min(20, errors.Count), Regex.Matches(dom, "<details class=\"error-report\"").Count);
        Assert.Contains("Clip decode failed", dom);
        var payments = Count("SELECT COUNT(*) FROM reward_ledger;");
        Assert.Contains(payments == 0 ? "no payments in the last" : "class=\"money-day\"", dom);
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);

        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, "no screenshot of the operator page at " + shot);
    }

    static long Figure(string dom, string id)
    {
        // The match is asserted before parsing, so a missing figure is reported by its id and not
        // as a number format error.
        var m = Regex.Match(dom, $"""id="figure-{id}"><b>(\d+)</b>""");
        Assert.True(m.Success, $"the page shows no figure {id}");
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Group 0 is the whole match and is skipped, so index 0 of each array is the pattern's first
    /// capture.
    /// </summary>
    static IEnumerable<string[]> Matches(string dom, string pattern) =>
        Regex.Matches(dom, pattern).Select(m => m.Groups.Values.Skip(1).Select(g => g.Value).ToArray());

    static void RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SongGuess.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up and block the game until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within 120 s");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    static string FindRepoRoot()
    {
        // Climbs from the test's output directory towards the root; Parent is null there, which
        // ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SongGuess.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("SongGuess.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Debian's chromium, headless, with a profile of its own that is thrown away afterwards and no calls home.</summary>
static class HeadlessChromium
{
    [DllImport("libc")]
    static extern uint geteuid();

    static string Browser()
    {
        // The name is the outer loop, so chromium in any PATH directory is preferred to
        // chromium-browser in an earlier one.
        foreach (var name in new[] { "chromium", "chromium-browser" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new InvalidOperationException("chromium is not installed (.ci/run installs it: apt-get install -y chromium)");
    }

    public static string Run(params string[] args)
    {
        var profile = Directory.CreateTempSubdirectory("songguess-chromium-").FullName;
        try
        {
            var psi = new ProcessStartInfo(Browser()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var flag in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile })
                psi.ArgumentList.Add(flag);
            // Chromium does not start as root with its sandbox on. The system check comes first so
            // that the libc call is made only on Linux.
            if (OperatingSystem.IsLinux() && geteuid() == 0) psi.ArgumentList.Add("--no-sandbox");
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                // Killing the process tree closes its pipes, so reading the error text here can
                // finish.
                throw new TimeoutException("chromium did not finish within 60 s: " + stderr.Result);
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"chromium exit {p.ExitCode}: {stderr.Result}");
            return stdout.Result;
        }
        finally
        {
            // Runs after a timeout or failed exit as well. Errors in the clean-up are swallowed so
            // that they do not replace the real result.
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
