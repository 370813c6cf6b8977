namespace WebView.Cookies;

/// <summary>One cookie as the browser holds it. <see cref="Expires"/> is seconds since 1970 (UTC), or null for a session cookie.</summary>
public sealed record BrowserCookie(
    string Name,
    string Value,
    string Domain,
    string Path,
    double? Expires = null,
    bool Secure = false,
    bool HttpOnly = false)
{
    /// <summary>Whether a request to <paramref name="url"/> would carry this cookie (domain, path and secure rules).</summary>
    public bool AppliesTo(Uri url, DateTimeOffset now)
    {
        if (Expires is { } expires && expires <= now.ToUnixTimeMilliseconds() / 1000.0) return false;
        if (Secure && url.Scheme != Uri.UriSchemeHttps && !IsLoopback(url.Host)) return false;
        return DomainMatches(url.Host) && PathMatches(string.IsNullOrEmpty(url.AbsolutePath) ? "/" : url.AbsolutePath);
    }

    private bool DomainMatches(string host)
    {
        host = host.ToLowerInvariant();
        var domain = Domain.ToLowerInvariant();
        if (!domain.StartsWith('.')) return host == domain;
        var bare = domain[1..];
        return host == bare || host.EndsWith(domain, StringComparison.Ordinal);
    }

    private bool PathMatches(string requestPath)
    {
        var path = string.IsNullOrEmpty(Path) ? "/" : Path;
        if (requestPath == path) return true;
        if (!requestPath.StartsWith(path, StringComparison.Ordinal)) return false;
        return path.EndsWith('/') || requestPath[path.Length] == '/';
    }

    private static bool IsLoopback(string host) =>
        host is "localhost" or "127.0.0.1" or "[::1]" || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
}
