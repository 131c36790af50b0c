/*
 * Benchmarks a song-list endpoint by starting the server inside the benchmark process and posting
 * to it over HTTP. Setup comes first: it writes a clip catalogue, starts the server on it, logs
 * the players in and builds request bodies around the user ids it gets back. The two benchmarks
 * differ only in the bodies they give Run, which shares a fixed number of requests among
 * Concurrency workers; a reply other than 200 makes a worker throw. WriteCatalogue also serves the
 * scale-out runs.
 */
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using SongGuess.Server;

namespace SongGuess.Bench.Server;

/// <summary>
/// "/song/guess/list" under load from a loopback client in the same process: many players asking
/// for their next levels at once, as the game's pools do. Target: above 5,000 requests per second
/// (the Requests/s column).
/// </summary>
[Config(typeof(ThroughputConfig))]
public class GuessListThroughput
{
    /// <summary>
    /// Both benchmarks pass this to OperationsPerInvoke and Run sends exactly this many requests;
    /// if the two differed, the time per request would be wrong.
    /// </summary>
    const int RequestsPerInvoke = 4000;
    const int Players = 256;
    const int Levels = 200;

    [Params(16, 64)]
    public int Concurrency { get; set; }

    string root = "";
    /// <summary>
    /// Written by the server's log callback and read by a worker building its exception, possibly
    /// on different threads, hence volatile.
    /// </summary>
    volatile string? lastServerError;
    LocalServer server = null!;
    HttpClient http = null!;
    string url = "";
    byte[][] bodies = [];
    string[] installs = [];
    long[] ids = [];

    [GlobalSetup]
    public async Task Setup()
    {
        root = Directory.CreateTempSubdirectory("songguess-bench-").FullName;
        var catalog = Path.Combine(root, "catalog");
        WriteCatalogue(catalog);
        server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataDirectory = Path.Combine(root, "data"),
            CatalogDirectory = catalog,
            Log = line => { if (line.StartsWith("Error", StringComparison.Ordinal)) lastServerError = line; },
        });
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency, UseProxy = false });
        url = server.BaseUrl + "/song/guess/list";

        installs = new string[Players];
        ids = new long[Players];
        for (var p = 0; p < Players; p++)
        {
            installs[p] = $"bench-install-{p}";
            var login = $$"""{"device":"bench","deviceidfa":"","appversion":"1.0.0","deviceudid":"{{installs[p]}}","gamePackage":"bench","realGamePackage":"bench"}""";
            using var reply = await Send(server.BaseUrl + "/song/get/user", Encoding.UTF8.GetBytes(login), installs[p]);
            var text = await reply.Content.ReadAsStringAsync();
            ids[p] = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("userID").GetInt64();
        }

        // One flat table, player by player: player p's entry for level sits at p * 200 + level and
        // asks for passID level + 1. Building it here keeps the encoding out of RepeatedLevels'
        // time.
        bodies = new byte[Players * Levels][];
        for (var p = 0; p < Players; p++)
            for (var level = 0; level < Levels; level++)
                bodies[p * Levels + level] = Encoding.UTF8.GetBytes(
                    $$"""{"userID":{{ids[p]}},"passID":{{level + 1}},"type":{{(p + level) % 4}}}""");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The server stops before the folder is deleted, since its data lies inside; an
        // IOException only leaves a temporary folder behind.
        http.Dispose();
        await server.StopAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Levels the players asked for before, as the pool's 5-second check re-asks them: reads only.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task RepeatedLevels() => Run(n => bodies[n % Players * Levels + n / Players % Levels], n => installs[n % Players]);

    /// <summary>Every request a level further on, so every one also records the player's progress.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task NewLevels()
    {
        // The lambdas run after the field has moved on, so they use this copy. Each call reserves
        // 4000 / 256 + 1 = 16 levels: the first asks for 201 to 216, the next starts at 217, and
        // no player repeats a level.
        var first = nextNewLevel;
        nextNewLevel += RequestsPerInvoke / Players + 1;
        return Run(
            n => Encoding.UTF8.GetBytes($$"""{"userID":{{ids[n % Players]}},"passID":{{first + n / Players}},"type":1}"""),
            n => installs[n % Players]);
    }

    int nextNewLevel = Levels + 1;

    async Task Run(Func<int, byte[]> body, Func<int, string> install)
    {
        // Starts at -1 so that the first increment yields 0. Each n below 4000 goes to exactly one
        // worker, and a worker stops at its first number past the end.
        var next = -1;
        var workers = new Task[Concurrency];
        for (var w = 0; w < workers.Length; w++) workers[w] = Worker();
        await Task.WhenAll(workers);

        async Task Worker()
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < RequestsPerInvoke)
            {
                // Consecutive requests go to different players, so the per-player lock is not what is measured.
                using var reply = await Send(url, body(n), install(n));
                if (reply.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"guess list answered {(int)reply.StatusCode}: {await reply.Content.ReadAsStringAsync()} (server: {lastServerError})");
                await reply.Content.ReadAsByteArrayAsync();
            }
        }
    }

    /// <summary>
    /// Returns the reply undisposed because callers still read its status and body; disposing of it
    /// is their job.
    /// </summary>
    async Task<HttpResponseMessage> Send(string target, byte[] body, string install)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(body) };
        request.Headers.Add("deviceudid", install);
        request.Headers.Add("gamePackage", "bench");
        return await http.SendAsync(request);
    }

    /// <summary>A catalogue of stand-in clips (4 types of 30), so no server synthesizes clips while it is measured.</summary>
    internal static void WriteCatalogue(string directory)
    {
        Directory.CreateDirectory(directory);
        var entries = new List<string>();
        // Types 0 to 3 cover the values that the % 4 in Setup's bodies can produce.
        for (var type = 0; type < 4; type++)
        {
            for (var k = 0; k < 30; k++)
            {
                var file = $"{type}_{k}.mp3";
                File.WriteAllBytes(Path.Combine(directory, file), new byte[4096]);
                entries.Add($$"""{"type":{{type}},"title":"歌曲{{type}}-{{k}}","file":"{{file}}"}""");
            }
        }
        File.WriteAllText(Path.Combine(directory, "catalog.json"), "[" + string.Join(",", entries) + "]");
    }
}
