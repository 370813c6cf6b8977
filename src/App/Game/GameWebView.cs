using App.Settings;
using Engine.Hosting;
using WebView;
using WebView.Chromium;

namespace App.Game;

/// <summary>Makes the browser of each game screen: the system's Chromium, drawn into our window.
/// The shell installs <see cref="Create"/> as the game screen's web view factory at start.</summary>
public static class GameWebView
{
    /// <summary>The game's web base (<see cref="URLSettings.webURL"/>) is the one origin the view
    /// trusts; without the settings there is no game to show, so that is an error.</summary>
    public static IWebView Create(GameHost host)
    {
        var settings = URLSettings.instance
            ?? throw new InvalidOperationException("The web view cannot start: the URLSettings resource is missing, so the game's web address is unknown.");
        return new ChromiumWebView(host, Options(settings));
    }

    public static ChromiumWebViewOptions Options(URLSettings settings) => new() { TrustedOrigins = [settings.webURL] };
}
