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

    /// <summary>Logged when the splash's first frame has been presented in the window.</summary>
    public const string SplashDrawnLine = "Splash drawn: first frame";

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
        // The window opens while the loggers are built (its lines wait for them) and the splash is drawn once ahead.
        _ = FirstFrameWarmUp.Start();
        var dataFolder = services.DataFolder;
        using var loggerFactory = new PendingLoggerFactory(() =>
        {
            var factory = CreateLogging(dataFolder);
            // The first line of the log, ahead of the held ones; reading the system's name takes a while.
            Write(factory.CreateLogger(LogCategory), $"Starting {Title} {services.AppVersion} on {services.OperatingSystem}; data in {dataFolder}");
            return factory;
        });
        Log.Configure(loggerFactory, LogCategory);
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
        ReportFirstSplashFrame(host);
        guard.RaiseRequested += () => host.Post(host.RaiseWindow);
        GameScreen.webViewFactory = GameWebView.Create;
        App.Web.Cookies.cookiesCleared += () => GameWebView.ForgetPlayerDataWithoutGameScreen(host);
        // GraphQL requests and sockets carry the same cookies as the REST calls and the page.
        Modules.Net.ShellTransport.cookies = () => App.Web.Cookies.cookies;
        host.Run(h => LoadScene(h));
    }

    /// <summary>What the shell runs on a host: the start-up scene, whose splash screen starts the
    /// app once its first frame is on screen; the vendor stand-ins are connected as its intro
    /// starts to play. The end-to-end tests and benchmarks start the shell with it too.</summary>
    /// <param name="standInsConnected">Runs right after the stand-ins are connected (tests point one at
    /// their own backend there, before anything has used it).</param>
    public static void LoadScene(GameHost host, Action? standInsConnected = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        StartupScene.Load(host, startup: true, whenIntroPlays: () =>
        {
            Sandbox.SandboxServices.Install(host);
            standInsConnected?.Invoke();
        });
    }

    /// <summary>Logs <see cref="SplashDrawnLine"/> once the first frame showing the splash is on the screen.</summary>
    private static void ReportFirstSplashFrame(WindowHost host)
    {
        void Presented(FrameTiming timing)
        {
            if (ScreenManager.currentScreen is not SplashScreen) return;
            host.FramePresented -= Presented;
            Log.Info(SplashDrawnLine);
        }
        host.FramePresented += Presented;
    }

    private const string LogCategory = "Shell";

    private static void Write(ILogger logger, string line) => logger.Log(LogLevel.Information, default, line, null, (text, _) => text);

    public static ILoggerFactory CreateLogging(string dataFolder) =>
        CreateLogging(new FileLoggerProvider(Path.Combine(dataFolder, "logs", "shell.log")));

    /// <summary>The console and <paramref name="fileLog"/>, as the shell logs. The file is the
    /// record; the console only mirrors it, written off the logging thread, so a slow terminal
    /// drops console lines instead of stalling the main thread.</summary>
    public static ILoggerFactory CreateLogging(FileLoggerProvider fileLog) => ShellLogging.Create(fileLog);
}
