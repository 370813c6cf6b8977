/*
 * Checks what becomes of a navigation: it loads, goes to the hook callback, is handed to the
 * external opener, or is dropped. Tests raise paused requests or frame events on a scripted
 * browser and then read the DevTools commands sent in reply, together with the opened and hooked
 * lists. The guard, the opener, the user activity and the browser share one fake clock. Setup and
 * a simulated press happen in the constructor, so a test starts with a guard that is already
 * listening. Hook and opener effects of a paused request are looked at after RunPosted.
 */
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium.Input;
using WebView.Chromium.Navigation;
using WebView.Policy;
using WebView.Tests.Support;

namespace WebView.Tests.ChromiumScripted;

public sealed class NavigationGuardTests
{
    // The game screen's own patterns: nothing denied, one hook, the stored new-window patterns.
    private const string Hook = @"/hooked/";
    private const string NewWindow = @"(^((?!korvali).)*$|\/license|\/privacy-policy)";

    private readonly FakeTimeProvider time = new();
    private readonly ScriptedBrowser browser;
    private readonly UserActivity activity;
    private readonly List<string> opened = [];
    private readonly List<string> hooked = [];
    private readonly NavigationGuard guard;

    public NavigationGuardTests()
    {
        browser = new ScriptedBrowser(time);
        activity = new UserActivity(time);
        guard = new NavigationGuard(browser.View, new ExternalOpener(opened.Add, activity, time));
        // "a^" wants a character before the start of the text, so it matches no address and denies
        // nothing.
        guard.Policy = new UrlPolicy("", "a^", Hook, NewWindow);
        browser.Callbacks.UrlHooked = hooked.Add;
        guard.SetUpAsync(browser.Target).GetAwaiter().GetResult();
        // Stands for the player's click. The opener was given this same activity and clock, and no
        // test here advances the clock, so the press does not age.
        activity.Pressed();
    }

    public static TheoryData<string, string, string> TopFrameCases => new()
    {
        // address, what the request gets, what else happens
        { "http://korvali.localhost:5180/game/#/team", "continue", "" },
        { "http://korvali.localhost:5181/other-port", "continue", "" },
        { "http://korvali.localhost:5180/hooked/login?x=1", "204", "hooked" },
        { "http://korvali.localhost:5180/license", "204", "outside" },
        { "http://korvali.localhost:5180/privacy-policy", "204", "outside" },
        { "https://example.com/", "204", "outside" },
        // A foreign host stays outside whatever its address contains.
        { "http://evil.localhost/?q=korvali", "204", "outside" },
        { "http://korvali.localhost@evil.localhost/", "204", "" },
        { "http://korvali.evil.localhost/", "204", "outside" },
        { "http://evil.localhost/korvali.localhost/", "204", "outside" },
        { "http://k\u043Ervali.localhost:5180/", "204", "outside" },
        { "http://korvali.localhost.evil.localhost/", "204", "outside" },
    };

    [Theory]
    [MemberData(nameof(TopFrameCases))]
    public void A_top_frame_navigation_loads_only_on_the_games_host(string url, string answer, string effect)
    {
        Pause(url, ScriptedBrowser.MainFrame);
        browser.RunPosted();

        AssertAnswered(answer);
        Assert.Equal(effect == "outside" ? 1 : 0, opened.Count);
        Assert.Equal(effect == "hooked" ? [url] : [], hooked);
    }

    [Fact]
    public void A_user_info_address_never_leaves_nor_loads()
    {
        // "korvali.localhost" there is only a user name: the host is evil.localhost.
        Assert.Equal(NavigationDecision.OpenOutside, guard.Decide("http://korvali.localhost@evil.localhost/", topFrame: true, popup: false));
        // A null result means there is nothing to open, which is why the same address in
        // TopFrameCases is answered with 204 and yet leaves the opened list empty.
        Assert.Null(ExternalOpener.Sanitize("http://korvali.localhost@evil.localhost/"));
    }

    [Theory]
    [InlineData("http://korvali.localhost:5180/ok/page", "continue")]
    [InlineData("http://korvali.localhost:5180/other", "204")]
    [InlineData("http://korvali.localhost:5180/hooked/x", "204")]
    public void A_non_empty_allow_pattern_restricts_what_loads(string url, string answer)
    {
        // The policy is replaced after the guard was set up, so the guard has to use the one in
        // force when the request pauses. "/ok/page" matches the allow pattern and continues;
        // "/other" matches neither the hook nor the new-window pattern and is stopped by the allow
        // pattern alone.
        guard.Policy = new UrlPolicy(@"/ok/", "a^", Hook, NewWindow);

        Pause(url, ScriptedBrowser.MainFrame);

        AssertAnswered(answer);
    }

    [Fact]
    public void Inner_frames_of_other_sites_load_but_deny_and_hook_still_apply()
    {
        // The same kind of foreign address is sent outside in the top frame; in an inner frame it
        // has to continue.
        Pause("https://ads.example.com/frame", "INNER");
        AssertAnswered("continue");

        // A second request id keeps this answer apart from the first. AssertAnswered would fail
        // here, because the continue sent for r1 is still on record.
        Pause("http://korvali.localhost:5180/hooked/in-frame", "INNER", "r2");
        Assert.Single(browser.Browser.SentOf("Fetch.fulfillRequest"), a => a.GetProperty("requestId").GetString() == "r2");
        Assert.Empty(opened);
    }

    [Fact]
    public void A_window_the_page_opens_goes_outside_and_is_closed()
    {
        // Announces the new window before its request pauses; the pause then names the target id
        // as its frame. The address is on the game's host and would load in the main frame, so
        // being a popup is what sends it outside.
        browser.Browser.Raise("Target.targetCreated", new { targetInfo = new { type = "page", targetId = "POPUP" } });

        Pause("http://korvali.localhost:5180/news", "POPUP");
        browser.RunPosted();

        AssertAnswered("204");
        Assert.Equal(["http://korvali.localhost:5180/news"], opened);
        Assert.Equal("POPUP", Assert.Single(browser.Browser.SentOf("Target.closeTarget")).GetProperty("targetId").GetString());
    }

    [Fact]
    public void The_shells_own_load_of_a_foreign_address_passes_once()
    {
        // Trust covers one load: r1 uses it up, and the identical r2 is then treated like other
        // foreign addresses and gets the 204.
        browser.View.Trusted.Trust("http://127.0.0.1:9/elsewhere");

        Pause("http://127.0.0.1:9/elsewhere", ScriptedBrowser.MainFrame, "r1");
        Pause("http://127.0.0.1:9/elsewhere", ScriptedBrowser.MainFrame, "r2");

        Assert.Equal("r1", Assert.Single(browser.Browser.SentOf("Fetch.continueRequest")).GetProperty("requestId").GetString());
        Assert.Equal("r2", Assert.Single(browser.Browser.SentOf("Fetch.fulfillRequest")).GetProperty("requestId").GetString());
    }

    [Theory]
    [InlineData("about:blank")]
    [InlineData("data:text/html,<h1>not the game</h1>")]
    [InlineData("blob:http://korvali.localhost:5180/1234")]
    [InlineData("mailto:x@example.com?attach=/etc/passwd")]
    [InlineData("tel:123")]
    public void A_non_web_address_is_stopped_in_the_top_frame(string url)
    {
        // This is the page the guard must return to once the unwanted address has been committed.
        browser.View.CurrentUrl = "http://korvali.localhost:5180/game";

        // Two stages are played: the request to navigate must be met with stopLoading, and the
        // commit that comes all the same with a navigation back to CurrentUrl.
        browser.Page.Raise("Page.frameRequestedNavigation", new { frameId = ScriptedBrowser.MainFrame, url, reason = "scriptInitiated" });
        browser.Page.Raise("Page.frameNavigated", new { frame = new { id = ScriptedBrowser.MainFrame, url } });

        Assert.Single(browser.Page.SentOf("Page.stopLoading"));
        // Committed anyway: the game page comes back, and its load passes the patterns.
        Assert.Equal("http://korvali.localhost:5180/game", Assert.Single(browser.Page.SentOf("Page.navigate")).GetProperty("url").GetString());
        Pause("http://korvali.localhost:5180/game", ScriptedBrowser.MainFrame);
        AssertAnswered("continue");
    }

    [Fact]
    public void A_browser_error_page_for_a_failed_load_does_not_bring_the_last_page_back_again_and_again()
    {
        // CurrentUrl is the address that just failed. Navigating back to it would fail again and
        // bring up another error page, so a guard that took the error page for a foreign commit
        // would loop.
        browser.View.CurrentUrl = "http://korvali.localhost:5180/unreachable";

        browser.Page.Raise("Page.frameNavigated", new
        {
            frame = new { id = ScriptedBrowser.MainFrame, url = "chrome-error://chromewebdata/", unreachableUrl = "http://korvali.localhost:5180/unreachable" },
        });

        Assert.Empty(browser.Page.SentOf("Page.navigate"));
    }

    [Fact]
    public void A_mail_link_the_player_clicked_goes_to_the_shells_opener_with_only_its_plain_fields()
    {
        browser.Page.Raise("Page.frameRequestedNavigation", new
        {
            frameId = ScriptedBrowser.MainFrame,
            url = "mailto:help@korvali.example?subject=Hi%20there&attach=/etc/passwd&body=Line&cc=spy@evil.example",
        });

        // The subject and body stay in their order and keep their escapes, such as %20; attach and
        // cc are gone.
        Assert.Equal(["mailto:help@korvali.example?subject=Hi%20there&body=Line"], opened);
    }

    private void Pause(string url, string frameId, string requestId = "r1") =>
        browser.Browser.Raise("Fetch.requestPaused", new { requestId, networkId = "n-" + requestId, frameId, request = new { url } });

    /// <summary>
    /// Looks at the answers to all requests so far, so it holds only while exactly one paused
    /// request has been answered in the test.
    /// </summary>
    private void AssertAnswered(string answer)
    {
        var continued = browser.Browser.SentOf("Fetch.continueRequest").ToList();
        var fulfilled = browser.Browser.SentOf("Fetch.fulfillRequest").ToList();
        if (answer == "continue")
        {
            Assert.Single(continued);
            Assert.Empty(fulfilled);
            return;
        }
        Assert.Empty(continued);
        // A browser that gets 204 No Content for a navigation stays on the page it shows, so the
        // request is answered without loading anything.
        Assert.Equal(204, Assert.Single(fulfilled).GetProperty("responseCode").GetInt32());
    }
}
