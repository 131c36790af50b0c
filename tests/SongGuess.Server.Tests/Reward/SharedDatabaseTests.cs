/*
 * Runs two servers in one process against the same storage and sends both the same requests at the
 * same moment. The first test repeats level and sign claims and counts the ledger entries; the
 * second lets one install register twice and two players bind one WeChat account. Each waits for
 * both replies before checking them, then reads the stored result through the second server. Post
 * returns status and body together, so that replies can be compared in full.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

/// <summary>
/// Two servers on one data folder, so no lock of either process orders a player's requests: the
/// database alone has to keep every claim to one payment.
/// </summary>
public sealed class SharedDatabaseTests : ServerFolder
{
    public SharedDatabaseTests() : base("songguess-shared-") { }

    /// <summary>
    /// Players run in parallel, but each goes through its levels in order, and a level starts only
    /// when both servers have answered the one before.
    /// </summary>
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task The_same_claims_sent_to_two_servers_at_once_are_paid_once(string store)
    {
        var data = Path.Combine(Root, "data");
        using var database = Stores.Open(store);
        await using var one = await LocalServer.StartAsync(ServerOptions(data).On(database));
        await using var two = await LocalServer.StartAsync(ServerOptions(data).On(database));
        using var http = new HttpClient();

        const int players = 8, levels = 15;
        var ids = new long[players];
        for (var p = 0; p < players; p++)
        {
            // Registered through the first server only, so the second can know these players only
            // from the shared storage.
            var reply = await Post(http, one.BaseUrl, "/register", RewardClient.LoginBody($"shared-{p}"), $"shared-{p}");
            ids[p] = JsonDocument.Parse(reply.Body.GetProperty("userEntity").GetString()!).RootElement.GetProperty("id").GetInt64();
        }

        await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            for (var level = 1; level <= levels; level++)
            {
                var body = new { userID = ids[p], isLoginMsg = false, maxPassId = level };
                var both = await Task.WhenAll(
                    Post(http, one.BaseUrl, "/new/gamepass", body, $"shared-{p}"),
                    Post(http, two.BaseUrl, "/new/gamepass", body, $"shared-{p}"));
                // Both must answer 200 with the same text: the server that comes second has to
                // repeat the first one's result, not refuse the claim or draw a new amount.
                Assert.All(both, r => Assert.Equal(HttpStatusCode.OK, r.Status));
                Assert.Equal(both[0].Body.GetRawText(), both[1].Body.GetRawText());
            }
            // Six sign requests at once, three to each server, since even k goes to the first and
            // odd k to the second.
            var signs = await Task.WhenAll(Enumerable.Range(0, 6).Select(k =>
                Post(http, k % 2 == 0 ? one.BaseUrl : two.BaseUrl, "/new/signtrigger", new { userID = ids[p], isLoginMsg = false }, $"shared-{p}")));
            Assert.All(signs, r => Assert.Equal(signs[0].Body.GetRawText(), r.Body.GetRawText()));
        })));

        for (var p = 0; p < players; p++)
        {
            var view = JsonDocument.Parse(await http.GetStringAsync($"{two.BaseUrl}/admin/players/{ids[p]}")).RootElement;
            LedgerChecks.AssertConsistent(view);
            // 15 levels and one sign make 16 entries. A claim paid twice would give 17 or more,
            // and a lost one fewer.
            Assert.Equal(levels + 1, view.GetProperty("ledger").GetArrayLength());
        }
    }

    /// <summary>
    /// Ten rounds with fresh installs give the race ten chances to show, as the order in which the
    /// servers commit differs from run to run.
    /// </summary>
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task One_install_registering_and_binding_through_both_servers_at_once_is_one_player(string store)
    {
        var data = Path.Combine(Root, "data");
        using var database = Stores.Open(store);
        await using var one = await LocalServer.StartAsync(ServerOptions(data).On(database));
        await using var two = await LocalServer.StartAsync(ServerOptions(data).On(database));
        using var http = new HttpClient();

        for (var p = 0; p < 10; p++)
        {
            var install = $"twice-{p}";
            // Both find no player for the install and make one; the second to commit must end up with the first's.
            var both = await Task.WhenAll(
                Post(http, one.BaseUrl, "/register", RewardClient.LoginBody(install), install),
                Post(http, two.BaseUrl, "/register", RewardClient.LoginBody(install), install));
            Assert.All(both, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            // Both replies carry a user entity as JSON text, and the ids in them must be equal, or
            // the install would have become two players.
            var ids = both.Select(r => JsonDocument.Parse(r.Body.GetProperty("userEntity").GetString()!).RootElement.GetProperty("id").GetInt64()).ToArray();
            Assert.Equal(ids[0], ids[1]);

            // One WeChat account bound by two players at once: it ends up with one of them.
            var other = $"twice-other-{p}";
            var otherId = JsonDocument.Parse((await Post(http, one.BaseUrl, "/register", RewardClient.LoginBody(other), other))
                .Body.GetProperty("userEntity").GetString()!).RootElement.GetProperty("id").GetInt64();
            // Both players send the same code, each through a different server. Both calls are
            // expected to answer 200, so the replies do not tell who holds the account; the admin
            // views read next do.
            var binds = await Task.WhenAll(
                Post(http, one.BaseUrl, "/bind/wechat", new { userID = ids[0], isLoginMsg = false, code = $"person{p}-nonce" }, install),
                Post(http, two.BaseUrl, "/bind/wechat", new { userID = otherId, isLoginMsg = false, code = $"person{p}-nonce" }, other));
            Assert.All(binds, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            var bound = 0;
            foreach (var id in new[] { ids[0], otherId })
                if (JsonDocument.Parse(await http.GetStringAsync($"{two.BaseUrl}/admin/players/{id}")).RootElement.GetProperty("wechatBound").GetBoolean()) bound++;
            // Two would mean that the account is shared, and zero that each bind undid the other.
            Assert.Equal(1, bound);
        }
    }

    /// <summary>
    /// Hands back refusals as well, leaving the status to the caller. The body is parsed whatever
    /// the status, so a reply that is not JSON throws here.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonElement Body)> Post(HttpClient http, string baseUrl, string path, object body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body))),
        };
        // The install travels in this header on each request; it has to belong to the userID in
        // the body.
        request.Headers.Add("deviceudid", install);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
