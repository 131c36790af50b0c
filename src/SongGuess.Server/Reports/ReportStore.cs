/*
 * Stores reports in three tables, using inserts only. Each Add method runs inside database.Write
 * and passes its SQL and named values to Insert, which returns the new row's id. The columns are
 * declared NOT NULL, so optional fields that are null are turned into empty strings before they
 * are bound. Receipt time comes from the caller in milliseconds.
 */
using System.Data.Common;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reports;

/// <summary>The reports as rows: one per event, login and error report, in the order received.</summary>
internal sealed class ReportStore(ServerDatabase database)
{
    /// <summary>The reports' tables, one entry of the database's migrations.</summary>
    public const string Migration = """
    CREATE TABLE report_events (
        id INTEGER PRIMARY KEY AUTOINCREMENT,
        received_at INTEGER NOT NULL,
        event_name TEXT NOT NULL,
        client_time INTEGER NOT NULL,
        device_udid TEXT NOT NULL,
        player_id TEXT NOT NULL,
        user_type TEXT NOT NULL,
        version TEXT NOT NULL,
        game_package TEXT NOT NULL,
        params TEXT NOT NULL
    );
    CREATE INDEX report_events_by_name ON report_events (event_name, received_at);
    CREATE TABLE report_logins (
        id INTEGER PRIMARY KEY AUTOINCREMENT,
        received_at INTEGER NOT NULL,
        device_udid TEXT NOT NULL,
        player_id TEXT NOT NULL,
        user_type TEXT NOT NULL,
        device TEXT NOT NULL,
        device_model TEXT NOT NULL,
        operating_system TEXT NOT NULL,
        version TEXT NOT NULL,
        channel TEXT NOT NULL,
        game_package TEXT NOT NULL,
        record TEXT NOT NULL
    );
    CREATE TABLE error_reports (
        id INTEGER PRIMARY KEY AUTOINCREMENT,
        received_at INTEGER NOT NULL,
        condition TEXT NOT NULL,
        text TEXT NOT NULL
    );
    """;

    /// <summary>
    /// The parameters argument is already JSON text and is stored unchanged. client_time is what
    /// the device claims, while received_at is the server's time and is the one indexed together
    /// with the event name.
    /// </summary>
    public long AddEvent(EventRecord e, string parameters, long nowMs) => database.Write(c =>
        Insert(c, """
            INSERT INTO report_events (received_at, event_name, client_time, device_udid, player_id, user_type, version, game_package, params)
            VALUES (@now, @name, @client, @udid, @player, @type, @version, @package, @params) RETURNING id;
            """,
            ("@now", nowMs), ("@name", e.EventName), ("@client", e.ClientTime), ("@udid", e.DeviceUdid ?? ""),
            ("@player", e.PlayerId ?? ""), ("@type", e.UserType ?? ""), ("@version", e.Version ?? ""),
            ("@package", e.GamePackage ?? ""), ("@params", parameters)));

    /// <summary>
    /// The record argument is the full request text. deviceIdfa, internet, AndroidID, IMEI and OAID
    /// have no column of their own, so they can be found only there.
    /// </summary>
    public long AddLogin(LoginRecord l, string record, long nowMs) => database.Write(c =>
        Insert(c, """
            INSERT INTO report_logins (received_at, device_udid, player_id, user_type, device, device_model, operating_system, version, channel, game_package, record)
            VALUES (@now, @udid, @player, @type, @device, @model, @os, @version, @channel, @package, @record) RETURNING id;
            """,
            ("@now", nowMs), ("@udid", l.DeviceUdid), ("@player", l.PlayerId ?? ""), ("@type", l.UserType ?? ""),
            ("@device", l.Device ?? ""), ("@model", l.DeviceModel ?? ""), ("@os", l.OperatingSystem ?? ""),
            ("@version", l.Version ?? ""), ("@channel", l.Channel ?? ""), ("@package", l.GamePackage ?? ""), ("@record", record)));

    /// <summary>
    /// The condition is an excerpt of the text, kept in its own column so reports can be listed or
    /// grouped without parsing; it is empty when the text has no condition line.
    /// </summary>
    public long AddError(string condition, string text, long nowMs) => database.Write(c =>
        Insert(c, "INSERT INTO error_reports (received_at, condition, text) VALUES (@now, @condition, @text) RETURNING id;",
            ("@now", nowMs), ("@condition", condition), ("@text", text)));

    /// <summary>
    /// Each tuple's name must match a placeholder in the SQL, including the @ sign.
    /// </summary>
    static long Insert(DbConnection connection, string sql, params (string Name, object Value)[] values)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Add(name, value);
        // ExecuteScalar yields the first column of the first row, which is what RETURNING id
        // supplies. Without that clause it would yield null, which converts to 0.
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}
