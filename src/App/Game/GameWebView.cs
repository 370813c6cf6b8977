using App.Screens;
using App.Settings;
using Engine.Hosting;
using Engine.Logging;
using WebView;
using WebView.Chromium;
using WebView.Chromium.Lifecycle;

namespace App.Game;

/// <summary>Makes the browser of each game screen: the system's Chromium, drawn into our window.
/// The shell installs <see cref="Create"/> as the game screen's web view factory at start, and
/// makes the first game screen's view with <see cref="Prewarm"/> while the splash plays.</summary>
public static class GameWebView
{
    private static readonly object Gate = new();
    private static ChromiumWebView? ahead;
    private static GameHost? aheadHost;

    /// <summary>The game's web base (<see cref="URLSettings.webURL"/>) is the one origin the view
    /// trusts; without the settings there is no game to show, so that is an error. The first view
    /// on the host that <see cref="Prewarm"/> was given is the view made there, its browser running and set up.</summary>
    public static IWebView Create(GameHost host)
    {
        var settings = URLSettings.instance
            ?? throw new InvalidOperationException("The web view cannot start: the URLSettings resource is missing, so the game's web address is unknown.");
        if (TakeWaiting(host) is { } waiting) return waiting;
        try
        {
            return new ChromiumWebView(host, ViewOptions(host, settings));
        }
        catch (BrowserMissingException e)
        {
            // Without this the game screen would never be made and the window would stay empty.
            Log.Error("[WEBVIEW] The game cannot be shown: " + e.Message);
            MissingBrowserPrompt.Show(host, () => ChromiumLocator.IsInstalled(browserPath));
            return new MissingBrowserWebView(e.Message);
        }
    }

    // The page's file inputs open the desktop's own file dialog where there is a desktop.
    private static ChromiumWebViewOptions ViewOptions(GameHost host, URLSettings settings) =>
        Options(settings, host.Services.AppVersion) with { FileDialogs = host is WindowHost ? new Engine.Hosting.Sdl.SdlFileDialogs() : null };

    /// <summary>The browser program to use instead of looking for one (tests give a path that does
    /// not exist to stand for a machine without a browser).</summary>
    internal static string? browserPath { get; set; }

    /// <summary>One lasting browser profile in the data folder, so the game's storage and cache
    /// survive restarts; the user agent names the shell after the browser.</summary>
    public static ChromiumWebViewOptions Options(URLSettings settings, string? appVersion = null) => new()
    {
        TrustedOrigins = [settings.webURL],
        PersistentProfile = true,
        ProductName = "KorvaliShell/" + (string.IsNullOrWhiteSpace(appVersion) ? "0" : appVersion.Trim()),
        ExecutablePath = browserPath,
    };

    /// <summary>
    /// Another player signed in (the cookie jar was reset) while no game screen is open: the next
    /// game screen's browser starts without the last player's cookies and storage, as it would
    /// on a fresh profile. An open game screen empties its own view in answer to the same reset.
    /// </summary>
    public static void ForgetPlayerDataWithoutGameScreen(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ScreenManager.gameScreen is not null || URLSettings.instance is not { } settings) return;
        ChromiumWebView? waiting;
        lock (Gate) waiting = ahead;
        // Its browser runs already: it drops them itself, before it loads the game.
        if (waiting is not null) waiting.ForgetPlayerData();
        else ChromiumWebView.ForgetPlayerData(Options(settings), host.Services.DataFolder);
    }

    /// <summary>A view made by <see cref="Prewarm"/> waits for its game screen.</summary>
    internal static bool browserWaiting
    {
        get
        {
            lock (Gate) return ahead is not null;
        }
    }

    /// <summary>Completes when the waiting view's browser runs and is set up (null when none waits).</summary>
    internal static Task? waitingReady
    {
        get
        {
            lock (Gate) return ahead?.Ready;
        }
    }

    /// <summary>
    /// Makes the first game screen's view now and starts its browser, set up for the game's page
    /// (<see cref="ChromiumWebView.StartBrowser"/>), so that by the time the start-up opens the
    /// game only the navigation is left; the page is given nothing until the game screen loads it.
    /// Only when the game screens use <see cref="Create"/>: with another web view (tests, tools)
    /// nothing is started; nor when <see cref="WebViewSettings.prewarm"/> is off. A view made
    /// earlier and not yet taken is ended.
    /// </summary>
    public static void Prewarm(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (GameScreen.webViewFactory != (Func<GameHost, IWebView>)Create) return;
        if (!WebViewSettings.instance.prewarm)
        {
            Log.Info("[WEBVIEW] No browser is started ahead: the web view settings turn it off.");
            return;
        }
        if (URLSettings.instance is not { } settings)
        {
            Log.Warning("[WEBVIEW] No browser is started ahead: the URLSettings resource is missing.");
            return;
        }
        ChromiumWebView started;
        try
        {
            var options = ViewOptions(host, settings);
            started = new ChromiumWebView(host, options, prewarmed: PrewarmedBrowser.Start(options, host.Services.DataFolder));
        }
        catch (FileNotFoundException e)
        {
            // The game screen reports the missing browser when it opens.
            Log.Warning("[WEBVIEW] No browser is started ahead: " + e.Message);
            return;
        }
        // Laid out as the game screen will lay it out (over the whole window), so its first load is
        // not re-laid out and its screencast not restarted mid-load.
        var area = host.WindowArea;
        started.SetViewport((int)Math.Round(area.Width), (int)Math.Round(area.Height), Math.Clamp(host.PixelScale, 0.25f, WebView.Surface.WebViewWidget.MaxDeviceScaleFactor));
        started.StartBrowser();
        ChromiumWebView? replaced;
        lock (Gate)
        {
            replaced = ahead;
            ahead = started;
            aheadHost = host;
        }
        replaced?.Dispose();
    }

    private static ChromiumWebView? TakeWaiting(GameHost host)
    {
        lock (Gate)
        {
            if (ahead is null || !ReferenceEquals(aheadHost, host)) return null;
            var taken = ahead;
            ahead = null;
            aheadHost = null;
            return taken;
        }
    }
}
