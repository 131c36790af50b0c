/*
 * Runs the built game through DesktopProcess and judges it from outside, by exit code, output, log
 * file and the pixels of a screenshot. Each test has its own temporary folder in work, since xUnit
 * creates a new instance per test, and Dispose deletes it afterwards. Only the screenshot test
 * needs a display, which xvfb provides.
 */
using SongGuess.Engine.Raylib.Fonts;

namespace SongGuess.Render.Tests;

/// <summary>The desktop executable as a separate process: flags, headless runs and real-window screenshots.</summary>
public sealed class DesktopRunTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("songguess-run-").FullName;

    [Fact]
    public void Unknown_flag_exits_with_code_2_and_says_which()
    {
        var r = DesktopProcess.Run(["--fullscreen"]);
        // True with r.ToString(), not Equal, so that a failure prints both output streams.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("unknown option '--fullscreen'", r.Stderr);
        Assert.Contains("--screenshot-at", r.Stderr); // the usage follows
    }

    [Fact]
    public void Headless_run_plays_fixed_frames_of_game_time_and_quits()
    {
        var data = Path.Combine(work, "data");
        var r = DesktopProcess.Run(["--headless", "--seed", "7", "--quit-after", "3", "--data-dir", data], timeoutSeconds: 60);

        Assert.True(r.ExitCode == 0, r.ToString());
        // 3 s at 60 frames per second make 180 frames.
        Assert.Contains("quits after 3 s of game time (180 frames)", r.Stdout);
        Assert.DoesNotContain("[E]", r.Stdout + r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "logs", "game.log")), "the rolling log goes to the data folder");
    }

    [XvfbFact]
    public void Screenshot_of_the_real_window_shows_Chinese_text_from_the_real_font()
    {
        var shot = Path.Combine(work, "out.png");
        var data = Path.Combine(work, "tmp");
        var r = DesktopProcess.Run(["--screenshot", shot, "--screenshot-at", "1.5", "--data-dir", data], xvfb: true);
        // Copied before the first assertion, so the picture can be looked at even when a check
        // fails.
        KeepForPeople(shot, "first-screen.png");

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + r);
        var log = r.Stdout + r.Stderr + File.ReadAllText(Path.Combine(data, "logs", "game.log"));
        Assert.DoesNotContain(FontLoader.FallbackMarker, log);
        Assert.Contains("Font: '歌' renders from", r.Stdout);

        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Counts the pixels of each colour. Of 540 × 960 = 518,400 pixels, no colour may reach
        // half, 259,200, and more than 200 colours must occur; an empty frame would have just one.
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                counts[png[x, y]] = counts.GetValueOrDefault(png[x, y]) + 1;
        Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours: the frame looks blank");
        Assert.True(counts.Values.Max() < png.Width * png.Height / 2, "one colour covers half the frame");
    }

    /// <summary>Screenshots go to artifacts/screenshots so people can look at them after a run.</summary>
    internal static void KeepForPeople(string png, string name)
    {
        // A missing picture is passed over here, leaving the caller's own assertion to report it
        // with the game's output.
        if (!File.Exists(png)) return;
        var dir = Path.Combine(DesktopProcess.RepoRoot, "artifacts", "screenshots");
        Directory.CreateDirectory(dir);
        File.Copy(png, Path.Combine(dir, name), overwrite: true);
    }

    public void Dispose()
    {
        // A file still in use can make the delete fail; a leftover temporary folder should not
        // fail the test.
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
