using App.Game;
using App.Screens;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Microsoft.Extensions.Logging;
using WebView.Chromium.Lifecycle;

namespace App.Startup;

/// <summary>Starts the shell in a window: logging, the start-up scene, the frame loop.</summary>
public static class ShellApp
{
    public const string Title = "Korvali";

    /// <summary>The name of the desktop entry and icon the packages install.</summary>
    public const string DesktopAppId = "korvali-shell";

    private static readonly TimeSpan TeardownPatience = TimeSpan.FromSeconds(5);

    public static int Run()
    {
        var services = new DesktopAppServices();
        // From the first line on, nothing in the app may fall back to the recording test double.
        AppServices.Current = services;
        using var guard = App.SingleInstance.ShellInstanceGuard.TryAcquire(services.DataFolder, out var handedOver);
        if (guard is null)
        {
            Console.WriteLine(handedOver
                ? $"{Title} is already running for {services.DataFolder}; its window was brought to the front."
                : $"{Title} is already running for {services.DataFolder}.");
            return 0;
        }
        using var loggerFactory = CreateLogging(services.DataFolder);
        Log.Configure(loggerFactory);
        Log.Info($"Starting {Title} {services.AppVersion} on {services.OperatingSystem}; data in {services.DataFolder}");
        if (services.DataFolderFailure is { } folderFailure) Log.Warning("The data folder cannot be written: " + folderFailure.Message);
        try
        {
            RunWindow(services, guard);
            return 0;
        }
        catch (Exception e)
        {
            Log.Error(e, "The shell stopped on an unexpected error");
            return 1;
        }
        finally
        {
            // Browsers of closed game screens end in the background; the process waits for them.
            BrowserTeardown.Wait(TeardownPatience);
        }
    }

    private static void RunWindow(DesktopAppServices services, App.SingleInstance.ShellInstanceGuard guard)
    {
        var placement = new App.Desktop.WindowPlacementKeeper(services.DataFolder);
        using var host = new WindowHost(new WindowHostOptions { Title = Title, AppId = DesktopAppId, Placement = placement.Stored, Services = services });
        placement.Follow(host);
        guard.RaiseRequested += () => host.Post(host.RaiseWindow);
        GameScreen.webViewFactory = GameWebView.Create;
        App.Web.Cookies.cookiesCleared += () => GameWebView.ForgetPlayerDataWithoutGameScreen(host);
        // GraphQL requests and sockets carry the same cookies as the REST calls and the page.
        Modules.Net.ShellTransport.cookies = () => App.Web.Cookies.cookies;
        host.Run(LoadScene);
    }

    /// <summary>What the shell runs on a host: the vendor stand-ins, then the start-up scene, whose
    /// splash screen starts the app. The end-to-end tests and benchmarks start the shell with it too.</summary>
    public static void LoadScene(GameHost host)
    {
        Sandbox.SandboxServices.Install(host);
        StartupScene.Load(host, startup: true);
    }

    public static ILoggerFactory CreateLogging(string dataFolder) =>
        CreateLogging(new FileLoggerProvider(Path.Combine(dataFolder, "logs", "shell.log")));

    /// <summary>The console and <paramref name="fileLog"/>, as the shell logs. The file is the
    /// record; the console only mirrors it, so when a slow terminal falls behind, console lines are
    /// dropped instead of stalling the main thread (which would let page messages pile up in
    /// memory behind it).</summary>
    public static ILoggerFactory CreateLogging(FileLoggerProvider fileLog) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddConsole(o =>
            {
                o.QueueFullMode = Microsoft.Extensions.Logging.Console.ConsoleLoggerQueueFullMode.DropWrite;
                o.MaxQueueLength = 1000;
            })
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .AddProvider(fileLog));
}
