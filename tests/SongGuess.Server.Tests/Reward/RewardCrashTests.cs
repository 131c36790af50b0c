/*
 * Kills a real server process in the middle of a stream of claims and checks that a new process on
 * the same data still knows every acknowledged one. ServerProcess starts the server through
 * dotnet, learns its address from the output and can end it abruptly. The test registers its
 * players, lets each pass levels until 600 replies have arrived, kills the server and waits for
 * the streams to stop. Only then are the acknowledged levels compared with the admin view of the
 * restarted server.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SongGuess.Server.Tests.Reward;

/// <summary>The standalone server as its own process, so that a test can kill it outright.</summary>
sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process process;

    public string BaseUrl { get; }

    /// <summary>
    /// Private, so an instance comes only from StartAsync, once the server has reported its
    /// address.
    /// </summary>
    ServerProcess(Process process, string baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>A server process on the data folder's SQLite file, or on the PostgreSQL database given.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, ScratchDatabase? database = null)
    {
        // The server assembly loaded by the tests is the one that dotnet runs.
        var dll = typeof(LocalServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // output.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataDirectory, "--songs-per-type", "3" })
            info.ArgumentList.Add(a);
        if (database is not null)
        {
            info.ArgumentList.Add("--database");
            info.ArgumentList.Add(database.ConnectionString);
        }
        var process = Process.Start(info)!;
        var errors = new StringBuilder();
        // The handler runs on another thread than the one that may read errors below, hence the
        // lock.
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // One limit of 60 seconds covers both the wait for the listening line and the wait for the
        // exit after the loop.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A null line means that the output has ended, which without a listening line before it is
        // a failed start.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                // Keep reading so that a full pipe never blocks the server.
                _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
                return new ServerProcess(process, m.Groups[1].Value);
            }
        }
        // ExitCode can be read only after the process has exited.
        await process.WaitForExitAsync(timeout.Token);
        lock (errors) throw new InvalidOperationException($"the server process ended without listening (exit code {process.ExitCode}): {errors}");
    }

    /// <summary>
    /// Group 1 is the address with the port actually chosen. Changing this wording in the server's
    /// output would make StartAsync miss the start.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>SIGKILL: no shutdown, no flush, nothing the server can do about it.</summary>
    public void Kill()
    {
        process.Kill();
        // Waiting makes sure the old process is gone before a caller starts another one on the
        // same data.
        process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
        return ValueTask.CompletedTask;
    }
}

public sealed class RewardCrashTests : ServerFolder
{
    public RewardCrashTests() : base("songguess-crash-") { }

    /// <summary>
    /// A stream sends its next level only after the reply to the last one, so at the kill each
    /// player has at most one request in flight. That is what allows the narrow range checked at
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task A_server_killed_during_a_stream_of_claims_restarts_with_every_acknowledged_claim(string store)
    {
        var data = Path.Combine(Root, "data");
        // Opened outside both server processes, so the second one finds what the first had
        // committed.
        using var database = Stores.Open(store);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var server = await ServerProcess.StartAsync(data, database);
        var ids = new long[12];
        for (var p = 0; p < ids.Length; p++)
        {
            var entity = await Post(http, server.BaseUrl, "/register", RewardClient.LoginBody($"crash-{p}"), $"crash-{p}");
            ids[p] = JsonDocument.Parse(entity!.Value.GetProperty("userEntity").GetString()!).RootElement.GetProperty("id").GetInt64();
        }

        // Each player passes level after level; a pass counts once its reply has arrived.
        var acknowledged = new int[ids.Length];
        var enough = new TaskCompletionSource();
        var acks = 0;
        var streams = Enumerable.Range(0, ids.Length).Select(p => Task.Run(async () =>
        {
            // The loop has no end of its own: it stops when the connection breaks, a request is
            // cancelled or a reply is not 200.
            for (var level = 1; ; level++)
            {
                JsonElement? reply;
                try
                {
                    reply = await Post(http, server.BaseUrl, "/new/gamepass", new { userID = ids[p], isLoginMsg = false, maxPassId = level }, $"crash-{p}");
                }
                catch (HttpRequestException) { return; }
                catch (TaskCanceledException) { return; }
                if (reply is null) return;
                // Each stream writes only its own entry, and the entries are read after all
                // streams have ended, so no lock is needed.
                acknowledged[p] = level;
                // Increment hands out each number once, so exactly one stream sees 600. With 12
                // players that is about 50 levels each.
                if (Interlocked.Increment(ref acks) == 600) enough.TrySetResult();
            }
        })).ToArray();
        // If the streams end early and 600 is not reached, this times out and fails the test
        // instead of hanging.
        await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
        server.Kill();
        // Replies received before the kill may still be on their way into acknowledged, so the
        // streams must finish before it is compared.
        await Task.WhenAll(streams);
        await server.DisposeAsync();

        await using var restarted = await ServerProcess.StartAsync(data, database);
        for (var p = 0; p < ids.Length; p++)
        {
            var view = JsonDocument.Parse(await http.GetStringAsync($"{restarted.BaseUrl}/admin/players/{ids[p]}")).RootElement;
            LedgerChecks.AssertConsistent(view);
            var passed = view.GetProperty("claims").EnumerateArray().Select(c => c.GetProperty("claimKey").GetString()).ToHashSet();
            // Looks for each level by its key, so a gap is found even if the highest level is
            // right.
            for (var level = 1; level <= acknowledged[p]; level++)
                Assert.Contains($"pass:{level}", passed);
            // A pass in flight at the kill may have committed without its reply arriving; none beyond that.
            Assert.InRange(view.GetProperty("state").GetProperty("MaxPassId").GetInt32(), acknowledged[p], acknowledged[p] + 1);
        }

        // The restarted server goes on where the ledger stands.
        var next = await MaxPassAsync(restarted, http, ids[0]) + 1;
        // Post gives null for a refusal, so a value here means the level after the stored maximum
        // was accepted.
        Assert.NotNull(await Post(http, restarted.BaseUrl, "/new/gamepass", new { userID = ids[0], isLoginMsg = false, maxPassId = next }, "crash-0"));
    }

    static async Task<int> MaxPassAsync(ServerProcess server, HttpClient http, long id) =>
        JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}/admin/players/{id}")).RootElement
            .GetProperty("state").GetProperty("MaxPassId").GetInt32();

    /// <summary>The reply of a good request, or null when the server answered with a refusal.</summary>
    static async Task<JsonElement?> Post(HttpClient http, string baseUrl, string path, object body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body))),
        };
        // The header must name the install that registered the user id in the body.
        request.Headers.Add("deviceudid", install);
        using var reply = await http.SendAsync(request);
        if (reply.StatusCode != HttpStatusCode.OK) return null;
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
