/*
 * Checks that the loaded GraphQL address is the release one and shares host and port with the REST
 * backend in URLSettings.
 */
using App.Settings;
using Modules.GraphQL;

namespace App.Tests.Settings;

public class BackendSettingsResourceTests
{
    [Fact]
    public void The_shipped_graphql_endpoint_is_the_local_stand_in_beside_the_rest_backend()
    {
        var settings = BackendSettings.instance;
        Assert.NotNull(settings);
        Assert.Equal(settings.releaseBuildUrl, settings.url);

        // Drops settings that another test may have installed.
        URLSettings.Reset();
        var rest = new Uri(URLSettings.instance!.backendURL);
        var graphql = new Uri(settings.url);
        Assert.Equal((rest.Host, rest.Port), (graphql.Host, graphql.Port));
        Assert.Equal("/graphql", graphql.AbsolutePath);
    }
}
