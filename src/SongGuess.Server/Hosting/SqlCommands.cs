using System.Data.Common;

namespace SongGuess.Server.Hosting;

internal static class SqlCommands
{
    /// <summary>Adds a named parameter ("@name"), the same for SQLite and PostgreSQL.</summary>
    public static DbCommand Add(this DbCommand cmd, string name, object? value)
    {
        // PostgreSQL's text cannot hold U+0000 at all; a client's string with one is its fault, not ours.
        if (value is string text && text.Contains('\0') && cmd is Npgsql.NpgsqlCommand)
            throw ApiError.BadRequest("a text with a NUL character (\\u0000) cannot be stored");
        var parameter = cmd.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(parameter);
        return cmd;
    }
}
