using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace SongGuess.Server.Tests;

/// <summary>
/// Two song servers on one database, a player's requests going to either: what one of them
/// remembers of the player must never outlive a change the other made.
/// </summary>
public sealed class SharedPlayersTests : ServerFolder
{
    public SharedPlayersTests() : base("songguess-shared-players-") { }

    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    async Task<JsonElement> Ok(LocalServer server, string path, object body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body))),
        };
        request.Headers.Add("deviceudid", install);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{path} answered {(int)reply.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    async Task<(LocalServer One, LocalServer Two)> StartTwo(ScratchDatabase? database)
    {
        var data = Path.Combine(Root, "data");
        // One clock for both, inside one week: weekly progress is comparable with the overall level.
        var clock = new FakeTimeProvider(TestServer.Start);
        var one = await LocalServer.StartAsync(WithClock(ServerOptions(data).On(database), clock));
        var two = await LocalServer.StartAsync(WithClock(ServerOptions(data).On(database), clock));
        return (one, two);
    }

    static LocalServerOptions WithClock(LocalServerOptions options, TimeProvider clock)
    {
        options.Clock = clock;
        return options;
    }

    static object Login(string install) => TestServer.LoginBody(install);

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Levels_climbed_through_both_servers_at_once_count_the_same_overall_and_weekly(string store)
    {
        using var database = Stores.Open(store);
        var (one, two) = await StartTwo(database);
        await using (one)
        await using (two)
        {
            var id = (await Ok(one, "/song/get/user", Login("climber"), "climber")).GetProperty("userID").GetInt64();
            // Each server raises the level from what it read; the week must gain what the level gained, not more.
            await Task.WhenAll(Enumerable.Range(3, 40).Select(pass =>
                Ok(pass % 2 == 0 ? one : two, "/song/guess/list", new { userID = id, passID = pass, type = 1 }, "climber")));

            var overall = (await Ok(one, "/rank", new { userID = id, rankType = 1 }, "climber")).GetProperty("rankList")[0].GetProperty("param").GetDouble();
            var weekly = (await Ok(two, "/rank", new { userID = id, rankType = 2 }, "climber")).GetProperty("rankList")[0].GetProperty("param").GetDouble();
            Assert.InRange(overall, 1, 40);
            Assert.Equal(overall, weekly);
        }
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task The_song_type_changed_through_one_server_and_played_through_the_other_is_the_one_played_last(string store)
    {
        using var database = Stores.Open(store);
        var (one, two) = await StartTwo(database);
        await using (one)
        await using (two)
        {
            var id = (await Ok(one, "/song/get/user", Login("switcher"), "switcher")).GetProperty("userID").GetInt64();
            await Ok(one, "/song/guess/list", new { userID = id, passID = 1, type = 0 }, "switcher");
            await Ok(two, "/song/change/type", new { userID = id, type = 2 }, "switcher");
            // Server one last saw type 0; the player has since changed to 2 and back through it.
            await Ok(one, "/song/guess/list", new { userID = id, passID = 2, type = 0 }, "switcher");

            Assert.Equal(0, (await Ok(two, "/song/get/user", Login("switcher"), "switcher")).GetProperty("currentSongType").GetInt32());
        }
    }
}
