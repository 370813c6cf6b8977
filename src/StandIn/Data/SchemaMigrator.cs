/*
 * Applies the schema steps a database lacks and records each in the schema_version table. Migrate
 * creates that table, asks CurrentVersion how far the database has come and runs the rest in list
 * order. CurrentVersion also serves the health route, which needs the table to exist already.
 */
using Microsoft.Data.Sqlite;

namespace StandIn.Data;

/// <summary>Brings a database up to the newest schema, one committed step at a time.</summary>
public static class SchemaMigrator
{
    /// <summary>
    /// An empty table makes MAX return NULL, which COALESCE turns into 0, meaning no step has been
    /// applied.
    /// </summary>
    public static int CurrentVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int Migrate(SqliteConnection connection, IReadOnlyList<Migration> steps, ILogger logger)
    {
        using (var create = connection.CreateCommand())
        {
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS schema_version (
                    version    INTEGER PRIMARY KEY NOT NULL,
                    name       TEXT NOT NULL,
                    applied_at TEXT NOT NULL
                )
                """;
            create.ExecuteNonQuery();
        }

        var version = CurrentVersion(connection);
        // Stops before touching a schema whose later steps this list can't describe.
        if (version > steps.Count)
            throw new InvalidOperationException(
                $"The database is at schema version {version}, newer than this build knows ({steps.Count}).");

        // Version n means the steps at indexes 0 to n-1 are done, so at version 3 of 8 the loop
        // runs indexes 3 to 7 and records versions 4 to 8. If a step throws, disposing its
        // transaction rolls back both its changes and its record; earlier steps stay committed and
        // the next run resumes there.
        for (var index = version; index < steps.Count; index++)
        {
            var step = steps[index];
            var stepVersion = index + 1;
            using var transaction = connection.BeginTransaction();
            step.Apply(connection, transaction);
            using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_version (version, name, applied_at) VALUES ($v, $n, strftime('%Y-%m-%dT%H:%M:%fZ', 'now'))";
                record.Parameters.AddWithValue("$v", stepVersion);
                record.Parameters.AddWithValue("$n", step.Name);
                record.ExecuteNonQuery();
            }
            transaction.Commit();
            if (logger.IsEnabled(LogLevel.Information))
                logger.LogInformation("Database schema moved to version {Version} ({Name})", stepVersion, step.Name);
        }
        return steps.Count;
    }
}
