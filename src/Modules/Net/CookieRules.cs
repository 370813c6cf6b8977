using System.Net;

namespace Modules.Net;

/// <summary>The matching rules of RFC 6265 that decide which stored cookie goes with which request.</summary>
public static class CookieRules
{
    /// <summary>Whether <paramref name="host"/> domain-matches <paramref name="domain"/> (both
    /// lower case, no leading dot). An IP address matches only itself.</summary>
    public static bool DomainMatches(string host, string domain)
    {
        if (host == domain) return true;
        if (IsIpAddress(host)) return false;
        return host.Length > domain.Length && host.EndsWith(domain, StringComparison.Ordinal) && host[host.Length - domain.Length - 1] == '.';
    }

    /// <summary>Whether the request path <paramref name="requestPath"/> path-matches <paramref name="cookiePath"/>.</summary>
    public static bool PathMatches(string requestPath, string cookiePath)
    {
        if (requestPath.Length == 0) requestPath = "/";
        if (requestPath == cookiePath) return true;
        if (!requestPath.StartsWith(cookiePath, StringComparison.Ordinal)) return false;
        return cookiePath.EndsWith('/') || requestPath[cookiePath.Length] == '/';
    }

    /// <summary>The default path of a request URI: its path up to, not including, the last "/"
    /// (or "/" when that leaves nothing).</summary>
    public static string DefaultPath(Uri uri)
    {
        var path = uri.AbsolutePath;
        if (path.Length == 0 || path[0] != '/') return "/";
        var last = path.LastIndexOf('/');
        return last <= 0 ? "/" : path[..last];
    }

    /// <summary>The host of a URI in the form cookies use: lower case, without IPv6 brackets.</summary>
    public static string HostOf(Uri uri) => uri.IdnHost.Trim('[', ']').ToLowerInvariant();

    /// <summary>Whether secure cookies may go to <paramref name="uri"/>.</summary>
    public static bool IsSecureScheme(Uri uri) => uri.Scheme is "https" or "wss";

    /// <summary>A name the jar can keep and hand out: a token without white space, separators
    /// and control characters, not starting with "$".</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name[0] != '$' && !name.Any(c => char.IsControl(c) || c is ' ' or '=' or ';' or ',');

    /// <summary>A value a Cookie header can carry unchanged: anything but control characters and
    /// ";" (which would end the pair). Quotes, commas, spaces and non-ASCII letters are kept.</summary>
    public static bool IsValidValue(string? value) =>
        value is not null && !value.Any(c => char.IsControl(c) || c == ';');

    private static bool IsIpAddress(string host) => IPAddress.TryParse(host, out _);
}
