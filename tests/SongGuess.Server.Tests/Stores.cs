using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace SongGuess.Server.Tests;

/// <summary>
/// The two stores a server runs on. A test that takes a store is a theory over
/// <c>[InlineData(Stores.Sqlite)]</c> and <c>[PostgresData]</c>; the PostgreSQL case runs against
/// the server named by <see cref="Variable"/> (.ci/run starts a throw-away one) and is skipped,
/// saying why, where there is none.
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>A connection string to a PostgreSQL server where the tests may create and drop databases.</summary>
    public const string Variable = "SONGGUESS_TEST_POSTGRES";

    public static string? PostgresServer =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>The database setting for a server on <paramref name="store"/>: null for SQLite, a fresh database for PostgreSQL.</summary>
    public static ScratchDatabase? Open(string store) => store switch
    {
        Sqlite => null,
        Postgres => ScratchDatabase.Create(PostgresServer
            ?? throw new InvalidOperationException($"{Variable} is not set; this case should have been skipped")),
        _ => throw new ArgumentException($"unknown store {store}", nameof(store)),
    };
}

public static class StoreOptions
{
    /// <summary>The options with the store's database setting: the data folder's SQLite file for null.</summary>
    public static LocalServerOptions On(this LocalServerOptions options, ScratchDatabase? database)
    {
        options.Database = database?.ConnectionString ?? "";
        return options;
    }
}

/// <summary>
/// The PostgreSQL case of a store theory (after the other arguments given, if any), skipped with a
/// note when no server is given.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresDataAttribute : DataAttribute
{
    readonly object[] before;

    public PostgresDataAttribute(params object[] before)
    {
        this.before = before;
        if (Stores.PostgresServer is null)
            Skip = $"PostgreSQL not available: set {Stores.Variable} to a server's connection string (.ci/run starts one)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[.. before, Stores.Postgres]];
}

/// <summary>A database of its own for one test, dropped afterwards with whatever is still connected to it.</summary>
public sealed class ScratchDatabase : IDisposable
{
    readonly string server;

    public string Name { get; }

    /// <summary>What a server's database setting takes.</summary>
    public string ConnectionString { get; }

    ScratchDatabase(string server, string name)
    {
        this.server = server;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public static ScratchDatabase Create(string server)
    {
        var name = "songguess_test_" + Guid.NewGuid().ToString("N")[..16];
        Run(server, $"CREATE DATABASE {name};");
        return new ScratchDatabase(server, name);
    }

    static void Run(string server, string sql)
    {
        // No pooling: the test's own connections must not keep the database from being dropped.
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Database = "postgres", Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try { Run(server, $"DROP DATABASE IF EXISTS {Name} WITH (FORCE);"); }
        catch (NpgsqlException) { }
    }
}
