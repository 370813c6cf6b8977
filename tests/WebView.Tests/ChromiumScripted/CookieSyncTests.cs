/*
 * Runs CookieSync against a scripted browser whose cookie answers the tests set, and checks which
 * changes reach the CookiesChanged callback. A refresh only posts its report, and RunPosted
 * delivers it; commands to the browser likewise wait for RunCommandsAsync. Holding these steps
 * apart lets the tests place a set or a clear between a read and its delivery.
 */
using System.Text.Json;
using WebView.Chromium.Cookies;
using WebView.Tests.Support;

namespace WebView.Tests.ChromiumScripted;

public sealed class CookieSyncTests
{
    private readonly ScriptedBrowser browser = new();
    private readonly CookieSync sync;
    private readonly List<string> reports = [];
    private object[] browserCookies = [];

    public CookieSyncTests()
    {
        sync = new CookieSync(browser.View);
        browser.Callbacks.CookiesChanged = reports.Add;
        // The field is read anew at each request, so assigning browserCookies changes the next
        // answer.
        browser.Browser.Respond("Storage.getCookies", _ => new { cookies = browserCookies });
    }

    [Fact]
    public async Task A_changed_set_is_reported_once_and_an_unchanged_one_not_at_all()
    {
        browserCookies = [Cookie("session", "abc"), Cookie("lang", "en")];

        await sync.RefreshAsync(browser.Target, report: true);
        // The same set a second time must add no report, which Assert.Single checks below.
        await sync.RefreshAsync(browser.Target, report: true);
        browser.RunPosted();

        var report = JsonDocument.Parse(Assert.Single(reports)).RootElement;
        Assert.Equal(["session", "lang"], report.EnumerateArray().Select(c => c.GetProperty("Name").GetString()));
        Assert.Equal("session=abc; lang=en", sync.GetCookies("http://korvali.localhost:5180/"));

        browserCookies = [Cookie("session", "def"), Cookie("lang", "en")];
        await sync.RefreshAsync(browser.Target, report: true);
        browser.RunPosted();
        Assert.Equal(2, reports.Count);
        Assert.Contains("\"def\"", reports[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Cookies_the_shell_set_itself_come_back_without_a_report()
    {
        sync.SetCookies(new Uri("http://korvali.localhost:5180/"), "token=t1");
        // The shell's own cookie is readable at once, before the browser has been sent anything.
        Assert.Equal("token=t1", sync.GetCookies("http://korvali.localhost:5180/page"));
        browserCookies = [Cookie("token", "t1")];

        // Sends the queued command; the browser then holds exactly what the shell set, so there is
        // nothing new to report.
        await browser.RunCommandsAsync();
        browser.RunPosted();

        Assert.Equal("Storage.setCookies", browser.Browser.Sent[0].Method);
        Assert.Empty(reports);
    }

    [Fact]
    public async Task A_report_read_before_a_clear_is_never_delivered_after_it()
    {
        browserCookies = [Cookie("session", "old-account")];
        await sync.RefreshAsync(browser.Target, report: true);
        // Proves that a report really is waiting; without it, the empty list after the clear would
        // show nothing.
        Assert.Single(browser.Posted);

        // The report waits for the main thread; the login clears the cookies first.
        sync.ClearCookies();
        browser.RunPosted();
        Assert.Empty(reports);
        Assert.Equal("", sync.GetCookies("http://korvali.localhost:5180/"));

        // What the browser holds after the clear is reported as usual.
        browserCookies = [];
        // Lets the clear reach the browser, with the scripted answer already emptied to match,
        // before the new account's cookie appears.
        await browser.RunCommandsAsync();
        browserCookies = [Cookie("session", "new-account")];
        await sync.RefreshAsync(browser.Target, report: true);
        browser.RunPosted();
        Assert.Contains("new-account", Assert.Single(reports), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_read_that_overlaps_a_change_by_the_shell_is_thrown_away()
    {
        browserCookies = [Cookie("stale", "1")];
        // Takes the place of the constructor's answer. The reply lacks the cookie set during the
        // read, so accepting it would lose "fresh" and bring in "stale".
        browser.Browser.Respond("Storage.getCookies", _ =>
        {
            // The shell sets a cookie while the browser answers.
            sync.SetCookies(new Uri("http://korvali.localhost:5180/"), "fresh=1");
            return new { cookies = browserCookies };
        });

        await sync.RefreshAsync(browser.Target, report: true);
        browser.RunPosted();

        Assert.Empty(reports);
        Assert.Equal("fresh=1", sync.GetCookies("http://korvali.localhost:5180/"));
    }

    /// <summary>
    /// Shaped like a DevTools cookie; with session true, expires is -1, meaning no expiry date.
    /// </summary>
    private static object Cookie(string name, string value) =>
        new { name, value, domain = "korvali.localhost", path = "/", expires = -1, session = true, secure = false, httpOnly = false };
}
