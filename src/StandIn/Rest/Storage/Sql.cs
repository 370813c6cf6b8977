/*
 * Builds and runs SQLite commands for the repositories and reads columns that may be NULL. Both
 * Command overloads end in the one that creates the command and binds its parameters, and Execute
 * and Scalar build on them and dispose the command themselves. Null is translated at this border:
 * a C# null goes in as DBNull, and a database NULL comes back as null, or as 0 from Long.
 */
using Microsoft.Data.Sqlite;

namespace StandIn.Rest.Storage;

/// <summary>Parameterised commands only: values always travel as parameters, never in the text.</summary>
internal static class Sql
{
    public static SqliteCommand Command(SqliteConnection connection, string text, params (string Name, object? Value)[] parameters) =>
        Command(connection, null, text, parameters);

    /// <summary>
    /// The caller owns the returned command and disposes it. While the connection has an open
    /// transaction, that transaction must be passed here, because the provider refuses to run a
    /// command without it.
    /// </summary>
    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        // A parameter whose value is a plain null makes the provider throw, so DBNull stands for
        // SQL NULL.
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(SqliteConnection connection, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, text, parameters);
        return command.ExecuteNonQuery();
    }

    public static int Execute(SqliteConnection connection, SqliteTransaction transaction, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, text, parameters);
        var value = command.ExecuteScalar();
        // No row and a NULL result, such as MAX over no rows, both reach the caller as null.
        return value is DBNull ? null : value;
    }

    public static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static bool IsUniqueViolation(SqliteException e) => e.SqliteErrorCode == 19; // SQLITE_CONSTRAINT

    public static string? Text(SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
    }

    public static long Long(SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        // NULL reads as 0, so callers cannot tell it from a stored zero.
        return reader.IsDBNull(ordinal) ? 0 : reader.GetInt64(ordinal);
    }
}
