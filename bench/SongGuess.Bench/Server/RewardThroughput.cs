using System.Net;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using SongGuess.Server;

namespace SongGuess.Bench.Server;

/// <summary>
/// The reward server under load from a loopback client in the same process: "new/gamepass" (every
/// request a claim: new balance, ledger row and claim row in one transaction), "register" for
/// known and for new installs, and the random claim mix of the concurrency test. Target: above
/// 5,000 requests per second for "new/gamepass" (the Requests/s column).
/// </summary>
[Config(typeof(ThroughputConfig))]
public class RewardThroughput
{
    const int RequestsPerInvoke = 4000;
    const int Players = 1024;

    [Params(16, 64)]
    public int Concurrency { get; set; }

    string root = "";
    LocalServer server = null!;
    HttpClient http = null!;
    long[] ids = [];
    int[] nextLevels = [];
    int newInstalls;
    int mixRound;

    static string Install(int p) => $"bench-reward-{p}";

    static byte[] Login(string install) => Encoding.UTF8.GetBytes(
        $$"""{"userID":0,"isLoginMsg":true,"device":"android","deviceidfa":"","appversion":"1.0.0","deviceudid":"{{install}}","gamePackage":"bench","realGamePackage":"bench","channelId":null,"IMEI":"","userType":""}""");

    [GlobalSetup]
    public async Task Setup()
    {
        root = Directory.CreateTempSubdirectory("songguess-reward-bench-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Lotteries and rains as often as asked, so the mix measures claims rather than refusals.
        File.WriteAllText(Path.Combine(data, "reward.json"), """
            {"drawsPerDay": 1000000, "redRain": {"intervalSeconds": 0, "perDay": 1000000, "minYuan": 0.01, "maxYuan": 0.1},
             "bubble": {"intervalSeconds": 0, "perDay": 1000000, "minYuan": 0.01, "maxYuan": 0.1}}
            """);
        server = await LocalServer.StartAsync(new LocalServerOptions { DataDirectory = data, SongsPerType = 3 });
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency, UseProxy = false });
        ids = new long[Players];
        nextLevels = Enumerable.Repeat(1, Players).ToArray();
        for (var p = 0; p < Players; p++)
        {
            var (_, text) = await Send("/register", Login(Install(p)), Install(p));
            var entity = JsonDocument.Parse(text).RootElement.GetProperty("userEntity").GetString()!;
            ids[p] = JsonDocument.Parse(entity).RootElement.GetProperty("id").GetInt64();
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        http.Dispose();
        await server.StopAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Each player's next level; consecutive requests go to different players, as many games at once would.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public async Task GamePass()
    {
        var first = (int[])nextLevels.Clone();
        await Run(n => ("/new/gamepass",
            Encoding.UTF8.GetBytes($$"""{"userID":{{ids[n % Players]}},"isLoginMsg":false,"maxPassId":{{first[n % Players] + n / Players}}}"""),
            Install(n % Players)));
        for (var n = 0; n < RequestsPerInvoke; n++) nextLevels[n % Players]++;
    }

    /// <summary>Known installs registering again, as every game start does.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task RegisterKnown() => Run(n => ("/register", Login(Install(n % Players)), Install(n % Players)));

    /// <summary>Installs seen for the first time: a player, an install row and the starting counters each.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task RegisterNew()
    {
        var first = newInstalls;
        newInstalls += RequestsPerInvoke;
        return Run(n => ("/register", Login($"bench-new-{first + n}"), $"bench-new-{first + n}"));
    }

    static readonly string[] MixPaths = ["/new/drawtrigger", "/new/redrain", "/bubble/red", "/ad/counting", "/new/signtrigger", "/new/achieve"];

    /// <summary>The concurrency test's kind of traffic: claims of every sort, repeats among them.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task ClaimMix()
    {
        var round = mixRound++;
        return Run(n =>
        {
            var p = n % Players;
            var path = MixPaths[(n / Players + round) % MixPaths.Length];
            var own = path switch { "/bubble/red" => ",\"type\":1", "/new/achieve" => ",\"type\":1", _ => "" };
            return (path, Encoding.UTF8.GetBytes($$"""{"userID":{{ids[p]}},"isLoginMsg":false{{own}}}"""), Install(p));
        });
    }

    async Task Run(Func<int, (string Path, byte[] Body, string Install)> request)
    {
        var next = -1;
        var workers = new Task[Concurrency];
        for (var w = 0; w < workers.Length; w++) workers[w] = Worker();
        await Task.WhenAll(workers);

        async Task Worker()
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < RequestsPerInvoke)
            {
                var (path, body, install) = request(n);
                var (status, text) = await Send(path, body, install);
                // A sign-in repeated the same day answers its first reply; anything but 200 is a fault here.
                if (status != HttpStatusCode.OK)
                    throw new InvalidOperationException($"{path} answered {(int)status}: {text}");
            }
        }
    }

    async Task<(HttpStatusCode, string)> Send(string path, byte[] body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + path) { Content = new ByteArrayContent(body) };
        request.Headers.Add("deviceudid", install);
        request.Headers.Add("gamePackage", "bench");
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }
}
