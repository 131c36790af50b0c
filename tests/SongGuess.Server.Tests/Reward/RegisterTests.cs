/*
 * Checks what `/register` answers to a new install, a returning one and one that names somebody
 * else's player. xUnit creates the class anew for each test, so `InitializeAsync` gives each its
 * own server and no players carry over. The user state comes as JSON text inside the JSON reply,
 * so the tests parse `userEntity` a second time before reading it. The last test also starts a
 * server with its own settings, to fix which generation a new player gets.
 */
using System.Net;
using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

public sealed class RegisterTests : IAsyncLifetime
{
    /// <summary>
    /// Set by `InitializeAsync`, which xUnit awaits before the test body runs.
    /// </summary>
    TestServer t = null!;

    public async Task InitializeAsync() => t = await TestServer.StartAsync();

    public async Task DisposeAsync() => await t.DisposeAsync();

    // Every member of the second-generation user state, with the JSON kind the client reads it as.
    static readonly (string Name, JsonValueKind Kind)[] NewLoginMembers =
    [
        ("id", JsonValueKind.Number), ("currentMoney", JsonValueKind.Number), ("cashedIdList", JsonValueKind.String),
        ("bindIcon", JsonValueKind.String), ("openId", JsonValueKind.String), ("totalPassCount", JsonValueKind.Number),
        ("totalCashDrawCount", JsonValueKind.Number), ("maxPassId", JsonValueKind.Number), ("surplusDrawNum", JsonValueKind.Number),
        ("hadSign", JsonValueKind.False), ("cumulateSignCount", JsonValueKind.Number), ("cumulateClock", JsonValueKind.Number),
        ("totalClock", JsonValueKind.Number), ("cashConditionType", JsonValueKind.Number), ("todayPassCount", JsonValueKind.Number),
        ("perClockNeedPass", JsonValueKind.Number), ("hadClock", JsonValueKind.False), ("clockedCashIdList", JsonValueKind.String),
        ("todayBubbleCount", JsonValueKind.Number), ("totalBubbleCount", JsonValueKind.Number), ("lastBubbleTime", JsonValueKind.Number),
        ("hadBubbleRed", JsonValueKind.True), ("hadBoxRed", JsonValueKind.True), ("todayRainCount", JsonValueKind.Number),
        ("totalRainCount", JsonValueKind.Number), ("lastRainTime", JsonValueKind.Number), ("lastCashDrawTime", JsonValueKind.Number),
        ("rainWaitTime", JsonValueKind.Number), ("needPassForExchangeCash", JsonValueKind.Number), ("cashDrawStartTime", JsonValueKind.Number),
        ("surplusCashDrawTime", JsonValueKind.Number), ("exchangeCashTime", JsonValueKind.Number), ("exchangeTimeCashPassNum", JsonValueKind.Number),
        ("cashChanceData", JsonValueKind.Null), ("countdownTimeRedList", JsonValueKind.String), ("momentSignList", JsonValueKind.String),
    ];

    /// <summary>
    /// Registers once directly, to see the whole reply with its `userType`, and then through the
    /// client, which returns just the parsed user state.
    /// </summary>
    [Fact]
    public async Task A_new_install_is_a_second_generation_player_whose_entity_is_the_whole_user_state()
    {
        var client = new RewardClient(t, "fresh-install");
        var reply = await t.OkAsync("/register", RewardClient.LoginBody("fresh-install"), "fresh-install");
        Assert.Equal("B", reply.GetProperty("userType").GetString());

        var entity = JsonDocument.Parse(reply.GetProperty("userEntity").GetString()!).RootElement;
        // JSON true and false are separate kinds, so for booleans the table fixes the starting
        // value as well: `hadSign` must be false and `hadBubbleRed` true. `cashChanceData` must be
        // present and null; leaving it out fails.
        foreach (var (name, kind) in NewLoginMembers)
            Assert.True(entity.TryGetProperty(name, out var member) && member.ValueKind == kind, $"{name}: {entity}");
        Assert.True(entity.GetProperty("id").GetInt64() > 0);
        Assert.Equal(0, entity.GetProperty("currentMoney").GetDouble());
        // The JSON-in-text members parse as the lists they stand for.
        Assert.Equal(JsonValueKind.Array, JsonDocument.Parse(entity.GetProperty("countdownTimeRedList").GetString()!).RootElement.ValueKind);
        // The sign list must also be empty for a new player, while the countdown list only has to
        // be an array.
        Assert.Equal(0, JsonDocument.Parse(entity.GetProperty("momentSignList").GetString()!).RootElement.GetArrayLength());

        // Registering again finds the same player.
        await client.RegisterAsync();
        // The id is compared after two more registrations under the same install name, so neither
        // may have created another player.
        var again = await client.RegisterAsync();
        Assert.Equal(entity.GetProperty("id").GetInt64(), again.GetProperty("id").GetInt64());
    }

    [Fact]
    public async Task A_level_pass_shows_in_the_next_registration_and_a_foreign_install_is_refused()
    {
        var client = new RewardClient(t, "passer");
        await client.RegisterAsync();
        var pass = await client.OkAsync("/new/gamepass", new { maxPassId = 1 });
        var paid = pass.GetProperty("redMoney").GetDouble();
        Assert.True(paid > 0);

        var entity = await client.RegisterAsync();
        // Exact comparison of doubles works here because the balance consists of this one payment.
        Assert.Equal(paid, entity.GetProperty("currentMoney").GetDouble());
        Assert.Equal(1, entity.GetProperty("maxPassId").GetInt32());
        Assert.Equal(1, entity.GetProperty("totalPassCount").GetInt32());

        // Another install naming this player, on a login record and on a claim.
        var (status, _) = await t.PostAsync("/register", RewardClient.LoginBody("intruder", client.UserId), "intruder");
        // The login names an existing player from an install that does not own it. The claim below
        // asks for level 2, the next one due for that player, so its refusal comes from the
        // install and not from the level.
        Assert.Equal(HttpStatusCode.Forbidden, status);
        (status, _) = await t.PostAsync("/new/gamepass", new { userID = client.UserId, isLoginMsg = false, maxPassId = 2 }, "intruder");
        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The balance still equals the single payment for level 1, so the refused claim added
        // nothing.
        Assert.Equal(RewardRulesFen(paid), await client.BalanceFenAsync());
    }

    /// <summary>
    /// With a share of 0 a new install becomes an "A" player, unless the client sends "B" itself.
    /// </summary>
    [Fact]
    public async Task The_generation_is_decided_once_by_the_configured_share_and_a_sent_strategy_is_honoured()
    {
        // The callback receives the data folder and puts the settings there for the server to
        // read.
        await using var first = await TestServer.StartAsync(data =>
            File.WriteAllText(Path.Combine(data, "reward.json"), """{"secondGenerationShare": 0}"""));
        var reply = await first.OkAsync("/register", RewardClient.LoginBody("old-style"), "old-style");
        Assert.Equal("A", reply.GetProperty("userType").GetString());
        var legacy = JsonDocument.Parse(reply.GetProperty("userEntity").GetString()!).RootElement;
        Assert.True(legacy.GetProperty("id").GetInt32() > 0);
        // The first generation's user state has members of its own, such as `cashLimit` and
        // `sumCash`, which the second generation's table above does not list.
        Assert.Equal(100, legacy.GetProperty("cashLimit").GetInt32());
        Assert.Equal(JsonValueKind.Number, legacy.GetProperty("sumCash").ValueKind);

        // The same install again: kept. A client that sends its stored "B" is a "B" player.
        reply = await first.OkAsync("/register", RewardClient.LoginBody("old-style", legacy.GetProperty("id").GetInt64()), "old-style");
        Assert.Equal("A", reply.GetProperty("userType").GetString());
        // Id 0 stands for a client that has no player yet. The "B" it sends wins over the
        // configured share, which alone would have made it an "A" player.
        reply = await first.OkAsync("/register", RewardClient.LoginBody("sent-b", 0, "B"), "sent-b");
        Assert.Equal("B", reply.GetProperty("userType").GetString());
    }

    /// <summary>
    /// Rounds instead of truncating: 0.57 * 100 comes out slightly below 57 as a double, and a
    /// plain cast would give 56.
    /// </summary>
    static long RewardRulesFen(double yuan) => (long)Math.Round(yuan * 100);
}
