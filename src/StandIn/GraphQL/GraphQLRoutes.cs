/*
 * Serves GraphQL over two transports that share one path and one GraphQLRunner. Execute reads a
 * POST body, runs the operation with the caller's bearer token as context and writes the result as
 * JSON. Subscribe upgrades a GET to a WebSocket and hands it to a SubscriptionSession until that
 * ends. Requests refused by either handler get a GraphQL-style errors array from WriteError.
 */
using GraphQL.Transport;
using StandIn.GraphQL.Auth;
using StandIn.Hosting;

namespace StandIn.GraphQL;

/// <summary>The GraphQL endpoint: POST for queries and mutations, a WebSocket on the same path for subscriptions.</summary>
internal static class GraphQLRoutes
{
    public const string Path = "/graphql";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, Execute);
        routes.MapGet(Path, Subscribe);
    }

    private static async Task Execute(HttpContext http, GraphQLRunner runner)
    {
        GraphQLRequest? request;
        try
        {
            request = await runner.Serializer.ReadAsync<GraphQLRequest>(http.Request.Body, http.RequestAborted);
        }
        catch (System.Text.Json.JsonException)
        {
            // Malformed JSON joins the null case below, so it gets the same 400 as a literal null
            // body or a blank query.
            request = null;
        }
        if (request is null || string.IsNullOrWhiteSpace(request.Query))
        {
            await WriteError(http, StatusCodes.Status400BadRequest, "The body must be a JSON object with a \"query\" member");
            return;
        }

        var result = await runner.Run(request, http.RequestServices, http.RequestAborted, GraphQLCaller.From(http.Request));
        // A subscription yields streams instead of a single result, which one POST response can't
        // deliver.
        if (result.Streams is { Count: > 0 })
        {
            await WriteError(http, StatusCodes.Status400BadRequest, "Subscriptions run over the WebSocket on this path");
            return;
        }
        // Errors raised while running the operation travel inside the result, so the status is 200
        // for them too.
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

        var offered = http.WebSockets.WebSocketRequestedProtocols;
        // The order of SubscriptionSession.Protocols decides when the client offers several; with
        // no match this is null and the socket is accepted without a subprotocol.
        var protocol = SubscriptionSession.Protocols.FirstOrDefault(offered.Contains);
        using var socket = await http.WebSockets.AcceptWebSocketAsync(protocol);
        // Open sockets must not hold up a shutdown.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var session = new SubscriptionSession(socket, runner, http.RequestServices, loggers.CreateLogger("StandIn.GraphQL"),
            options.GraphQLKeepAlive, clock);
        await session.RunAsync(stop.Token);
    }

    private static Task WriteError(HttpContext http, int status, string message)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new { errors = new[] { new { message } } });
    }
}
