using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Npgsql;

namespace SongGuess.Bench.Server;

/// <summary>
/// Several standalone server processes on one database, a loopback client spreading requests over
/// them round-robin, as a balancer in front of them would: "new/gamepass" (a claim per request) and
/// "/song/guess/list" (every request a level further, so a write too) in requests per second, with
/// one, two and four processes, on PostgreSQL and on one SQLite file. Each player's requests go one
/// after another, as one game sends them; many players run at once. Target: four processes serve at
/// least twice what one does on PostgreSQL.
/// Run: dotnet run -c Release --project bench/SongGuess.Bench -- server-scale
///        [--postgres "Host=...;Username=..."] [--processes 1,2,4] [--seconds 8] [--concurrency 64] [--stores postgres,sqlite] [--rounds 1] [--cores-per-process N]
/// The PostgreSQL connection must be allowed to create databases: every run gets a fresh one, dropped after.
/// Without --postgres the SONGGUESS_TEST_POSTGRES variable is used (.ci/scratch-postgres.sh start prints one).
/// </summary>
public static partial class ScaleOut
{
    public const string Command = "server-scale";

    const int Players = 512;

    public static int Run(string[] args)
    {
        string? postgres = Environment.GetEnvironmentVariable("SONGGUESS_TEST_POSTGRES");
        int[] processes = [1, 2, 4];
        var seconds = 8;
        var concurrency = 64;
        var rounds = 1;
        var coresEach = 0;
        string[] stores = ["postgres", "sqlite"];
        for (var i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--postgres": postgres = Next(); break;
                case "--processes": processes = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--stores": stores = Next().Split(','); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cores-per-process": coresEach = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
            }
        }
        if (stores.Contains("postgres") && string.IsNullOrEmpty(postgres))
        {
            Console.Error.WriteLine("PostgreSQL runs need --postgres CONNECTION or SONGGUESS_TEST_POSTGRES; use --stores sqlite for SQLite alone");
            return 2;
        }

        Console.WriteLine($"{Environment.ProcessorCount} processors; load average before: {LoadAverage()}; {seconds} s per figure, {concurrency} requests in flight, {Players} players"
            + (coresEach > 0 ? $"; each server process held to {coresEach} processors of its own" : ""));
        Console.WriteLine("| store | processes | new/gamepass req/s | /song/guess/list req/s | failed | load average after |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        // Rounds take the process counts in turn, so a machine whose load drifts weighs on each alike.
        var all = new Dictionary<(string, int), List<Result>>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var store in stores)
            {
                foreach (var n in processes)
                {
                    var result = RunOne(store, postgres, n, seconds, concurrency, coresEach).GetAwaiter().GetResult();
                    Console.WriteLine($"| {store} | {n} | {result.GamePass:N0} | {result.GuessList:N0} | {result.Failed} | {LoadAverage()} |");
                    (all.TryGetValue((store, n), out var list) ? list : all[(store, n)] = []).Add(result);
                }
            }
        }
        if (rounds > 1)
        {
            Console.WriteLine();
            Console.WriteLine("Medians over the rounds:");
            Console.WriteLine("| store | processes | new/gamepass req/s | /song/guess/list req/s |");
            Console.WriteLine("| --- | --- | --- | --- |");
            foreach (var ((store, n), results) in all)
                Console.WriteLine($"| {store} | {n} | {Median(results.Select(r => r.GamePass)):N0} | {Median(results.Select(r => r.GuessList)):N0} |");
        }
        return 0;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    sealed record Result(double GamePass, double GuessList, long Failed);

    static async Task<Result> RunOne(string store, string? postgres, int count, int seconds, int concurrency, int coresEach)
    {
        var root = Directory.CreateTempSubdirectory("songguess-scale-").FullName;
        var data = Path.Combine(root, "data");
        string? database = null, name = null;
        if (store == "postgres")
        {
            name = "songguess_bench_" + Guid.NewGuid().ToString("N")[..12];
            Admin(postgres!, $"CREATE DATABASE {name};");
            database = new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ConnectionString;
        }
        var servers = new List<Process>();
        try
        {
            var urls = new List<string>();
            // An imported catalogue of stand-in clips: nothing is synthesized while the figures are taken.
            var catalog = Path.Combine(root, "catalog");
            GuessListThroughput.WriteCatalogue(catalog);
            for (var i = 0; i < count; i++)
            {
                // The first process imports it into the shared data folder; the others find it there.
                var (process, url) = await Start(data, database, i == 0 ? catalog : null, coresEach > 0 ? (i * coresEach, coresEach) : null);
                servers.Add(process);
                urls.Add(url);
            }
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false })
            {
                Timeout = TimeSpan.FromSeconds(60),
            };
            var rewardIds = new long[Players];
            var songIds = new long[Players];
            await Parallel.ForAsync(0, Players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) =>
            {
                var install = $"scale-{p}";
                var login = $$"""{"userID":0,"isLoginMsg":true,"device":"bench","deviceidfa":"","appversion":"1.0.0","deviceudid":"{{install}}","gamePackage":"bench","realGamePackage":"bench","channelId":null,"IMEI":"","userType":""}""";
                var (_, registered) = await Send(http, urls[p % count] + "/register", login, install);
                rewardIds[p] = JsonDocument.Parse(JsonDocument.Parse(registered).RootElement.GetProperty("userEntity").GetString()!).RootElement.GetProperty("id").GetInt64();
                var (_, user) = await Send(http, urls[p % count] + "/song/get/user", login, install);
                songIds[p] = JsonDocument.Parse(user).RootElement.GetProperty("userID").GetInt64();
            });

            var failed = 0L;
            var levels = new int[Players];
            var passes = new int[Players];
            // A second of warming up (connections, prepared statements, JIT) before each figure.
            await Load(http, urls, concurrency, 1, p => ("/new/gamepass", $$"""{"userID":{{rewardIds[p]}},"isLoginMsg":false,"maxPassId":{{++passes[p]}}}"""), () => Interlocked.Increment(ref failed));
            var gamePass = await Load(http, urls, concurrency, seconds, p => ("/new/gamepass", $$"""{"userID":{{rewardIds[p]}},"isLoginMsg":false,"maxPassId":{{++passes[p]}}}"""), () => Interlocked.Increment(ref failed));
            await Load(http, urls, concurrency, 1, p => ("/song/guess/list", $$"""{"userID":{{songIds[p]}},"passID":{{++levels[p]}},"type":1}"""), () => Interlocked.Increment(ref failed));
            var guessList = await Load(http, urls, concurrency, seconds, p => ("/song/guess/list", $$"""{"userID":{{songIds[p]}},"passID":{{++levels[p]}},"type":1}"""), () => Interlocked.Increment(ref failed));
            return new Result(gamePass, guessList, failed);
        }
        finally
        {
            foreach (var s in servers)
            {
                try { s.Kill(); s.WaitForExit(); } catch (InvalidOperationException) { }
                s.Dispose();
            }
            if (name is not null) Admin(postgres!, $"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Requests per second for <paramref name="seconds"/>: each worker owns its share of the players
    /// and walks them in turn, so one player's requests never overtake each other, and its n-th
    /// request goes to the n-th server round-robin.
    /// </summary>
    static async Task<double> Load(HttpClient http, List<string> urls, int concurrency, int seconds,
        Func<int, (string Path, string Body)> request, Action fail)
    {
        var done = 0L;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            for (var round = 0; clock.Elapsed < until; round++)
            {
                for (var p = w; p < Players && clock.Elapsed < until; p += concurrency)
                {
                    var (path, body) = request(p);
                    var (status, _) = await Send(http, urls[(round + p) % urls.Count] + path, body, $"scale-{p}");
                    if (status == HttpStatusCode.OK) Interlocked.Increment(ref done);
                    else fail();
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return done / clock.Elapsed.TotalSeconds;
    }

    static async Task<(HttpStatusCode, string)> Send(HttpClient http, string url, string body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Headers.Add("deviceudid", install);
        request.Headers.Add("gamePackage", "bench");
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A server process; with <paramref name="cores"/>, held to those processors alone, as if each
    /// process had a small machine of its own (one process on a machine already uses every core).
    /// </summary>
    static async Task<(Process, string)> Start(string data, string? database, string? catalog, (int First, int Count)? cores)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cores is { } c)
        {
            if (c.First + c.Count > Environment.ProcessorCount)
                throw new ArgumentException($"processors {c.First}..{c.First + c.Count - 1} are more than this machine has");
            info.FileName = "taskset";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"{c.First}-{c.First + c.Count - 1}");
            info.ArgumentList.Add("dotnet");
            info.Environment["DOTNET_PROCESSOR_COUNT"] = c.Count.ToString(CultureInfo.InvariantCulture);
        }
        info.ArgumentList.Add(typeof(SongGuess.Server.LocalServer).Assembly.Location);
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data", data }) info.ArgumentList.Add(a);
        if (catalog is not null)
        {
            info.ArgumentList.Add("--catalog");
            info.ArgumentList.Add(catalog);
        }
        if (database is not null)
        {
            info.ArgumentList.Add("--database");
            info.ArgumentList.Add(database);
        }
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("Error serving", StringComparison.Ordinal)) Console.Error.WriteLine("server: " + line);
            if (Listening().Match(line) is { Success: true } m)
            {
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } more)
                        if (more.StartsWith("Error serving", StringComparison.Ordinal)) Console.Error.WriteLine("server: " + more);
                });
                return (process, m.Groups[1].Value);
            }
        }
        throw new InvalidOperationException($"a server process ended without listening (exit code {(process.HasExited ? process.ExitCode : -1)})");
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    static void Admin(string server, string sql)
    {
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Database = "postgres", Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }
}
