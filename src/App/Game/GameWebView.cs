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
/// starts the first game screen's browser with <see cref="Prewarm"/> while the splash plays.</summary>
public static class GameWebView
{
    private static readonly object Gate = new();
    private static PrewarmedBrowser? ahead;
    private static GameHost? aheadHost;

    /// <summary>The game's web base (<see cref="URLSettings.webURL"/>) is the one origin the view
    /// trusts; without the settings there is no game to show, so that is an error. The first view
    /// on the host that <see cref="Prewarm"/> was given takes over the browser started there.</summary>
    public static IWebView Create(GameHost host)
    {
        var settings = URLSettings.instance
            ?? throw new InvalidOperationException("The web view cannot start: the URLSettings resource is missing, so the game's web address is unknown.");
        var options = Options(settings);
        try
        {
            return new ChromiumWebView(host, options, prewarmed: TakePrewarmed(host));
        }
        catch (BrowserMissingException e)
        {
            // Without this the game screen would never be made and the window would stay empty.
            Log.Error("[WEBVIEW] The game cannot be shown: " + e.Message);
            MissingBrowserPrompt.Show(host, () => ChromiumLocator.IsInstalled(browserPath));
            return new MissingBrowserWebView(e.Message);
        }
    }

    /// <summary>The browser program to use instead of looking for one (tests give a path that does
    /// not exist to stand for a machine without a browser).</summary>
    internal static string? browserPath { get; set; }

    public static ChromiumWebViewOptions Options(URLSettings settings) => new() { TrustedOrigins = [settings.webURL], ExecutablePath = browserPath };

    /// <summary>A browser started by <see cref="Prewarm"/> waits for its game screen.</summary>
    internal static bool browserWaiting
    {
        get
        {
            lock (Gate) return ahead is not null;
        }
    }

    /// <summary>
    /// Starts the browser of the first game screen now, so it is running by the time the start-up
    /// opens the game. Only when the game screens use <see cref="Create"/>: with another web view
    /// (tests, tools) nothing is started; nor when <see cref="WebViewSettings.prewarm"/> is off.
    /// A browser started earlier and not yet taken is ended.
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
        PrewarmedBrowser started;
        try
        {
            started = PrewarmedBrowser.Start(Options(settings), host.Services.DataFolder);
        }
        catch (FileNotFoundException e)
        {
            // The game screen reports the missing browser when it opens.
            Log.Warning("[WEBVIEW] No browser is started ahead: " + e.Message);
            return;
        }
        PrewarmedBrowser? replaced;
        lock (Gate)
        {
            replaced = ahead;
            ahead = started;
            aheadHost = host;
        }
        replaced?.Dispose();
    }

    private static PrewarmedBrowser? TakePrewarmed(GameHost host)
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
