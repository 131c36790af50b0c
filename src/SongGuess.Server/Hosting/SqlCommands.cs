using System.Data.Common;

namespace SongGuess.Server.Hosting;

internal static class SqlCommands
{
    /// <summary>Adds a named parameter ("@name"), the same for SQLite and PostgreSQL.</summary>
    public static DbCommand Add(this DbCommand cmd, string name, object? value)
    {
        var parameter = cmd.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(parameter);
        return cmd;
    }
}
