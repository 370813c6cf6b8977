using System.Text;
using Engine.Logging;
using WebView.Chromium.Input;

namespace WebView.Chromium.Navigation;

/// <summary>
/// The one way from the page to the desktop: it opens http and https addresses, and mail links
/// (only the recipient, subject and body kept), in the system's programs. Only just after a press
/// of the player's, and at most a small burst then one a second, so a page cannot open windows
/// by itself or by the dozen.
/// </summary>
internal sealed class ExternalOpener
{
    public const int Burst = 2;
    public static readonly TimeSpan RefillEvery = TimeSpan.FromSeconds(1);

    private readonly Action<string> open;
    private readonly UserActivity activity;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private double tokens = Burst;
    private long refilledAt;

    /// <param name="open">Opens an address outside the app (called on the calling thread; post it if needed).</param>
    public ExternalOpener(Action<string> open, UserActivity activity, TimeProvider time)
    {
        this.open = open;
        this.activity = activity;
        this.time = time;
        refilledAt = time.GetTimestamp();
    }

    /// <summary>Opens <paramref name="url"/> when every rule allows it; false (and a log line) when not.</summary>
    public bool TryOpen(string url)
    {
        var safe = Sanitize(url);
        if (safe is null)
        {
            Log.Warning("[WEBVIEW] Refused to open an address outside the app (only http, https and mail links leave): " + LogText.Cut(url));
            return false;
        }
        if (!activity.IsRecent)
        {
            Log.Warning("[WEBVIEW] Refused to open an address outside the app without a press of the player's: " + LogText.Cut(url));
            return false;
        }
        if (!TakeToken())
        {
            Log.Warning("[WEBVIEW] Refused to open an address outside the app: too many in a row.");
            return false;
        }
        Log.Info("[WEBVIEW] Opening an address in the system's programs.");
        open(safe);
        return true;
    }

    /// <summary>The address as it may leave the app, or null when it may not.</summary>
    internal static string? Sanitize(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return uri.UserInfo.Length == 0 ? uri.AbsoluteUri : null;
        if (uri.Scheme == Uri.UriSchemeMailto) return SanitizeMail(url);
        return null;
    }

    private static string? SanitizeMail(string url)
    {
        var rest = url["mailto:".Length..];
        var question = rest.IndexOf('?', StringComparison.Ordinal);
        var to = Uri.UnescapeDataString(question < 0 ? rest : rest[..question]);
        if (to.Length == 0 || to.Any(c => char.IsControl(c) || c is '<' or '>' or '"' or '\\')) return null;
        var kept = new StringBuilder("mailto:").Append(Uri.EscapeDataString(to).Replace("%40", "@", StringComparison.Ordinal).Replace("%2C", ",", StringComparison.Ordinal));
        var separator = '?';
        if (question >= 0)
        {
            foreach (var pair in rest[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                var name = (equals < 0 ? pair : pair[..equals]).ToLowerInvariant();
                if (name is not ("subject" or "body")) continue;
                var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
                kept.Append(separator).Append(name).Append('=').Append(Uri.EscapeDataString(value));
                separator = '&';
            }
        }
        return kept.ToString();
    }

    private bool TakeToken()
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            tokens = Math.Min(Burst, tokens + time.GetElapsedTime(refilledAt, now) / RefillEvery);
            refilledAt = now;
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }
}
