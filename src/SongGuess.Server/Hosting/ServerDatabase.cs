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
    /// Held around every write. SQLite takes one writer at a time anyway; waiting here instead of
    /// in SQLite's busy handler (which sleeps and retries) keeps writes quick under load.
    /// </summary>
    public object WriteGate { get; } = new();

    SqliteConnection? writer;

    /// <summary>Runs a write on the one writing connection, kept open for the server's life.</summary>
    public T Write<T>(Func<SqliteConnection, T> work)
    {
        lock (WriteGate)
        {
            if (writer is null)
            {
                var connection = Connect();
                // With the write-ahead log, NORMAL keeps the file whole through any crash and only
                // a power cut can lose the last commits; FULL would wait for the disk on every write.
                Execute(connection, "PRAGMA synchronous = NORMAL;");
                writer = connection;
            }
            return work(writer);
        }
    }

    public void Write(Action<SqliteConnection> work) => Write<object?>(c =>
    {
        work(c);
        return null;
    });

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
            writer?.Dispose();
            writer = null;
        }
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}
