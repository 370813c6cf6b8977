namespace WebView.Cookies;

/// <summary>The "a=b; c=d" form of a cookie header.</summary>
public static class CookieHeader
{
    /// <summary>
    /// The name and value pairs of a header, in order of first appearance. Names and values are
    /// trimmed; parts without "=" or with an empty name are skipped; a value keeps any further "="
    /// signs; a later part with the same name replaces the earlier value (a browser keeps one
    /// cookie per name and takes the last).
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(string? header)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrWhiteSpace(header)) return pairs;
        foreach (var part in header.Split(';'))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) continue;
            var name = part[..eq].Trim();
            if (name.Length == 0) continue;
            var pair = new KeyValuePair<string, string>(name, part[(eq + 1)..].Trim());
            var earlier = pairs.FindIndex(p => p.Key == name);
            if (earlier >= 0) pairs[earlier] = pair;
            else pairs.Add(pair);
        }
        return pairs;
    }

    public static string Format(IEnumerable<BrowserCookie> cookies) =>
        string.Join("; ", cookies.Select(c => c.Name + "=" + c.Value));
}
