/*
 * Tests how GameServerStart.Start chooses the server the game talks to: none when offline, a named
 * one from the command line or the packaged settings, or a local one it starts itself. The outcome
 * is read from the shared GameServers.Current, which SingletonScope isolates between tests. A
 * data/server folder serves as the sign that a local server was set up. Tests that get a server
 * going end with StopCurrent.
 */
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Tests;

public sealed class GameServerStartTests : IDisposable
{
    readonly SingletonScope scope = SingletonScope.Begin();
    readonly string root = Directory.CreateTempSubdirectory("songguess-serverstart-").FullName;
    readonly MemoryLogSink log = new();

    public void Dispose()
    {
        scope.Dispose();
        // A file still in use makes the delete throw an IOException; leaving the temporary folder
        // behind is then preferred to failing the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the packaged and data roots under the temporary folder. Without settings no
    /// AppSettings.json is written, and the data folder is merely named, so a test can see whether
    /// Start created anything in it.
    /// </summary>
    FileRoots Files(string? settings = null)
    {
        var packaged = Path.Combine(root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "Configs"));
        if (settings is not null) File.WriteAllText(Path.Combine(packaged, "Configs", "AppSettings.json"), settings);
        return new FileRoots(packaged, Path.Combine(root, "data"));
    }

    [Fact]
    public void Offline_nothing_is_started_and_no_server_is_named()
    {
        // A server address is passed along with the offline flag to show that offline wins.
        Assert.Null(GameServerStart.Start(new CommandLine { Offline = true, Servers = "http://elsewhere.test" }, Files(), new Logger(log)));
        Assert.Null(GameServers.Current);
        Assert.False(Directory.Exists(Path.Combine(root, "data", "server")));
    }

    /// <summary>
    /// The first row names the server by flag without a trailing slash, the second by settings with
    /// one. Both must give addresses with exactly one slash after the host. The {0} and {1} stay in
    /// the pattern as format placeholders.
    /// </summary>
    [Theory]
    [InlineData("http://songs.example:8080", null, "http://songs.example:8080/config/{0}/GameConfig.json?t={1}", "http://songs.example:8080/")]
    [InlineData(null, """{"servers": "https://cfg.example/"}""", "https://cfg.example/config/{0}/GameConfig.json?t={1}", "https://cfg.example/")]
    public void Named_servers_are_used_as_they_are_and_none_is_started(string? flag, string? settings, string config, string reports)
    {
        GameServerStart.Start(new CommandLine { Servers = flag }, Files(settings), new Logger(log));
        Assert.Equal((config, reports, "external"), (GameServers.Current!.ConfigUrlPattern, GameServers.Current.ReportBaseUrl, GameServers.Current.Source));
        Assert.False(Directory.Exists(Path.Combine(root, "data", "server")));
        GameServerStart.StopCurrent();
    }

    /// <summary>
    /// The first is a well-formed address with the wrong scheme, the second is no address at all;
    /// both must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("ftp://songs.example")]
    [InlineData("not a url")]
    public void A_server_address_that_is_not_http_is_refused_with_a_message(string flag)
    {
        Assert.Null(GameServerStart.Start(new CommandLine { Servers = flag }, Files(), new Logger(log)));
        Assert.Null(GameServers.Current);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("not an http(s) address", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_local_server_whose_port_is_taken_before_it_binds_moves_to_another_and_says_where()
    {
        // Port 0 lets the system choose a free port, and the open listener keeps it occupied for
        // the whole test.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        int picks = 0;
        // Hands out the occupied port on the first call and a free one afterwards. The probe is
        // closed on return, which frees its port for the server to bind.
        int Pick()
        {
            if (picks++ == 0) return takenPort;
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        // This test starts a real server, so it is stopped in the finally block even when an
        // assertion fails.
        try
        {
            GameServerStart.Start(new CommandLine(), Files(), new Logger(log), pickPort: Pick);
            // Start returns before the server has settled on a port, so the test waits for Ready;
            // the limit turns a hang into a failure.
            await GameServers.Current!.Ready!.WaitAsync(TimeSpan.FromSeconds(60));
            // Current is read after Ready, so the addresses checked are those in force after the
            // move.
            var servers = GameServers.Current!;
            Assert.DoesNotContain(":" + takenPort + "/", servers.ReportBaseUrl);
            // One pick failed and one succeeded, so a third would mean a needless retry.
            Assert.Equal(2, picks);
            Assert.Empty(log.Messages(LogLevel.Error));
            using var http = new HttpClient();
            var config = string.Format(System.Globalization.CultureInfo.InvariantCulture, servers.ConfigUrlPattern, "1.0.0", 0);
            // A real request shows that the published address leads to a server that answers.
            Assert.True((await http.GetAsync(config)).IsSuccessStatusCode, config);
        }
        finally { GameServerStart.StopCurrent(); }
    }
}
