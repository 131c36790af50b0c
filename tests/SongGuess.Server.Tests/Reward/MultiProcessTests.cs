/*
 * Runs four server processes on one data folder and database and lets 32 parallel streams send
 * sign-ins, lottery draws and level passes for 16 players to processes picked at random. A third
 * of the way through, one stream kills a process and the rest carry on. The streams share
 * `acknowledged`, the highest level a reply has confirmed per player, which also decides the next
 * level to send. At the end the surviving processes are asked for each player's operator view,
 * which must be consistent and contain each confirmed level.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

/// <summary>
/// Four server processes on one data folder, every request going to any of them, and one killed
/// outright half-way: the others go on, and the database alone keeps the money rules.
/// </summary>
public sealed class MultiProcessTests : ServerFolder
{
    public MultiProcessTests() : base("songguess-multi-") { }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Four_processes_on_one_database_keep_every_ledger_whole_when_one_is_killed(string store)
    {
        var data = Path.Combine(Root, "data");
        using var database = Stores.Open(store);
        var servers = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 4; i++) servers.Add(await ServerProcess.StartAsync(data, database));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

            const int players = 16, requestsPerPlayer = 60;
            var ids = new long[players];
            for (var p = 0; p < players; p++)
            {
                // Registrations are spread over the processes too, so later requests often reach
                // one that did not register the player.
                var (_, reply) = await Post(http, servers[p % 4].BaseUrl, "/register", RewardClient.LoginBody($"multi-{p}"), $"multi-{p}");
                ids[p] = JsonDocument.Parse(reply!.Value.GetProperty("userEntity").GetString()!).RootElement.GetProperty("id").GetInt64();
            }

            var acknowledged = new int[players];
            var sent = 0;
            var victim = servers[1];
            var killed = new TaskCompletionSource();
            var unexpected = new System.Collections.Concurrent.ConcurrentBag<string>();
            // Two streams per player, so one player's requests race each other across processes.
            var streams = Enumerable.Range(0, players * 2).Select(k => Task.Run(async () =>
            {
                // Streams k and k + 16 serve the same player: 3 and 19 both act for player 3.
                var p = k % players;
                // Seeding with the stream number repeats the same choices on each run; only the
                // timing varies.
                var random = new Random(k);
                for (var i = 0; i < requestsPerPlayer; i++)
                {
                    // 16 * 2 * 60 / 3 = 640 of 1920 requests. `Increment` returns each number to
                    // one caller, so a single stream does the killing.
                    if (Interlocked.Increment(ref sent) == players * 2 * requestsPerPlayer / 3)
                    {
                        victim.Kill();
                        killed.TrySetResult();
                    }
                    // The killed process stays in the draw, so requests keep running into it.
                    var server = servers[random.Next(4)];
                    // Half of the requests are level passes, a quarter sign-ins and a quarter
                    // draws. Both streams of a player may send the same next level at once.
                    var (path, body) = random.Next(4) switch
                    {
                        0 => ("/new/signtrigger", (object)new { userID = ids[p], isLoginMsg = false }),
                        1 => ("/new/drawtrigger", new { userID = ids[p], isLoginMsg = false }),
                        _ => ("/new/gamepass", new { userID = ids[p], isLoginMsg = false, maxPassId = Volatile.Read(ref acknowledged[p]) + 1 }),
                    };
                    HttpStatusCode status;
                    JsonElement? reply;
                    try
                    {
                        (status, reply) = await Post(http, server.BaseUrl, path, body, $"multi-{p}");
                    }
                    catch (HttpRequestException) when (server == victim)
                    {
                        // The request is dropped, not retried. A connection failure on another
                        // process is not caught and fails the test through `WhenAll`.
                        continue;
                    }
                    if (status == HttpStatusCode.OK && path == "/new/gamepass")
                        InterlockedMax(ref acknowledged[p], reply!.Value.GetProperty("totalPassCount").GetInt32());
                    // A pass whose reply was lost with the killed process comes back as out of turn; that is a refusal, not a fault.
                    else if (status is not (HttpStatusCode.OK or HttpStatusCode.Conflict))
                        unexpected.Add($"{path} {(int)status} {reply}");
                }
            })).ToArray();
            await Task.WhenAll(streams);
            Assert.True(killed.Task.IsCompleted);
            Assert.True(unexpected.IsEmpty, string.Join("\n", unexpected.Take(5)));

            var alive = servers.Where(s => s != victim).ToList();
            for (var p = 0; p < players; p++)
            {
                var view = JsonDocument.Parse(await http.GetStringAsync($"{alive[p % alive.Count].BaseUrl}/admin/players/{ids[p]}")).RootElement;
                LedgerChecks.AssertConsistent(view);
                var claims = view.GetProperty("claims").EnumerateArray().Select(c => c.GetProperty("claimKey").GetString()).ToHashSet();
                // A level the client was told about must have survived the kill: with 5 confirmed,
                // `pass:1` to `pass:5` must all be there.
                for (var level = 1; level <= acknowledged[p]; level++) Assert.Contains($"pass:{level}", claims);
                // Zero is possible because the random choice may not have produced a successful
                // sign-in.
                Assert.InRange(claims.Count(c => c!.StartsWith("sign:")), 0, 1);
            }
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Raises `target` to `value` unless it is already as high, since replies can arrive out of
    /// order. If `target` is 4, `value` is 7 and another stream writes 5 in between, the exchange
    /// returns 5 instead of 4 and the loop tries again from 5.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// An empty reply gives null rather than a parse error. The status is returned unchecked,
    /// because a conflict is an expected answer here.
    /// </summary>
    static async Task<(HttpStatusCode, JsonElement?)> Post(HttpClient http, string baseUrl, string path, object body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body))),
        };
        request.Headers.Add("deviceudid", install);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        return (reply.StatusCode, text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : null);
    }
}
