using System.Security.Cryptography;
using System.Text;

namespace StandIn.Hosting;

/// <summary>
/// The "VGH-Game-Token" header check that the game's REST endpoints share. The expected value is
/// a deployment setting; an empty setting accepts no request at all, so a forgotten setting fails
/// loudly instead of leaving the API open.
/// </summary>
public sealed class GameTokenCheck(string expectedToken)
{
    public const string HeaderName = "VGH-Game-Token";

    public bool IsValid(HttpRequest request)
    {
        if (expectedToken.Length == 0) return false;
        var sent = request.Headers[HeaderName].ToString();
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expectedToken));
    }
}

public static class GameTokenEndpointExtensions
{
    /// <summary>Answers 401 with a JSON error before the handler runs when the game token is wrong or missing.</summary>
    public static TBuilder RequireGameToken<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var check = context.HttpContext.RequestServices.GetRequiredService<GameTokenCheck>();
            if (!check.IsValid(context.HttpContext.Request))
                return Results.Json(new { error = "invalid game token" }, statusCode: StatusCodes.Status401Unauthorized);
            return await next(context);
        });
}
