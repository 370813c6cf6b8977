using Microsoft.Extensions.DependencyInjection.Extensions;
using StandIn.Web;

namespace StandIn.Push;

/// <summary>The push service of the stand-in: the devices' channel and the test-notification sends.</summary>
public static class PushRoutes
{
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<PushHub>();
        services.AddSingleton<PushTokens>();
        // Shared with the web routes, so the web game's button knows the page's player.
        services.TryAddSingleton<WebSessions>();
    }

    /// <summary>The channel, outside the REST checks: a device's push connection carries no game token.</summary>
    public static void MapChannel(IEndpointRouteBuilder backend) => PushChannelEndpoint.Map(backend);

    /// <summary>The backend's send, inside the REST checks.</summary>
    public static void MapApi(IEndpointRouteBuilder api) => TestNotificationEndpoints.MapBackend(api);

    public static void MapWeb(IEndpointRouteBuilder web) => TestNotificationEndpoints.MapWeb(web);
}
