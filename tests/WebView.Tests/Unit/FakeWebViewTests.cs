/*
 * Pins the behaviour of the fake web view that other tests lean on. Loads are queued by LoadURL
 * and reported through the callbacks during a later host step, while cookies are stored and read
 * back directly, with no host involved.
 */
using Engine.Hosting;
using WebView.Fake;

namespace WebView.Tests.Unit;

public sealed class FakeWebViewTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_completed_load_reports_started_progress_and_loaded_one_frame_later()
    {
        var events = new List<string>();
        var view = new FakeWebView(host) { CompleteLoads = true };
        view.Init(new WebViewCallbacks
        {
            PageStarted = u => events.Add("started " + u),
            LoadProgress = p => events.Add("progress " + p),
            PageLoaded = u => events.Add("loaded " + u),
        });

        view.LoadURL("https://game.example/a");
        view.LoadURL("https://game.example/b");
        // Both loads are still waiting here: LoadURL must not call back before it returns.
        Assert.Empty(events);
        host.Step();

        Assert.Equal(
            ["started https://game.example/a", "progress 100", "loaded https://game.example/a",
             "started https://game.example/b", "progress 100", "loaded https://game.example/b"], events);
        view.GoBack();
        // Going back changes the address at once, without another step.
        Assert.Equal("https://game.example/a", view.GetURL());
    }

    [Fact]
    public void Cookies_are_kept_per_host_and_cleared_together()
    {
        var view = new FakeWebView();
        view.SetCookies("https://game.example/", "a=1; b=2");
        // The same host with another path shares the store: a is replaced in its place and b is
        // kept, giving "a=3; b=2".
        view.SetCookies("https://game.example/x", "a=3");

        Assert.Equal("a=3; b=2", view.GetCookies("https://game.example/any"));
        Assert.Equal("", view.GetCookies("https://other.example/"));

        view.ClearCookies();
        Assert.Equal("", view.GetCookies("https://game.example/"));
    }
}
