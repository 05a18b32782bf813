using Microsoft.Data.Sqlite;

namespace Springbeat.Engine.Storage;

/// <summary>One-statement commands on an open SQLite connection, for the stores' schema checks and set-up.</summary>
public static class SqliteCommands
{
    /// <summary>The first column of the first row <paramref name="sql"/> gives (null when none).</summary>
    public static object? Scalar(SqliteConnection connection, string sql)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Runs <paramref name="sql"/>, within <paramref name="tx"/> when one is given.</summary>
    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
