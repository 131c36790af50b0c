/*
 * Starts a fresh server for each test with its limits written to a settings file in the server's
 * data folder, then sends requests until one should be refused. The tests read status codes and,
 * where a refusal must leave no trace, look at the player through the admin pages. Requests reach
 * the server over loopback, so a test either turns limiting on for loopback or names a forwarded
 * client address.
 */
using System.Net;
using System.Text.Json;
using SongGuess.Server.Tests.Reward;

namespace SongGuess.Server.Tests;

/// <summary>Per-address limits: a refused request answers 429 with a message and changes nothing.</summary>
public sealed class AbuseLimitTests
{
    /// <summary>
    /// Returns an action that writes the settings into the data folder it is given. Tests pass 0
    /// for the limit they are not exercising.
    /// </summary>
    static Action<string> Limits(int requests, int logins, bool loopback) => data =>
        File.WriteAllText(Path.Combine(data, "settings.json"),
            JsonSerializer.Serialize(new { requestsPerMinutePerAddress = requests, loginsPerMinutePerAddress = logins, limitLoopback = loopback }));

    [Fact]
    public async Task Logins_beyond_the_limit_are_refused_and_make_no_player()
    {
        await using var t = await TestServer.StartAsync(Limits(0, 3, loopback: true));
        // Uses up the whole allowance of three; each login has its own install id, so only the
        // shared address links them.
        for (var i = 0; i < 3; i++) await t.OkAsync("/register", RewardClient.LoginBody($"flood-{i}"), $"flood-{i}");

        var (status, body) = await t.PostAsync("/register", RewardClient.LoginBody("flood-3"), "flood-3");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("too many requests", body.GetProperty("error").GetString());
        (status, _) = await t.PostAsync("/song/get/user", TestServer.LoginBody("flood-3"), "flood-3");
        // The other login route is refused as well, so switching routes gives no fresh allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, status);

        // The refused install was never made a player; the three before it were.
        using var fourth = await t.Http.GetAsync($"{t.BaseUrl}/admin/players/4");
        // Players are numbered from 1 in order of creation, so a fourth player would have been
        // found here.
        Assert.Equal(HttpStatusCode.NotFound, fourth.StatusCode);
        var third = JsonDocument.Parse(await t.Http.GetStringAsync($"{t.BaseUrl}/admin/players/3")).RootElement;
        // Install names count from 0 and players from 1, which makes player 3 "flood-2".
        Assert.Equal("flood-2", third.GetProperty("installs")[0].GetProperty("installId").GetString());
    }

    [Fact]
    public async Task Requests_beyond_the_limit_are_refused_and_pay_nothing()
    {
        // The allowance of four covers the registration and three passes, so the next pass is the
        // fifth request and the first one refused.
        await using var t = await TestServer.StartAsync(Limits(4, 0, loopback: true));
        var client = new RewardClient(t, "busy");
        await client.RegisterAsync();
        await client.OkAsync("/new/gamepass", new { maxPassId = 1 });
        await client.OkAsync("/new/gamepass", new { maxPassId = 2 });
        await client.OkAsync("/new/gamepass", new { maxPassId = 3 });

        var (status, _) = await client.PostAsync("/new/gamepass", new { maxPassId = 4 });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        var view = await client.AdminAsync();
        // The refused call asked for 4, so a 3 here shows it never reached the stored state.
        Assert.Equal(3, view.GetProperty("state").GetProperty("MaxPassId").GetInt32());
        Assert.Equal(3, view.GetProperty("ledger").GetArrayLength());
    }

    /// <summary>
    /// Registers an install with an optional forwarded address and returns the bare status, so
    /// callers can expect success or refusal alike. Null sends no forwarding header.
    /// </summary>
    async Task<HttpStatusCode> RegisterVia(TestServer t, string install, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, t.BaseUrl + "/register")
        {
            Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(RewardClient.LoginBody(install)))),
        };
        request.Headers.Add("deviceudid", install);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await t.Http.SendAsync(request);
        return reply.StatusCode;
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_client_it_names_is_limited_on_its_own()
    {
        // The test's loopback connection plays the proxy.
        await using var t = await TestServer.StartAsync(data => File.WriteAllText(Path.Combine(data, "settings.json"),
            JsonSerializer.Serialize(new { loginsPerMinutePerAddress = 2, trustedProxies = new[] { "127.0.0.1" } })));
        Assert.Equal(HttpStatusCode.OK, await RegisterVia(t, "far-1", "203.0.113.5"));
        Assert.Equal(HttpStatusCode.OK, await RegisterVia(t, "far-2", "203.0.113.5"));
        // The third login under one forwarded address exceeds the limit of two, though its install
        // id is new.
        Assert.Equal(HttpStatusCode.TooManyRequests, await RegisterVia(t, "far-3", "203.0.113.5"));
        // A client that wrote its own header before the proxy's entry is still known by the proxy's entry.
        Assert.Equal(HttpStatusCode.TooManyRequests, await RegisterVia(t, "far-4", "198.51.100.1, 203.0.113.5"));
        // Another forwarded address has its own count, even though the connection comes from the
        // same proxy.
        Assert.Equal(HttpStatusCode.OK, await RegisterVia(t, "near-1", "203.0.113.6"));
        // The operator pages stay with this machine: a client through the proxy is not it.
        using var admin = new HttpRequestMessage(HttpMethod.Get, t.BaseUrl + "/admin");
        admin.Headers.Add("X-Forwarded-For", "203.0.113.6");
        using var page = await t.Http.SendAsync(admin);
        // Forbidden rather than too many requests: the refusal comes from who is asking, not from
        // a used-up allowance.
        Assert.Equal(HttpStatusCode.Forbidden, page.StatusCode);
    }

    [Fact]
    public async Task Without_trusted_proxies_a_forwarded_address_is_ignored()
    {
        await using var t = await TestServer.StartAsync(Limits(0, 1, loopback: false));
        // All three claim one address against a limit of 1, so believing the header would refuse
        // the second.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await RegisterVia(t, $"claims-far-{i}", "203.0.113.9"));
    }

    [Fact]
    public async Task Loopback_callers_are_not_limited_unless_asked()
    {
        await using var t = await TestServer.StartAsync(Limits(2, 1, loopback: false));
        // Five logins exceed both limits, 2 requests and 1 login, so applying either to loopback
        // would break the loop.
        for (var i = 0; i < 5; i++) await t.OkAsync("/register", RewardClient.LoginBody($"local-{i}"), $"local-{i}");
    }
}
