/*
 * Sends reward requests to a running test server and checks the replies against the operator view,
 * where claims, ledger rows and balance are recorded. The fixture starts one server for the whole
 * test class, and the tests register fresh players on it, so claims and balances do not mix. The
 * server's clock is shared, though, and stays moved forward after a test has advanced it. The
 * theory takes its cases from the `Claims` table: a setup brings the player to the point where the
 * claim is due, the request is sent, and `Counts` is compared before and after.
 */
using System.Net;
using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

/// <summary>
/// xUnit builds one instance per test class that asks for it, runs `InitializeAsync` before the
/// first test and `DisposeAsync` after the last, so state on the server outlives a single test.
/// </summary>
public sealed class RewardServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until `InitializeAsync` has finished; xUnit awaits that before it runs a test.
    /// </summary>
    public TestServer T { get; private set; } = null!;
    /// <summary>
    /// Number of the last player handed out, raised with `Interlocked` so that parallel callers
    /// would still get distinct install names.
    /// </summary>
    int players;

    public async Task InitializeAsync() => T = await TestServer.StartAsync();

    public async Task DisposeAsync() => await T.DisposeAsync();

    /// <summary>
    /// The player is registered before it is returned, so callers can send claims and read `UserId`
    /// straight away.
    /// </summary>
    public async Task<RewardClient> NewPlayerAsync()
    {
        var client = new RewardClient(T, $"player-{Interlocked.Increment(ref players)}");
        await client.RegisterAsync();
        return client;
    }
}

/// <summary>
/// Each kind of claim, paid once: the first request pays, a repeat pays nothing more, and the same
/// request sent many times at once pays exactly once. The fixture's clock stands at noon in the
/// server's time zone, so the noon sign-in slot is open.
/// </summary>
public sealed class MoneyRuleTests(RewardServerFixture f) : IClassFixture<RewardServerFixture>
{
    TestServer T => f.T;

    /// <summary>How a repeat of a paid claim is answered.</summary>
    public enum Repeat
    {
        /// <summary>The claim names itself: the first reply, word for word.</summary>
        SameReply,
        /// <summary>A claim that becomes available again later: refused until then.</summary>
        NotYet,
    }

    /// <summary>
    /// Keyed by the case name. The setup runs once per player, so twice per case, and gets the
    /// server as well because the countdown packet becomes due only after the clock has moved five
    /// minutes. Setups that pass levels record claims of their own, which is why the test counts
    /// after the setup.
    /// </summary>
    static readonly Dictionary<string, (Func<RewardClient, TestServer, Task> Setup, string Path, object Body, Repeat Repeat)> Claims = new()
    {
        ["level pass"] = ((_, _) => Task.CompletedTask, "/new/gamepass", new { maxPassId = 1 }, Repeat.SameReply),
        ["level pass doubled"] = ((c, _) => c.PassAsync(1, 1), "/new/double/reward", new { doubleType = 2 }, Repeat.SameReply),
        ["rewarded video after a pass"] = ((c, _) => c.PassAsync(1, 4), "/new/double/reward", new { doubleType = 5 }, Repeat.SameReply),
        ["sign-in"] = ((_, _) => Task.CompletedTask, "/new/signtrigger", new { }, Repeat.SameReply),
        ["sign-in doubled"] = ((c, _) => c.OkAsync("/new/signtrigger"), "/new/double/reward", new { doubleType = 1 }, Repeat.SameReply),
        ["noon slot"] = ((_, _) => Task.CompletedTask, "/new/target/reward", new { type = 3, id = 2 }, Repeat.SameReply),
        ["daily task"] = ((c, _) => c.PassAsync(1, 10), "/new/target/reward", new { type = 1, id = 1 }, Repeat.SameReply),
        ["achievement"] = ((c, _) => c.PassAsync(1, 50), "/new/target/reward", new { type = 2, id = 101 }, Repeat.SameReply),
        ["withdrawal wheel"] = ((c, _) => c.PassAsync(1, 10), "/new/cashdraw", new { }, Repeat.SameReply),
        ["countdown packet"] = ((_, t) => { t.Clock.Advance(TimeSpan.FromMinutes(5)); return Task.CompletedTask; },
            "/new/target/reward", new { type = 4, id = 1 }, Repeat.NotYet),
        ["red rain"] = ((_, _) => Task.CompletedTask, "/new/redrain", new { }, Repeat.NotYet),
        ["bubble"] = ((_, _) => Task.CompletedTask, "/bubble/red", new { type = 1 }, Repeat.NotYet),
        ["bubble box"] = ((_, _) => Task.CompletedTask, "/bubble/red", new { type = 2 }, Repeat.NotYet),
        ["first-generation packet"] = ((_, _) => Task.CompletedTask, "/cash/v2", new { }, Repeat.NotYet),
    };

    /// <summary>
    /// Only the names go to xUnit as theory data; the delegates and bodies stay in the table and
    /// are looked up by name inside the test.
    /// </summary>
    public static TheoryData<string> ClaimNames => new(Claims.Keys);

    /// <summary>
    /// Two players per case: the first sends the claim twice in sequence, the second sends it eight
    /// times at once. The first shows what a repeat is answered with, the second that simultaneous
    /// requests cannot all find the claim unpaid.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClaimNames))]
    public async Task A_claim_pays_once_however_often_it_is_sent(string claim)
    {
        var (setup, path, body, repeat) = Claims[claim];

        // One after the other.
        var client = await f.NewPlayerAsync();
        await setup(client, T);
        // The baseline follows the setup: after levels 1 to 10 for the daily task, those passes
        // are already among the claims, and only the claim under test may add one more.
        var before = await Counts(client);
        var first = await client.OkAsync(path, body);
        var once = await Counts(client);
        Assert.True(once.Claims == before.Claims + 1, $"{claim} was not recorded as a claim: {first}");
        // The withdrawal wheel is exempt because its draw may leave the balance as it was; the
        // claim count above still proves that it was recorded.
        Assert.True(once.Balance > before.Balance || path == "/new/cashdraw", $"{claim} paid nothing: {first}");

        var (status, again) = await client.PostAsync(path, body);
        if (repeat == Repeat.SameReply)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            // Compared as raw text, so member order and number formatting must match too, not just
            // the values.
            Assert.Equal(first.GetRawText(), again.GetRawText());
        }
        else
        {
            // A refusal takes one of two forms: status 409, or status 200 with `result` false.
            Assert.True(status == HttpStatusCode.Conflict || (status == HttpStatusCode.OK && !again.GetProperty("result").GetBoolean()),
                $"{claim} repeated: {(int)status} {again}");
        }
        // Tuples compare by value, so this one line covers claims, ledger rows and balance.
        Assert.Equal(once, await Counts(client));

        // All at once, from a fresh player.
        var racer = await f.NewPlayerAsync();
        await setup(racer, T);
        var start = await Counts(racer);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => racer.PostAsync(path, body)));
        // Keeps the replies that count as granted: status 200 and no `result` of false. A body
        // without a `result` member counts as granted.
        var ok = replies.Where(r => r.Status == HttpStatusCode.OK && !(r.Body.TryGetProperty("result", out var res) && !res.GetBoolean())).ToList();
        // With `SameReply` all eight bodies must equal the first granted one, and an empty `ok`
        // list fails at the index. With `NotYet` one request wins and the other seven are refused.
        if (repeat == Repeat.SameReply) Assert.All(replies, r => Assert.Equal(ok[0].Body.GetRawText(), r.Body.GetRawText()));
        else Assert.Single(ok);
        // Amounts drawn from a range differ between players; what counts is one claim and at most one payment.
        var end = await Counts(racer);
        Assert.Equal(start.Claims + 1, end.Claims);
        // Zero rows is allowed for a claim that moves no money; two would mean a double payment.
        Assert.InRange(end.LedgerRows - start.LedgerRows, 0, 1);
        LedgerChecks.AssertConsistent(await racer.AdminAsync());
    }

    /// <summary>
    /// Reads the operator view rather than a claim's reply, so the test compares what was stored,
    /// not what the player was told.
    /// </summary>
    static async Task<(int Claims, int LedgerRows, long Balance)> Counts(RewardClient client)
    {
        var view = await client.AdminAsync();
        return (view.GetProperty("claims").GetArrayLength(), view.GetProperty("ledger").GetArrayLength(), view.GetProperty("balanceFen").GetInt64());
    }

    /// <summary>
    /// Of 26 simultaneous draws 20 are paid and the other 6 get a conflict.
    /// </summary>
    [Fact]
    public async Task Lottery_draws_stop_at_the_daily_limit_even_when_sent_all_at_once()
    {
        var client = await f.NewPlayerAsync();
        var replies = await Task.WhenAll(Enumerable.Range(0, 26).Select(_ => client.PostAsync("/new/drawtrigger")));
        var paid = replies.Where(r => r.Status == HttpStatusCode.OK).Select(r => r.Body).ToList();
        Assert.Equal(20, paid.Count);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        // Replies arrive in no fixed order, so the remaining counts are sorted first. They must be
        // 19 down to 0 with no gap or duplicate, which shows that no two draws used up the same
        // turn.
        Assert.Equal(Enumerable.Range(0, 20).Reverse(), paid.Select(r => r.GetProperty("surplusDrawNum").GetInt32()).Order().Reverse());
        Assert.All(paid, r => Assert.InRange(r.GetProperty("areaId").GetInt32(), 1, 8));
        var view = await client.AdminAsync();
        // Each amount is rounded to fen before summing: 0.29 * 100 is slightly under 29 as a
        // double, and a bare cast would give 28.
        Assert.Equal(paid.Sum(r => (long)Math.Round(r.GetProperty("redMoney").GetDouble() * 100)), view.GetProperty("balanceFen").GetInt64());
    }

    /// <summary>
    /// Starts with a jump to level 22, refused for a player who has passed none, then passes levels
    /// 1 to 32 in order.
    /// </summary>
    [Fact]
    public async Task Levels_are_paid_forward_only_and_pay_less_as_the_balance_nears_a_tier()
    {
        var client = await f.NewPlayerAsync();
        var (status, body) = await client.PostAsync("/new/gamepass", new { maxPassId = 22 });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("skips too many levels", body.GetProperty("error").GetString());

        // The first tier (0.3 yuan) takes many levels; once past it the next tier is far off and a level pays more.
        var amounts = new List<double>();
        for (var level = 1; level <= 32; level++)
            amounts.Add((await client.OkAsync("/new/gamepass", new { maxPassId = level })).GetProperty("redMoney").GetDouble());
        // The small margin absorbs the rounding error of adding thirty doubles.
        Assert.True(amounts.Take(30).Sum() <= 0.3 + 1e-9, string.Join(",", amounts));
        // Index 31 is level 32, beyond the first tier; index 0 is level 1.
        Assert.True(amounts[31] > amounts[0]);
        Assert.Equal(0, await client.BalanceFenAsync() % 1);

        // A level failed and gone past: the next one won is paid once, and the one skipped is behind for good.
        var skipped = await client.OkAsync("/new/gamepass", new { maxPassId = 34 });
        // Going from 32 to 34 is a gap the server accepts, unlike the jump to 22. Afterwards 33
        // lies below the highest level passed and is refused.
        Assert.True(skipped.GetProperty("redMoney").GetDouble() > 0);
        (status, _) = await client.PostAsync("/new/gamepass", new { maxPassId = 33 });
        Assert.Equal(HttpStatusCode.Conflict, status);
    }

    [Fact]
    public async Task A_withdrawal_takes_its_tier_once_after_its_conditions_and_never_goes_below_zero()
    {
        var client = await f.NewPlayerAsync();
        await client.PassAsync(1, 30);
        var refused = await client.OkAsync("/wechat/cash", new { cashId = 1 });
        Assert.False(refused.GetProperty("result").GetBoolean()); // no WeChat account bound yet

        // The code is built from the install name, so this player does not bind an account that
        // another test on the shared server uses.
        await client.OkAsync("/bind/wechat", new { code = $"{client.InstallId}-code" });
        var balance = await client.BalanceFenAsync();
        Assert.Equal(30, balance);
        var paid = await client.OkAsync("/wechat/cash", new { cashId = 1 });
        Assert.True(paid.GetProperty("result").GetBoolean());
        Assert.Equal("1", paid.GetProperty("cashedIdList").GetString());
        Assert.Equal(0, paid.GetProperty("currentMoney").GetDouble());
        // The balance is already 0 here, so a repeat handled as a new withdrawal could not
        // succeed; the stored first reply comes back instead.
        Assert.Equal(paid.GetRawText(), (await client.OkAsync("/wechat/cash", new { cashId = 1 })).GetRawText());

        // Tier 2 asks for check-in days this player does not have.
        Assert.False((await client.OkAsync("/wechat/cash", new { cashId = 2 })).GetProperty("result").GetBoolean());
        var view = await client.AdminAsync();
        Assert.Equal(0, view.GetProperty("balanceFen").GetInt64());
        Assert.Equal(0, view.GetProperty("ledgerSumFen").GetInt64());
        // The payout is a ledger row of its own: 30 earned and -30 withdrawn give the sum of 0
        // checked above.
        Assert.Contains(view.GetProperty("ledger").EnumerateArray(), r => r.GetProperty("recordType").GetInt32() == 7 && r.GetProperty("amountFen").GetInt64() == -30);
    }

    [Fact]
    public async Task Sign_in_follows_the_seven_day_ladder_and_a_missed_day_breaks_the_streak()
    {
        var client = await f.NewPlayerAsync();
        var days = new List<(int Count, double Money)>();
        // Days to advance before each sign-in: the player signs on days 1, 2, 3 and 5. Missing day
        // 4 puts the count back to 1 and the reward back to 0.1. Whole days leave the shared
        // clock's time of day alone, which the noon slot case depends on.
        foreach (var step in new[] { 0, 1, 1, 2 })
        {
            T.Clock.Advance(TimeSpan.FromDays(step));
            var reply = await client.OkAsync("/new/signtrigger");
            days.Add((reply.GetProperty("cumulateSignCount").GetInt32(), reply.GetProperty("redMoney").GetDouble()));
        }
        Assert.Equal([(1, 0.1), (2, 0.12), (3, 0.15), (1, 0.1)], days);
        var entity = await client.RegisterAsync();
        Assert.True(entity.GetProperty("hadSign").GetBoolean());
    }

    /// <summary>
    /// The two codes differ only in their ending and lead to the same `openId`, so the second bind
    /// meets an account that is already held.
    /// </summary>
    [Fact]
    public async Task Binding_a_WeChat_account_another_player_holds_answers_that_player_and_moves_this_install_to_it()
    {
        var first = await f.NewPlayerAsync();
        await first.PassAsync(1, 3);
        var bound = await first.OkAsync("/bind/wechat", new { code = "wechat-user-7-aaaa" });
        // On a first bind the answer carries the player's own id; on the second install it carries
        // the id of the player who holds the account.
        Assert.Equal(first.UserId, bound.GetProperty("oldUserId").GetInt64());
        var openId = bound.GetProperty("openId").GetString()!;
        Assert.DoesNotContain("wechat-user-7", openId);
        Assert.EndsWith(".png", bound.GetProperty("bindIcon").GetString());

        // The same person on a second install, with a new code: that install becomes the first player.
        var second = await f.NewPlayerAsync();
        var moved = await second.OkAsync("/bind/wechat", new { code = "wechat-user-7-bbbb" });
        Assert.Equal(first.UserId, moved.GetProperty("oldUserId").GetInt64());
        Assert.Equal(openId, moved.GetProperty("openId").GetString());
        // Logs in with the second install's name and the first player's id. It succeeds only
        // because the bind moved the install, and the level 3 read below is the first player's
        // progress.
        var relogin = await T.OkAsync("/register", RewardClient.LoginBody(second.InstallId, first.UserId), second.InstallId);
        var entity = JsonDocument.Parse(relogin.GetProperty("userEntity").GetString()!).RootElement;
        Assert.Equal(first.UserId, entity.GetProperty("id").GetInt64());
        Assert.Equal(3, entity.GetProperty("maxPassId").GetInt32());
        Assert.Equal(openId, entity.GetProperty("openId").GetString());
        Assert.False(T.Log.Any(l => l.Contains("wechat-user-7")), "the code reached the log");
    }
}
