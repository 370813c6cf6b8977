using App.Screens;
using Tests.Shared;

namespace App.Tests.EndToEnd;

/// <summary>The whole shell in a real window with the real Chromium against the real stand-in.</summary>
public class DemoGameWindowTests
{
    [WindowFact]
    public void The_development_start_opens_the_demo_game_inside_the_window()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        shell.StartDevelopment();

        var loaded = false;
        var deadline = Environment.TickCount64 + 60_000;
        while (!loaded && Environment.TickCount64 < deadline)
        {
            host.Tick();
            var game = ScreenManager.gameScreen;
            loaded = game is not null && game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal) && game.pageFramesDrawn > 0;
        }
        // A few more frames so the page has painted its home view.
        var settle = Environment.TickCount64 + 1500;
        while (Environment.TickCount64 < settle) host.Tick();

        var path = Path.Combine(RepoPaths.Screenshots, "demo-game-window.png");
        host.SaveWindowScreenshot(path);
        Assert.True(loaded, "The demo game's home page was not shown within 60 s.");
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
    }
}
