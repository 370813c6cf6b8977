/*
 * Turns the credential a request carries into a session and its user. Both lookups, by bearer
 * token and by cookie, end in Resolve, so each gives null for a missing credential, an unknown
 * session or a session whose user is not found. Nothing here refuses a request; the caller decides
 * what null means.
 */
using System.Net.Http.Headers;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Auth;

/// <summary>Finds the signed-in user of a request from its bearer token or its session cookie.</summary>
public sealed class CallerResolver(SessionRepository sessions, UserRepository users, RestOptions options)
{
    public SignedInUser? FromBearer(HttpRequest request)
    {
        var token = BearerToken(request);
        return token is null ? null : Resolve(sessions.FindByAccessToken(token));
    }

    public SignedInUser? FromCookie(HttpRequest request) =>
        request.Cookies.TryGetValue(options.SessionCookieName, out var cookie) ? Resolve(sessions.FindByCookie(cookie)) : null;

    /// <summary>Whether the request carries an Authorization header at all.</summary>
    public static bool HasAuthorization(HttpRequest request) => request.Headers.Authorization.Count > 0;

    private static string? BearerToken(HttpRequest request)
    {
        // A missing header becomes an empty string, which TryParse rejects, so it ends as null
        // just like a malformed one.
        var header = request.Headers.Authorization.ToString();
        if (!AuthenticationHeaderValue.TryParse(header, out var value)) return null;
        if (!string.Equals(value.Scheme, "Bearer", StringComparison.OrdinalIgnoreCase)) return null;
        return string.IsNullOrWhiteSpace(value.Parameter) ? null : value.Parameter.Trim();
    }

    private SignedInUser? Resolve(ActiveSession? session)
    {
        if (session is null) return null;
        var user = users.FindById(session.UserId);
        return user is null ? null : new SignedInUser(session, user);
    }
}
