using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
using StandIn.Hosting;

namespace App.Tests.EndToEnd;

/// <summary>
/// The whole shell in a real window against its own stand-in (a fresh database on free ports), with
/// the URL settings pointed at it, a fresh device and the real Chromium behind the game screen.
/// Dispose closes the window and undoes all of it.
/// </summary>
internal sealed class DemoGameWindow : IDisposable
{
    private readonly DeviceScope device;

    private DemoGameWindow(StandInServer server, DeviceScope device, WindowHost host)
    {
        Server = server;
        this.device = device;
        Host = host;
    }

    public StandInServer Server { get; }

    public WindowHost Host { get; }

    /// <summary>The URL settings the shell runs with, pointed at this stand-in.</summary>
    public static URLSettings Settings => URLSettings.instance ?? throw new InvalidOperationException("no URLSettings");

    public static DemoGameWindow Open()
    {
        // The frame loop owns this thread's synchronization context while the window runs, so the
        // server is started and stopped outside it, synchronously.
        var database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");
        var options = StandInOptions.Load(["--web-port", "0", "--backend-port", "0", "--db", database]) with { DeleteDatabaseOnDispose = true };
        var server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        DeviceScope? device = null;
        try
        {
            var settings = Settings.Copy();
            settings.uatWebUrl = $"http://korvali.localhost:{new Uri(server.WebBaseUrl).Port}";
            settings.uatBackendUrl = $"http://korvali.localhost:{new Uri(server.BackendBaseUrl).Port}";
            URLSettings.Use(settings);
            device = new DeviceScope();
            var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
            GameScreen.webViewFactory = GameWebView.Create;
            return new DemoGameWindow(server, device, host);
        }
        catch
        {
            Undo(server, device);
            throw;
        }
    }

    /// <summary>Loads the start-up scene and begins the development start, as ./run does.</summary>
    public DevelopmentStart StartDevelopment()
    {
        StartupScene.Load(Host);
        return DevelopmentStart.Begin(Host);
    }

    /// <summary>Ticks until the demo game's home page is drawn in the game screen.</summary>
    public GameScreen WaitForGame()
    {
        GameScreen? game = null;
        Tick(() =>
        {
            game = ScreenManager.currentScreen as GameScreen;
            return game is not null && game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal) && game.pageFramesDrawn > 0;
        }, "the demo game", 60_000);
        return game!;
    }

    /// <summary>Ticks until <paramref name="condition"/> holds; fails after <paramref name="ms"/> of real time.</summary>
    public void Tick(Func<bool> condition, string what, int ms = 20_000)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) Host.Tick();
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    /// <summary>Runs <paramref name="click"/> in the page until <paramref name="condition"/> holds.
    /// The page shows before its scripts have wired every button (on a busy machine that takes a
    /// while), so a click that came too early is made again, as a person would, until it works.</summary>
    public void ClickUntil(GameScreen game, string click, Func<bool> condition, string what, int retryMs = 2_000)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            game.CallJS(click);
            var next = Environment.TickCount64 + retryMs;
            while (!condition() && Environment.TickCount64 < next) Host.Tick();
        }
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    public void Dispose()
    {
        Host.Dispose();
        Undo(Server, device);
    }

    private static void Undo(StandInServer server, DeviceScope? device)
    {
        URLSettings.Reset();
        GameScreen.webViewFactory = null;
        // The demo game's cookies stay out of the tests that run after this one.
        App.Web.Cookies.cookies = new Modules.Net.CookieJar();
        device?.Dispose();
        Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
    }
}
