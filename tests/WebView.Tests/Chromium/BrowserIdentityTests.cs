/*
 * Checks the identity a page and its server see in the browser, the hand-over of a plain http link
 * to the desktop, and the merging of feature switches. The tests that need a page start a
 * BrowserHarness, load a page from the shared TestPages, and wait for a posted message or an
 * opened URL before they assert. The agent rewriting and the command line are checked without a
 * harness, by calling BrowserUserAgent.Normal and BrowserInstance.CommandLine and comparing what
 * they return.
 */
using WebView.Chromium;
using WebView.Chromium.Lifecycle;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>How the page's browser presents itself and what its links hand to the desktop.</summary>
[Collection(BrowserCollection.Name)]
public sealed class BrowserIdentityTests(TestPages pages)
{
    [Fact]
    public void The_page_sees_a_normal_chrome_with_the_shells_name_in_the_agent_and_the_hints()
    {
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { ProductName = "KorvaliShell/2.5.0" });
        b.Load(pages.Game + "/solid");

        // Packs three answers into one message, split on '|' below: the agent, the brand names
        // joined by commas, and navigator.webdriver as text.
        b.View.EvaluateJS("ShellBridge.postMessage(navigator.userAgent + '|' + navigator.userAgentData.brands.map(x => x.brand).join(',') + '|' + navigator.webdriver)");

        b.WaitFor(() => b.Messages.Count > 0, "the page's answer");
        var parts = b.Messages[0].Split('|');
        // Searches the whole message, so neither the agent nor a brand name may contain the word,
        // in any casing.
        Assert.DoesNotContain("Headless", b.Messages[0], StringComparison.OrdinalIgnoreCase);
        // Only the version digits are left open; the product name must come last, after a single
        // space.
        Assert.Matches(@"^Mozilla/5\.0 \(X11; Linux x86_64\) AppleWebKit/537\.36 \(KHTML, like Gecko\) Chrome/\d+\.\d+\.\d+\.\d+ Safari/537\.36 KorvaliShell/2\.5\.0$", parts[0]);
        Assert.Contains("Chromium", parts[1].Split(','));
        Assert.Equal("false", parts[2]);
    }

    [Fact]
    public void The_agent_the_server_sees_is_the_same()
    {
        using var b = new BrowserHarness(pages, new ChromiumWebViewOptions { ProductName = "KorvaliShell/2.5.0" });
        b.Load(pages.Game + "/solid");
        // The echo shows the agent of a real request, which navigator.userAgent alone would not
        // prove.
        b.View.EvaluateJS("fetch('/echo-agent').then(r => r.text()).then(t => ShellBridge.postMessage(t))");

        b.WaitFor(() => b.Messages.Count > 0, "the server's echo");
        Assert.DoesNotContain("Headless", b.Messages[0], StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith(" KorvaliShell/2.5.0", b.Messages[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) HeadlessChrome/156.0.0.0 Safari/537.36", "KorvaliShell/1.0",
        "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/156.0.0.0 Safari/537.36 KorvaliShell/1.0")]
    [InlineData("Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) HeadlessChrome/156.0.0.0 Safari/537.36", null,
        "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/156.0.0.0 Safari/537.36")]
    [InlineData("Mozilla/5.0 Chrome/1.2.3.4", "  Shell/3  ", "Mozilla/5.0 Chrome/1.2.3.4 Shell/3")]
    public void The_headless_agent_is_made_a_normal_one(string browser, string? product, string expected) =>
        Assert.Equal(expected, BrowserUserAgent.Normal(browser, product));

    [Fact]
    public void A_plain_http_link_reaches_the_system_browser_exactly_as_written()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/links?only=plain-http");

        b.Host.Click(270, 480);

        b.WaitFor(() => b.Services.OpenedUrls.Count > 0, "the system browser");
        // The query and the fragment are part of the comparison, so re-encoding the '&' or losing
        // "#top" fails here.
        Assert.Equal(["http://news.example.org/match?id=7&lang=en#top"], b.Services.OpenedUrls);
    }

    [Fact]
    public void Feature_switches_given_twice_reach_the_browser_as_one_list()
    {
        // Chromium keeps only the last of a repeated switch, so a second --disable-features would
        // silently undo the first.
        var line = BrowserInstance.CommandLine(new ChromiumWebViewOptions { ExtraArguments = ["--disable-features=Extra1", "--enable-features=Extra2"] }, "/tmp/p");

        // Assert.Single fails on two matching switches as well as on none.
        var disabled = Assert.Single(line, a => a.StartsWith("--disable-features=", StringComparison.Ordinal));
        Assert.Superset(new HashSet<string> { "Translate", "BackForwardCache", "HttpsUpgrades", "Extra1" }, disabled["--disable-features=".Length..].Split(',').ToHashSet());
        var enabled = Assert.Single(line, a => a.StartsWith("--enable-features=", StringComparison.Ordinal));
        // Unlike the disabled list, this one is compared exactly and in order: the built-in name
        // first, then the caller's.
        Assert.Equal(["PdfOopif", "Extra2"], enabled["--enable-features=".Length..].Split(','));
    }
}
