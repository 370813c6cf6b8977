using System.Net;
using Modules.Net;

namespace App.Web;

/// <summary>
/// The one cookie jar of the process, shared by the REST client and the web view so that both are
/// logged in to the same backend session. The jar itself applies the cookie rules, keeps values as
/// they were set and locks internally; the reference to it is swapped atomically on a reset.
/// </summary>
public static class Cookies
{
    private static CookieJar jar = new();
    private static readonly object eventGate = new();
    private static Action? cleared;

    /// <summary>Characters that strict cookie parsers refuse, with the escape used for each,
    /// applied in this order. The percent sign is left alone on purpose: escapes that are already
    /// in the text must stay as they are. Cookie values are never passed through this on their
    /// way between the page and the jar: they must reach the backend exactly as the page set them.</summary>
    public static readonly IReadOnlyList<KeyValuePair<char, string>> escapePairs =
    [
        new(' ', "%20"),
        new('\t', "%09"),
        new('(', "%28"),
        new(')', "%29"),
        new('<', "%3C"),
        new('>', "%3E"),
        new('@', "%40"),
        new(',', "%2C"),
        new(';', "%3B"),
        new(':', "%3A"),
        new('\\', "%5C"),
        new('/', "%2F"),
        new('"', "%22"),
        new('[', "%5B"),
        new(']', "%5D"),
        new('?', "%3F"),
        new('=', "%3D"),
        new('{', "%7B"),
        new('}', "%7D"),
    ];

    public static CookieJar cookies
    {
        get => Volatile.Read(ref jar);
        set => Volatile.Write(ref jar, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Raised after <see cref="ResetCookies"/>; the game screen empties the web view's
    /// cookies in answer.</summary>
    public static event Action? cookiesCleared
    {
        add { lock (eventGate) cleared += value; }
        remove { lock (eventGate) cleared -= value; }
    }

    public static string EscapeCharacters(string value)
    {
        foreach (var (character, escape) in escapePairs)
            value = value.Replace(character.ToString(), escape, StringComparison.Ordinal);
        return value;
    }

    /// <summary>Every unexpired cookie of <paramref name="container"/>, each once: for every domain
    /// and path the jar holds, the cookies it selects for "https://" + domain + path.</summary>
    public static CookieCollection GetAllCookies(CookieJar container)
    {
        var result = new CookieCollection();
        var seen = new HashSet<(string Name, string Domain, string Path)>();
        foreach (var (domain, path) in container.GetLocations())
        {
            var host = domain.Contains(':') ? "[" + domain + "]" : domain;
            if (!Uri.TryCreate("https://" + host + (path.StartsWith('/') ? path : "/" + path), UriKind.Absolute, out var url))
                continue;
            foreach (Cookie cookie in container.GetCookies(url))
            {
                if (cookie.Expired) continue;
                if (seen.Add((cookie.Name, cookie.Domain, cookie.Path))) result.Add(cookie);
            }
        }
        return result;
    }

    /// <summary>Starts a new empty jar and tells the listeners. Holders of the old jar keep it,
    /// which is why the REST client is dropped together with it.</summary>
    public static void ResetCookies()
    {
        cookies = new CookieJar();
        Action? listeners;
        lock (eventGate) listeners = cleared;
        listeners?.Invoke();
    }
}
