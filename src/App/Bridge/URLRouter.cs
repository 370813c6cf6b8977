using System.Text.RegularExpressions;
using App.Game;
using Engine.Logging;

namespace App.Bridge;

/// <summary>
/// Lets features react to the addresses the web view visits, at three moments: a page starts
/// loading (STARTED), a page has loaded (LOADED), or a navigation is intercepted before it happens
/// (OVERRIDE). For each moment the highest-priority pattern that matches is the only one used.
/// </summary>
public sealed class URLRouter
{
    /// <summary>How a registered text becomes a pattern.</summary>
    public enum MatchType
    {
        StartsWith = 0,
        Contains = 1,
        ExactMatch = 2,
        RegEx = 3,
    }

    private static URLRouter? shared;

    public static URLRouter instance => shared ??= new URLRouter();

    /// <summary>Sorted by descending priority.</summary>
    public List<URLPattern> urlOverridePatterns { get; } = [];

    public List<URLPattern> urlLoadedPatterns { get; } = [];

    public List<URLPattern> urlStartedPatterns { get; } = [];

    public void RegisterOverrideURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(urlOverridePatterns, url, matchType, callback, priority);

    public void RegisterLoadedURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(urlLoadedPatterns, url, matchType, callback, priority);

    public void RegisterStartedURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(urlStartedPatterns, url, matchType, callback, priority);

    public void CallMatchingOverrideURLPatterns(string url)
    {
        Log.Info("Trying to match OVERRIDE for " + LogText.Cut(TokenMask.Hide(url)));
        var match = FirstMatch(urlOverridePatterns, url);
        if (match is null) return;
        Log.Info("OVERRIDE match FOUND for " + LogText.Cut(TokenMask.Hide(url)));
        match.callback?.Invoke(url);
    }

    public void CallMatchingLoadedURLPatterns(string url)
    {
        Log.Info("Trying to match LOADED for " + LogText.Cut(TokenMask.Hide(url)));
        var match = FirstMatch(urlLoadedPatterns, url);
        if (match is null) return;
        Log.Info("LOADED match FOUND.");
        match.callback?.Invoke(url);
    }

    public void CallMatchingStartedURLPatterns(string url)
    {
        Log.Info("Trying to match STARTED for " + LogText.Cut(TokenMask.Hide(url)));
        var match = FirstMatch(urlStartedPatterns, url);
        if (match is null) return;
        Log.Info("STARTED match FOUND for " + LogText.Cut(TokenMask.Hide(url)));
        match.callback?.Invoke(url);
    }

    /// <summary>One expression of every OVERRIDE pattern, for the web view's hook pattern; "$^"
    /// (matches no address) when there are none.</summary>
    public string GetURLOverridePatternRegex()
    {
        if (urlOverridePatterns.Count == 0) return "$^";
        return "(" + string.Join("|", urlOverridePatterns.Select(p => p.patternRegex.ToString())) + ")";
    }

    public string GetPattern(string url, MatchType matchType) => PatternText.For(url, (int)matchType);

    /// <summary>Back to an empty router (tests).</summary>
    internal static void Reset() => shared = null;

    private void Register(List<URLPattern> list, string url, MatchType matchType, URLStateDelagate? callback, int priority)
    {
        // An invalid expression throws here, at registration, not at the first page load.
        var pattern = new URLPattern(new Regex(GetPattern(url, matchType)), callback, priority);
        // Insert after every pattern of the same or higher priority: the list stays sorted and
        // equal priorities keep their registration order.
        var at = list.FindIndex(p => pattern.CompareTo(p) < 0);
        list.Insert(at < 0 ? list.Count : at, pattern);
    }

    private static URLPattern? FirstMatch(List<URLPattern> list, string url)
    {
        foreach (var pattern in list)
            if (pattern.patternRegex.IsMatch(url)) return pattern;
        return null;
    }

    // Ordered by priority only; two patterns are never "equal" as values, so no operators.
#pragma warning disable CA1036
    public sealed class URLPattern : IComparable<URLPattern>
#pragma warning restore CA1036
    {
        public URLPattern(Regex patternRegex, URLStateDelagate? callback, int priority)
        {
            this.patternRegex = patternRegex;
            this.callback = callback;
            this.priority = priority;
        }

        public Regex patternRegex { get; }

        public URLStateDelagate? callback { get; }

        public int priority { get; }

        /// <summary>The other's priority minus this one's, so higher priorities sort first. The
        /// difference is taken in 64 bits and clamped, so extreme priorities cannot wrap round and
        /// sort the wrong way.</summary>
        public int CompareTo(URLPattern? other)
        {
            if (other is null) return -1;
            return (int)Math.Clamp((long)other.priority - priority, int.MinValue, int.MaxValue);
        }
    }
}
