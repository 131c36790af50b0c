/*
 * Checks the preference stores: typed reads and defaults, exact values after reopening, and how
 * the SQLite store copes with a killed process, damaged files, malformed rows and parallel
 * writers. The durability tests write with one instance, dispose of it or kill its process, and
 * read with a new one on the same path, so that values come from disk and not from memory. Where
 * logging matters, a memory sink collects the messages, and an empty one means the store opened
 * without complaint.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Engine.Tests.Audio;

namespace SongGuess.Engine.Tests.Storage;

public class PreferencesTests
{
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// Lets the same test run against both implementations, which holds them to one contract.
    /// </summary>
    static IPreferences Open(string kind) => kind == "memory"
        ? new MemoryPreferences()
        : new SqlitePreferences(Path.Combine(TestSignals.TempDir(), SqlitePreferences.FileName));

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_and_keys_of_another_kind_read_as_the_default(string kind)
    {
        var prefs = Open(kind);
        Assert.Equal(7, prefs.GetInt("reallevelId", 7));
        Assert.Equal("", prefs.GetString("udid"));
        Assert.False(prefs.HasKey("reallevelId"));

        prefs.SetInt("coins", 120);
        prefs.SetFloat("money", 0.3f);
        prefs.SetString("udid", "abc");

        Assert.Equal(120, prefs.GetInt("coins"));
        Assert.Equal(0.3f, prefs.GetFloat("money"));
        Assert.Equal("abc", prefs.GetString("udid"));
        // A read of the wrong kind is not converted: the stored integer 120 read as a float gives
        // the passed default, not 120.
        Assert.Equal(-1f, prefs.GetFloat("coins", -1f));
        Assert.Equal("d", prefs.GetString("coins", "d"));
        Assert.Equal(5, prefs.GetInt("money", 5));
        Assert.Equal(9, prefs.GetInt("udid", 9));

        // Writing another kind replaces the value and its kind.
        prefs.SetString("coins", "many");
        Assert.Equal(0, prefs.GetInt("coins"));
        Assert.Equal("many", prefs.GetString("coins"));

        prefs.DeleteKey("coins");
        Assert.False(prefs.HasKey("coins"));
        Assert.True(prefs.HasKey("money"));
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("money") || prefs.HasKey("udid"));
    }

    [Fact]
    public void Values_come_back_exactly_after_reopening()
    {
        var path = Path.Combine(TestSignals.TempDir(), SqlitePreferences.FileName);
        using (var prefs = new SqlitePreferences(path))
        {
            // The values are picked for what a round trip could lose: the lowest integer, the
            // smallest positive float, NaN and an infinity, and text with quotes and SQL in it
            // that must come back as plain data.
            prefs.SetInt("min", int.MinValue);
            prefs.SetFloat("money", 1234.56f);
            prefs.SetFloat("tiny", float.Epsilon);
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("inf", float.NegativeInfinity);
            prefs.SetString("name", "小苹果 <color=#FF0000>\"'; DROP TABLE prefs; --");
            prefs.SetString("empty", "");
            prefs.SetInt("gone", 1);
            prefs.DeleteKey("gone");
        }

        using var again = new SqlitePreferences(path);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(1234.56f, again.GetFloat("money"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("小苹果 <color=#FF0000>\"'; DROP TABLE prefs; --", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        // A stored empty string is a value of its own and must not be replaced by the default.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void Every_acknowledged_write_survives_a_kill()
    {
        var path = Path.Combine(TestSignals.TempDir(), SqlitePreferences.FileName);
        var child = Path.Combine(AppContext.BaseDirectory, "SongGuess.PrefsChild.dll");
        Assert.True(File.Exists(child), $"{child} is built with the tests");
        // Runs the writer as a separate process, since a kill must take away everything it holds
        // in memory without any disposal.
        var start = new ProcessStartInfo(DotnetHost(), [child, path, "1000000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var lastAck = -1;
        try
        {
            // Kill at an arbitrary moment well into the stream, then take every ack that got out.
            string? line;
            // Goes on to the end of the stream and not just to the kill, as acknowledgements
            // already in the pipe also count as promises to check.
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith("ack ", StringComparison.Ordinal)) continue;
                lastAck = Math.Max(lastAck, int.Parse(line.AsSpan(4)));
                if (lastAck == 300) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            // Reached with a live child only if the loop threw; without this the writer would
            // outlive the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.True(lastAck >= 300, "the child wrote and acknowledged: " + process.StandardError.ReadToEnd());
        // A child that got through all its writes would normally exit with 0, so a nonzero code
        // backs up that it was cut off.
        Assert.NotEqual(0, process.ExitCode);
        var sink = new MemoryLogSink();
        using var prefs = new SqlitePreferences(path, new Logger(sink));
        Assert.Empty(sink.Lines);
        // Stops at the last acknowledgement: a later write may or may not have reached the disk,
        // and either is fine.
        for (var i = 0; i <= lastAck; i++)
        {
            var key = $"k{i}";
            // Kind and value follow from the index: k300 holds the integer 300, k301 the float
            // 301.5 and k302 the text 第302关. The defaults differ from the expected values, so a
            // lost key cannot pass.
            switch (i % 3)
            {
                case 0: Assert.Equal(i, prefs.GetInt(key, -1)); break;
                case 1: Assert.Equal(i + 0.5f, prefs.GetFloat(key, -1f)); break;
                default: Assert.Equal($"第{i}关", prefs.GetString(key, "missing")); break;
            }
        }
    }

    /// <summary>
    /// Picks the host in order of certainty: the path the dotnet command line passes to its
    /// children, then the current process if it is itself dotnet, and last the bare name, looked up
    /// through the search path.
    /// </summary>
    static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static TheoryData<string> Damage => new() { "not a database", "stomped pages" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_kept_aside_and_a_fresh_one_works(string damage)
    {
        var dir = TestSignals.TempDir();
        var path = Path.Combine(dir, SqlitePreferences.FileName);
        if (damage == "not a database")
        {
            File.WriteAllText(path, "this was never a database, but it is long enough to look like one at a glance");
        }
        else
        {
            using (var prefs = new SqlitePreferences(path))
                for (var i = 0; i < 600; i++) prefs.SetString($"key{i}", new string('x', 100));
            // Pooled connections can keep the file open after disposal; they have to be closed
            // before its bytes are read and overwritten.
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(path);
            // 600 values of 100 characters come to some 60,000 bytes, so many pages lie behind the
            // first 4096 bytes, which stay intact.
            Assert.True(bytes.Length > 8 * 4096);
            // Keep the header, wreck the b-tree pages behind it.
            new Random(3).NextBytes(bytes.AsSpan(4096, bytes.Length - 4096));
            File.WriteAllBytes(path, bytes);
        }
        // Taken before the store opens the file, to prove that the copy set aside is the damaged
        // file byte for byte.
        var damaged = File.ReadAllBytes(path);
        var sink = new MemoryLogSink();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));

        using (var fresh = new SqlitePreferences(path, new Logger(sink), clock))
        {
            // The suffix is the fake clock's time, 2026-03-04 05:06:07.
            var aside = Path.Combine(dir, "prefs.db.corrupt-20260304-050607");
            Assert.Equal(aside, fresh.QuarantinedTo);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            var warning = Assert.Single(sink.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(path, warning.Message);
            Assert.Contains(aside, warning.Message);

            Assert.True(fresh.IsPersistent);
            Assert.False(fresh.HasKey("key1"));
            fresh.SetInt("reallevelId", 12);
        }

        // Emptied so that the next opening is judged alone: the replacement file must open without
        // a warning and still hold the value written to it.
        sink.Clear();
        using var reopened = new SqlitePreferences(path, new Logger(sink));
        Assert.Empty(sink.Lines);
        Assert.Equal(12, reopened.GetInt("reallevelId"));
    }

    [Fact]
    public void A_row_of_the_wrong_shape_reads_as_the_default_and_is_logged()
    {
        var path = Path.Combine(TestSignals.TempDir(), SqlitePreferences.FileName);
        // Also creates the table that the raw insert below needs.
        using (var prefs = new SqlitePreferences(path)) prefs.SetInt("good", 1);
        // Without pooling the file is released as soon as the connection is disposed.
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            // Puts in rows that do not fit: 'bad' has text under kind 0, and 'odd' has kind 9.
            // Each must cost only itself, so 'good' stays readable.
            c.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('bad', 0, 'not a number'), ('odd', 9, 1)";
            c.ExecuteNonQuery();
        }
        var sink = new MemoryLogSink();

        using var reopened = new SqlitePreferences(path, new Logger(sink));

        Assert.Equal(1, reopened.GetInt("good"));
        Assert.Equal(-1, reopened.GetInt("bad", -1));
        Assert.False(reopened.HasKey("odd"));
        Assert.Equal(2, sink.Messages(LogLevel.Warning).Count(m => m.Contains("\"bad\"") || m.Contains("\"odd\"")));
    }

    [Fact]
    public void Writes_from_many_threads_all_land()
    {
        var path = Path.Combine(TestSignals.TempDir(), SqlitePreferences.FileName);
        // `Parallel.For` returns only when all its iterations are done, so the store is not
        // disposed while a write is running. Each of the 200 keys has its own value, such as 307
        // for t3.7, so a write that landed under another key would show.
        using (var prefs = new SqlitePreferences(path))
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 25; i++) prefs.SetInt($"t{t}.{i}", t * 100 + i);
            });

        using var reopened = new SqlitePreferences(path);
        for (var t = 0; t < 8; t++)
            for (var i = 0; i < 25; i++)
                Assert.Equal(t * 100 + i, reopened.GetInt($"t{t}.{i}", -1));
    }
}
