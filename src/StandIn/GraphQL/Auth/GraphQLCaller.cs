namespace StandIn.GraphQL.Auth;

/// <summary>What the resolvers may know about who sent an operation: the bearer token of its
/// HTTP request. Passed as the operation's user context.</summary>
public sealed class GraphQLCaller : Dictionary<string, object?>
{
    private const string BearerPrefix = "Bearer ";

    public GraphQLCaller(string? bearerToken) => BearerToken = bearerToken;

    public string? BearerToken { get; }

    /// <summary>The caller of an HTTP request: its "Authorization: Bearer ..." token, if any.</summary>
    public static GraphQLCaller From(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var header = request.Headers.Authorization.ToString();
        return new GraphQLCaller(header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null);
    }
}
