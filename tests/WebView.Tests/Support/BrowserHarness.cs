using Engine.Hosting;
using Engine.Platform;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;
using WebView.Surface;

namespace WebView.Tests.Support;

/// <summary>
/// A headless host with a real Chromium web view in a widget that fills the canvas, and every
/// callback recorded. The browser works in real time, so waits step frames until something
/// happens or a real-time limit passes.
/// </summary>
public sealed class BrowserHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <param name="pages">The test pages; their game origin is the one the view trusts unless <paramref name="options"/> names others.</param>
    /// <param name="prewarmed">A browser started ahead for the view to take over.</param>
    /// <param name="beforeInit">Runs with the view and the host before the view is initialised.</param>
    public BrowserHarness(TestPages pages, ChromiumWebViewOptions? options = null, PrewarmedBrowser? prewarmed = null, Action<ChromiumWebView, HeadlessHost>? beforeInit = null)
    {
        Services = new RecordingAppServices();
        Host = new HeadlessHost(services: Services);
        options ??= new ChromiumWebViewOptions();
        if (options.TrustedOrigins.Count == 0) options = options with { TrustedOrigins = [pages.Game] };
        View = new ChromiumWebView(Host, options, prewarmed: prewarmed);
        Widget = Host.Scene.Add(new WebViewWidget(View));
        Callbacks = new WebViewCallbacks
        {
            ScriptMessage = m => Messages.Add(m),
            Error = e => Errors.Add(e),
            HttpError = e => HttpErrors.Add(e),
            PageStarted = u => Started.Add(u),
            PageLoaded = u => Loaded.Add(u),
            UrlHooked = u => Hooked.Add(u),
            CookiesChanged = j => CookieReports.Add(j),
            LoadProgress = p => Progress.Add(p),
        };
        beforeInit?.Invoke(View, Host);
        View.Init(Callbacks);
        Host.Step();
    }

    public RecordingAppServices Services { get; }

    public HeadlessHost Host { get; }

    public ChromiumWebView View { get; }

    public WebViewWidget Widget { get; }

    public WebViewCallbacks Callbacks { get; }

    public List<string> Messages { get; } = [];

    public List<string> Errors { get; } = [];

    public List<string> HttpErrors { get; } = [];

    public List<string> Started { get; } = [];

    public List<string> Loaded { get; } = [];

    public List<string> Hooked { get; } = [];

    public List<string> CookieReports { get; } = [];

    public List<int> Progress { get; } = [];

    /// <summary>Loads a page and waits for its page-loaded callback.</summary>
    public void Load(string url)
    {
        var before = Loaded.Count;
        View.LoadURL(url);
        WaitFor(() => Loaded.Skip(before).Any(), "the page-loaded callback for " + url);
    }

    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        if (!Host.RunUntil(condition, timeout ?? Patience))
            Assert.Fail($"Timed out waiting for {what}. Errors: [{string.Join(", ", Errors)}], messages: [{string.Join(", ", Messages)}], loaded: [{string.Join(", ", Loaded)}]");
    }

    /// <summary>Keeps stepping for a while of real time (to show that something does not happen).</summary>
    public void RunFor(TimeSpan span) => Host.RunUntil(() => false, span);

    public void Dispose()
    {
        View.Dispose();
        Host.Dispose();
        // The browser ends in the background; its data folder goes once it has.
        var services = Services;
        _ = BrowserTeardown.WhenDone(TimeSpan.FromSeconds(10)).ContinueWith(_ => services.Dispose(), TaskScheduler.Default);
    }
}
