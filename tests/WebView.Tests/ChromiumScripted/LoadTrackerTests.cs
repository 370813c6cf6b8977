/*
 * Checks which page-load events reach the browser's callbacks, and in what order, by raising
 * DevTools events on a scripted browser. The constructor sets up the guard first and then attaches
 * the tracker, which holds that same guard and a fake cookie reader. The cookie reader and the
 * callbacks write to one list, so a single comparison covers both content and order. Callback work
 * is posted, so a test calls RunPosted before it looks at the list.
 */
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium.Input;
using WebView.Chromium.Navigation;
using WebView.Policy;
using WebView.Tests.Support;

namespace WebView.Tests.ChromiumScripted;

public sealed class LoadTrackerTests
{
    private readonly ScriptedBrowser browser = new();
    private readonly NavigationGuard guard;
    private readonly List<string> events = [];

    public LoadTrackerTests()
    {
        var time = new FakeTimeProvider();
        guard = new NavigationGuard(browser.View, new ExternalOpener(_ => { }, new UserActivity(time), time)) { Policy = new UrlPolicy("", "/denied/", "", "") };
        // A constructor cannot await, so the setup is finished by blocking; GetResult rethrows a
        // setup failure as it is, not wrapped in an AggregateException.
        guard.SetUpAsync(browser.Target).GetAwaiter().GetResult();
        var tracker = new LoadTracker(browser.View, guard, _ =>
        {
            events.Add("cookies read");
            return Task.CompletedTask;
        });
        tracker.Attach(browser.Target);
        browser.Callbacks.PageStarted = url => events.Add("started " + url);
        browser.Callbacks.PageLoaded = url => events.Add("loaded " + url);
        browser.Callbacks.Error = error => events.Add("error " + error);
        browser.Callbacks.HttpError = error => events.Add("http " + error);
    }

    [Fact]
    public async Task A_load_reports_started_then_reads_cookies_then_reports_loaded()
    {
        const string url = "http://korvali.localhost:5180/set-login/t";
        // The fragment travels in a field of its own, so the expected address is the two joined,
        // url plus "#/".
        browser.Page.Raise("Page.frameNavigated", new { frame = new { id = ScriptedBrowser.MainFrame, url, urlFragment = "#/" } });
        browser.Page.Raise("Page.loadEventFired", new { });
        browser.RunPosted();
        await browser.RunCommandsAsync();
        browser.RunPosted();

        Assert.Equal(["started " + url + "#/", "cookies read", "loaded " + url + "#/"], events);
        Assert.Equal(url + "#/", browser.View.CurrentUrl);
    }

    [Fact]
    public void Only_real_failures_of_the_main_document_are_reported()
    {
        Document("denied", "http://korvali.localhost:5180/denied/x");
        // The networkId repeats the requestId of the document request above, which ties the
        // guard's refusal to the loadingFailed that follows; that failure must add no event.
        browser.Browser.Raise("Fetch.requestPaused", new { requestId = "f1", networkId = "denied", frameId = ScriptedBrowser.MainFrame, request = new { url = "http://korvali.localhost:5180/denied/x" } });
        browser.Page.Raise("Network.loadingFailed", new { requestId = "denied", errorText = "net::ERR_FAILED" });
        Document("refused", "http://korvali.localhost:5180/down");
        browser.Page.Raise("Network.loadingFailed", new { requestId = "refused", errorText = "net::ERR_CONNECTION_REFUSED" });
        // No Document request was announced under this id, so its failure adds nothing to the
        // list.
        browser.Page.Raise("Network.loadingFailed", new { requestId = "an-image", errorText = "net::ERR_FAILED" });
        browser.Page.Raise("Network.responseReceived", new { requestId = "r503", type = "Document", frameId = ScriptedBrowser.MainFrame, response = new { status = 503, statusText = new string('x', 1000) } });
        browser.RunPosted();

        Assert.Equal(2, events.Count);
        Assert.Equal("error net::ERR_CONNECTION_REFUSED", events[0]);
        Assert.StartsWith("http HTTP 503 xxx", events[1], StringComparison.Ordinal);
        Assert.EndsWith("(1000 chars)", events[1], StringComparison.Ordinal);
    }

    private void Document(string requestId, string url) =>
        browser.Page.Raise("Network.requestWillBeSent", new { requestId, type = "Document", frameId = ScriptedBrowser.MainFrame, request = new { url } });
}
