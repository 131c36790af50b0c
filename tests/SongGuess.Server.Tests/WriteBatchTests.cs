using System.Data.Common;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Tests;

/// <summary>
/// Writes of many requests at once (sharing commits on SQLite, each its own transaction on
/// PostgreSQL) each stand or fall on their own.
/// </summary>
public sealed class WriteBatchTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("songguess-writes-").FullName;
    ServerDatabase database = null!;
    ScratchDatabase? scratch;

    void Open(string store)
    {
        scratch = Stores.Open(store);
        database = ServerDatabase.Open(root, _ => { }, scratch?.ConnectionString);
        database.Write(c => Run(c, "CREATE TABLE t (k INTEGER PRIMARY KEY, v INTEGER NOT NULL);"));
    }

    public void Dispose()
    {
        database?.Release();
        scratch?.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static int Run(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    long Count(string where = "1 = 1")
    {
        using var c = database.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM t WHERE " + where + ";";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>A write as a request handler makes it (awaited) or as the other stores do (blocking), or both mixed.</summary>
    Task Write(string how, int i, Action<DbConnection> work) => how switch
    {
        "blocking" => Task.Run(() => database.Write(work)),
        "awaited" => database.WriteAsync<object?>(c => { work(c); return null; }),
        _ => i % 2 == 0 ? Task.Run(() => database.Write(work)) : database.WriteAsync<object?>(c => { work(c); return null; }),
    };

    [Theory]
    [InlineData("blocking", Stores.Sqlite)]
    [InlineData("awaited", Stores.Sqlite)]
    [InlineData("mixed", Stores.Sqlite)]
    [PostgresData("mixed")]
    public async Task Concurrent_writes_are_all_committed_by_the_time_each_returns_and_a_failing_one_is_undone_alone(string how, string store)
    {
        Open(store);
        const int writers = 200;
        var seenByOthers = new long[writers];
        var tasks = Enumerable.Range(0, writers).Select(i => Task.Run(async () =>
        {
            if (i % 10 == 7)
            {
                // Its first statement is undone with it: 7, 17, ... never appear.
                var e = await Assert.ThrowsAnyAsync<DbException>(() => Write(how, i, c =>
                {
                    Run(c, $"INSERT INTO t (k, v) VALUES ({i}, 1);");
                    Run(c, "INSERT INTO t (k, v) VALUES (0, NULL);");
                }));
                Assert.Contains("null", e.Message, StringComparison.OrdinalIgnoreCase);
                return;
            }
            // Two statements of one write commit together.
            await Write(how, i, c =>
            {
                Run(c, $"INSERT INTO t (k, v) VALUES ({i}, 1);");
                Run(c, $"UPDATE t SET v = 2 WHERE k = {i};");
            });
            // Committed: another connection reads it at once.
            seenByOthers[i] = Count($"k = {i} AND v = 2");
        })).ToArray();
        await Task.WhenAll(tasks);

        Assert.Equal(writers - writers / 10, Count());
        Assert.Equal(0, Count("k % 10 = 7"));
        Assert.Equal(0, Count("v <> 2"));
        Assert.All(Enumerable.Range(0, writers).Where(i => i % 10 != 7), i => Assert.Equal(1, seenByOthers[i]));

        // A write alone in its commit fails alone too, and the writer goes on.
        await Assert.ThrowsAnyAsync<DbException>(() => Write(how, 1, c => Run(c, "INSERT INTO t (k, v) VALUES (1000, NULL);")));
        await Write(how, 1, c => Run(c, "INSERT INTO t (k, v) VALUES (1001, 2);"));
        Assert.Equal(writers - writers / 10 + 1, Count());
    }
}
