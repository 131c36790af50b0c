using System.Diagnostics;
using System.Text.Json;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The desktop game run unattended, as a script would: which servers it uses and where its clips come from.</summary>
public sealed class DesktopRunTests : IDisposable
{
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
        Assert.True(File.Exists(Path.Combine(data, "server", "songguess.db")));
    }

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
    public void Offline_it_plays_the_built_in_songs_and_starts_no_server()
    {
        var summary = Run("--headless", "--autoplay", "2", "--data-dir", data, "--offline");

        Assert.False(summary.GetProperty("release").GetBoolean());
        Assert.Equal(["builtin"], Sources(summary).Distinct());
        Assert.False(Directory.Exists(Path.Combine(data, "server")));
    }

    static string[] Sources(JsonElement summary) =>
        summary.GetProperty("clipSources").EnumerateArray().Select(c => c.GetProperty("source").GetString()!).ToArray();

    static JsonElement Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SongGuess.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within 120 s:\n" + stdout.Result);
        }
        p.WaitForExit();
        var last = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{')) ?? "";
        Assert.True(p.ExitCode == 0 && last.Length > 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return JsonDocument.Parse(last).RootElement.Clone();
    }
}
