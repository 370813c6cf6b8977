using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using StandIn.Hosting;
using Tests.Shared;

namespace App.Tests.EndToEnd;

/// <summary>The whole shell in a real window with the real Chromium against the real stand-in.</summary>
public class DemoGameWindowTests
{
    [WindowFact]
    public void The_development_start_opens_the_demo_game_inside_the_window()
    {
        // The frame loop owns this thread's synchronization context while the window runs, so the
        // server is started and stopped outside it, synchronously.
        var database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");
        var options = StandInOptions.Load(["--web-port", "0", "--backend-port", "0", "--db", database]) with { DeleteDatabaseOnDispose = true };
        var server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        var webPort = new Uri(server.WebBaseUrl).Port;
        var backendPort = new Uri(server.BackendBaseUrl).Port;

        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = $"http://korvali.localhost:{webPort}";
        settings.uatBackendUrl = $"http://korvali.localhost:{backendPort}";
        URLSettings.Use(settings);
        using var services = new RecordingAppServices();
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = services });
            GameScreen.webViewFactory = GameWebView.Create;
            StartupScene.Load(host);
            DevelopmentStart.Begin(host);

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
        finally
        {
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            // The demo game's cookies stay out of the tests that run after this one.
            App.Web.Cookies.cookies = new Modules.Net.CookieJar();
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }
}
