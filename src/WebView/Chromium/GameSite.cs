namespace WebView.Chromium;

/// <summary>
/// The game's own web origins, fixed from the settings: the only origins whose top-frame page may
/// post messages, and the only hosts whose pages load in the view's top frame. Hosts are compared
/// in their ASCII (punycode) form, so a look-alike with a foreign letter is another host.
/// </summary>
public sealed class GameSite
{
    private readonly HashSet<string> origins = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="trustedOrigins">Origins such as "https://game.example.com" or "http://127.0.0.1:5000"; at least one.</param>
    public GameSite(IEnumerable<string> trustedOrigins)
    {
        foreach (var text in trustedOrigins)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsWeb(uri))
                throw new ArgumentException($"'{text}' is not an http or https origin.", nameof(trustedOrigins));
            origins.Add(Origin(uri));
            hosts.Add(uri.IdnHost);
        }
        if (origins.Count == 0)
            throw new ArgumentException("The game's web origin must be configured: no origin is trusted by default.", nameof(trustedOrigins));
    }

    public IReadOnlyCollection<string> Origins => origins;

    /// <summary>An origin as the browser reports it for a script context ("http://host:port").</summary>
    public bool IsTrustedOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && IsWeb(uri) && origins.Contains(Origin(uri));

    /// <summary>Whether an http or https address is on one of the game's hosts (any port).</summary>
    public bool IsGameHost(Uri uri) => IsWeb(uri) && hosts.Contains(uri.IdnHost);

    public static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    public static string Origin(Uri uri) => uri.Scheme + "://" + uri.IdnHost + (uri.IsDefaultPort ? "" : ":" + uri.Port);
}
