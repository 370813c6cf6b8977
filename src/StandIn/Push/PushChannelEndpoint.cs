namespace StandIn.Push;

/// <summary>
/// The device side of the push service: a WebSocket at <see cref="Path"/>, keyed by the device's
/// token in the <see cref="TokenHeader"/> header (a header, not the query string, so the token
/// never lands in a request log).
/// </summary>
internal static class PushChannelEndpoint
{
    public const string Path = "/push/channel";
    public const string TokenHeader = "X-Push-Token";
    public const int MaxTokenLength = 4096;

    public static void Map(IEndpointRouteBuilder backend) => backend.Map(Path, Serve);

    private static async Task Serve(HttpContext http, PushHub hub, IHostApplicationLifetime lifetime)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("A push channel is a WebSocket.").ConfigureAwait(false);
            return;
        }
        var token = http.Request.Headers[TokenHeader].ToString();
        if (!IsWellFormed(token))
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // An open channel must not hold up a shutdown; the device reconnects to the next server.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        await hub.RunAsync(token, socket, stop.Token).ConfigureAwait(false);
    }

    /// <summary>A token a device could open its channel with.</summary>
    internal static bool IsWellFormed(string token) =>
        token.Length is >= 16 and <= MaxTokenLength && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':' or '.');
}
