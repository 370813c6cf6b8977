using Microsoft.Data.Sqlite;

namespace StandIn.Data;

/// <summary>One step of the schema; it runs inside the transaction that also records its version.</summary>
public sealed record Migration(string Name, Action<SqliteConnection, SqliteTransaction> Apply)
{
    public static Migration Sql(string name, string sql) =>
        new(name, (connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.ExecuteNonQuery();
        });
}
