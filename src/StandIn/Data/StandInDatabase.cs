using Microsoft.Data.Sqlite;

namespace StandIn.Data;

/// <summary>
/// Hands out open connections to the stand-in's SQLite database. An in-memory database is shared
/// between connections and kept alive by one connection held for the server's lifetime.
/// </summary>
public sealed class StandInDatabase : IDisposable
{
    private readonly SqliteConnection? keepAlive;
    private readonly bool deleteOnDispose;

    public StandInDatabase(string path, bool deleteOnDispose = false)
    {
        Path = path;
        this.deleteOnDispose = deleteOnDispose;
        if (path == Hosting.StandInOptions.InMemoryDatabase)
        {
            ConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = "standin-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            keepAlive = new SqliteConnection(ConnectionString);
            keepAlive.Open();
        }
        else
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            ConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
            }.ToString();
        }
    }

    public string Path { get; }

    public string ConnectionString { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(ConnectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Requests run in parallel; waiting briefly for a lock beats failing with "database is locked".
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public void Dispose()
    {
        keepAlive?.Dispose();
        if (!deleteOnDispose || keepAlive is not null) return;
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            try
            {
                File.Delete(Path + suffix);
            }
            catch (IOException)
            {
                // A file still held open elsewhere is left for the temp folder's own cleanup.
            }
        }
    }
}
