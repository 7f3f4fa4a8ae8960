/*
 * Extension methods that bind name/value pairs to SQL text; Execute and Scalar build their command
 * through Command and dispose it before returning.
 */
using Microsoft.Data.Sqlite;

namespace Mergolin.Sqlite;

/// <summary>Parameterised statements on a connection: every value goes in as a parameter, never into the text.</summary>
public static class SqliteCommands
{
    /// <summary>
    /// The caller owns the returned command and must dispose it; pass DBNull.Value for an SQL NULL.
    /// </summary>
    public static SqliteCommand Command(this SqliteConnection db, string sql, params (string name, object value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    public static int Execute(this SqliteConnection db, string sql, params (string name, object value)[] parameters)
    {
        using var cmd = db.Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection db, string sql, params (string name, object value)[] parameters)
    {
        using var cmd = db.Command(sql, parameters);
        // Null means no row came back; an SQL NULL arrives as DBNull.Value.
        return cmd.ExecuteScalar();
    }
}
