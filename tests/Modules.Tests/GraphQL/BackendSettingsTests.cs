/*
 * Checks that BackendSettings is loaded through a replaceable loader and cached, that
 * SettingsResource reads it from a JSON file, and that GraphApi services share one client built
 * from it. The loader, the cached settings and the shared client are static, so the constructor
 * clears the cached settings and Dispose puts all three back for the next test.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.GraphQL;

namespace Modules.Tests.GraphQL;

[Collection(GraphQLStatics.Name)]
public sealed class BackendSettingsTests : IDisposable
{
    private static readonly BackendSettings Stored = new()
    {
        editorUrl = "http://127.0.0.1:5181/editor",
        developmentBuildUrl = "http://127.0.0.1:5181/dev",
        releaseBuildUrl = "http://127.0.0.1:5181/graphql",
    };

    /// <summary>
    /// Unique per test instance and created just by the tests that write a file, hence the
    /// existence check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "graphql-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken before a test body can replace the loader, so Dispose can restore it.
    /// </summary>
    private readonly Func<string, BackendSettings?> originalLoader = BackendSettings.loader;

    public BackendSettingsTests() => BackendSettings.Reset();

    public void Dispose()
    {
        BackendSettings.loader = originalLoader;
        BackendSettings.Reset();
        GraphApi.ResetShared();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_missing_resource_is_logged_and_tried_again_on_the_next_use()
    {
        var answer = (BackendSettings?)null;
        var asked = new List<string>();
        BackendSettings.loader = name =>
        {
            asked.Add(name);
            return answer;
        };
        using var capture = LogCapture.Start();

        Assert.Null(BackendSettings.instance);
        Assert.True(capture.Contains("Could not load BackendSettings from Resources", LogLevel.Error));

        answer = Stored;
        Assert.Same(Stored, BackendSettings.instance);
        Assert.Same(Stored, BackendSettings.instance);
        // Three reads made two loads: the null answer was not cached and the second read asked
        // again, while the third got the cached object.
        Assert.Equal(["BackendSettings", "BackendSettings"], asked);
    }

    [Fact]
    public void The_resource_file_is_read_and_url_is_the_release_endpoint()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "BackendSettings.json"), """
            {"editorUrl": "http://e", "developmentBuildUrl": "http://d", "releaseBuildUrl": "http://r/graphql"}
            """);

        var settings = SettingsResource.Load<BackendSettings>(folder, "BackendSettings");

        Assert.Equal(new BackendSettings { editorUrl = "http://e", developmentBuildUrl = "http://d", releaseBuildUrl = "http://r/graphql" }, settings);
        Assert.Equal("http://r/graphql", settings!.url);
        // A file that does not exist gives null and no exception.
        Assert.Null(SettingsResource.Load<BackendSettings>(folder, "Missing"));
    }

    [Fact]
    public void A_broken_resource_file_counts_as_missing()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "BackendSettings.json"), "{ not json");
        using var capture = LogCapture.Start();

        Assert.Null(SettingsResource.Load<BackendSettings>(folder, "BackendSettings"));
        Assert.Contains(capture.Messages, line => line.StartsWith("Settings resource BackendSettings is not valid JSON", StringComparison.Ordinal));
    }

    private sealed class ServiceA : GraphApi
    {
        public GraphQLClient Client => client;
    }

    private sealed class ServiceB : GraphApi
    {
        public GraphQLClient Client => client;
    }

    [Fact]
    public void Every_GraphApi_shares_one_client_made_with_the_release_url()
    {
        GraphApi.ResetShared();
        BackendSettings.loader = _ => Stored;

        var first = new ServiceA().Client;
        BackendSettings.loader = _ => Stored with { releaseBuildUrl = "http://changed" };
        BackendSettings.Reset();
        var second = new ServiceB().Client;

        Assert.Same(first, second);
        Assert.Equal("http://127.0.0.1:5181/graphql", first.url);
    }
}
