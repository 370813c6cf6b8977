using System.Net;

namespace Modules.Net;

/// <summary>
/// A cookie store shared by the HTTP client and the web view. Unlike the platform's container it
/// keeps every value exactly as it was given (commas, quotes, spaces and non-ASCII letters
/// included), because the backend and the page must see the same text. It applies the RFC 6265
/// rules: domain and path matching, expiry, and replacement by name, domain and path. All
/// operations are safe for concurrent use; cookies handed out are copies.
/// </summary>
/// <remarks>
/// Domains follow the usual convention of <see cref="Cookie.Domain"/>: a leading "." marks a
/// cookie for the domain and its sub-domains, a bare host name a cookie for that host only.
/// </remarks>
public sealed class CookieJar
{
    /// <summary>Most cookies kept; the oldest one goes when a new one would exceed it.</summary>
    public const int Capacity = 3000;

    private readonly object gate = new();
    private readonly Dictionary<(string Name, string Domain, string Path), StoredCookie> held = [];
    private readonly TimeProvider clock;
    private long sequence;

    // The last Cookie header handed out, for the host, path and scheme it was made for. It stays
    // good while nothing was stored or removed (the version) and no cookie has expired since.
    private long version;
    private CachedHeader? lastHeader;

    public CookieJar(TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>How many unexpired cookies the jar holds.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                DropExpired();
                return held.Count;
            }
        }
    }

    /// <summary>Stores a cookie that <paramref name="url"/> set. Without a domain the cookie is
    /// for the URL's host only; without a path it gets the URL's default path. A cookie that is
    /// already expired removes the stored one of the same name, domain and path.</summary>
    /// <exception cref="CookieRefusedException">The cookie cannot be kept; the message says why.</exception>
    public void Add(Uri url, Cookie cookie)
    {
        if (!url.IsAbsoluteUri) throw new CookieRefusedException("the address is not absolute");
        var host = CookieRules.HostOf(url);
        var (domain, hostOnly) = DomainOf(cookie.Domain, host);
        var path = PathOf(cookie.Path, url);
        Store(Make(cookie, domain, hostOnly, path));
    }

    /// <summary>Stores a cookie that names its own domain (and path, "/" when it has none).</summary>
    /// <exception cref="CookieRefusedException">The cookie has no domain or cannot be kept.</exception>
    public void Add(Cookie cookie)
    {
        var named = cookie.Domain.Trim();
        if (named.Trim('.').Length == 0) throw new CookieRefusedException("the cookie has no domain");
        var hostOnly = !named.StartsWith('.');
        var domain = named.TrimStart('.').ToLowerInvariant();
        var path = string.IsNullOrEmpty(cookie.Path) || cookie.Path[0] != '/' ? "/" : cookie.Path;
        Store(Make(cookie, domain, hostOnly, path));
    }

    /// <summary>Stores the cookie of one Set-Cookie answer header of a request to <paramref name="url"/>.</summary>
    /// <returns>The cookie's name, for messages.</returns>
    /// <exception cref="CookieRefusedException">The header does not hold a cookie the jar may keep for that address.</exception>
    public string SetCookie(Uri url, string setCookieHeader)
    {
        var parsed = SetCookieHeader.Parse(setCookieHeader, clock.GetUtcNow().UtcDateTime);
        var host = CookieRules.HostOf(url);
        string domain;
        bool hostOnly;
        if (parsed.Domain is { Length: > 0 } named)
        {
            if (!CookieRules.DomainMatches(host, named))
                throw new CookieRefusedException("the cookie " + parsed.Name + " names a domain the address is not on");
            if (!named.Contains('.') && named != host)
                throw new CookieRefusedException("the cookie " + parsed.Name + " names a top-level domain");
            (domain, hostOnly) = (named, false);
        }
        else
        {
            (domain, hostOnly) = (host, true);
        }
        if (parsed.Secure && !CookieRules.IsSecureScheme(url))
            throw new CookieRefusedException("the secure cookie " + parsed.Name + " came over an insecure connection");
        var path = parsed.Path is { Length: > 0 } p && p[0] == '/' ? p : CookieRules.DefaultPath(url);
        Store(new StoredCookie(parsed.Name, parsed.Value, domain, hostOnly, path, parsed.ExpiresUtc, parsed.Secure, parsed.HttpOnly, 0, 0));
        return parsed.Name;
    }

    /// <summary>Removes the cookie with exactly this name, domain (with its leading "." if it has
    /// one) and path. Returns whether there was one.</summary>
    public bool Expire(string name, string domain, string path)
    {
        lock (gate)
        {
            if (!held.Remove((name, domain.ToLowerInvariant(), path))) return false;
            version++;
            return true;
        }
    }

    /// <summary>The cookies a request to <paramref name="url"/> carries, most specific path
    /// first, then oldest first.</summary>
    public CookieCollection GetCookies(Uri url)
    {
        var result = new CookieCollection();
        foreach (var cookie in Select(url)) result.Add(cookie.ToCookie());
        return result;
    }

    /// <summary>The Cookie header for <paramref name="url"/>: name=value pairs joined by "; ",
    /// values exactly as stored. Empty when no cookie applies.</summary>
    public string GetCookieHeader(Uri url)
    {
        if (!url.IsAbsoluteUri) return "";
        lock (gate)
        {
            // Most requests go out with no cookie at all; they cost no strings.
            if (held.Count == 0) return "";
        }
        var host = CookieRules.HostOf(url);
        var path = url.AbsolutePath;
        var secure = CookieRules.IsSecureScheme(url);
        lock (gate)
        {
            var now = clock.GetUtcNow().UtcDateTime;
            if (lastHeader is { } cached && cached.Version == version && now < cached.GoodUntil
                && cached.Secure == secure && cached.Host == host && cached.Path == path)
                return cached.Header;
            var selected = SelectLocked(host, path, secure);
            var builder = new System.Text.StringBuilder();
            var goodUntil = DateTime.MaxValue;
            foreach (var cookie in held.Values)
                if (cookie.ExpiresUtc is { } expires && expires < goodUntil) goodUntil = expires;
            foreach (var cookie in selected)
            {
                if (builder.Length > 0) builder.Append("; ");
                builder.Append(cookie.Name).Append('=').Append(cookie.Value);
            }
            var header = builder.ToString();
            lastHeader = new CachedHeader(version, host, path, secure, goodUntil, header);
            return header;
        }
    }

    /// <summary>Every unexpired cookie.</summary>
    public CookieCollection GetAllCookies()
    {
        var result = new CookieCollection();
        lock (gate)
        {
            DropExpired();
            foreach (var cookie in held.Values.OrderBy(c => c.Sequence)) result.Add(cookie.ToCookie());
        }
        return result;
    }

    /// <summary>Each domain the jar holds (without a leading ".") with each path held for it.</summary>
    public IReadOnlyList<(string Domain, string Path)> GetLocations()
    {
        lock (gate)
        {
            DropExpired();
            return held.Values.Select(c => (c.Domain, c.Path)).Distinct().ToArray();
        }
    }

    private List<StoredCookie> Select(Uri url)
    {
        if (!url.IsAbsoluteUri) return [];
        var host = CookieRules.HostOf(url);
        var path = url.AbsolutePath;
        var secure = CookieRules.IsSecureScheme(url);
        lock (gate) return SelectLocked(host, path, secure);
    }

    private List<StoredCookie> SelectLocked(string host, string path, bool secure)
    {
        DropExpired();
        var selected = new List<StoredCookie>();
        foreach (var c in held.Values)
            if ((c.HostOnly ? host == c.Domain : CookieRules.DomainMatches(host, c.Domain))
                && CookieRules.PathMatches(path, c.Path)
                && (!c.Secure || secure))
                selected.Add(c);
        selected.Sort(static (a, b) => a.Path.Length != b.Path.Length ? b.Path.Length.CompareTo(a.Path.Length) : a.Sequence.CompareTo(b.Sequence));
        return selected;
    }

    private void Store(StoredCookie cookie)
    {
        lock (gate)
        {
            var key = cookie.Key;
            var now = clock.GetUtcNow().UtcDateTime;
            version++;
            if (cookie.ExpiresUtc is { } expires && expires <= now)
            {
                held.Remove(key);
                return;
            }
            // A replacement keeps the place of the cookie it replaces in the header order.
            var order = held.TryGetValue(key, out var old) ? old.Sequence : ++sequence;
            held[key] = cookie with { Sequence = order };
            if (held.Count > Capacity)
            {
                DropExpired();
                while (held.Count > Capacity) held.Remove(held.Values.MinBy(c => c.Sequence)!.Key);
            }
        }
    }

    private void DropExpired()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        List<(string, string, string)>? gone = null;
        foreach (var (key, cookie) in held)
            if (cookie.ExpiresUtc is { } expires && expires <= now) (gone ??= []).Add(key);
        if (gone is null) return;
        foreach (var key in gone) held.Remove(key);
        version++;
    }

    private static StoredCookie Make(Cookie cookie, string domain, bool hostOnly, string path)
    {
        if (!CookieRules.IsValidName(cookie.Name)) throw new CookieRefusedException("the cookie name is not allowed");
        if (!CookieRules.IsValidValue(cookie.Value))
            throw new CookieRefusedException("the value of the cookie " + cookie.Name + " holds a control character or \";\"");
        DateTime? expires = cookie.Expired ? DateTime.MinValue
            : cookie.Expires == DateTime.MinValue ? null
            : cookie.Expires.Kind == DateTimeKind.Utc ? cookie.Expires : cookie.Expires.ToUniversalTime();
        return new StoredCookie(cookie.Name, cookie.Value, domain, hostOnly, path, expires, cookie.Secure, cookie.HttpOnly, cookie.Version, 0);
    }

    private static (string Domain, bool HostOnly) DomainOf(string? named, string host)
    {
        named = named?.Trim() ?? "";
        if (named.Length == 0) return (host, true);
        var domain = named.TrimStart('.').ToLowerInvariant();
        if (!named.StartsWith('.'))
            return domain == host ? (host, true) : throw new CookieRefusedException("the cookie's host is not the address's host");
        if (!CookieRules.DomainMatches(host, domain)) throw new CookieRefusedException("the cookie's domain does not match the address");
        return (domain, false);
    }

    private static string PathOf(string? named, Uri url) =>
        string.IsNullOrEmpty(named) || named[0] != '/' ? CookieRules.DefaultPath(url) : named;

    private sealed record CachedHeader(long Version, string Host, string Path, bool Secure, DateTime GoodUntil, string Header);

    private sealed record StoredCookie(
        string Name, string Value, string Domain, bool HostOnly, string Path,
        DateTime? ExpiresUtc, bool Secure, bool HttpOnly, int Version, long Sequence)
    {
        public (string, string, string) Key => (Name, HostOnly ? Domain : "." + Domain, Path);

        public Cookie ToCookie() => new(Name, Value, Path, HostOnly ? Domain : "." + Domain)
        {
            Expires = ExpiresUtc is { } utc ? utc.ToLocalTime() : DateTime.MinValue,
            Secure = Secure,
            HttpOnly = HttpOnly,
            Version = Version,
        };
    }
}
