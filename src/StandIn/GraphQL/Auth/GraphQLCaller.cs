using StandIn.Rest.Auth;

namespace StandIn.GraphQL.Auth;

/// <summary>What the resolvers may know about who sent an operation: the bearer token of its
/// HTTP request (a Firebase ID token for "authentication") and, when that token is a REST
/// session's, the signed-in player. Passed as the operation's user context.</summary>
public sealed class GraphQLCaller : Dictionary<string, object?>
{
    private const string BearerPrefix = "Bearer ";

    public GraphQLCaller(string? bearerToken, SignedInUser? user = null)
    {
        BearerToken = bearerToken;
        User = user;
    }

    public string? BearerToken { get; }

    /// <summary>The player whose REST session the bearer token is, or null.</summary>
    public SignedInUser? User { get; }

    /// <summary>The caller of an HTTP request (or of a WebSocket's upgrade request): its
    /// "Authorization: Bearer ..." token, if any, and the player it signs in, found the way the
    /// REST routes find theirs.</summary>
    /// <param name="socket">An upgrade request: the module library opens its subscription socket
    /// without the bearer token, and the shell's transport sends the player's session cookie on
    /// sockets as on every request, so a socket may also sign in with that cookie. Only after the
    /// Origin check: a cookie is what a foreign page's socket would carry too.</param>
    public static GraphQLCaller From(HttpRequest request, bool socket = false)
    {
        ArgumentNullException.ThrowIfNull(request);
        var header = request.Headers.Authorization.ToString();
        var token = header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null;
        var callers = request.HttpContext.RequestServices.GetRequiredService<CallerResolver>();
        var user = token is { Length: > 0 } ? callers.FromBearer(request) : null;
        if (user is null && socket && token is null) user = callers.FromCookie(request);
        return new GraphQLCaller(token, user);
    }
}
