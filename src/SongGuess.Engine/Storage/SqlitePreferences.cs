using System.Globalization;
using Microsoft.Data.Sqlite;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Storage;

/// <summary>
/// The player's preference store: one SQLite file ("prefs.db") in the data folder. Reads come
/// from a cache loaded at open; each Set is its own committed transaction before it returns.
/// WAL with synchronous=FULL: a commit is one append and one fsync of the log, the main file
/// is only rewritten by checkpoints, so a kill at any moment leaves either the old or the new
/// value and never a torn file, and it costs fewer syncs per write than a rollback journal.
/// A damaged file is moved aside and the game starts with fresh preferences.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.db";

    readonly object gate = new();
    readonly PreferenceTable table = new();
    readonly Logger log;
    readonly TimeProvider time;
    SqliteConnection? db;
    SqliteCommand? upsert, delete, deleteAll;

    public SqlitePreferences(FileRoots roots, Logger? log = null, TimeProvider? time = null)
        : this(roots.DataPath(FileName), log, time) { }

    public SqlitePreferences(string path, Logger? log = null, TimeProvider? time = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log ?? Logger.Null;
        this.time = time ?? TimeProvider.System;
        lock (gate) Open();
    }

    public string Path { get; }

    /// <summary>False when the file could not be opened at all and values only live in memory.</summary>
    public bool IsPersistent { get { lock (gate) return db is not null; } }

    /// <summary>Where the damaged file was put at open, or null.</summary>
    public string? QuarantinedTo { get; private set; }

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return table.GetInt(Check(key), defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return table.GetFloat(Check(key), defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return table.GetString(Check(key), defaultValue); }
    public bool HasKey(string key) { lock (gate) return table.Has(Check(key)); }

    public void SetInt(string key, int value) => Set(key, new(PreferenceKind.Int, Int: value));
    public void SetFloat(string key, float value) => Set(key, new(PreferenceKind.Float, Float: value));
    public void SetString(string key, string value) => Set(key, new(PreferenceKind.String, String: value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            table.Remove(Check(key));
            Write("delete " + key, delete, c => c.Parameters["$k"].Value = key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            table.Clear();
            Write("delete all", deleteAll, _ => { });
        }
    }

    void Set(string key, PreferenceValue value)
    {
        lock (gate)
        {
            // The cache takes the value even if the disk refuses it: the run goes on with it.
            table.Set(Check(key), value);
            Write("set " + key, upsert, c =>
            {
                c.Parameters["$k"].Value = key;
                c.Parameters["$t"].Value = (int)value.Kind;
                c.Parameters["$v"].Value = value.Kind switch
                {
                    PreferenceKind.Int => value.Int,
                    PreferenceKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                    _ => value.String ?? "",
                };
            });
        }
    }

    void Write(string what, SqliteCommand? command, Action<SqliteCommand> bind)
    {
        if (command is null) return;
        try
        {
            bind(command);
            command.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            log.Error($"Preferences write failed ({what}) in {Path}: {e.Message}; the value is kept for this run only");
        }
    }

    static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    void Open()
    {
        try
        {
            Load();
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            Close();
            var reason = e is DamagedStoreException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            if (!MoveAside(reason)) return;
        }
        catch (Exception e)
        {
            Close();
            log.Error($"Preferences store {Path} cannot be opened ({e.Message}); preferences are kept in memory for this run");
            return;
        }

        try
        {
            Load();
        }
        catch (Exception e)
        {
            Close();
            table.Clear();
            log.Error($"Fresh preferences store {Path} cannot be created ({e.Message}); preferences are kept in memory for this run");
        }
    }

    void Load()
    {
        table.Clear();
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        // No pooling: a damaged file must really be closed before it is moved aside.
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        db.Open();

        Exec("PRAGMA busy_timeout = 5000");
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
        var check = Scalar("PRAGMA integrity_check");
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new DamagedStoreException($"integrity check: {check}");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");

        using (var read = db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                if (TryRead(r, out var value)) table.Set(key, value);
                else log.Warning($"Preferences store {Path}: key \"{key}\" has an unreadable value (kind {r.GetValue(1)}, {r.GetFieldType(2).Name}); it reads as the default");
            }
        }

        upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$k", "$t", "$v");
        delete = Prepare("DELETE FROM prefs WHERE key = $k", "$k");
        deleteAll = Prepare("DELETE FROM prefs");
    }

    static bool TryRead(SqliteDataReader r, out PreferenceValue value)
    {
        value = default;
        if (r.IsDBNull(1)) return false;
        var kind = r.GetInt64(1);
        var raw = r.GetValue(2);
        switch (kind)
        {
            case (long)PreferenceKind.Int when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                value = new(PreferenceKind.Int, Int: (int)l);
                return true;
            case (long)PreferenceKind.Float when raw is double or long or DBNull:
                // SQLite keeps NaN as NULL.
                value = new(PreferenceKind.Float, Float: raw is DBNull ? float.NaN : (float)Convert.ToDouble(raw, CultureInfo.InvariantCulture));
                return true;
            case (long)PreferenceKind.String when raw is string s:
                value = new(PreferenceKind.String, String: s);
                return true;
            default:
                return false;
        }
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var c = db!.CreateCommand();
        c.CommandText = sql;
        foreach (var p in parameters) c.Parameters.Add(new SqliteParameter { ParameterName = p });
        c.Prepare();
        return c;
    }

    void Exec(string sql)
    {
        using var c = db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    string? Scalar(string sql)
    {
        using var c = db!.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static bool IsDamage(Exception e) => e switch
    {
        DamagedStoreException => true,
        // SQLITE_CORRUPT, SQLITE_NOTADB; plain SQLITE_ERROR here means a foreign table of the same name.
        SqliteException s => s.SqliteErrorCode is 11 or 26 or 1,
        InvalidCastException or FormatException => true,
        _ => false,
    };

    bool MoveAside(string reason)
    {
        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
            // The log and index of the damaged file must go with it, or SQLite would replay them into the fresh one.
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(Path + side)) File.Move(Path + side, aside + side);
            QuarantinedTo = aside;
            log.Warning($"Preferences store {Path} is damaged ({reason}); moved it to {aside} and started fresh preferences");
            return true;
        }
        catch (Exception e)
        {
            log.Error($"Preferences store {Path} is damaged ({reason}) and cannot be moved to {aside} ({e.Message}); preferences are kept in memory for this run");
            return false;
        }
    }

    void Close()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        try { db?.Dispose(); } catch { /* closing a broken file may fail; it is abandoned either way */ }
        db = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    sealed class DamagedStoreException(string message) : Exception(message);
}
