/*
 * Requests the store page and checks that the required versions are filled in on each request,
 * shown as escaped text and served on the web origin only. The tests change the startup record of
 * the running server directly, so what they set applies to the next request of that test.
 */
using System.Net;
using StandIn.Tests.Rest;

namespace StandIn.Tests.Web;

public sealed class StorePageTests
{
    [Fact]
    public async Task The_store_page_names_the_version_required_right_now()
    {
        await using var harness = await RestHarness.StartAsync(r => r with { AndroidVersion = "2.5.0", IosVersion = "2.6.0" });

        var first = await harness.GetAsync("download", gameToken: false, origin: harness.Web);
        // The server is not restarted, so a page built once and kept would still show 2.5.0 in the
        // second reply.
        harness.Server.StartupRecord.AndroidVersion = "99.0";
        var second = await harness.GetAsync("download", gameToken: false, origin: harness.Web);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Contains(">2.5.0<", first.Text, StringComparison.Ordinal);
        Assert.Contains(">2.6.0<", first.Text, StringComparison.Ordinal);
        Assert.Contains("Version 99.0 or newer", second.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("2.5.0", second.Text, StringComparison.Ordinal);
        // Left-over double braces would mean that a placeholder of the template was not filled.
        Assert.DoesNotContain("{{", second.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_version_with_markup_is_shown_as_text()
    {
        await using var harness = await RestHarness.StartAsync();
        harness.Server.StartupRecord.AndroidVersion = "<script>alert(1)</script>";

        var page = await harness.GetAsync("download", gameToken: false, origin: harness.Web);

        // The whole page is searched, so this also fails if the template gains a plain script tag
        // of its own.
        Assert.DoesNotContain("<script>", page.Text, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_store_page_is_on_the_web_origin_only_and_its_template_is_not_served()
    {
        await using var harness = await RestHarness.StartAsync();

        // Without an origin the harness does not address the web origin, and there the same path
        // must be unknown.
        Assert.Equal(HttpStatusCode.NotFound, (await harness.GetAsync("download", gameToken: false)).Status);
        // The template is tried by its bare name and, below, by its folder path.
        Assert.Equal(HttpStatusCode.NotFound, (await harness.GetAsync("store.html", gameToken: false, origin: harness.Web)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await harness.GetAsync("Web/Pages/store.html", gameToken: false, origin: harness.Web)).Status);
    }
}
