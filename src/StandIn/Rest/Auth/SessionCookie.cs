namespace StandIn.Rest.Auth;

/// <summary>
/// The session cookie that the web game and the REST client share. It is scoped to the host both
/// origins have in common (cookies ignore ports); a request that arrived under another host name
/// gets a host-only cookie, because a browser would drop a cookie for a domain it is not on.
/// </summary>
public static class SessionCookie
{
    public static void Append(HttpContext context, RestOptions options, string value) =>
        context.Response.Cookies.Append(options.SessionCookieName, value, Options(context, options, expired: false));

    public static void Expire(HttpContext context, RestOptions options) =>
        context.Response.Cookies.Append(options.SessionCookieName, "", Options(context, options, expired: true));

    private static CookieOptions Options(HttpContext context, RestOptions options, bool expired)
    {
        var host = context.Request.Host.Host;
        var domain = options.CookieDomain.Trim().TrimStart('.');
        var shared = domain.Length > 0 &&
                     (host.Equals(domain, StringComparison.OrdinalIgnoreCase) ||
                      host.EndsWith("." + domain, StringComparison.OrdinalIgnoreCase));
        return new CookieOptions
        {
            Domain = shared ? domain : null,
            Path = "/",
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = context.Request.IsHttps,
            Expires = expired ? DateTimeOffset.UnixEpoch : null,
        };
    }
}
