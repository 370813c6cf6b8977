using Engine.Hosting;
using Engine.Logging;
using WebView;
using WebView.Fake;

namespace App.Game;

/// <summary>
/// Makes the browser of each game screen; the shell installs <see cref="Create"/> as the game
/// screen's web view factory at start. The embedded Chromium view is not part of this build yet,
/// so for now the page runs in the in-memory view, which loads nothing and shows nothing.
/// </summary>
public static class GameWebView
{
    public static IWebView Create(GameHost host)
    {
        Log.Warning("The embedded browser is not part of this build yet: the game page is not shown");
        return new FakeWebView(host) { CompleteLoads = true };
    }
}
