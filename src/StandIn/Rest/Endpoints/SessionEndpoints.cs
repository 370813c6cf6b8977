using StandIn.Rest.Auth;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Endpoints;

/// <summary>The web host's logout: ends the session of the bearer token and of the session cookie
/// and clears the cookie, so the web game and the shell are logged out together.</summary>
internal static class SessionEndpoints
{
    public static void MapWeb(IEndpointRouteBuilder web)
    {
        web.MapGet("/api/logout", Logout);
    }

    private static IResult Logout(HttpContext http, RestOptions options, SessionRepository sessions, CallerResolver callers)
    {
        if (callers.FromBearer(http.Request) is { } bearer) sessions.Revoke(bearer.Session.Id);
        if (callers.FromCookie(http.Request) is { } cookie) sessions.Revoke(cookie.Session.Id);
        SessionCookie.Expire(http, options);
        // Logging out without a live session leaves nothing to do; it still succeeds, so a player
        // whose session has expired can always get back to the account list.
        return RestResults.Success();
    }
}
