using System.Text.Json;

namespace SongGuess.Server.Tests;

public sealed class RankingTests : IAsyncLifetime
{
    TestServer t = null!;

    // Started by each test on the store it names: the rankings are the song store's largest queries.
    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() { if (t is not null) await t.DisposeAsync(); }

    async Task Start(string store = Stores.Sqlite) => t = await TestServer.StartAsync(store: store);

    static (string Name, double Level)[] Rows(JsonElement reply) =>
        reply.GetProperty("rankList").EnumerateArray()
            .Select(r => (r.GetProperty("nickname").GetString()!, r.GetProperty("param").GetDouble()))
            .ToArray();

    // The game asks for the level it plays and the next ones; asking for level n + 2 means level n is reached.
    Task ReachAsync(long id, string install, int level) => t.ClimbAsync(id, install, level + 2, 0);

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Overall_ranks_by_level_and_weekly_by_the_levels_gained_since_Monday(string store)
    {
        await Start(store);
        var a = await t.LoginAsync("a");
        var b = await t.LoginAsync("b");
        var c = await t.LoginAsync("c");
        await ReachAsync(b, "b", 10);
        await ReachAsync(a, "a", 20);
        t.Clock.Advance(TimeSpan.FromMinutes(1));
        await ReachAsync(c, "c", 10);

        var overall = await t.RankAsync(c, "c", 1);
        Assert.Equal([($"玩家{a}", 20), ($"玩家{b}", 10), ($"玩家{c}", 10)], Rows(overall));
        Assert.Equal(3, overall.GetProperty("selfRank").GetInt32());
        var row = overall.GetProperty("rankList")[0];
        Assert.Equal(JsonValueKind.String, row.GetProperty("icon").ValueKind);
        Assert.True(int.TryParse(row.GetProperty("icon").GetString(), out _));
        Assert.Equal(1, row.GetProperty("rankType").GetInt32());

        // Wednesday to next Wednesday: a new week, and only c plays in it.
        t.Clock.Advance(TimeSpan.FromDays(7));
        await ReachAsync(c, "c", 15);
        await ReachAsync(a, "a", 18);

        var weekly = await t.RankAsync(a, "a", 2);
        Assert.Equal([($"玩家{c}", 5)], Rows(weekly));
        Assert.Equal(0, weekly.GetProperty("selfRank").GetInt32());
        Assert.All(weekly.GetProperty("rankList").EnumerateArray(), r => Assert.Equal(2, r.GetProperty("rankType").GetInt32()));
        Assert.Equal([($"玩家{a}", 20), ($"玩家{c}", 15), ($"玩家{b}", 10)], Rows(await t.RankAsync(a, "a", 1)));
    }

    [Fact]
    public async Task A_week_starts_on_Monday_at_midnight_China_time()
    {
        await Start();
        var a = await t.LoginAsync("a");
        // Start is Wednesday 12:00 in China; Sunday 23:59 China time is 4 days and 11:59 later.
        t.Clock.Advance(TimeSpan.FromDays(4) + TimeSpan.FromHours(11) + TimeSpan.FromMinutes(59));
        await ReachAsync(a, "a", 3);
        Assert.Equal(3, Rows(await t.RankAsync(a, "a", 2)).Single().Level);

        t.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Empty(Rows(await t.RankAsync(a, "a", 2)));
        await ReachAsync(a, "a", 4);
        Assert.Equal(1, Rows(await t.RankAsync(a, "a", 2)).Single().Level);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Concurrent_requests_of_one_player_keep_overall_and_weekly_in_step(string store)
    {
        await Start(store);
        var a = await t.LoginAsync("a");
        await Task.WhenAll(Enumerable.Range(3, 40).Select(pass => t.LevelAsync(a, "a", pass, 1)));

        // However the requests interleave, both rankings saw the same climb.
        var overall = Rows(await t.RankAsync(a, "a", 1)).Single().Level;
        Assert.InRange(overall, 1, 40);
        Assert.Equal(overall, Rows(await t.RankAsync(a, "a", 2)).Single().Level);
    }

    [Fact]
    public async Task A_passed_level_counts_for_the_player_of_the_install()
    {
        await Start();
        var a = await t.LoginAsync("a");
        for (var level = 1; level <= 12; level++) await t.OkAsync("/rank/game/pass", new { passedID = level }, "a");
        Assert.Equal(12, Rows(await t.RankAsync(a, "a", 1)).Single().Level);
    }

    [Theory]
    [InlineData("/song/guess/list")]
    [InlineData("/rank/game/pass")]
    public async Task A_level_far_beyond_the_last_one_reached_moves_the_player_a_few_levels_only(string path)
    {
        await Start();
        var honest = await t.LoginAsync("honest");
        await ReachAsync(honest, "honest", 10);
        var cheat = await t.LoginAsync("cheat");
        await (path == "/rank/game/pass"
            ? t.OkAsync(path, new { passedID = int.MaxValue }, "cheat")
            : t.LevelAsync(cheat, "cheat", int.MaxValue, 0));

        Assert.Equal([($"玩家{honest}", 10), ($"玩家{cheat}", 3)], Rows(await t.RankAsync(cheat, "cheat", 1)));
        Assert.Equal(2, (await t.RankAsync(cheat, "cheat", 2)).GetProperty("selfRank").GetInt32());
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Rankings_survive_a_restart(string store)
    {
        await Start(store);
        var a = await t.LoginAsync("a");
        await ReachAsync(a, "a", 9);
        var before = (await t.RankAsync(a, "a", 1)).GetRawText();

        await t.RestartAsync();

        Assert.Equal(a, await t.LoginAsync("a"));
        Assert.Equal(before, (await t.RankAsync(a, "a", 1)).GetRawText());
    }
}
