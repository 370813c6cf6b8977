using System.Text.RegularExpressions;
using Engine.Logging;

namespace WebView.Policy;

/// <summary>
/// The view's URL patterns and what they decide for a navigation. Immutable, so the DevTools thread
/// can read the current one while the main thread replaces it. An empty text is no pattern; a
/// pattern is searched for anywhere in the URL (anchors in it decide).
/// </summary>
public sealed class UrlPolicy
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    private readonly Regex? allow;
    private readonly Regex? deny;
    private readonly Regex? hook;
    private readonly Regex? newWindow;

    public UrlPolicy(string? allow = null, string? deny = null, string? hook = null, string? newWindow = null)
    {
        this.allow = Compile(allow, "allow");
        this.deny = Compile(deny, "deny");
        this.hook = Compile(hook, "hook");
        this.newWindow = Compile(newWindow, "new-window");
    }

    public static UrlPolicy AllowAll { get; } = new();

    /// <summary>
    /// Decides a navigation. In the top frame: allow, then deny, then hook, then new window. In an
    /// inner frame the new-window pattern does not apply (frames of other sites load where they are).
    /// A non-empty allow pattern restricts: what it does not match is not loaded.
    /// </summary>
    public NavigationDecision Decide(string url, bool topFrame)
    {
        if (Matches(allow, url)) return NavigationDecision.Load;
        if (Matches(deny, url)) return NavigationDecision.Deny;
        if (Matches(hook, url)) return NavigationDecision.Hook;
        if (topFrame && Matches(newWindow, url)) return NavigationDecision.OpenOutside;
        return allow is null ? NavigationDecision.Load : NavigationDecision.Deny;
    }

    /// <summary>Decides a page that asked for a new window: it never opens in the view.</summary>
    public NavigationDecision DecideNewWindow(string url)
    {
        var decision = Decide(url, topFrame: true);
        return decision is NavigationDecision.Load ? NavigationDecision.OpenOutside : decision;
    }

    private static bool Matches(Regex? pattern, string url)
    {
        if (pattern is null) return false;
        try
        {
            return pattern.IsMatch(url);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"[WEBVIEW] URL pattern {pattern} took too long on {LogText.Cut(url)}; taken as no match.");
            return false;
        }
    }

    private static Regex? Compile(string? pattern, string what)
    {
        if (string.IsNullOrEmpty(pattern)) return null;
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, MatchTimeout);
        }
        catch (ArgumentException e)
        {
            Log.Error($"[WEBVIEW] The {what} pattern '{pattern}' is not a valid expression and is ignored: {e.Message}");
            return null;
        }
    }
}
