using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace SongGuess.Server.Hosting;

internal enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// The server's database: by default the one SQLite file of the data folder, or a PostgreSQL
/// database that several server processes share. Both run the same statements (named "@"
/// parameters, ON CONFLICT, RETURNING, LIMIT); the few expressions they spell differently come
/// from here. The schema is a list of migrations, applied in order at start; schema_version
/// records how far a database has come, so an old one is brought up to date and one from a newer
/// server is refused rather than misread.
/// </summary>
internal sealed class ServerDatabase
{
    public const string FileName = "songguess.db";

    // Append only: a released migration is never edited, a change is a new entry.
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            install_id TEXT NOT NULL UNIQUE,
            device TEXT NOT NULL DEFAULT '',
            device_idfa TEXT NOT NULL DEFAULT '',
            app_version TEXT NOT NULL DEFAULT '',
            game_package TEXT NOT NULL DEFAULT '',
            song_type INTEGER NOT NULL DEFAULT 0,
            level INTEGER NOT NULL DEFAULT 0,
            level_at INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            login_at INTEGER NOT NULL
        );
        CREATE INDEX players_by_level ON players (level DESC, level_at, id);
        CREATE TABLE weekly_levels (
            player_id INTEGER NOT NULL REFERENCES players (id),
            week_start INTEGER NOT NULL,
            gained INTEGER NOT NULL,
            level_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, week_start)
        );
        CREATE INDEX weekly_by_gain ON weekly_levels (week_start, gained DESC, level_at, player_id);
        """,
        Reward.RewardStore.Migration,
        Reports.ReportStore.Migration,
        Reward.RewardStore.VersionMigration,
    ];

    /// <summary>Which database this is: the embedded SQLite file, or a shared PostgreSQL server.</summary>
    public SqlDialect Dialect { get; }

    public bool IsPostgres => Dialect == SqlDialect.Postgres;

    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    ServerDatabase(SqlDialect dialect, string connectionString, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        this.postgres = postgres;
    }

    /// <summary>Where the data lives, for log lines: the file, or the server and database (never the password).</summary>
    public string Path { get; private init; } = "";

    /// <summary>
    /// The data folder's SQLite file, or, when <paramref name="postgresConnection"/> is set, the
    /// PostgreSQL database it names (shared by every server process pointed at it).
    /// </summary>
    public static ServerDatabase Open(string dataDirectory, Action<string> log, string? postgresConnection = null)
    {
        ServerDatabase db;
        if (!string.IsNullOrWhiteSpace(postgresConnection))
        {
            NpgsqlConnectionStringBuilder builder;
            try
            {
                builder = new NpgsqlConnectionStringBuilder(postgresConnection);
            }
            catch (ArgumentException ex)
            {
                throw new ArgumentException($"the database setting is not a PostgreSQL connection string (Host=...;Database=...;Username=...): {ex.Message}", ex);
            }
            if (string.IsNullOrWhiteSpace(builder.Host))
                throw new ArgumentException("the database setting names no Host; expected Host=...;Database=...;Username=...");
            // Every request runs the same few statements: let the driver prepare them once per connection.
            if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
            // Connections carry no session state (locks and settings last one transaction): no reset
            // round trip each time one goes back to the pool.
            builder.NoResetOnClose = true;
            var where = $"PostgreSQL database \"{builder.Database ?? builder.Username}\" on {builder.Host}:{builder.Port}";
            var source = NpgsqlDataSource.Create(builder.ConnectionString);
            db = new ServerDatabase(SqlDialect.Postgres, builder.ConnectionString, source) { Path = where };
        }
        else
        {
            var path = System.IO.Path.Combine(dataDirectory, FileName);
            db = new ServerDatabase(SqlDialect.Sqlite, new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString(), null) { Path = path };
        }
        try
        {
            db.Migrate(log);
        }
        catch
        {
            db.Release();
            throw;
        }
        return db;
    }

    /// <summary>
    /// Brings the schema up to date in one transaction. Several processes may start on one
    /// database at once: the first takes the lock and migrates, the others then find nothing to do.
    /// </summary>
    void Migrate(Action<string> log)
    {
        using var connection = Connect();
        if (!IsPostgres) Execute(connection, "PRAGMA journal_mode = WAL;");
        using var tx = connection.BeginTransaction();
        if (IsPostgres) Execute(connection, "SELECT pg_advisory_xact_lock(7135531);", tx);
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", tx);
        var version = Convert.ToInt32(Scalar(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version;", tx));
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"Database {Path} has schema version {version}, newer than this server knows ({Migrations.Length}); refusing to touch it");
        for (var next = version; next < Migrations.Length; next++)
            Execute(connection, SchemaFor(Dialect, Migrations[next]), tx);
        if (version == Migrations.Length) return;
        Execute(connection, "DELETE FROM schema_version;", tx);
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO schema_version (version) VALUES (@v);";
            cmd.Add("@v", Migrations.Length);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        log($"Database {Path} migrated from schema version {version} to {Migrations.Length}");
    }

    /// <summary>
    /// The one schema, written for SQLite, as PostgreSQL takes it: SQLite's INTEGER is 64 bits,
    /// so every INTEGER is a BIGINT there, and an AUTOINCREMENT key an identity column.
    /// </summary>
    internal static string SchemaFor(SqlDialect dialect, string sql) => dialect == SqlDialect.Sqlite
        ? sql
        : System.Text.RegularExpressions.Regex.Replace(
            sql.Replace("INTEGER PRIMARY KEY AUTOINCREMENT", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal),
            @"\bINTEGER\b", "BIGINT");

    /// <summary>
    /// Runs a write in a transaction of its own and returns once it is committed. On SQLite the
    /// writes that queue up meanwhile share one commit; on PostgreSQL each is its own transaction
    /// on a pooled connection, and one that lost a race with another process (a serialization
    /// failure, a deadlock, a unique key taken in between) is run again from the start.
    /// </summary>
    public T Write<T>(Func<DbConnection, T> work) => IsPostgres ? PostgresWrite(work) : SqliteWrite(work);

    public void Write(Action<DbConnection> work) => Write<object?>(c =>
    {
        work(c);
        return null;
    });

    /// <summary><see cref="Write{T}"/> for request handlers: a caller waiting for a commit holds no thread.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, T> work) => IsPostgres ? PostgresWriteAsync(work) : SqliteWriteAsync(work);

    // ---- PostgreSQL ----

    const int PostgresAttempts = 10;

    static bool LostRace(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    T PostgresWrite<T>(Func<DbConnection, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            using var c = postgres!.OpenConnection();
            try
            {
                return InTransaction(c, work);
            }
            catch (PostgresException e) when (LostRace(e) && attempt < PostgresAttempts)
            {
            }
        }
    }

    async Task<T> PostgresWriteAsync<T>(Func<DbConnection, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await postgres!.OpenConnectionAsync();
            try
            {
                return InTransaction(c, work);
            }
            catch (PostgresException e) when (LostRace(e) && attempt < PostgresAttempts)
            {
            }
        }
    }

    static T InTransaction<T>(NpgsqlConnection c, Func<DbConnection, T> work)
    {
        using var tx = c.BeginTransaction();
        var result = work(c);
        tx.Commit();
        return result;
    }

    // ---- SQLite ----

    /// <summary>
    /// Held by the writer of the moment. SQLite takes one writer at a time anyway; waiting here
    /// instead of in SQLite's busy handler (which sleeps and retries) keeps writes quick under load.
    /// </summary>
    public object WriteGate { get; } = new();

    SqliteConnection? writer;
    WriterCommands? commands;

    /// <summary>A write waiting for, or done by, a group commit.</summary>
    sealed class PendingWrite(Func<DbConnection, object?> work, bool awaited)
    {
        public readonly Func<DbConnection, object?> Work = work;
        public volatile bool Done;
        public object? Result;
        public Exception? Error;
        // Continuations run off the committing thread, which goes on with the next batch.
        public readonly TaskCompletionSource<object?>? Completion =
            awaited ? new(TaskCreationOptions.RunContinuationsAsynchronously) : null;
    }

    readonly List<PendingWrite> queued = new();
    readonly List<PendingWrite> batch = new();
    bool draining;

    /// <summary>
    /// Runs a write on the one writing connection, kept open for the server's life, and returns
    /// once it is committed. Writes that queue up while another commit runs go together in the
    /// next transaction (one commit for many players' requests), each in a savepoint of its own,
    /// so one that fails is undone alone and the others still commit. A caller still hears back
    /// only after its own write is committed, as with one transaction per write.
    /// </summary>
    T SqliteWrite<T>(Func<DbConnection, T> work)
    {
        var mine = new PendingWrite(c => work(c), awaited: false);
        lock (queued) queued.Add(mine);
        lock (WriteGate)
        {
            // The writer before us may have committed ours along with its own.
            if (!mine.Done) CommitQueued();
        }
        if (mine.Error is { } error) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return (T)mine.Result!;
    }

    /// <summary>
    /// The same commits, but a caller waiting for one holds no thread. The first caller to find nobody committing commits the queue itself; what
    /// queued up meanwhile is committed by a pool thread, batch after batch, until none is left.
    /// </summary>
    async Task<T> SqliteWriteAsync<T>(Func<DbConnection, T> work)
    {
        var mine = new PendingWrite(c => work(c), awaited: true);
        bool lead;
        lock (queued)
        {
            queued.Add(mine);
            lead = !draining;
            draining = true;
        }
        if (lead) DrainOnce();
        return (T)(await mine.Completion!.Task)!;
    }

    void DrainOnce()
    {
        lock (WriteGate) CommitQueued();
        lock (queued)
        {
            if (queued.Count == 0)
            {
                draining = false;
                return;
            }
        }
        ThreadPool.UnsafeQueueUserWorkItem(static db => db.DrainOnce(), this, preferLocal: false);
    }

    // Called with the write gate held.
    void CommitQueued()
    {
        batch.Clear();
        lock (queued)
        {
            batch.AddRange(queued);
            queued.Clear();
        }
        if (batch.Count == 0) return;
        try
        {
            if (writer is null)
            {
                var connection = (SqliteConnection)Connect();
                // With the write-ahead log, NORMAL keeps the file whole through any crash and only
                // a power cut can lose the last commits; FULL would wait for the disk on every commit.
                Execute(connection, "PRAGMA synchronous = NORMAL;");
                writer = connection;
                commands = new WriterCommands(connection);
            }
            var sql = commands!;
            sql.Begin.ExecuteNonQuery();
            try
            {
                if (batch.Count == 1)
                {
                    // Alone in its transaction: a failure rolls back the whole of it, which is the write.
                    var only = batch[0];
                    try { only.Result = only.Work(writer); }
                    catch (Exception e) { only.Error = e; }
                    if (only.Error is null) sql.Commit.ExecuteNonQuery();
                    else sql.Rollback.ExecuteNonQuery();
                }
                else
                {
                    foreach (var write in batch)
                    {
                        sql.Savepoint.ExecuteNonQuery();
                        try
                        {
                            write.Result = write.Work(writer);
                            sql.Release.ExecuteNonQuery();
                        }
                        catch (Exception e)
                        {
                            write.Error = e;
                            // Only this write is undone; a failure that ended the whole transaction
                            // fails the rolling back too, and with it the batch.
                            sql.RollbackTo.ExecuteNonQuery();
                            sql.Release.ExecuteNonQuery();
                        }
                    }
                    sql.Commit.ExecuteNonQuery();
                }
            }
            catch
            {
                try { Execute(writer, "ROLLBACK;"); } catch (SqliteException) { }
                throw;
            }
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed: every write in it failed.
            foreach (var write in batch)
            {
                write.Error ??= e;
                write.Result = null;
            }
        }
        foreach (var write in batch)
        {
            write.Done = true;
            if (write.Completion is { } done)
            {
                if (write.Error is { } error) done.SetException(error);
                else done.SetResult(write.Result);
            }
        }
        batch.Clear();
    }

    /// <summary>
    /// A statement of the writing connection, prepared once and kept for the server's life, for
    /// the writes every request makes; only inside a write, and never disposed by the caller.
    /// </summary>
    public DbCommand Statement(DbConnection connection, string sql)
    {
        // Pooled connections prepare what they run often by themselves.
        if (IsPostgres) return Command(connection, sql);
        if (commands is null || !ReferenceEquals(connection, writer))
            throw new InvalidOperationException("Kept statements belong to the writing connection, inside a write");
        return commands.Statement(sql);
    }

    /// <summary>The writer's own statements, prepared once for the server's life.</summary>
    sealed class WriterCommands(SqliteConnection c)
    {
        public readonly SqliteCommand Begin = Prepared(c, "BEGIN IMMEDIATE;");
        public readonly SqliteCommand Commit = Prepared(c, "COMMIT;");
        public readonly SqliteCommand Rollback = Prepared(c, "ROLLBACK;");
        public readonly SqliteCommand Savepoint = Prepared(c, "SAVEPOINT one_write;");
        public readonly SqliteCommand Release = Prepared(c, "RELEASE one_write;");
        public readonly SqliteCommand RollbackTo = Prepared(c, "ROLLBACK TO one_write;");

        readonly Dictionary<string, SqliteCommand> kept = new(StringComparer.Ordinal);

        public SqliteCommand Statement(string sql)
        {
            if (!kept.TryGetValue(sql, out var cmd)) kept[sql] = cmd = Prepared(c, sql);
            cmd.Parameters.Clear();
            return cmd;
        }

        static SqliteCommand Prepared(SqliteConnection c, string sql)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in new[] { Begin, Commit, Rollback, Savepoint, Release, RollbackTo }.Concat(kept.Values)) cmd.Dispose();
        }
    }

    /// <summary>A connection for reads (or a write's own transaction), from the pool; the caller disposes it.</summary>
    public DbConnection Connect()
    {
        if (postgres is not null) return postgres.OpenConnection();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public static DbCommand Command(DbConnection connection, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    static void Execute(DbConnection connection, string sql, DbTransaction? tx = null)
    {
        using var cmd = Command(connection, sql);
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(DbConnection connection, string sql, DbTransaction? tx = null)
    {
        using var cmd = Command(connection, sql);
        cmd.Transaction = tx;
        return cmd.ExecuteScalar();
    }

    // ---- what the two spell differently ----

    /// <summary>Locks the rows a SELECT reads until the write commits. SQLite's writer holds the whole file already.</summary>
    public string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    /// <summary>The day (yyyy-MM-dd) of a time in milliseconds, shifted by <paramref name="offsetSeconds"/>.</summary>
    public string DayOf(string msColumn, long offsetSeconds) => IsPostgres
        ? $"to_char(to_timestamp({msColumn} / 1000 + {offsetSeconds}) AT TIME ZONE 'UTC', 'YYYY-MM-DD')"
        : $"date({msColumn} / 1000 + {offsetSeconds}, 'unixepoch')";

    /// <summary>A member of a JSON object kept as text, as text (null when absent). <paramref name="member"/> is a fixed name.</summary>
    public string JsonText(string column, string member) => IsPostgres
        ? $"({column}::jsonb ->> '{member}')"
        : $"json_extract({column}, '$.{member}')";

    /// <summary>A member of a JSON object kept as text, as a whole number (0 when it is not one).</summary>
    public string JsonInteger(string column, string member) => IsPostgres
        ? $"(CASE WHEN {JsonText(column, member)} ~ '^-?[0-9]{{1,18}}$' THEN {JsonText(column, member)}::bigint ELSE 0 END)"
        : $"CAST({JsonText(column, member)} AS INTEGER)";

    /// <summary>Lets a stopped server's file be deleted or reopened cleanly.</summary>
    public void Release()
    {
        lock (WriteGate)
        {
            commands?.Dispose();
            commands = null;
            writer?.Dispose();
            writer = null;
        }
        if (postgres is not null) postgres.Dispose();
        else SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}
