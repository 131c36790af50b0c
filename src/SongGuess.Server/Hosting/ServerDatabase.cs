using Microsoft.Data.Sqlite;

namespace SongGuess.Server.Hosting;

/// <summary>
/// The one SQLite file of the data folder. The schema is a list of migrations, applied in order
/// at start; schema_version records how far a file has come, so an old file is brought up to date
/// and a file from a newer server is refused rather than misread.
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

    readonly string connectionString;

    ServerDatabase(string connectionString) => this.connectionString = connectionString;

    public string Path { get; private init; } = "";

    public static ServerDatabase Open(string dataDirectory, Action<string> log)
    {
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        var db = new ServerDatabase(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString()) { Path = path };

        using var connection = db.Connect();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        var version = Convert.ToInt32(Scalar(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version;"));
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"Database {path} has schema version {version}, newer than this server knows ({Migrations.Length}); refusing to touch it");

        for (var next = version; next < Migrations.Length; next++)
        {
            using var tx = connection.BeginTransaction();
            Execute(connection, Migrations[next], tx);
            Execute(connection, "DELETE FROM schema_version;", tx);
            using (var cmd = connection.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO schema_version (version) VALUES ($v);";
                cmd.Parameters.AddWithValue("$v", next + 1);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            log($"Database {path} migrated to schema version {next + 1}");
        }
        return db;
    }

    /// <summary>
    /// Held by the writer of the moment. SQLite takes one writer at a time anyway; waiting here
    /// instead of in SQLite's busy handler (which sleeps and retries) keeps writes quick under load.
    /// </summary>
    public object WriteGate { get; } = new();

    SqliteConnection? writer;
    WriterCommands? commands;

    /// <summary>A write waiting for, or done by, a group commit.</summary>
    sealed class PendingWrite(Func<SqliteConnection, object?> work, bool awaited)
    {
        public readonly Func<SqliteConnection, object?> Work = work;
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
    public T Write<T>(Func<SqliteConnection, T> work)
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

    public void Write(Action<SqliteConnection> work) => Write<object?>(c =>
    {
        work(c);
        return null;
    });

    /// <summary>
    /// <see cref="Write{T}"/> for request handlers: the same commits, but a caller waiting for one
    /// holds no thread. The first caller to find nobody committing commits the queue itself; what
    /// queued up meanwhile is committed by a pool thread, batch after batch, until none is left.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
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
                var connection = Connect();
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
    public SqliteCommand Statement(SqliteConnection connection, string sql)
    {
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

    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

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
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}
