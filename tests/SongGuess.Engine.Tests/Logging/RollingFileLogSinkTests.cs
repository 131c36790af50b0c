/*
 * Writes log lines into temporary folders and reads the files back to check their format,
 * rollover, appending and behaviour when the folder is unusable. A fake clock stands in for the
 * system time, so the expected text can be spelled out in full.
 */
using Microsoft.Extensions.Time.Testing;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Tests.Audio;

namespace SongGuess.Engine.Tests.Logging;

public class RollingFileLogSinkTests
{
    /// <summary>
    /// Fixes both the instant and the local time zone; without the latter the stamps would shift
    /// with the zone of the machine running the test.
    /// </summary>
    static FakeTimeProvider Clock()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, 6, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        return clock;
    }

    [Fact]
    public void Lines_carry_the_local_time_and_level()
    {
        var dir = TestSignals.TempDir();
        using var sink = new RollingFileLogSink(dir, time: Clock());
        var log = new Logger(sink);

        log.Info("Network Send====CGData_SongGetUser");
        log.Warning("======curSong Error=======");
        log.Error("删除音乐缓存池");

        Assert.Equal(
        [
            "2026-01-02 03:04:05.006 [I] Network Send====CGData_SongGetUser",
            "2026-01-02 03:04:05.006 [W] ======curSong Error=======",
            "2026-01-02 03:04:05.006 [E] 删除音乐缓存池",
        ], File.ReadAllLines(Path.Combine(dir, "game.log")));
    }

    [Fact]
    public void The_file_rolls_over_at_its_limit_and_keeps_only_the_newest_old_files()
    {
        var dir = TestSignals.TempDir();
        // A line takes at least 57 characters (28 for stamp and level, 29 for the text), so a file
        // holds at most 17 and the three kept files at most 51 of the 100 written.
        using (var sink = new RollingFileLogSink(dir, maxBytes: 1000, keepFiles: 2, time: Clock()))
            for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i:000} " + new string('.', 20));

        var files = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["game.log", "game.log.1", "game.log.2"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(dir, f)).Length, 1, 1000));

        // Read back oldest to newest: one unbroken run of lines ending with the last one written.
        var kept = new[] { "game.log.2", "game.log.1", "game.log" }
            .SelectMany(f => File.ReadAllLines(Path.Combine(dir, f)))
            .Select(l => int.Parse(l.Substring(33, 3)))
            .ToArray();
        // The number parsed from each line sits at index 33: 28 characters of stamp and level,
        // then "line ".
        Assert.Equal(99, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        Assert.True(kept[0] > 0, "the oldest lines were dropped");
    }

    [Fact]
    public void A_folder_that_cannot_be_written_never_reaches_the_caller()
    {
        var dir = TestSignals.TempDir();
        var blocked = Path.Combine(dir, "logs");
        File.WriteAllText(blocked, "a file where the folder should be");
        var memory = new MemoryLogSink();
        // A file already has the folder's name, so the folder cannot be created. The memory sink
        // comes second in the logger, so it gets both messages only if the first sink's failure
        // stays inside.
        using var file = new RollingFileLogSink(blocked, time: Clock());
        var log = new Logger(file, memory);

        log.Error("first");
        log.Error("second");

        Assert.Equal(["first", "second"], memory.Messages());
    }

    [Fact]
    public void Appends_to_the_file_of_an_earlier_run()
    {
        var dir = TestSignals.TempDir();
        // Disposed before the second sink opens the same file, as with two runs in a row.
        using (var first = new RollingFileLogSink(dir, time: Clock())) first.Write(LogLevel.Info, "run 1");
        using (var second = new RollingFileLogSink(dir, time: Clock())) second.Write(LogLevel.Info, "run 2");

        Assert.Equal(2, File.ReadAllLines(Path.Combine(dir, "game.log")).Length);
    }
}
