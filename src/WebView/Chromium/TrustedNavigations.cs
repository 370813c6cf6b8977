using System.Collections.Concurrent;

namespace WebView.Chromium;

/// <summary>
/// Addresses the shell itself asked the top frame to load (load, reload, recovery): their
/// request passes the URL patterns once, within a short while.
/// </summary>
internal sealed class TrustedNavigations
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    private readonly ConcurrentDictionary<string, long> pending = new();

    public void Trust(string url) => pending[Key(url)] = Environment.TickCount64;

    /// <summary>True once for an address given to <see cref="Trust"/> lately.</summary>
    public bool Consume(string url) =>
        pending.TryRemove(Key(url), out var since) && Environment.TickCount64 - since < Lifetime.TotalMilliseconds;

    // Requests carry no fragment, and the browser writes addresses in their canonical form.
    private static string Key(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Query) : url;
}
