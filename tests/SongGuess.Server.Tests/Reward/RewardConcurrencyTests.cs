/*
 * Lets many players send random claims in parallel to one server and then checks that each
 * player's ledger is consistent. Claims makes the requests, given a random source and the player's
 * next level. The workers of a player share one entry in levels, raised through InterlockedMax as
 * passes are acknowledged. Refusals with 409 are part of the game, while any other status except
 * 200 is collected and reported once all workers are done.
 */
using System.Net;

namespace SongGuess.Server.Tests.Reward;

public sealed class RewardConcurrencyTests
{
    // Every claim the game can send, with bodies that are sometimes repeats, sometimes too early and sometimes out of turn.
    static readonly Func<Random, int, (string Path, object? Body)>[] Claims =
    [
        (r, level) => ("/new/gamepass", new { maxPassId = Math.Max(1, level + r.Next(-1, 2)) }),
        (r, _) => ("/new/double/reward", new { doubleType = r.Next(1, 11) }),
        (_, _) => ("/new/signtrigger", null),
        (r, _) => r.Next(4) switch
        {
            0 => ("/new/target/reward", new { type = 1, id = r.Next(1, 5) }),
            1 => ("/new/target/reward", new { type = 2, id = r.Next(101, 105) }),
            2 => ("/new/target/reward", new { type = 3, id = r.Next(1, 5) }),
            _ => ("/new/target/reward", new { type = 4, id = r.Next(1, 4) }),
        },
        (_, _) => ("/new/drawtrigger", null),
        (_, _) => ("/new/cashdraw", null),
        (_, _) => ("/new/redrain", null),
        (r, _) => ("/bubble/red", new { type = r.Next(1, 3) }),
        (r, _) => ("/wechat/cash", new { cashId = r.Next(1, 4) }),
        (_, _) => ("/ad/counting", null),
        (_, _) => ("/cash/v2", null),
    ];

    /// <summary>
    /// 40 players with 2 workers of 40 requests each make 3,200 requests. Two workers per player
    /// are what make claims of the same player overlap.
    /// </summary>
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Many_players_claiming_at_random_in_parallel_keep_every_ledger_whole(string store)
    {
        await using var t = await TestServer.StartAsync(store: store);
        const int players = 40, workersPerPlayer = 2, requestsPerWorker = 40;
        var clients = new List<RewardClient>();
        for (var p = 0; p < players; p++)
        {
            var client = new RewardClient(t, $"racer-{p}");
            await client.RegisterAsync();
            // Half of them may withdraw.
            if (p % 2 == 0) await client.OkAsync("/bind/wechat", new { code = $"racer-{p}-code" });
            clients.Add(client);
        }

        var unexpected = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Holds the highest pass count acknowledged for each player, shared by that player's
        // workers.
        var levels = new int[players];
        await Task.WhenAll(clients.SelectMany((client, p) => Enumerable.Range(0, workersPerPlayer).Select(w => Task.Run(async () =>
        {
            // Each worker gets a seed of its own, such as 31 and 32 for player 1, so its random
            // draws repeat from run to run. The interleaving of the workers does not.
            var random = new Random(p * 31 + w);
            for (var i = 0; i < requestsPerWorker; i++)
            {
                // With 4 levels passed, 5 is handed in and the gamepass claim asks for 4, 5 or 6:
                // a repeat, the next level or a skip. With none passed, Math.Max turns a drawn 0
                // into 1, since level 0 would be answered with 400 and counted as a failure.
                var (path, body) = Claims[random.Next(Claims.Length)](random, Volatile.Read(ref levels[p]) + 1);
                var (status, json) = await client.PostAsync(path, body);
                if (path == "/new/gamepass" && status == HttpStatusCode.OK)
                    InterlockedMax(ref levels[p], json.GetProperty("totalPassCount").GetInt32());
                // Refusals are expected (too early, nothing to double, out of turn); failures are not.
                if (status is not (HttpStatusCode.OK or HttpStatusCode.Conflict))
                    unexpected.Add($"{path} {(int)status} {json}");
            }
        }))));

        Assert.True(unexpected.IsEmpty, string.Join("\n", unexpected.Take(10)) + "\nserver errors:\n"
            + string.Join("\n", t.Log.Where(l => l.StartsWith("Error serving", StringComparison.Ordinal)).Take(3)));
        foreach (var client in clients)
        {
            var view = await client.AdminAsync();
            LedgerChecks.AssertConsistent(view);
            // After passes 1, 2 and 4 there are three pass claims and MaxPassId is 4, so the count
            // may be below the maximum but not above it.
            var passes = view.GetProperty("claims").EnumerateArray().Count(c => c.GetProperty("claimKey").GetString()!.StartsWith("pass:"));
            // Each level is paid at most once; a level gone past unpaid is never paid later.
            Assert.InRange(passes, 0, view.GetProperty("state").GetProperty("MaxPassId").GetInt32());
        }
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If target is 5, value 7 and another
    /// worker writes 6 in between, CompareExchange returns 6 instead of the 5 seen, and the loop
    /// tries again from 6. Without this, a late reply could lower the level.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
