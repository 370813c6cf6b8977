using System.Text.Json;
using WebView.Chromium.Protocol;
using WebView.Cookies;

namespace WebView.Chromium.Cookies;

/// <summary>
/// The browser's cookies as the shell sees them: answers <see cref="GetCookies"/> at once from the
/// last known set, sets and clears them in the browser, and reports the whole set when it changed
/// (after loads and on a timer). A report read before the latest <see cref="ClearCookies"/> is
/// never delivered, even when it is already on its way to the main thread.
/// </summary>
internal sealed class CookieSync
{
    private readonly ViewContext view;
    private volatile IReadOnlyList<BrowserCookie> cookies = [];
    private int version;
    private int generation;
    private int checkQueued;

    public CookieSync(ViewContext view) => this.view = view;

    public IReadOnlyList<BrowserCookie> Known => cookies;

    public string GetCookies(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        var now = DateTimeOffset.UtcNow;
        return CookieHeader.Format(cookies.Where(c => c.AppliesTo(uri, now)).OrderByDescending(c => c.Path.Length));
    }

    /// <summary>Main thread; <paramref name="uri"/> is a web address.</summary>
    public void SetCookies(Uri uri, string cookieHeader)
    {
        var pairs = CookieHeader.Parse(cookieHeader);
        if (pairs.Count == 0) return;

        // Answer GetCookies at once; the browser's own view replaces this when it has the cookies.
        var path = DefaultPath(uri);
        var merged = cookies.ToList();
        foreach (var (name, value) in pairs)
        {
            merged.RemoveAll(c => c.Name == name && c.Path == path && string.Equals(c.Domain, uri.Host, StringComparison.OrdinalIgnoreCase));
            merged.Add(new BrowserCookie(name, value, uri.Host, path));
        }
        cookies = merged;
        Interlocked.Increment(ref version);

        var names = pairs.Select(p => p.Key).ToHashSet();
        var target = uri.AbsoluteUri;
        var parameters = pairs.Select(p => new { name = p.Key, value = p.Value, url = target }).ToArray();
        view.Enqueue("Setting cookies", async t =>
        {
            await t.Browser.SendAsync("Storage.setCookies", new { cookies = parameters }).ConfigureAwait(false);
            await RefreshAsync(t, report: true, quietNames: names).ConfigureAwait(false);
        });
    }

    /// <summary>Main thread.</summary>
    public void ClearCookies()
    {
        cookies = [];
        Interlocked.Increment(ref version);
        Interlocked.Increment(ref generation);
        view.Enqueue("Clearing cookies", async t =>
        {
            await t.Browser.SendAsync("Storage.clearCookies").ConfigureAwait(false);
            await RefreshAsync(t, report: false).ConfigureAwait(false);
        });
    }

    /// <summary>Queues one comparison unless one is waiting already (the timer).</summary>
    public void QueueCheck()
    {
        if (Interlocked.Exchange(ref checkQueued, 1) == 1) return;
        view.Enqueue("Checking cookies", async t =>
        {
            try
            {
                await RefreshAsync(t, report: true).ConfigureAwait(false);
            }
            finally
            {
                Volatile.Write(ref checkQueued, 0);
            }
        });
    }

    /// <summary>Puts the known cookies into a new browser.</summary>
    public async Task RestoreAsync(BrowserTarget target)
    {
        var saved = cookies;
        if (saved.Count > 0)
            await target.Browser.SendAsync("Storage.setCookies", new { cookies = saved.Select(CookieParam).ToArray() }).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the browser's cookies and, when they differ from the last known set, keeps them and
    /// (with <paramref name="report"/>) reports them. Differences only in <paramref name="quietNames"/>
    /// (cookies the shell itself just set) are taken in without a report.
    /// </summary>
    public async Task RefreshAsync(BrowserTarget target, bool report, HashSet<string>? quietNames = null)
    {
        var readVersion = Volatile.Read(ref version);
        var readGeneration = Volatile.Read(ref generation);
        var result = await target.Browser.SendAsync("Storage.getCookies").ConfigureAwait(false);
        // The shell changed the cookies meanwhile; the refresh queued behind that change reads them.
        if (result is not { } r || readVersion != Volatile.Read(ref version)) return;
        var fresh = Parse(r.Obj("cookies"));
        var changed = new HashSet<BrowserCookie>(cookies);
        changed.SymmetricExceptWith(fresh);
        if (changed.Count == 0) return;
        cookies = fresh;
        if (!report || (quietNames is not null && changed.All(c => quietNames.Contains(c.Name)))) return;
        var json = CookieJson.Serialize(fresh);
        view.Post(() =>
        {
            // Cleared while this report was on its way: it describes cookies that are gone.
            if (readGeneration == Volatile.Read(ref generation)) view.Callbacks.CookiesChanged?.Invoke(json);
        });
    }

    private static List<BrowserCookie> Parse(JsonElement array)
    {
        var list = new List<BrowserCookie>();
        if (array.ValueKind != JsonValueKind.Array) return list;
        foreach (var c in array.EnumerateArray())
        {
            var session = c.Bool("session");
            var expires = c.Num("expires");
            list.Add(new BrowserCookie(
                c.Str("name") ?? "",
                c.Str("value") ?? "",
                c.Str("domain") ?? "",
                c.Str("path") ?? "/",
                session || expires is null or <= 0 ? null : expires,
                c.Bool("secure"),
                c.Bool("httpOnly")));
        }
        return list;
    }

    private static Dictionary<string, object> CookieParam(BrowserCookie c)
    {
        var param = new Dictionary<string, object>
        {
            ["name"] = c.Name,
            ["value"] = c.Value,
            ["domain"] = c.Domain,
            ["path"] = c.Path,
            ["secure"] = c.Secure,
            ["httpOnly"] = c.HttpOnly,
        };
        if (c.Expires is { } expires) param["expires"] = expires;
        return param;
    }

    private static string DefaultPath(Uri uri)
    {
        var path = uri.AbsolutePath;
        var slash = path.LastIndexOf('/');
        return slash <= 0 ? "/" : path[..slash];
    }
}
