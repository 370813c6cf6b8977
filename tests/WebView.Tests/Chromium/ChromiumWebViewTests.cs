/*
 * Drives the web view against a real Chromium and checks page messages, cookies, navigation rules,
 * dialogs, errors, drawing, input and recovery after crashes. Each test makes its own
 * BrowserHarness, opens pages from the shared TestPages, and acts through the view, through clicks
 * and keys on the host, or by killing processes. Results arrive later as events that the harness
 * gathers in lists such as Messages and Errors, so tests wait for an entry before they assert, and
 * run on for a moment where they must show that nothing more comes. The helpers at the end sample
 * a screenshot and walk /proc, which ties the renderer crash test to Linux.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>
/// xUnit creates a new instance for each test and hands it the fixture's pages, so tests share the
/// page servers but not a browser.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ChromiumWebViewTests(TestPages pages)
{
    [Fact]
    public void A_message_from_the_game_page_reaches_the_script_message_callback()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/post");

        b.WaitFor(() => b.Messages.Count > 0, "the page's message");
        Assert.Equal("{\"event\":\"hello\",\"from\":\"top\"}", Assert.Single(b.Messages));
        Assert.Contains(pages.Game + "/post", b.Started);
        Assert.Equal(pages.Game + "/post", b.View.GetURL());
        Assert.Equal(100, b.Progress[^1]);
    }

    [Theory]
    [InlineData("same-site")]
    [InlineData("cross-site")]
    public void A_message_from_an_iframe_of_another_origin_is_dropped(string iframe)
    {
        var warnings = new List<string>();
        // Matches on the wording of the warning, so changing that text breaks the same-site case.
        // The lock guards the list against a log line written on another thread while the test
        // reads it.
        void Collect(LogLevel level, string line)
        {
            if (level == LogLevel.Warning && line.Contains("Dropped a page message", StringComparison.Ordinal))
                lock (warnings) warnings.Add(line);
        }
        Log.Written += Collect;
        try
        {
            using var b = new BrowserHarness(pages);
            b.Load(pages.Game + "/with-iframe?from=" + iframe);

            b.WaitFor(() => b.Messages.Contains("top after iframe"), "the top frame's message");
            // Comparing the whole list proves the iframe's message was dropped; waiting for the
            // top frame's message first gives the iframe's the chance to show up.
            Assert.Equal(["top after iframe"], b.Messages);
            // A same-site frame shares the page's process and reaches the origin check; a
            // cross-site one runs in its own process, where the bridge does not exist at all.
            if (iframe == "same-site")
                lock (warnings) Assert.Contains(warnings, w => w.Contains(pages.SameSiteOther, StringComparison.Ordinal));
        }
        finally
        {
            // The log event outlives the test, so a collector left subscribed would go on
            // receiving lines from later tests.
            Log.Written -= Collect;
        }
    }

    [Fact]
    public void Clearing_local_storage_empties_the_game_pages_storage()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/solid");
        // Reading the item back first proves there was something to clear; otherwise the final
        // "null" could come from a write that never worked.
        b.View.EvaluateJS("localStorage.setItem('club', 'kept'); ShellBridge.postMessage('stored:' + localStorage.getItem('club'));");
        b.WaitFor(() => b.Messages.Contains("stored:kept"), "the stored item");

        b.View.ClearLocalStorage();
        b.View.EvaluateJS("ShellBridge.postMessage('after:' + localStorage.getItem('club'));");

        b.WaitFor(() => b.Messages.Any(m => m.StartsWith("after:", StringComparison.Ordinal)), "the read after clearing");
        Assert.Equal("after:null", b.Messages.Single(m => m.StartsWith("after:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_the_configured_game_origin_may_post_even_from_the_top_frame()
    {
        // Both pages are loaded as the top frame, so only the origin can tell them apart.
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { TrustedOrigins = [pages.Game] });
        b.Load(pages.Foreign + "/iframe-post");
        b.Load(pages.Game + "/post");

        b.WaitFor(() => b.Messages.Count > 0, "the game page's message");
        // Leaves time for a late message from the foreign page, which Assert.Single would then
        // catch as a second entry.
        b.RunFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal("{\"event\":\"hello\",\"from\":\"top\"}", Assert.Single(b.Messages));
    }

    [Fact]
    public void Evaluated_script_runs_in_the_page_and_a_failing_one_is_only_logged()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/blank");

        // The failing script goes first, so the message from the second shows that the error did
        // not stop later evaluation.
        b.View.EvaluateJS("throw new Error('boom')");
        // Also covers the "javascript:" prefix; the sum 1 + 2 must be computed in the page to give
        // "evaluated 3".
        b.View.EvaluateJS("javascript: ShellBridge.postMessage('evaluated ' + (1 + 2))");

        b.WaitFor(() => b.Messages.Count > 0, "the evaluated script's message");
        Assert.Equal(["evaluated 3"], b.Messages);
        // Script errors must stay out of Errors, which the load and crash tests expect to hold
        // their own reports.
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void Cookies_flow_from_the_shell_to_the_page_and_back()
    {
        using var b = new BrowserHarness(pages);
        // Set before any page is loaded, so the cookie store must already work then; the read
        // under another path shows the cookies cover the whole site.
        b.View.SetCookies(pages.Game, "shell=from-shell; second=2");
        Assert.Equal("shell=from-shell; second=2", b.View.GetCookies(pages.Game + "/anything"));

        b.Load(pages.Game + "/cookies");

        b.WaitFor(() => b.Messages.Count > 0, "the page's cookie message");
        // The page must see cookies from three sources at once: the shell, the server's response
        // and its own script.
        var seenByPage = b.Messages[0];
        Assert.Contains("shell=from-shell", seenByPage, StringComparison.Ordinal);
        Assert.Contains("server=from-server", seenByPage, StringComparison.Ordinal);
        Assert.Contains("script=from-script", seenByPage, StringComparison.Ordinal);

        var header = b.View.GetCookies(pages.Game + "/");
        Assert.Contains("server=from-server", header, StringComparison.Ordinal);
        Assert.Contains("script=from-script", header, StringComparison.Ordinal);
        Assert.Equal("", b.View.GetCookies(pages.Foreign + "/"));

        // Assert.Single also requires that this load led to exactly one cookie report, a JSON
        // array with one object per cookie.
        var report = JsonDocument.Parse(Assert.Single(b.CookieReports)).RootElement;
        var server = report.EnumerateArray().Single(c => c.GetProperty("Name").GetString() == "server");
        Assert.Equal("from-server", server.GetProperty("Value").GetString());
        Assert.Equal("/", server.GetProperty("Path").GetString());
        Assert.Equal("127.0.0.1", server.GetProperty("Domain").GetString());
        // A cookie without an expiry is reported with an empty string rather than a date, so a
        // reader must handle both forms.
        Assert.Equal("", server.GetProperty("Expires").GetString());
        Assert.Contains(report.EnumerateArray(), c => c.GetProperty("Name").GetString() == "script");

        b.View.ClearCookies();
        Assert.Equal("", b.View.GetCookies(pages.Game + "/"));
    }

    [Fact]
    public void A_cookie_set_by_page_script_later_is_reported_by_the_timer()
    {
        // The short interval lets the timer fire within the test's wait.
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { CookiePollInterval = TimeSpan.FromMilliseconds(200) });
        b.Load(pages.Game + "/blank");
        // The load may already have caused reports, so the test waits for the count to grow past
        // this one.
        var before = b.CookieReports.Count;

        b.View.EvaluateJS("document.cookie = 'late=1; max-age=3600; path=/'");

        b.WaitFor(() => b.CookieReports.Count > before, "a cookie report");
        var late = JsonDocument.Parse(b.CookieReports[^1]).RootElement.EnumerateArray().Single(c => c.GetProperty("Name").GetString() == "late");
        // The format is day first and carries no time zone. The value is compared with local time:
        // max-age=3600 is 60 minutes, so it must fall 55 to 65 minutes from now, and a UTC value
        // would fail in most time zones.
        var expires = DateTime.ParseExact(late.GetProperty("Expires").GetString()!, "dd/MM/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(expires, DateTime.Now.AddMinutes(55), DateTime.Now.AddMinutes(65));
        Assert.Contains("late=1", b.View.GetCookies(pages.Game), StringComparison.Ordinal);
    }

    /// <summary>
    /// The data is static and cannot reach the fixture, so URLs carry placeholders that the test
    /// fills in. "a^" and "$^" match no URL and so switch a pattern off, while an empty allow
    /// pattern lets URLs through to the other rules. The rows also fix precedence: the same link is
    /// hooked in the first row, stays when deny matches too, and loads when allow matches as well
    /// as hook.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> PolicyCases => new()
    {
        // allow, deny, hook, new window, the link the player clicks, expected outcome
        { "", "a^", "/hooked/", "", "hook", "hooked {game}/hooked/step?x=1" },
        { "", "/hooked/", "/hooked/", "", "hook", "stays" },
        { "", "a^", "$^", "^((?!{gamePort}).)*$", "outside", "outside {foreign}/elsewhere" },
        // A foreign host never loads in the view, whatever the patterns say.
        { "", "a^", "$^", "", "outside", "outside {foreign}/elsewhere" },
        { "", "a^", "$^", "", "blank", "outside {game}/blank-target" },
        { "", "a^", "$^", "", "open", "outside {game}/opened-by-script" },
        { "/hooked/", "a^", "/hooked/", "", "hook", "goes {game}/hooked/step?x=1" },
        // A non-empty allow pattern keeps out what it does not match.
        { "/only-this/", "a^", "$^", "", "hook", "stays" },
    };

    [Theory]
    [MemberData(nameof(PolicyCases))]
    public void Url_patterns_decide_where_a_navigation_goes(string allow, string deny, string hook, string newWindow, string link, string expected)
    {
        // The port is what follows the last colon, so a game address ending in ":5000" gives
        // "5000". The new-window pattern built from it matches only URLs in which that port does
        // not occur.
        string Fill(string text) => text
            .Replace("{game}", pages.Game, StringComparison.Ordinal)
            .Replace("{foreign}", pages.Foreign, StringComparison.Ordinal)
            .Replace("{gamePort}", pages.Game[(pages.Game.LastIndexOf(':') + 1)..], StringComparison.Ordinal);
        using var b = new BrowserHarness(pages);
        b.View.SetURLPattern(Fill(allow), Fill(deny), Fill(hook), Fill(newWindow));
        var links = pages.Game + "/links?only=" + link;
        b.Load(links);
        // Taken after the links page has loaded, so any further load counts as the page having
        // been left.
        var loads = b.Loaded.Count;

        b.Host.Click(270, 480);

        // Splits at the first space: "outside {foreign}/elsewhere" gives the outcome "outside" and
        // a filled-in URL, while "stays" has no URL.
        var (outcome, url) = (expected.Split(' ')[0], expected.Contains(' ') ? Fill(expected.Split(' ', 2)[1]) : "");
        // "stays" has no case of its own: there is no event to wait for, so the common checks
        // after the switch do the work.
        switch (outcome)
        {
            case "hooked":
                b.WaitFor(() => b.Hooked.Count > 0, "the hooked URL");
                Assert.Equal([url], b.Hooked);
                break;
            case "outside":
                b.WaitFor(() => b.Services.OpenedUrls.Count > 0, "the system browser");
                Assert.Equal([url], b.Services.OpenedUrls);
                break;
            case "goes":
                b.WaitFor(() => b.View.GetURL() == url, "the navigation");
                // The view has left the links page here, so the checks below, which expect it to
                // be still open, do not apply.
                return;
        }
        // Whatever was not loaded, the game page is still there, alive, and the only window.
        b.RunFor(TimeSpan.FromMilliseconds(400));
        // The pause before this gives a wrong navigation time to happen; checking at once could
        // pass too early.
        Assert.Equal(links, b.View.GetURL());
        Assert.Equal(loads, b.Loaded.Count);
        if (outcome != "outside") Assert.Empty(b.Services.OpenedUrls);
        if (outcome != "hooked") Assert.Empty(b.Hooked);
        // An unchanged URL could belong to a page that no longer runs, so the page itself must
        // answer with its address.
        b.View.EvaluateJS("ShellBridge.postMessage(location.href)");
        b.WaitFor(() => b.Messages.Count > 0, "the page to answer");
        Assert.Equal([links], b.Messages);
        // A window opened by the page is closed with some delay, hence a wait for one remaining
        // page target instead of an immediate check.
        b.WaitFor(() => b.View.Instance!.Browser.Targets().Count(t => t.Type == PuppeteerSharp.TargetType.Page) == 1, "extra windows to close");
    }

    [Fact]
    public void A_page_opens_nothing_outside_by_itself_and_a_burst_of_thirty_opens_is_cut_short()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/links?only=open");

        // The timer runs without a click, so this open has no user action behind it; 600 ms is
        // ample for a 10 ms timer.
        b.View.EvaluateJS("setTimeout(() => window.open('/by-timer'), 10)");
        b.RunFor(TimeSpan.FromMilliseconds(600));
        Assert.Empty(b.Services.OpenedUrls);

        // Replaces the link's handler so that one real click asks for thirty windows.
        b.View.EvaluateJS("document.getElementById('open').onclick = () => { for (let i = 0; i < 30; i++) window.open('/many-' + i); }");
        b.Host.Click(270, 480);
        b.WaitFor(() => b.Services.OpenedUrls.Count > 0, "the first window outside");
        b.WaitFor(() => b.View.Instance!.Browser.Targets().Count(t => t.Type == PuppeteerSharp.TargetType.Page) == 1, "extra windows to close");
        // Tied to the limit in ExternalOpener: the upper bound says something only while Burst + 1
        // stays below the thirty requested.
        Assert.InRange(b.Services.OpenedUrls.Count, 1, WebView.Chromium.Navigation.ExternalOpener.Burst + 1);
    }

    [Fact]
    public void Go_back_steps_through_the_page_history()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/first");
        b.Load(pages.Game + "/second");

        b.View.GoBack();

        b.WaitFor(() => b.View.GetURL() == pages.Game + "/first", "the first page again");
        // Waited for separately, because the URL may change before the page-started event has been
        // delivered.
        b.WaitFor(() => b.Started[^1] == pages.Game + "/first", "page started for the first page");
    }

    [Fact]
    public void Page_dialogs_are_accepted_natively()
    {
        using var b = new BrowserHarness(pages);
        var dialogs = new List<PageDialog>();
        // Subscribed before the load, since the page opens its dialogs without further prompting
        // and an early one would be missed.
        b.View.DialogOpened += dialogs.Add;

        b.Load(pages.Game + "/dialogs");

        b.WaitFor(() => b.Messages.Count > 0, "the page's answer");
        // The page's own view of the answers: confirm returned true and prompt returned "Ada".
        Assert.Equal(["dialogs:true:Ada"], b.Messages);
        // The dialog reports may arrive after the page's message, so they need their own wait;
        // their order must match the order of opening.
        b.WaitFor(() => dialogs.Count == 2, "both dialogs reported");
        Assert.Equal([("confirm", "Sure?"), ("prompt", "Name?")], dialogs.Select(d => (d.Type, d.Message)));
    }

    [Fact]
    public void Load_failures_and_http_errors_of_the_main_document_are_reported()
    {
        using var b = new BrowserHarness(pages);
        b.View.LoadURL(pages.Game + "/status/503");
        b.WaitFor(() => b.HttpErrors.Count > 0, "the HTTP error");
        Assert.Equal(["HTTP 503 Service Unavailable"], b.HttpErrors);

        // The port was free a moment ago and nothing listens on it, so the connection is refused
        // at once instead of timing out.
        b.View.LoadURL($"http://127.0.0.1:{ClosedPort()}/nothing-listens");
        b.WaitFor(() => b.Errors.Count > 0, "the load error");
        // The exact comparison also shows that the earlier 503 went only to HttpErrors and not to
        // Errors.
        Assert.Equal(["net::ERR_CONNECTION_REFUSED"], b.Errors);
    }

    [Fact]
    public void A_frame_of_the_page_is_drawn_into_the_widget()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/solid?c=00ff00");
        // Lime is Skia's name for pure 00ff00; SKColors.Green is a darker colour and would not
        // match.
        b.WaitFor(() => Near(CentrePixel(b), SKColors.Lime), "a green frame");

        b.View.EvaluateJS("document.body.style.background = '#0000ff'");

        b.WaitFor(() => Near(CentrePixel(b), SKColors.Blue), "a blue frame");
        // Two colours seen one after the other need at least two drawn frames.
        Assert.True(b.Widget.FramesDrawn >= 2);
    }

    [Fact]
    public void A_page_without_a_background_of_its_own_is_drawn_on_the_shells_background_not_white()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/unstyled");
        b.WaitFor(() => b.View.CurrentFrame is not null, "a frame of the page");
        // The first frame may predate the finished page, so later frames get time to replace it
        // before the pixel is read.
        b.RunFor(TimeSpan.FromMilliseconds(300));

        var centre = CentrePixel(b);
        Assert.True(Near(centre, Theme.Background), $"The unstyled page was drawn in {centre}, not on the shell's background {Theme.Background}.");
    }

    [Fact]
    public void Clicks_and_typing_on_the_widget_reach_the_page()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/typing");

        // The click gives the page's text field the focus; without it the typed keys would have no
        // target.
        b.Host.Click(270, 50);
        b.Host.TypeText("abc");
        b.Host.PressKey(Key.Enter);

        b.WaitFor(() => b.Messages.Count > 0, "the typed text");
        Assert.Equal("typed:abc", b.Messages[0]);
    }

    [Fact]
    public void An_input_methods_composition_ends_in_the_committed_text()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/typing");

        b.Host.Click(270, 50);
        // Each editing event replaces the text being composed, and only TypeText commits. The
        // result must therefore be "日本" once, with no "にほ" left in front and no second copy.
        b.Host.InputQueue.Enqueue(new TextEditingEvent("にほ", 2));
        b.Host.InputQueue.Enqueue(new TextEditingEvent("日本", 2));
        b.Host.TypeText("日本");
        b.Host.PressKey(Key.Enter);

        b.WaitFor(() => b.Messages.Count > 0, "the composed text");
        Assert.Equal("typed:日本", b.Messages[0]);
    }

    [Fact]
    public void A_killed_renderer_is_reported_and_the_page_comes_back()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/post");
        b.WaitFor(() => b.Messages.Count == 1, "the first message");

        // Kills only the renderers below this test's browser. The browser process survives, so
        // this covers a page crash and not a browser restart.
        foreach (var pid in RendererProcesses(b.View.BrowserProcessId!.Value)) Process.GetProcessById(pid).Kill();

        b.WaitFor(() => b.Errors.Count > 0, "the crash report");
        Assert.Equal("The page crashed; it is being reloaded.", b.Errors[0]);
        // The page posts once per load, so a second message proves that it was loaded again and
        // its script ran.
        b.WaitFor(() => b.Messages.Count == 2, "the reloaded page's message");
        Assert.Equal(pages.Game + "/post", b.View.GetURL());
    }

    [Fact]
    public void A_browser_that_dies_again_and_again_keeps_coming_back_with_the_same_cookies_and_page()
    {
        using var b = new BrowserHarness(pages);
        var pauses = new List<TimeSpan>();
        var recoveries = 0;
        b.View.BrowserStopped += pauses.Add;
        b.View.BrowserRecovered += () => recoveries++;
        b.View.SetCookies(pages.Game, "kept=yes");
        b.Load(pages.Game + "/cookies");
        b.WaitFor(() => b.Messages.Count == 1, "the first message");
        // Kept from the first browser, because Instance refers to a different one after a restart.
        var firstProfile = b.View.Instance!.ProfileFolder;

        for (var death = 1; death <= 5; death++)
        {
            // Read anew in each round, since every recovery starts another process.
            var pid = b.View.BrowserProcessId!.Value;
            Process.GetProcessById(pid).Kill(entireProcessTree: true);
            b.WaitFor(() => pauses.Count == death, "the stop report " + death);
            // Later deaths come with longer pauses; the player's retry skips them.
            if (death >= 3) b.View.RestartBrowserNow();
            // The page posts once per load: after the third death there are four messages, and
            // index 3 is the one from the new browser.
            b.WaitFor(() => b.Messages.Count == death + 1, "the page in browser " + (death + 1), TimeSpan.FromSeconds(30));
            Assert.Contains("kept=yes", b.Messages[death], StringComparison.Ordinal);
            Assert.NotEqual(pid, b.View.BrowserProcessId);
        }

        Assert.Equal(5, recoveries);
        // The pause doubles with each death, from 0.5 to 8 seconds. RestartBrowserNow skips the
        // waiting from the third death on but does not reset the sequence.
        Assert.Equal([0.5, 1, 2, 4, 8], pauses.Select(p => p.TotalSeconds));
        Assert.Equal("The web view's browser stopped; it is being restarted.", b.Errors[0]);
        // Old browsers are cleaned up in the background, so the folder check is reliable only
        // after this wait.
        BrowserTeardown.Wait(TimeSpan.FromSeconds(15));
        Assert.False(Directory.Exists(firstProfile));
    }

    [Fact]
    public void Dispose_ends_the_browser_and_deletes_its_profile()
    {
        // Declared without using, because the Dispose call itself is what the test examines.
        var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/blank");
        // The process id and the profile folder are read now, while the browser is still running.
        var pid = b.View.BrowserProcessId!.Value;
        var profile = b.View.Instance!.ProfileFolder;
        Assert.True(Directory.Exists(profile));

        b.Dispose();

        // Dispose leaves the ending to the background; the app waits for it on exit.
        BrowserTeardown.Wait(TimeSpan.FromSeconds(15));
        Assert.False(Directory.Exists(profile));
        Assert.True(HasExited(pid));
    }

    // Frames are JPEG: a solid colour comes back within a few steps of what the page drew.
    private static bool Near(SKColor actual, SKColor expected) =>
        Math.Abs(actual.Red - expected.Red) <= 8 && Math.Abs(actual.Green - expected.Green) <= 8 && Math.Abs(actual.Blue - expected.Blue) <= 8;

    /// <summary>
    /// Reads the middle of a screenshot of the host, so it tests what was actually drawn and not
    /// just the frame the view received. The unique file name keeps calls from reading each other's
    /// image.
    /// </summary>
    private static SKColor CentrePixel(BrowserHarness b)
    {
        var path = Path.Combine(Path.GetTempPath(), "webview-tests", Guid.NewGuid().ToString("N") + ".png");
        b.Host.SaveScreenshot(path);
        using var bitmap = SKBitmap.Decode(path);
        File.Delete(path);
        return bitmap.GetPixel(270, 480);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. It must be read before Stop, after
    /// which nothing listens there and a connection is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Finds renderers by their command line and keeps those descended from the given browser, so
    /// other Chromium instances on the machine are left alone. It yields lazily: the caller kills
    /// one renderer before the next is looked for.
    /// </summary>
    private static IEnumerable<int> RendererProcesses(int browserPid)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // /proc also holds entries that are not processes; only the numeric names are process
            // ids.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string cmdline;
            string status;
            try
            {
                cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                status = File.ReadAllText(Path.Combine(dir, "status"));
            }
            catch (IOException)
            {
                // A process can end between the directory listing and the read, and its files then
                // vanish; it is simply passed over.
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            if (!cmdline.Contains("--type=renderer", StringComparison.Ordinal)) continue;
            if (AncestorOf(browserPid, pid)) yield return pid;
        }
    }

    /// <summary>
    /// Climbs from pid through its parents, because Chromium on Linux may start renderers through a
    /// helper process, so the browser need not be the direct parent. The climb ends after ten steps
    /// or at process 1.
    /// </summary>
    private static bool AncestorOf(int ancestor, int pid)
    {
        for (var depth = 0; depth < 10 && pid > 1; depth++)
        {
            var status = File.ReadAllLines($"/proc/{pid}/status");
            var ppidLine = status.FirstOrDefault(l => l.StartsWith("PPid:", StringComparison.Ordinal));
            // "PPid:" is five characters long, so for a line "PPid:" followed by a tab and 1234
            // the rest trims to 1234.
            if (ppidLine is null || !int.TryParse(ppidLine[5..].Trim(), out var parent)) return false;
            if (parent == ancestor) return true;
            pid = parent;
        }
        return false;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, and that counts as
    /// exited; otherwise the process object is asked.
    /// </summary>
    private static bool HasExited(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }
}
