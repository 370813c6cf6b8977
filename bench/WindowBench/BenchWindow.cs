using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using Engine.Threading;
using SDL;
using WebView;
using WebView.Chromium;
using WebView.Chromium.Protocol;

namespace WindowBench;

/// <summary>A real window host showing the Chromium web view full-size, run by the host's own
/// loop as the shell runs it (paced at the display rate, waiting for events between turns).</summary>
internal sealed class BenchWindow : IDisposable
{
    private readonly RecordingAppServices services = new();
    private string? loadedUrl;

    public BenchWindow(string origin)
    {
        Host = new WindowHost(new WindowHostOptions { Title = "Bench: window", Services = services, Audio = false });
        View = new ChromiumWebView(Host, new ChromiumWebViewOptions { TrustedOrigins = [origin] });
        Widget = Host.Scene.Add(new StampedWebViewWidget(View));
        Host.FramePresented += _ => Presented++;
        View.Init(new WebViewCallbacks { PageLoaded = url => loadedUrl = url });
    }

    public WindowHost Host { get; }

    public ChromiumWebView View { get; }

    public StampedWebViewWidget Widget { get; }

    /// <summary>The display's refresh rate as SDL reports it (the rate the loop paces itself to).</summary>
    public static unsafe double RefreshHz
    {
        get
        {
            var display = SDL3.SDL_GetPrimaryDisplay();
            var mode = display != 0 ? SDL3.SDL_GetCurrentDisplayMode(display) : null;
            return mode != null ? mode->refresh_rate : double.NaN;
        }
    }

    /// <summary>Frames the window presented.</summary>
    public long Presented { get; private set; }

    /// <summary>The page's own DevTools session, for the raw comparisons.</summary>
    public IDevToolsSession Page => View.Instance?.Target.Page ?? throw new InvalidOperationException("The browser is not running.");

    /// <summary>Main thread: loads a page and waits for its first frame to reach the window.</summary>
    public async Task LoadAsync(string url, TimeSpan limit)
    {
        await WithinAsync(() => View.Ready.IsCompleted, limit, "the browser to start");
        loadedUrl = null;
        var shown = View.FramesShown;
        View.LoadURL(url);
        await WithinAsync(() => loadedUrl == url && View.FramesShown > shown, limit, "the page " + url);
    }

    public static async Task WithinAsync(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        await Frame.WaitUntil(() => condition() || clock.Elapsed > limit);
        if (!condition()) throw new TimeoutException($"Gave up waiting for {what} after {limit.TotalSeconds:0} s.");
    }

    public void Dispose()
    {
        View.Dispose();
        Host.Dispose();
        services.Dispose();
    }
}
