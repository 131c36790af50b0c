using SongGuess.Server.Hosting;

namespace SongGuess.Server.Tests;

/// <summary>Writes of many requests at once share commits, and each still stands or falls on its own.</summary>
public sealed class WriteBatchTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("songguess-writes-").FullName;
    readonly ServerDatabase database;

    public WriteBatchTests()
    {
        database = ServerDatabase.Open(root, _ => { });
        database.Write(c => Run(c, "CREATE TABLE t (k INTEGER PRIMARY KEY, v INTEGER NOT NULL);"));
    }

    public void Dispose()
    {
        database.Release();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static int Run(System.Data.Common.DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    long Count(string where = "1")
    {
        using var c = database.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM t WHERE " + where + ";";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>A write as a request handler makes it (awaited) or as the other stores do (blocking), or both mixed.</summary>
    Task Write(string how, int i, Action<System.Data.Common.DbConnection> work) => how switch
    {
        "blocking" => Task.Run(() => database.Write(work)),
        "awaited" => database.WriteAsync<object?>(c => { work(c); return null; }),
        _ => i % 2 == 0 ? Task.Run(() => database.Write(work)) : database.WriteAsync<object?>(c => { work(c); return null; }),
    };

    [Theory]
    [InlineData("blocking")]
    [InlineData("awaited")]
    [InlineData("mixed")]
    public async Task Concurrent_writes_are_all_committed_by_the_time_each_returns_and_a_failing_one_is_undone_alone(string how)
    {
        const int writers = 200;
        var seenByOthers = new long[writers];
        var tasks = Enumerable.Range(0, writers).Select(i => Task.Run(async () =>
        {
            if (i % 10 == 7)
            {
                // Its first statement is undone with it: 7, 17, ... never appear.
                var e = await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => Write(how, i, c =>
                {
                    Run(c, $"INSERT INTO t (k, v) VALUES ({i}, 1);");
                    Run(c, "INSERT INTO t (k, v) VALUES (0, NULL);");
                }));
                Assert.Contains("NOT NULL", e.Message);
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
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => Write(how, 1, c => Run(c, "INSERT INTO t (k, v) VALUES (1000, NULL);")));
        await Write(how, 1, c => Run(c, "INSERT INTO t (k, v) VALUES (1001, 2);"));
        Assert.Equal(writers - writers / 10 + 1, Count());
    }
}
