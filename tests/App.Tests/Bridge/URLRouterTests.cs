/*
 * Checks how the URL router turns registered texts into regular expressions and picks the callback
 * to run for an address. Patterns live in separate lists for started, loaded and override
 * addresses, sorted by descending priority, and a search ends at the first match. The router is a
 * shared instance, so it is reset before and after each test. Callbacks write to the calls list,
 * which shows which of them ran.
 */
using App.Bridge;
using Engine.Logging;
using MatchType = App.Bridge.URLRouter.MatchType;

namespace App.Tests.Bridge;

public sealed class URLRouterTests : IDisposable
{
    private readonly URLRouter router;
    private readonly List<string> calls = [];

    public URLRouterTests()
    {
        // Reset comes before the instance is read, so the test starts on a router without patterns
        // from elsewhere.
        URLRouter.Reset();
        router = URLRouter.instance;
    }

    public void Dispose() => URLRouter.Reset();

    public static TheoryData<MatchType, string, string> Patterns => new()
    {
        { MatchType.StartsWith, "a.b", "^a\\.b" },
        { MatchType.Contains, "a.b", "a\\.b" },
        { MatchType.ExactMatch, "https://x/ y", "^https://x/\\ y$" },
        { MatchType.RegEx, "^a.b$", "^a.b$" },
        { (MatchType)9, "(x)", "(x)" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Pattern_texts_escape_everything_except_regular_expressions(MatchType type, string text, string expected) =>
        Assert.Equal(expected, router.GetPattern(text, type));

    [Fact]
    public void Without_patterns_nothing_matches_and_the_hook_expression_matches_no_address()
    {
        using var capture = LogCapture.Start();

        router.CallMatchingStartedURLPatterns("https://x/");
        router.CallMatchingLoadedURLPatterns("https://x/");
        router.CallMatchingOverrideURLPatterns("https://x/");

        Assert.Equal("$^", router.GetURLOverridePatternRegex());
        Assert.DoesNotMatch(router.GetURLOverridePatternRegex(), "https://x/");
        Assert.Equal(["Trying to match STARTED for https://x/", "Trying to match LOADED for https://x/", "Trying to match OVERRIDE for https://x/"], capture.Messages);
    }

    [Theory]
    [InlineData("https://x/a.b/c", true)]
    [InlineData("https://x/azb/c", false)]
    public void A_contains_registration_takes_the_dot_literally(string url, bool matches)
    {
        // The text becomes "a\.b"; left unescaped, the dot would also accept "azb" in the second
        // row.
        router.RegisterLoadedURLPattern("a.b", MatchType.Contains, calls.Add, 0);

        router.CallMatchingLoadedURLPatterns(url);

        Assert.Equal(matches ? [url] : [], calls);
    }

    [Fact]
    public void Only_the_highest_priority_match_runs_whatever_the_registration_order()
    {
        router.RegisterStartedURLPattern("shop", MatchType.Contains, u => calls.Add("low"), 1);
        router.RegisterStartedURLPattern("https://", MatchType.StartsWith, u => calls.Add("high"), 5);
        // Priority 9 is tried first but does not match, so the search goes on to 5 and ends there.
        // Priority 1 would match too, yet is not reached.
        router.RegisterStartedURLPattern("nothing-here", MatchType.Contains, u => calls.Add("top"), 9);
        using var capture = LogCapture.Start();

        router.CallMatchingStartedURLPatterns("https://x/shop");

        Assert.Equal(["high"], calls);
        Assert.Equal([9, 5, 1], router.urlStartedPatterns.Select(p => p.priority));
        Assert.Contains("STARTED match FOUND for https://x/shop", capture.Messages);
    }

    [Fact]
    public void A_matching_pattern_without_a_callback_still_stops_the_search()
    {
        // The null callback at priority 5 uses up the match, so the working one at priority 1
        // stays silent.
        router.RegisterLoadedURLPattern("x", MatchType.Contains, null, 5);
        router.RegisterLoadedURLPattern("x", MatchType.Contains, calls.Add, 1);
        using var capture = LogCapture.Start();

        router.CallMatchingLoadedURLPatterns("https://x/");

        Assert.Empty(calls);
        Assert.Contains("LOADED match FOUND.", capture.Messages);
    }

    /// <summary>
    /// The trailing slash breaks the end anchor and the leading "see " breaks the start anchor.
    /// </summary>
    [Theory]
    [InlineData("https://x/page", true)]
    [InlineData("https://x/page/", false)]
    [InlineData("see https://x/page", false)]
    public void An_exact_registration_matches_the_whole_address_only(string url, bool matches)
    {
        router.RegisterOverrideURLPattern("https://x/page", MatchType.ExactMatch, calls.Add, 0);

        router.CallMatchingOverrideURLPatterns(url);

        Assert.Equal(matches ? [url] : [], calls);
    }

    [Fact]
    public void The_hook_expression_joins_every_override_pattern_by_priority()
    {
        router.RegisterOverrideURLPattern("/api/openATT", MatchType.Contains, null, 0);
        router.RegisterOverrideURLPattern("https://x/", MatchType.StartsWith, null, 3);

        var combined = router.GetURLOverridePatternRegex();

        // Priority 3 comes before 0 although it was registered later. The address on host y
        // matches through the second alternative alone.
        Assert.Equal("(^https://x/|/api/openATT)", combined);
        Assert.Matches(combined, "https://y/api/openATT");
        Assert.DoesNotMatch(combined, "https://y/home");
    }

    [Fact]
    public void Extreme_priorities_still_sort_highest_first()
    {
        // Comparing by subtraction would fail here: int.MinValue - int.MaxValue wraps round to 1,
        // which reverses the order.
        router.RegisterLoadedURLPattern("a", MatchType.Contains, u => calls.Add("min"), int.MinValue);
        router.RegisterLoadedURLPattern("a", MatchType.Contains, u => calls.Add("max"), int.MaxValue);

        router.CallMatchingLoadedURLPatterns("a");

        Assert.Equal(["max"], calls);
        // A negative result means "sorts earlier", so the higher priority compares as the smaller
        // item.
        Assert.True(router.urlLoadedPatterns[0].CompareTo(router.urlLoadedPatterns[1]) < 0);
    }

    [Fact]
    public void An_invalid_expression_is_refused_at_registration_and_a_callback_failure_reaches_the_caller()
    {
        // The unclosed bracket is rejected while registering, and the list stays empty, so later
        // searches do not meet a broken entry.
        Assert.ThrowsAny<ArgumentException>(() => router.RegisterStartedURLPattern("(", MatchType.RegEx, calls.Add, 0));
        Assert.Empty(router.urlStartedPatterns);

        router.RegisterStartedURLPattern("x", MatchType.Contains, _ => throw new InvalidOperationException("boom"), 0);
        Assert.Throws<InvalidOperationException>(() => router.CallMatchingStartedURLPatterns("x"));
    }
}
