using Engine.Hosting;
using WebView;
using WebView.Chromium;

namespace App.Game;

/// <summary>Makes the browser of each game screen: the system's Chromium, drawn into our window.
/// The shell installs <see cref="Create"/> as the game screen's web view factory at start.</summary>
public static class GameWebView
{
    public static IWebView Create(GameHost host) => new ChromiumWebView(host);
}
