/*
 * Starts the game as a separate process and checks it from outside, through its output and its
 * pictures. The headless test plays two runs on one data folder and reads the JSON summary each
 * prints. The window tests go straight to a screen, take a screenshot and compare colours at
 * chosen points, given in the 720 by 1280 design space. Their limits are loose ranges or
 * differences between channels, not exact colours.
 */
using System.Text.Json;
using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>
/// The game itself as a separate process: unattended play headless, and the shell's screens in a
/// real window (launcher, main screen, tips window), kept in artifacts/screenshots.
/// </summary>
public sealed class GameRunTests : IDisposable
{
    readonly ScreenshotRun shots = new("game");

    /// <summary>
    /// Takes the last output line that opens with levelsPlayed, so that property must stay first in
    /// the summary; log lines around it are ignored. The document is not disposed, because the
    /// returned element still reads from it.
    /// </summary>
    static JsonElement Summary(DesktopProcess.Result r)
    {
        var line = r.Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"levelsPlayed\"", StringComparison.Ordinal));
        Assert.True(line is not null, "no summary line\n" + r);
        return JsonDocument.Parse(line!).RootElement;
    }

    [Fact]
    public void Headless_autoplay_plays_levels_1_to_5_from_the_built_in_pool_and_the_next_run_starts_at_level_6()
    {
        // Both runs use this folder; the level reached is carried from the first to the second
        // only through what is saved here.
        var data = shots.Folder("data");
        var first = DesktopProcess.Run(["--headless", "--autoplay", "5", "--offline", "--seed", "11", "--data-dir", data], timeoutSeconds: 90);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("[E]", first.Stdout + first.Stderr);
        var s = Summary(first);
        Assert.Equal(5, s.GetProperty("levelsPlayed").GetInt32());
        Assert.Equal(5, s.GetProperty("won").GetInt32());
        // Five wins from level 1 leave the player at level 6, which is where the second run must
        // begin.
        Assert.Equal(6, s.GetProperty("levelReached").GetInt32());
        Assert.False(s.GetProperty("release").GetBoolean());
        Assert.Equal([1, 2, 3, 4, 5], s.GetProperty("clipSources").EnumerateArray().Select(c => c.GetProperty("level").GetInt32()));
        Assert.All(s.GetProperty("clipSources").EnumerateArray(), c => Assert.Equal("builtin", c.GetProperty("source").GetString()));
        Assert.Contains("First clip playing:", first.Stdout);

        // The summary carries the frames' figures; asked for, they are also printed at quit.
        var frames = s.GetProperty("frameStats");
        Assert.True(frames.GetProperty("frames").GetInt32() > 100, frames.ToString());
        var frameMs = frames.GetProperty("frameMs");
        // The lower bound is the smallest positive double, so a median of exactly zero fails, as
        // does one above the worst frame.
        Assert.InRange(frameMs.GetProperty("median").GetDouble(), double.Epsilon, frameMs.GetProperty("worst").GetDouble());
        Assert.True(frames.GetProperty("peakMemoryMiB").GetDouble() > 10, frames.ToString());
        Assert.DoesNotContain("Frame stats:", first.Stdout);

        // This run adds --frame-stats, which the first left out; that is why the printed line is
        // refused above and required here.
        var second = DesktopProcess.Run(["--headless", "--autoplay", "1", "--offline", "--frame-stats", "--data-dir", data], timeoutSeconds: 90);
        Assert.True(second.ExitCode == 0, second.ToString());
        var clip = Assert.Single(Summary(second).GetProperty("clipSources").EnumerateArray());
        Assert.Equal(6, clip.GetProperty("level").GetInt32());
        Assert.Matches(@"Frame stats: \d+ frames; frame time median [\d.]+ ms, p95 [\d.]+ ms, worst [\d.]+ ms; CPU per frame median .* peak memory [\d.]+ MiB", second.Stdout);
    }

    PngImage Shoot(string name, string[] args, double at) =>
        shots.Shoot(name, "game-" + name + ".png", at, [.. args, "--offline"]);

    [XvfbFact]
    public void The_main_screen_shows_its_green_start_button_under_the_level()
    {
        var png = Shoot("main", ["--goto", "main"], 6);
        var start = At(png, 360, 1090);
        // Green must lead red and blue by more than 40, so a white or grey pixel fails however
        // bright it is.
        Assert.True(start.G > 170 && start.G > start.R + 40 && start.G > start.B + 40, $"start button {start}");
        var ribbon = At(png, 250, 930);
        Assert.True(ribbon.R > 180 && ribbon.G < 110, $"level ribbon {ribbon}");
    }

    [XvfbFact]
    public void The_tips_window_opens_a_cream_card_over_the_dimmed_main_screen()
    {
        var png = Shoot("tips", ["--goto", "tips"], 7);
        var card = At(png, 130, 760);
        Assert.True(card.R > 235 && card.G > 225 && card.B > 200, $"card {card}");
        var corner = At(png, 10, 1270);
        // The launcher, shot without a --goto, gives the undimmed brightness of the same corner.
        // The three channels together must be more than 90 lower under the tips window.
        var lit = At(Shoot("launcher", [], 1.2), 10, 1270);
        Assert.True(corner.R + corner.G + corner.B < lit.R + lit.G + lit.B - 90, $"corner {corner} is not dimmed against {lit}");
    }

    [XvfbFact]
    public void The_main_screen_carries_the_song_type_discs_and_the_type_window_marks_the_type_in_use()
    {
        var main = Shoot("main-types", ["--goto", "main"], 8);
        // The middle disc's label is the first type's amber; its neighbours wear their own colours.
        var label = At(main, 330, 585);
        Assert.True(label.R > 200 && label.G is > 130 and < 200 && label.B < 100, $"middle label {label}");
        // Samples a grid of 10 by 10 points, 6 units apart, and wants more than 10 of the 100 red,
        // so no single point has to hit the coloured part of the label.
        int red = 0;
        for (float y = 610; y < 670; y += 6)
            for (float x = 570; x < 630; x += 6)
                if (At(main, x, y) is { R: > 180, G: < 120 }) red++;
        Assert.True(red > 10, $"{red} red samples on the right disc's label");

        var types = Shoot("types", ["--goto", "types"], 7);
        // The two rows are told apart by colour: the type in use is green, with green above red,
        // while the other is amber, with red above 230.
        var current = At(types, 250, 480);
        Assert.True(current.G > 170 && current.G > current.R + 20, $"type in use {current}");
        var other = At(types, 250, 610);
        Assert.True(other.R > 230 && other.G > 160 && other.B < 140, $"another type {other}");
    }

    public void Dispose() => shots.Dispose();
}
