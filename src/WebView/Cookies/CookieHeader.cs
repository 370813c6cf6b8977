namespace WebView.Cookies;

/// <summary>The "a=b; c=d" form of a cookie header.</summary>
public static class CookieHeader
{
    /// <summary>
    /// The name and value pairs of a header, in order. Parts without "=" or with an empty name are
    /// skipped; a value keeps any further "=" signs.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(string? header)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrWhiteSpace(header)) return pairs;
        foreach (var raw in header.Split(';'))
        {
            var part = raw.Trim();
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            var name = part[..eq].Trim();
            if (name.Length == 0) continue;
            pairs.Add(new(name, part[(eq + 1)..].Trim()));
        }
        return pairs;
    }

    public static string Format(IEnumerable<BrowserCookie> cookies) =>
        string.Join("; ", cookies.Select(c => c.Name + "=" + c.Value));
}
