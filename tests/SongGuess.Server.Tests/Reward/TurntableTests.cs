/*
 * Spins the daily wheel over HTTP and checks the outcome from three sides: the spin replies, the
 * remaining count in the login reply, and the balance and ledger in the admin view. Each test
 * takes a new player from the fixture, so the count begins at five although the server is shared.
 * The clock is shared too, so the day one test moves forward stays moved for tests that run after
 * it.
 */
using System.Net;

namespace SongGuess.Server.Tests.Reward;

/// <summary>The song game's lucky wheel: a daily count kept under load, cash slots paid through the ledger, bad callers refused.</summary>
public sealed class TurntableTests(RewardServerFixture f) : IClassFixture<RewardServerFixture>
{
    const string Path = "/turntable/trigger/v2";

    Task<System.Text.Json.JsonElement> LegacyLogin(RewardClient c) =>
        f.T.OkAsync("/login/v2", RewardClient.LoginBody(c.InstallId, c.UserId), c.InstallId);

    [Fact]
    public async Task Spins_sent_all_at_once_stop_at_the_days_count_pay_cash_slots_into_the_balance_and_come_back_the_next_day()
    {
        var client = await f.NewPlayerAsync();
        var login = await LegacyLogin(client);
        Assert.Equal(5, login.GetProperty("surplusTurntableNum").GetInt32());

        // Nine requests compete for five spins, so four must be refused with a conflict; PostAsync
        // is used because OkAsync would fail on those.
        var replies = await Task.WhenAll(Enumerable.Range(0, 9).Select(_ => f.T.PostAsync(Path, "{}", client.InstallId)));
        var spun = replies.Where(r => r.Status == HttpStatusCode.OK).Select(r => r.Body).ToList();
        Assert.Equal(5, spun.Count);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        // Replies arrive in no fixed order, hence the sort. Two spins that took the same count
        // would repeat a number here.
        Assert.Equal([4, 3, 2, 1, 0], spun.Select(r => r.GetProperty("surplusTurntableNum").GetInt32()).OrderDescending());
        Assert.All(spun, r => Assert.InRange(r.GetProperty("areaID").GetInt32(), 1, 8));

        // The number of cash hits varies, zero included, so the expected sums follow from it:
        // three hits mean 150 in balanceFen, three ledger rows and a sumCash of 1.5.
        var cashSpins = spun.Count(r => r.GetProperty("areaID").GetInt32() == 2);
        var view = await client.AdminAsync();
        Assert.Equal(50L * cashSpins, view.GetProperty("balanceFen").GetInt64());
        Assert.Equal(cashSpins, view.GetProperty("ledger").GetArrayLength());
        // The reply that came last knows the balance after every spin before it.
        Assert.Equal(0.5 * cashSpins, spun.Max(r => r.GetProperty("sumCash").GetDouble()), 6);
        LedgerChecks.AssertConsistent(view);
        Assert.Equal(0, (await LegacyLogin(client)).GetProperty("surplusTurntableNum").GetInt32());

        f.T.Clock.Advance(TimeSpan.FromDays(1));
        var next = await f.T.OkAsync(Path, new { }, client.InstallId);
        // Four is a full count of five less this spin, with no login in between.
        Assert.Equal(4, next.GetProperty("surplusTurntableNum").GetInt32());
    }

    [Theory]
    [InlineData("install-never-seen", "{}", HttpStatusCode.NotFound)]
    [InlineData(null, "{}", HttpStatusCode.BadRequest)]
    [InlineData("player-of-the-test", "[1]", HttpStatusCode.BadRequest)]
    [InlineData("player-of-the-test", "not json", HttpStatusCode.BadRequest)]
    public async Task A_spin_from_an_unknown_install_or_with_a_broken_body_is_refused_and_changes_nothing(string? install, string body, HttpStatusCode expected)
    {
        var client = await f.NewPlayerAsync();
        // Attribute arguments must be constants, so a marker stands for the new player's id; null
        // leaves the header out.
        var installId = install == "player-of-the-test" ? client.InstallId : install;
        var (status, _) = await f.T.PostAsync(Path, body, installId);
        Assert.Equal(expected, status);
        Assert.Equal(5, (await LegacyLogin(client)).GetProperty("surplusTurntableNum").GetInt32());
    }
}
