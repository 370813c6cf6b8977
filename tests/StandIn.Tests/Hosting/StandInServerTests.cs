/*
 * Starts real servers and checks them from outside: what the web and backend origins answer over
 * HTTP, and what becomes of the database on start, restart and disposal. The HTTP tests use the
 * server's base URLs, while the database tests run plain SQL on connections from server.Database.
 * Migrations.All.Count is the expected schema version, so the tests follow the migration list as
 * it grows. A marker row in server_info shows whether data has survived.
 */
using System.Net;
using System.Text.Json;
using StandIn.Data;
using StandIn.Hosting;

namespace StandIn.Tests.Hosting;

public sealed class StandInServerTests
{
    [Fact]
    public async Task Health_answers_json_on_the_backend_origin_with_the_schema_version()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        using var http = new HttpClient();

        using var response = await http.GetAsync(server.BackendBaseUrl + "/health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("ok", body.RootElement.GetProperty("status").GetString());
        Assert.Equal(Migrations.All.Count, body.RootElement.GetProperty("schema_version").GetInt32());
    }

    [Fact]
    public async Task Web_origin_serves_the_demo_game_page_and_the_two_origins_stay_apart()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        using var http = new HttpClient();

        Assert.NotEqual(new Uri(server.WebBaseUrl).Port, new Uri(server.BackendBaseUrl).Port);
        Assert.StartsWith("http://127.0.0.1:", server.WebBaseUrl, StringComparison.Ordinal);

        using var page = await http.GetAsync(server.WebBaseUrl + "/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<title>Korvali Manager", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Asking the backend for the page by its file name shows that static content is not served
        // there.
        using var pageOnBackend = await http.GetAsync(server.BackendBaseUrl + "/index.html");
        Assert.Equal(HttpStatusCode.NotFound, pageOnBackend.StatusCode);

        using var webHealth = await http.GetAsync(server.WebBaseUrl + "/health");
        using var webHealthBody = JsonDocument.Parse(await webHealth.Content.ReadAsStringAsync());
        // Whatever the web origin says at /health must be JSON without a schema version, which
        // tells it apart from the backend's own answer.
        Assert.False(webHealthBody.RootElement.TryGetProperty("schema_version", out _));
    }

    [Fact]
    public async Task Database_is_migrated_on_start_and_a_restart_on_the_same_file_keeps_it()
    {
        // With deletion on disposal switched off, the first server leaves its file behind for the
        // second, which is started from the same options and so the same path.
        var options = StandInOptions.ForTests() with { DeleteDatabaseOnDispose = false };
        try
        {
            // The block disposes the first server before the second starts, which makes this a
            // restart and not two servers sharing a file.
            await using (var first = await StandInServer.StartAsync(options))
            {
                using var connection = first.Database.Open();
                Assert.Equal(Migrations.All.Count, SchemaMigrator.CurrentVersion(connection));
                using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO server_info (key, value) VALUES ('marker', 'kept')";
                insert.ExecuteNonQuery();
            }

            // The second server is the last user of the file, so it goes back to deleting it.
            await using var second = await StandInServer.StartAsync(options with { DeleteDatabaseOnDispose = true });
            using var reopened = second.Database.Open();
            Assert.Equal(Migrations.All.Count, SchemaMigrator.CurrentVersion(reopened));
            using var count = reopened.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM schema_version";
            // There is one row per applied migration, so running them again on restart would raise
            // this count. The cast to long matters because the scalar comes back as a boxed long,
            // which would not equal a boxed int.
            Assert.Equal((long)Migrations.All.Count, count.ExecuteScalar());
            using var marker = reopened.CreateCommand();
            marker.CommandText = "SELECT value FROM server_info WHERE key = 'marker'";
            Assert.Equal("kept", marker.ExecuteScalar());
        }
        finally
        {
            // Covers a failure before the second server could clean up; File.Delete does nothing
            // when the file is already gone.
            File.Delete(options.DatabasePath);
        }
    }

    [Fact]
    public async Task In_memory_database_lives_as_long_as_the_server()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests() with { DatabasePath = StandInOptions.InMemoryDatabase });

        // The writing connection is closed before the reading one opens, so the row has to outlive
        // a moment in which the test holds no connection.
        using (var writer = server.Database.Open())
        {
            using var insert = writer.CreateCommand();
            insert.CommandText = "INSERT INTO server_info (key, value) VALUES ('marker', 'kept')";
            insert.ExecuteNonQuery();
        }

        using var reader = server.Database.Open();
        using var select = reader.CreateCommand();
        select.CommandText = "SELECT value FROM server_info WHERE key = 'marker'";
        Assert.Equal("kept", select.ExecuteScalar());
    }

    [Fact]
    public async Task Disposing_a_test_server_removes_its_database_file()
    {
        var options = StandInOptions.ForTests();
        await using (var server = await StandInServer.StartAsync(options))
        {
            // Without this check the last assertion would also pass if the file had never been
            // created.
            Assert.True(File.Exists(options.DatabasePath));
        }
        Assert.False(File.Exists(options.DatabasePath));
    }
}
