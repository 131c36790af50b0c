using System.Net;
using System.Text.Json;
using SongGuess.Server.Tests.Reward;

namespace SongGuess.Server.Tests;

/// <summary>Per-address limits: a refused request answers 429 with a message and changes nothing.</summary>
public sealed class AbuseLimitTests
{
    static Action<string> Limits(int requests, int logins, bool loopback) => data =>
        File.WriteAllText(Path.Combine(data, "settings.json"),
            JsonSerializer.Serialize(new { requestsPerMinutePerAddress = requests, loginsPerMinutePerAddress = logins, limitLoopback = loopback }));

    [Fact]
    public async Task Logins_beyond_the_limit_are_refused_and_make_no_player()
    {
        await using var t = await TestServer.StartAsync(Limits(0, 3, loopback: true));
        for (var i = 0; i < 3; i++) await t.OkAsync("/register", RewardClient.LoginBody($"flood-{i}"), $"flood-{i}");

        var (status, body) = await t.PostAsync("/register", RewardClient.LoginBody("flood-3"), "flood-3");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("too many requests", body.GetProperty("error").GetString());
        (status, _) = await t.PostAsync("/song/get/user", TestServer.LoginBody("flood-3"), "flood-3");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);

        // The refused install was never made a player; the three before it were.
        using var fourth = await t.Http.GetAsync($"{t.BaseUrl}/admin/players/4");
        Assert.Equal(HttpStatusCode.NotFound, fourth.StatusCode);
        var third = JsonDocument.Parse(await t.Http.GetStringAsync($"{t.BaseUrl}/admin/players/3")).RootElement;
        Assert.Equal("flood-2", third.GetProperty("installs")[0].GetProperty("installId").GetString());
    }

    [Fact]
    public async Task Requests_beyond_the_limit_are_refused_and_pay_nothing()
    {
        await using var t = await TestServer.StartAsync(Limits(4, 0, loopback: true));
        var client = new RewardClient(t, "busy");
        await client.RegisterAsync();
        await client.OkAsync("/new/gamepass", new { maxPassId = 1 });
        await client.OkAsync("/new/gamepass", new { maxPassId = 2 });
        await client.OkAsync("/new/gamepass", new { maxPassId = 3 });

        var (status, _) = await client.PostAsync("/new/gamepass", new { maxPassId = 4 });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        var view = await client.AdminAsync();
        Assert.Equal(3, view.GetProperty("state").GetProperty("MaxPassId").GetInt32());
        Assert.Equal(3, view.GetProperty("ledger").GetArrayLength());
    }

    [Fact]
    public async Task Loopback_callers_are_not_limited_unless_asked()
    {
        await using var t = await TestServer.StartAsync(Limits(2, 1, loopback: false));
        for (var i = 0; i < 5; i++) await t.OkAsync("/register", RewardClient.LoginBody($"local-{i}"), $"local-{i}");
    }
}
