using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace StandIn.Hosting;

/// <summary>
/// Marks every connection with the origin of the listener that accepted it. Routing by the
/// listener rather than by the port number keeps working when the ports are picked by the OS.
/// </summary>
internal static class OriginTag
{
    private const string Key = "StandIn.Origin";

    public static Func<ConnectionDelegate, ConnectionDelegate> Middleware(Origin origin) =>
        next => connection =>
        {
            connection.Items[Key] = origin;
            return next(connection);
        };

    public static Origin? Of(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(Key, out var value) == true
            ? value as Origin?
            : null;
}
