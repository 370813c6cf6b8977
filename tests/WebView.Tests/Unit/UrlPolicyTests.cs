/*
 * Checks how UrlPolicy turns four regular expressions, an address and a top-frame flag into one
 * navigation decision. Decide handles ordinary navigations and DecideNewWindow handles requests
 * for a new window, where loading in place is not an outcome.
 */
using WebView.Policy;

namespace WebView.Tests.Unit;

public class UrlPolicyTests
{
    // The game screen's own configuration: nothing denied, nothing hooked, every address without
    // "korvali" and the legal pages go to the system browser.
    private const string GameNewWindow = @"(^((?!korvali).)*$|\/license|\/privacy-policy)";

    /// <summary>
    /// The columns are allow, deny, hook, new window, address, top frame and result. An empty
    /// pattern is switched off, whereas "()" matches every address; "a^" and "$^" match none of
    /// these. Patterns search the whole address, so "korvaligame" in a path is enough to stay
    /// inside, while a pattern anchored with ^ ignores a copy in the query. Deny also holds for
    /// inner frames, and allow wins when all four match.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool, NavigationDecision> Cases => new()
    {
        { "", "", "", "", "https://any.example/page", true, NavigationDecision.Load },
        { "", "a^", "$^", GameNewWindow, "https://play.korvali.com/home", true, NavigationDecision.Load },
        { "", "a^", "$^", GameNewWindow, "https://www.facebook.com/korvaligame", true, NavigationDecision.Load },
        { "", "a^", "$^", GameNewWindow, "https://help.example.com/", true, NavigationDecision.OpenOutside },
        { "", "a^", "$^", GameNewWindow, "https://play.korvali.com/license", true, NavigationDecision.OpenOutside },
        // Inner frames of other sites load where they are.
        { "", "a^", "$^", GameNewWindow, "https://ads.example.com/frame", false, NavigationDecision.Load },
        { "", "", @"(^https://play\.korvali\.com/shop/)", "", "https://play.korvali.com/shop/item?id=3", true, NavigationDecision.Hook },
        { "", "", @"(^https://play\.korvali\.com/shop/)", "", "https://evil.example/?https://play.korvali.com/shop/", true, NavigationDecision.Load },
        { "", "tracker", "tracker", "", "https://tracker.example/", false, NavigationDecision.Deny },
        { "korvali", "korvali", "korvali", "korvali", "https://play.korvali.com/", true, NavigationDecision.Load },
        { "", "", "", "()", "https://play.korvali.com/", true, NavigationDecision.OpenOutside },
        // An expression that does not compile is left out instead of failing every navigation.
        { "", "([", "", "", "https://play.korvali.com/", true, NavigationDecision.Load },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Patterns_decide_in_order_allow_deny_hook_new_window(
        string allow, string deny, string hook, string newWindow, string url, bool topFrame, NavigationDecision expected)
    {
        var policy = new UrlPolicy(allow, deny, hook, newWindow);

        Assert.Equal(expected, policy.Decide(url, topFrame));
    }

    [Theory]
    [InlineData("", NavigationDecision.OpenOutside)]
    [InlineData("popup", NavigationDecision.Hook)]
    public void A_new_window_never_loads_in_the_view(string hook, NavigationDecision expected)
    {
        // Only the hook pattern is given. Empty, it leaves the address to open outside; "popup"
        // matches the path and hooks it.
        var policy = new UrlPolicy(hook: hook);

        Assert.Equal(expected, policy.DecideNewWindow("https://play.korvali.com/popup"));
    }
}
