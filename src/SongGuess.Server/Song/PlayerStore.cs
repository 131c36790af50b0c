using System.Data.Common;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Song;

internal sealed record PlayerRow(long Id, string InstallId, int SongType, int Level);

internal readonly record struct RankRow(long PlayerId, int Value);

/// <summary>The song server's players: who they are, their song type and the level they reached.</summary>
internal sealed class PlayerStore(ServerDatabase database)
{
    /// <summary>Finds the player of an install, or creates one; a single statement, so two logins race safely.</summary>
    public (long Id, int SongType) Login(string installId, string device, string deviceIdfa, string appVersion, string gamePackage, long nowMs)
    {
        return database.Write(c => LoginLocked(c, installId, device, deviceIdfa, appVersion, gamePackage, nowMs));
    }

    static (long Id, int SongType) LoginLocked(DbConnection connection, string installId, string device, string deviceIdfa, string appVersion, string gamePackage, long nowMs)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            INSERT INTO players (install_id, device, device_idfa, app_version, game_package, level_at, created_at, login_at)
            VALUES (@install, @device, @idfa, @version, @package, @now, @now, @now)
            ON CONFLICT (install_id) DO UPDATE SET
                device = excluded.device, device_idfa = excluded.device_idfa, app_version = excluded.app_version,
                game_package = excluded.game_package, login_at = excluded.login_at
            RETURNING id, song_type;
            """;
        cmd.Add("@install", installId);
        cmd.Add("@device", device);
        cmd.Add("@idfa", deviceIdfa);
        cmd.Add("@version", appVersion);
        cmd.Add("@package", gamePackage);
        cmd.Add("@now", nowMs);
        using var reader = cmd.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt32(1));
    }

    /// <summary>
    /// Read afresh for every request: another server process on the same database may have moved
    /// the player on since, so a row kept here could answer with a level or song type long gone.
    /// </summary>
    public PlayerRow? Find(long id) => ReadWhere("id", id);

    public PlayerRow? FindByInstall(string installId) => ReadWhere("install_id", installId);

    /// <summary>The one player whose <paramref name="column"/> (a fixed name, never outside input) holds <paramref name="value"/>.</summary>
    PlayerRow? ReadWhere(string column, object value)
    {
        using var connection = database.Connect();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT id, install_id, song_type, level FROM players WHERE {column} = @value;";
        cmd.Add("@value", value);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new PlayerRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3)) : null;
    }

    public void SetSongType(long id, int type)
    {
        database.Write(c => SetSongTypeLocked(c, id, type));
    }

    void SetSongTypeLocked(DbConnection connection, long id, int type)
    {
        var cmd = database.Statement(connection, "UPDATE players SET song_type = @type WHERE id = @id;");
        cmd.Add("@type", type);
        cmd.Add("@id", id);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Raises the player's level (never lowers it) and adds the rise to this week's progress, in
    /// one write so the overall and weekly rankings always agree.
    /// </summary>
    public void RaiseLevel(PlayerRow player, int level, long nowMs, long weekStartMs)
    {
        if (level <= player.Level) return;
        database.Write(c => RaiseLevelLocked(c, player.Id, level, nowMs, weekStartMs));
    }

    /// <summary>
    /// What a level request tells of the player: the level reached (as <see cref="RaiseLevel"/>)
    /// and the song type in use, in one write, waited for without holding a thread.
    /// </summary>
    public async Task RecordProgressAsync(PlayerRow player, int level, int type, long nowMs, long weekStartMs)
    {
        bool raise = level > player.Level, retype = player.SongType != type;
        if (!raise && !retype) return;
        await database.WriteAsync(c =>
        {
            if (retype) SetSongTypeLocked(c, player.Id, type);
            return raise && RaiseLevelLocked(c, player.Id, level, nowMs, weekStartMs);
        });
    }

    // Runs inside one write of the database, so the statements commit together or not at all.
    // The week gains the rise from the level the row holds under its lock, not from the level the
    // request read earlier: another process may have raised it in between.
    bool RaiseLevelLocked(DbConnection connection, long playerId, int level, long nowMs, long weekStartMs)
    {
        var read = database.Statement(connection, "SELECT level FROM players WHERE id = @id" + database.ForUpdate + ";");
        read.Add("@id", playerId);
        if (read.ExecuteScalar() is not { } stored) return false;
        var before = Convert.ToInt32(stored);
        if (before >= level) return false;

        var raise = database.Statement(connection, "UPDATE players SET level = @level, level_at = @now WHERE id = @id;");
        raise.Add("@level", level);
        raise.Add("@now", nowMs);
        raise.Add("@id", playerId);
        raise.ExecuteNonQuery();

        var week = database.Statement(connection, """
            INSERT INTO weekly_levels (player_id, week_start, gained, level_at) VALUES (@id, @week, @gain, @now)
            ON CONFLICT (player_id, week_start) DO UPDATE SET gained = weekly_levels.gained + excluded.gained, level_at = excluded.level_at;
            """);
        week.Add("@id", playerId);
        week.Add("@week", weekStartMs);
        week.Add("@gain", level - before);
        week.Add("@now", nowMs);
        week.ExecuteNonQuery();
        return true;
    }

    /// <summary>
    /// The top of a ranking and the player's own place (0 when not in it). Ties go to whoever got
    /// there first. Weekly: levels gained since Monday; players without progress this week are out.
    /// </summary>
    public (int SelfRank, List<RankRow> Rows) Ranking(int rankType, long selfId, int limit, long weekStartMs)
    {
        var weekly = rankType == SongRules.RankWeekly;
        var source = weekly
            ? "(SELECT player_id AS id, gained AS value, level_at FROM weekly_levels WHERE week_start = @week AND gained > 0)"
            : "(SELECT id, level AS value, level_at FROM players)";

        using var connection = database.Connect();
        var rows = new List<RankRow>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT id, value FROM {source} AS ranked ORDER BY value DESC, level_at, id LIMIT @limit;";
            if (weekly) cmd.Add("@week", weekStartMs);
            cmd.Add("@limit", limit);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) rows.Add(new RankRow(reader.GetInt64(0), reader.GetInt32(1)));
        }

        var selfRank = 0;
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"""
                SELECT CASE WHEN me.id IS NULL THEN 0 ELSE
                    (SELECT COUNT(*) + 1 FROM {source} AS r
                     WHERE r.value > me.value
                        OR (r.value = me.value AND (r.level_at < me.level_at OR (r.level_at = me.level_at AND r.id < me.id))))
                END
                FROM (SELECT 1) AS one LEFT JOIN {source} AS me ON me.id = @self;
                """;
            if (weekly) cmd.Add("@week", weekStartMs);
            cmd.Add("@self", selfId);
            selfRank = Convert.ToInt32(cmd.ExecuteScalar());
        }
        return (selfRank, rows);
    }
}
