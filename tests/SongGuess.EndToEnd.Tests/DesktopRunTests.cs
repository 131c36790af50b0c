/*
 * Starts the built desktop game as a separate dotnet process with command-line options and judges
 * it by what it leaves behind: the JSON summary on its standard output, its log files and the
 * folders under its data directory. Start builds the process and Run carries it to the end and
 * parses the summary, which Sources and Counts then take apart. Tests about servers put a
 * ServerRig, in some cases behind a SlowProxy that delays or fails chosen paths, in place of the
 * game's own server. Each test has its own data folder, removed by Dispose.
 */
using System.Diagnostics;
using System.Text.Json;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The desktop game run unattended, as a script would: which servers it uses and where its clips come from.</summary>
public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// The folder is created at once under a unique name, so each test begins without saved
    /// progress, cache or server data.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("songguess-e2e-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void With_default_settings_the_game_starts_its_own_server_and_plays_release_levels_from_it()
    {
        var summary = Run("--headless", "--autoplay", "3", "--data-dir", data);

        Assert.True(summary.GetProperty("release").GetBoolean());
        Assert.Equal(3, summary.GetProperty("levelsPlayed").GetInt32());
        var sources = Sources(summary);
        Assert.Contains("download", sources);
        Assert.DoesNotContain("builtin", sources);
        // Clips of the levels played are tidied away at exit; the cache itself stays.
        Assert.True(Directory.Exists(Path.Combine(data, "Music")));
        // The game's own server keeps its data in this subfolder; other tests take the folder's
        // absence as proof that no such server was started.
        Assert.True(File.Exists(Path.Combine(data, "server", "songguess.db")));
    }

    [Fact]
    public void Twenty_unattended_levels_watch_revival_and_doubling_videos_and_interstitials_between_levels_each_counted_once()
    {
        // The checks need both lost lives, for a revival video, and wins, for a doubled reward. An
        // accuracy of 0.5 over twenty levels is there to bring both.
        var summary = Run("--headless", "--autoplay", "20", "--accuracy", "0.5", "--seed", "3", "--data-dir", data);

        Assert.Equal(20, summary.GetProperty("levelsPlayed").GetInt32());
        var kinds = summary.GetProperty("adKinds");
        var reward = Counts(kinds.GetProperty("reward"));
        var interstitial = Counts(kinds.GetProperty("interstitial"));
        Assert.True(reward.GetValueOrDefault("BackToLife") > 0, "no revival video: " + kinds);
        // Matched by prefix, so any place whose name begins with DoubleReward will do.
        Assert.Contains(reward.Keys, k => k.StartsWith("DoubleReward", StringComparison.Ordinal));
        // Between levels an interstitial comes from the pacing after a win window or a failure, or as the
        // ad the reward server asks for when a level's cash reward closes.
        Assert.True(interstitial.GetValueOrDefault("OverLevel") + interstitial.GetValueOrDefault("GamePassServerCtrl") > 0,
            "no between-level interstitial: " + kinds);

        // Each ad put on screen once by the house source, counted once, and closed once.
        var ads = Counts(summary.GetProperty("ads"));
        // The total for a place must equal its reward and interstitial counts together: 3 of one
        // and 1 of the other make 4. A place missing from one kind counts as 0 there.
        foreach (var (place, n) in ads) Assert.Equal(n, reward.GetValueOrDefault(place) + interstitial.GetValueOrDefault(place));
        // Lines of all files in the log folder are pooled, so the counts hold however many files
        // the run wrote.
        var log = Directory.GetFiles(Path.Combine(data, "logs")).SelectMany(File.ReadLines).ToList();
        Assert.Equal(ads.Values.Sum(), log.Count(l => l.Contains("show house reward ad at ") || l.Contains("show house interstitial ad at ")));
        // As many closings as showings: an ad left open or closed twice would break the equality.
        Assert.Equal(ads.Values.Sum(), log.Count(l => l.Contains("] house ad closed at ")));
    }

    /// <summary>
    /// Turns an object of place names and whole numbers into a dictionary; a name that occurs twice
    /// would make ToDictionary throw.
    /// </summary>
    static Dictionary<string, int> Counts(JsonElement byPlace) =>
        byPlace.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());

    [Fact]
    public async Task Pointed_at_external_servers_the_game_starts_none_of_its_own()
    {
        await using var server = await ServerRig.StartAsync();
        var summary = Run("--headless", "--autoplay", "2", "--data-dir", data, "--servers", server.BaseUrl);

        Assert.True(summary.GetProperty("release").GetBoolean());
        Assert.Contains("download", Sources(summary));
        Assert.False(Directory.Exists(Path.Combine(data, "server")));
    }

    [Fact]
    public async Task A_configuration_server_that_answers_after_six_seconds_still_turns_release_mode_on()
    {
        await using var server = await ServerRig.StartAsync();
        // Configuration requests alone are held back for six seconds; everything else passes
        // without delay, so a failure points at the wait for the configuration.
        await using var proxy = await SlowProxy.StartAsync(server.BaseUrl,
            path => path.StartsWith("/config/", StringComparison.Ordinal) ? TimeSpan.FromSeconds(6) : TimeSpan.Zero);
        var summary = Run("--headless", "--autoplay", "2", "--data-dir", data, "--servers", proxy.BaseUrl);

        Assert.True(summary.GetProperty("release").GetBoolean());
        // Only the game's own configuration request: no warm-up of a made-up version.
        Assert.DoesNotContain(proxy.Paths, p => p.Contains("probe", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Headless_against_a_failing_song_server_it_asks_no_more_often_than_a_window_would()
    {
        await using var server = await ServerRig.StartAsync();
        // Song requests fail while the rest, the configuration included, passes through, so the
        // game gets as far as asking for songs and then has to keep retrying.
        await using var proxy = await SlowProxy.StartAsync(server.BaseUrl, _ => TimeSpan.Zero,
            fails: path => path.StartsWith("/song/", StringComparison.Ordinal));
        // Run is not used here, because it waits for the game to finish and this test watches it
        // while it is still retrying.
        var psi = Start("--headless", "--autoplay", "3", "--data-dir", data, "--servers", proxy.BaseUrl);
        using var p = Process.Start(psi)!;
        // Both streams are drained without being awaited; a child writing to a full pipe would
        // stall, and its request count would then look falsely low.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            // From the game's first song request on (a busy machine takes a while to get there).
            var clock = Stopwatch.StartNew();
            while (proxy.Count("/song/") == 0 && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
            // If the 60 seconds pass without a song request this is 0, and the "first >= 1" check
            // below fails rather than passing on silence.
            var first = proxy.Count("/song/");
            await Task.Delay(TimeSpan.FromSeconds(8));
            // Requests made before the eight seconds are taken off: a count of 2 that grows to 6
            // gives 4.
            var inEight = proxy.Count("/song/") - first;

            // A window asks every few seconds.
            Assert.True(first >= 1 && inEight <= 20, $"{first} then {inEight} in 8 s: " + string.Join(" ", proxy.Paths.GroupBy(x => x).Select(g => g.Key + "×" + g.Count())));
        }
        finally
        {
            // The game is still running here, whatever the outcome. It is killed and waited for
            // before Dispose tries to delete the data folder it writes to.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [Fact]
    public void Offline_it_plays_the_built_in_songs_and_starts_no_server()
    {
        var summary = Run("--headless", "--autoplay", "2", "--data-dir", data, "--offline");

        Assert.False(summary.GetProperty("release").GetBoolean());
        // Distinct folds repeats into one, so this demands at least one clip and no source other
        // than builtin.
        Assert.Equal(["builtin"], Sources(summary).Distinct());
        Assert.False(Directory.Exists(Path.Combine(data, "server")));
    }

    /// <summary>
    /// One entry per clip, in the summary's order and with repeats kept.
    /// </summary>
    static string[] Sources(JsonElement summary) =>
        summary.GetProperty("clipSources").EnumerateArray().Select(c => c.GetProperty("source").GetString()!).ToArray();

    static ProcessStartInfo Start(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. Arguments go through
        // ArgumentList, so a path with spaces needs no quoting.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SongGuess.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs the game to its end and returns its summary; EconomyTests uses it too. The test fails
    /// if the exit code is not 0 or no summary was printed, and a run longer than 120 seconds is
    /// killed and reported with its output.
    /// </summary>
    internal static JsonElement Run(params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        // Both reads start before the wait, so neither pipe can fill up and hold the game back.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Killing the whole tree closes the output pipe, which lets stdout.Result on the next
            // line complete instead of waiting on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within 120 s:\n" + stdout.Result);
        }
        p.WaitForExit();
        // Other output may come before the summary, so the last line starting with a brace is
        // taken. Output of "loading", "{...}" and "bye" gives the middle line; with no such line
        // the empty string makes the check below fail and print both streams.
        var last = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{')) ?? "";
        Assert.True(p.ExitCode == 0 && last.Length > 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return JsonDocument.Parse(last).RootElement.Clone();
    }
}
