using GraphQL.Transport;
using StandIn.GraphQL.Auth;
using StandIn.Hosting;

namespace StandIn.GraphQL;

/// <summary>The GraphQL endpoint: POST for queries and mutations, a WebSocket on the same path for subscriptions.</summary>
internal static class GraphQLRoutes
{
    public const string Path = "/graphql";

    /// <summary>Bodies beyond this are refused as they stream in, whether or not a length was sent.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, Execute);
        routes.MapGet(Path, Subscribe);
    }

    private static async Task Execute(HttpContext http, GraphQLRunner runner)
    {
        if (CrossSiteCheck.Refusal(http.Request, expectsJsonBody: true) is { } refusal)
        {
            await WriteError(http, StatusCodes.Status403Forbidden, refusal);
            return;
        }
        if (http.Request.ContentLength > MaxBodyBytes)
        {
            await WriteError(http, StatusCodes.Status413PayloadTooLarge, "The body is too large");
            return;
        }
        // Kestrel counts what it reads against this, so a chunked body is cut off at the limit too.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;

        GraphQLRequest? request;
        try
        {
            request = await runner.Serializer.ReadAsync<GraphQLRequest>(http.Request.Body, http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteError(http, StatusCodes.Status413PayloadTooLarge, "The body is too large");
            return;
        }
        catch (System.Text.Json.JsonException)
        {
            request = null;
        }
        if (request is null || string.IsNullOrWhiteSpace(request.Query))
        {
            await WriteError(http, StatusCodes.Status400BadRequest, "The body must be a JSON object with a \"query\" member");
            return;
        }

        var result = await runner.Run(request, http.RequestServices, http.RequestAborted, GraphQLCaller.From(http.Request));
        if (result.Streams is { Count: > 0 })
        {
            await WriteError(http, StatusCodes.Status400BadRequest, "Subscriptions run over the WebSocket on this path");
            return;
        }
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json";
        await runner.Serializer.WriteAsync(http.Response.Body, result, http.RequestAborted);
    }

    private static async Task Subscribe(HttpContext http, GraphQLRunner runner, StandInOptions options,
        TimeProvider clock, IHostApplicationLifetime lifetime, ILoggerFactory loggers)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            await WriteError(http, StatusCodes.Status400BadRequest, "GET on this path opens the subscription WebSocket");
            return;
        }
        // Browsers send no preflight for a WebSocket and let any page open one, but always say
        // which page it is; a foreign page must not read a player's events.
        if (CrossSiteCheck.Refusal(http.Request, expectsJsonBody: false) is { } refusal)
        {
            await WriteError(http, StatusCodes.Status403Forbidden, refusal);
            return;
        }
        var caller = GraphQLCaller.From(http.Request, socket: true);

        var offered = http.WebSockets.WebSocketRequestedProtocols;
        var protocol = SubscriptionSession.Protocols.FirstOrDefault(offered.Contains);
        using var socket = await http.WebSockets.AcceptWebSocketAsync(protocol);
        // Open sockets must not hold up a shutdown.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var session = new SubscriptionSession(socket, runner, http.RequestServices, loggers.CreateLogger("StandIn.GraphQL"),
            options.GraphQLKeepAlive, clock, caller);
        await session.RunAsync(stop.Token);
    }

    private static Task WriteError(HttpContext http, int status, string message)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new { errors = new[] { new { message } } });
    }
}
