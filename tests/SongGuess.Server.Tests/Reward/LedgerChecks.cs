using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

static class LedgerChecks
{
    /// <summary>
    /// The money invariants of one player's operator view: the ledger sums to the balance, every row
    /// carries the balance after it, nothing ever went below zero and no claim paid twice.
    /// </summary>
    public static void AssertConsistent(JsonElement view)
    {
        var id = view.GetProperty("id").GetInt64();
        var balance = view.GetProperty("balanceFen").GetInt64();
        Assert.True(balance >= 0, $"player {id}: balance {balance}");
        long running = 0;
        var keys = new HashSet<string>();
        foreach (var row in view.GetProperty("ledger").EnumerateArray())
        {
            running += row.GetProperty("amountFen").GetInt64();
            Assert.True(running >= 0, $"player {id}: the balance went to {running}");
            Assert.Equal(running, row.GetProperty("balanceFen").GetInt64());
            var key = row.GetProperty("claimKey").GetString()!;
            Assert.True(key.Length == 0 || keys.Add(key), $"player {id}: {key} paid twice");
        }
        Assert.Equal(balance, running);
        Assert.Equal(balance, view.GetProperty("ledgerSumFen").GetInt64());
        var claims = view.GetProperty("claims").EnumerateArray().Select(c => c.GetProperty("claimKey").GetString()).ToList();
        Assert.Equal(claims.Count, claims.Distinct().Count());
    }
}
