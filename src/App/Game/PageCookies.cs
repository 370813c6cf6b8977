using System.Net;
using Engine.Logging;
using Modules.GraphQL;
using Modules.Net;
using WebView.Cookies;

namespace App.Game;

/// <summary>The cookie text a web view reports for a page ("a=b; c=d") and how it goes into the
/// shared cookie jar after a page load.</summary>
public static class PageCookies
{
    /// <summary>Name and value pairs in order of first appearance, read as the web view reads
    /// them (<see cref="CookieHeader.Parse"/>).</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseCookies(string? cookies) => CookieHeader.Parse(cookies);

    /// <summary>The cookie text with every value replaced by the log mask, for log lines.</summary>
    public static string MaskValues(string? cookies) =>
        string.Join("; ", ParseCookies(cookies).Select(p => p.Key + "=" + LogMask.Text));

    /// <summary>Stores each pair as a cookie of <paramref name="url"/> (its host, the default
    /// path), name and value exactly as the page set them. A pair the jar refuses is skipped with
    /// a warning that names the cookie and the cause, never its value.</summary>
    public static void Store(CookieJar jar, string url, IEnumerable<KeyValuePair<string, string>> pairs)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        foreach (var (name, value) in pairs)
        {
            var refusal = Refusal(() => jar.Add(uri, new Cookie(name, value)));
            if (refusal is not null)
                Log.Warning("Cookie " + name + " of " + TokenMask.Hide(url) + " was not stored: " + refusal);
        }
    }

    /// <summary>Runs <paramref name="add"/> and returns why the cookie was refused, or null. The
    /// platform's own cookie errors may quote the value, so only the jar's messages are passed on.</summary>
    public static string? Refusal(Action add)
    {
        try
        {
            add();
            return null;
        }
        catch (CookieRefusedException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is CookieException or ArgumentException)
        {
            return "the cookie name is not allowed";
        }
    }

    /// <summary>The jar's cookie header for <paramref name="url"/> with each name once, or empty.
    /// A name can be held twice: the backend sets a cookie for the whole domain, and the web view,
    /// given it for its own host, reports it back as a host-only cookie that keeps the old value
    /// when the backend later renews the domain one. The web view keeps one cookie per name and
    /// takes the last of repeated names, so only the first of each is passed on: the one that leads
    /// the jar's order (most specific path, then earliest stored), which a server reading the
    /// header takes as well.</summary>
    public static string HeaderFor(CookieJar jar, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The jar refuses ";" in names and values, and a name never holds "=".
        var pairs = jar.GetCookieHeader(uri).Split("; ", StringSplitOptions.RemoveEmptyEntries)
            .Where(pair => names.Add(pair.Split('=', 2)[0]));
        return string.Join("; ", pairs);
    }
}
