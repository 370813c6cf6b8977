using System.Security.Cryptography;

namespace WebView.Chromium.Navigation;

/// <summary>
/// An address with a secret in it (the sign-in page's access token). The browser is given the
/// address with a random stand-in where the secret was, so its history, the page's own address
/// and anything the profile keeps hold only the stand-in; the document request is sent with the
/// secret put back (Fetch.continueRequest with a new url, which the page cannot observe). The
/// latest address stays known, so a reload or a browser recovery of it signs in again.
/// </summary>
internal sealed class SealedAddress
{
    private volatile Entry? latest;

    /// <summary>The address to give the browser for <paramref name="url"/>.</summary>
    public string Seal(string url, string secret)
    {
        if (secret.Length == 0 || !url.Contains(secret, StringComparison.Ordinal)) return url;
        var standIn = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var shown = url.Replace(secret, standIn, StringComparison.Ordinal);
        latest = new Entry(Key(shown), url);
        return shown;
    }

    /// <summary>The address to send for a document request of <paramref name="requestUrl"/>, or null to send it as it is.</summary>
    public string? Unseal(string requestUrl) =>
        latest is { } entry && entry.ShownKey == Key(requestUrl) ? entry.Sent : null;

    public void Forget() => latest = null;

    // Requests carry no fragment, and the browser writes addresses in their canonical form.
    private static string Key(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Query) : url;

    private sealed record Entry(string ShownKey, string Sent);
}
