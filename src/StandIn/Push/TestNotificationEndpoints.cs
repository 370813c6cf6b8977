using StandIn.Rest;
using StandIn.Rest.Auth;
using StandIn.Web;

namespace StandIn.Push;

/// <summary>
/// "Send me a test notification": pushes one notification to every device the signed-in player
/// has registered. The backend origin knows the player by the bearer token; the demo web game's
/// button, on the web origin, by its web session or the backend session cookie the shell hands over.
/// </summary>
internal static class TestNotificationEndpoints
{
    public const string BackendPath = "/api/sendTestNotification";
    public const string WebPath = "/game/test-notification";
    public const string Title = "Match day!";
    public const string Body = "Your team plays in one hour. Set your line-up now.";

    public static void MapBackend(IEndpointRouteBuilder api) =>
        api.MapPost(BackendPath, (HttpContext http, PushTokens tokens, PushHub hub) =>
            SendAsync(SignedInUser.Of(http).User.Id, tokens, hub)).RequireUser();

    public static void MapWeb(IEndpointRouteBuilder web) =>
        web.MapPost(WebPath, (HttpContext http, WebSessions sessions, CallerResolver callers, PushTokens tokens, PushHub hub) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            var userId = sessions.Find(http.Request.Cookies[WebSessions.CookieName])?.Player.UserId
                         ?? callers.FromCookie(http.Request)?.User.Id;
            return userId is { } id ? SendAsync(id, tokens, hub) : Task.FromResult(RestResults.Refuse(ErrorKeys.EnterFail));
        });

    private static async Task<IResult> SendAsync(long userId, PushTokens tokens, PushHub hub)
    {
        var devices = tokens.OfUser(userId);
        foreach (var token in devices)
            await hub.SendAsync(token, Title, Body, new Dictionary<string, string> { ["kind"] = "test" }).ConfigureAwait(false);
        return RestResults.Json(new Dictionary<string, object?> { ["result"] = true, ["sent"] = devices.Count });
    }
}
