/*
 * Loads a page whose address holds a secret through LoadPrivateURL, then compares the requests the
 * test server received with the addresses the browser and the view report. The server must see the
 * secret, while the history, GetURL, the load events and the page's own message must not. The
 * address GetURL returns can be loaded again to reach the server with the secret, until
 * ClearCookies ends that.
 */
using System.Text.Json;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>A secret in an address the shell loads reaches the server, and nothing the browser keeps.</summary>
[Collection(BrowserCollection.Name)]
public sealed class SealedAddressTests(TestPages pages)
{
    private const string Secret = "tok-8f3a91c2e4";

    [Theory]
    [InlineData("/sign-in/")]
    [InlineData("/stay-in/")]
    public void The_request_carries_the_secret_and_the_history_holds_a_stand_in(string page)
    {
        using var b = new BrowserHarness(pages);
        // The request list may already hold entries, so only those after this count are searched.
        var before = pages.Requests.Count;

        var loaded = b.Loaded.Count;
        b.View.LoadPrivateURL(pages.Game + page + Secret, Secret);
        b.WaitFor(() => b.Loaded.Count > loaded, "the sealed page");
        Assert.Contains(page + Secret, pages.Requests.Skip(before));

        var history = NavigationHistory(b);
        Assert.NotEmpty(history);
        Assert.DoesNotContain(history, a => a.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(Secret, b.View.GetURL(), StringComparison.Ordinal);
        Assert.DoesNotContain(b.Loaded, a => a.Contains(Secret, StringComparison.Ordinal));
        // Only /stay-in/ is expected to post a message with its own address, and only its address
        // is loaded a second time.
        if (page != "/stay-in/") return;
        b.WaitFor(() => b.Messages.Count > 0, "the page's own address");
        Assert.DoesNotContain(Secret, b.Messages[0], StringComparison.Ordinal);

        // A reload of the page signs in again: the stand-in is sent with the secret put back.
        var reloadFrom = pages.Requests.Count;
        loaded = b.Loaded.Count;
        b.View.LoadURL(b.View.GetURL());
        b.WaitFor(() => b.Loaded.Count > loaded, "the reloaded page");
        Assert.Contains(page + Secret, pages.Requests.Skip(reloadFrom));
    }

    [Fact]
    public void After_the_cookies_are_cleared_the_stand_in_no_longer_carries_the_secret()
    {
        using var b = new BrowserHarness(pages);
        var loaded = b.Loaded.Count;
        b.View.LoadPrivateURL(pages.Game + "/stay-in/" + Secret, Secret);
        b.WaitFor(() => b.Loaded.Count > loaded, "the sealed page");
        // Kept before the clearing, so that the very address that stood for the secret is the one
        // loaded afterwards.
        var standIn = b.View.GetURL();

        b.View.ClearCookies();
        var from = pages.Requests.Count;
        loaded = b.Loaded.Count;
        b.View.LoadURL(standIn);
        b.WaitFor(() => b.Loaded.Count > loaded, "the stand-in page");
        Assert.DoesNotContain(pages.Requests.Skip(from), p => p.Contains(Secret, StringComparison.Ordinal));
    }

    // Every address and typed address of the tab's history entries, as the browser keeps them.
    private static List<string> NavigationHistory(BrowserHarness b)
    {
        var result = b.View.Instance!.Target.Page.SendAsync("Page.getNavigationHistory").GetAwaiter().GetResult();
        var entries = result!.Value.GetProperty("entries");
        var addresses = new List<string>();
        foreach (var entry in entries.EnumerateArray())
        {
            // An entry keeps the typed address apart from the final one, so a secret could remain
            // in either; a missing or non-string value is skipped.
            foreach (var name in new[] { "url", "userTypedURL" })
                if (entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String) addresses.Add(value.GetString()!);
        }
        return addresses;
    }
}
