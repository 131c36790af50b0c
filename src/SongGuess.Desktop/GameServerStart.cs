using System.Net;
using System.Net.Sockets;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Server;

namespace SongGuess.Desktop;

/// <summary>
/// Decides where the game's servers are: none with --offline; the servers named by --servers or
/// the "servers" setting; otherwise the local server, started here in this process on loopback
/// with its data inside the player's data folder, so a player gets the whole game with nothing
/// else to run.
/// </summary>
public sealed class GameServerStart
{
    public const string ServersSetting = "servers";
    public const string ServerFolder = "server";

    /// <summary>How long stopping waits for a server that is still starting.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    static GameServerStart? current;
    readonly Task<LocalServer?>? local;
    readonly Logger log;

    GameServerStart(Task<LocalServer?>? local, Logger log)
    {
        this.local = local;
        this.log = log;
    }

    /// <summary>Picks the servers for this run and installs them for the game.</summary>
    /// <param name="settings">The packaged app settings when already read; read from <paramref name="files"/> otherwise.</param>
    /// <param name="pickPort">Finds the local server a free loopback port (tests hand it a taken one).</param>
    public static GameServerStart? Start(CommandLine options, FileRoots files, Logger log, AppSettings? settings = null, Func<int>? pickPort = null)
    {
        if (options.Offline)
        {
            log.Info("Offline: no server is started or asked");
            return null;
        }
        var external = options.Servers ?? SettingServers(settings ?? AppSettings.Load(files, Logger.Null));
        if (!string.IsNullOrWhiteSpace(external))
        {
            if (!Uri.TryCreate(external.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                log.Error($"The servers \"{external}\" are not an http(s) address; playing from the built-in songs");
                return null;
            }
            var servers = GameServers.External(uri.ToString());
            GameServers.Install(servers);
            log.Info("Using the servers at " + uri + " (configuration " + servers.ConfigUrlPattern + ")");
            // Nothing is sent ahead: an operator's server gets only the requests the game makes.
            return current = new GameServerStart(null, log);
        }
        return current = StartLocal(files, log, pickPort ?? FreeLoopbackPort);
    }

    /// <summary>
    /// Blocks until the local server of this run answers. A headless run's clock races ahead of
    /// real time, so its loading screen would hand over before the server is up; nobody is
    /// waiting at a window anyway. Called once the game is built, so building it overlaps the start.
    /// </summary>
    public void WaitForLocal()
    {
        if (local is not { IsCompleted: false } starting) return;
        log.Info("Waiting for the local server to start");
        if (!starting.Wait(StartWait)) log.Warning($"The local server is not up after {StartWait.TotalSeconds:0} s; the game goes on without it");
    }

    static string? SettingServers(AppSettings settings)
    {
        var value = settings.Get(ServersSetting);
        return value.Length == 0 ? null : value;
    }

    static GameServerStart StartLocal(FileRoots files, Logger log, Func<int> pickPort)
    {
        // The address is fixed before the server is up, so the window and the launcher need not
        // wait for it: a first start spends several seconds making the song catalogue.
        var scope = SingletonScope.Current;
        var started = new TaskCompletionSource<LocalServer?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var port = pickPort();
        scope.Set(GameServers.At(LoopbackUrl(port), "local", started.Task));
        _ = Task.Run(async () =>
        {
            for (int attempt = 1; ; attempt++)
            {
                var options = new LocalServerOptions
                {
                    DataDirectory = files.DataPath(ServerFolder),
                    Urls = LoopbackUrl(port),
                    Log = line => log.Info("[server] " + line),
                };
                LocalServer server;
                try { server = await LocalServer.StartAsync(options); }
                catch (IOException e) when (attempt < PortAttempts)
                {
                    // The free port was taken between finding it and binding it (another program
                    // on this machine looking for a port at the same moment): move to another.
                    port = pickPort();
                    log.Info($"The local server's port was taken ({e.Message}); moving to {port}");
                    scope.Set(GameServers.At(LoopbackUrl(port), "local", started.Task));
                    continue;
                }
                catch (Exception e)
                {
                    log.Error("The local server could not start: " + e.Message + "; playing from the built-in songs");
                    started.SetResult(null);
                    return;
                }
                await Probe(server.ConfigUrlPattern, log);
                started.SetResult(server);
                return;
            }
        });
        return new GameServerStart(started.Task, log);
    }

    const int PortAttempts = 5;

    static string LoopbackUrl(int port) => "http://127.0.0.1:" + port;

    // Ready means answering: the first request of a process is slow while both sides warm up,
    // and the game's own first configuration request should not pay for that.
    static async Task Probe(string configUrlPattern, Logger log)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // The very request the game sends next, so the answer is one the server expects.
            var version = Uri.EscapeDataString(PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.AppVersion : "1.0.0");
            var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, configUrlPattern, version,
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            using var answer = await Game.Net.NetServices.SharedHttpClient.GetAsync(url, limit.Token);
            if (!answer.IsSuccessStatusCode) log.Warning($"The configuration server answers with HTTP {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            log.Warning("The configuration server does not answer yet: " + e.Message);
        }
    }

    static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    /// <summary>Stops the local server of this run, if one was started.</summary>
    public static void StopCurrent()
    {
        var run = current;
        current = null;
        run?.Stop();
    }

    void Stop()
    {
        if (local is null) return;
        try
        {
            if (local.Wait(StartWait) && local.Result is { } server && !server.StopAsync().Wait(TimeSpan.FromSeconds(5)))
                log.Warning("The local server took too long to stop");
        }
        catch (AggregateException e)
        {
            log.Warning("The local server did not stop cleanly: " + e.InnerException?.Message);
        }
    }
}
