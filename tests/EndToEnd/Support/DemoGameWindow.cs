using App.Bridge;
using App.Game;
using App.Screens;
using App.Screens.Splash;
using App.Settings;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Modules.Firebase.Messaging;
using Sandbox.Firebase.Messaging;
using StandIn.Hosting;
using Tests.Shared;
using WebView.Chromium.Lifecycle;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The shell in a real window with the real Chromium behind its game screen, pointed at a stand-in
/// backend, on a device whose data lives in one folder: a fresh one, or a folder kept from an
/// earlier window (a restart). The process starts as a new one would (<see cref="ShellProcess"/>);
/// <see cref="Start"/> runs the shell's own start-up on the window. Dispose closes the window and
/// undoes everything, the backend and the folder too when this window made them.
/// </summary>
internal sealed class DemoGameWindow : IDisposable
{
    private const string ProbeEvent = "e2eProbe";

    private readonly StandInBackend backend;
    private readonly bool ownsBackend;
    private readonly IAppServices previousServices;
    private readonly RecordingAppServices device;
    private readonly List<string> probes = [];
    private readonly Dictionary<string, int> posted = new(StringComparer.Ordinal);

    private DemoGameWindow(StandInBackend backend, bool ownsBackend, string? dataFolder)
    {
        this.backend = backend;
        this.ownsBackend = ownsBackend;
        ShellProcess.Reset();
        previousServices = AppServices.Current;
        device = new RecordingAppServices(dataFolder);
        AppServices.Current = device;
        try
        {
            var settings = Settings.Copy();
            settings.uatWebUrl = backend.WebUrl;
            settings.uatBackendUrl = backend.BackendUrl;
            URLSettings.Use(settings);
            Host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device });
            GameScreen.webViewFactory = GameWebView.Create;
            Modules.Net.ShellTransport.cookies = () => App.Web.Cookies.cookies;
            JSRouter.instance.RegisterJSEvent(ProbeEvent, message => probes.Add(message));
        }
        catch
        {
            Undo();
            throw;
        }
    }

    public WindowHost Host { get; }

    public StandInServer Server => backend.RunningServer;

    /// <summary>The shell asked the system to end the app.</summary>
    public bool QuitRequested => device.QuitRequested;

    /// <summary>What the shell asked the system to open (the store page, links).</summary>
    public IReadOnlyList<string> OpenedUrls => device.OpenedUrls;

    /// <summary>The URL settings the shell runs with, pointed at this window's stand-in.</summary>
    public static URLSettings Settings => URLSettings.instance ?? throw new InvalidOperationException("no URLSettings");

    /// <summary>A first start: its own stand-in, running, and a fresh device.</summary>
    public static DemoGameWindow Open()
    {
        var backend = new StandInBackend();
        try
        {
            backend.Start();
            return new DemoGameWindow(backend, ownsBackend: true, dataFolder: null);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>A window on a stand-in the caller owns (running or not yet), on the device data in
    /// <paramref name="dataFolder"/> (kept when the window closes) or on a fresh device.</summary>
    public static DemoGameWindow Open(StandInBackend backend, string? dataFolder = null) =>
        new(backend, ownsBackend: false, dataFolder);

    /// <summary>Starts the shell on the window as the executable does. The one difference: the
    /// shipped push stand-in listens on ./run's fixed backend port, so it is made again for this
    /// window's stand-in as soon as the stand-ins are connected, while nothing has used it yet.</summary>
    public void Start() => ShellApp.LoadScene(Host, standInsConnected: () =>
    {
        (FirebaseMessaging.api as IDisposable)?.Dispose();
        var messaging = FirebaseMessagingSandboxSettings.Load()!;
        messaging.pushUrl = "ws://korvali.localhost:" + backend.BackendPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/push/channel";
        FirebaseMessaging.api = FirebaseMessagingSandbox.Create(messaging, device.DataFolder);
    });

    public void Tick(Func<bool> condition, string what, int ms = WindowTicks.DefaultWaitMs) => Host.TickUntil(condition, what, ms);

    /// <summary>Ticks until a <typeparamref name="T"/> is on screen, fully faded in.</summary>
    public T WaitForShown<T>(string what, int ms = 90_000) where T : Widget
    {
        T? shown = null;
        Tick(() => (shown = Shown<T>()) is not null, what, ms);
        return shown!;
    }

    /// <summary>The <typeparamref name="T"/> on screen now, fully faded in; null when there is none.</summary>
    public T? Shown<T>() where T : Widget =>
        Host.Scene.All().OfType<T>().FirstOrDefault(w => w.IsVisible && w.EffectiveOpacity >= 0.99f);

    /// <summary>Waits for the consent view of a first start and accepts it with its button.</summary>
    public void AcceptConsent(ScenarioShots? shots = null)
    {
        var consent = WaitForShown<ConsentView>("the consent view");
        shots?.Take(Host, "consent");
        Host.Click(consent.acceptButton);
    }

    /// <summary>Ticks until the demo game's home page is drawn in the game screen.</summary>
    public GameScreen WaitForGame()
    {
        Tick(IsGameShown, "the demo game", 90_000);
        return (GameScreen)ScreenManager.currentScreen!;
    }

    /// <summary>The game screen is the current screen and shows the demo game's home page.</summary>
    public bool IsGameShown() =>
        ScreenManager.currentScreen is GameScreen game && game.webViewVisible &&
        game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal) && game.pageFramesDrawn > 0;

    /// <summary>Runs <paramref name="click"/> in the page until <paramref name="condition"/> holds.
    /// The page shows before its scripts have wired every button (on a busy machine that takes a
    /// while), so a click that came too early is made again, as a person would, until it works.</summary>
    public void ClickUntil(GameScreen game, string click, Func<bool> condition, string what, int retryMs = 3_000)
    {
        var deadline = Environment.TickCount64 + 45_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            game.CallJS(click);
            var next = Environment.TickCount64 + retryMs;
            while (!condition() && Environment.TickCount64 < next) Host.Tick();
        }
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    /// <summary>Clicks a page button (<paramref name="click"/>, a script) until the page has posted
    /// <paramref name="eventName"/> to the shell once more, then ticks until <paramref name="reached"/>
    /// holds. Unlike <see cref="ClickUntil"/> it never clicks again once the page has answered, so a
    /// slow outcome (a backend call behind a logout) does not get a second press.</summary>
    public void PressInPage(GameScreen game, string click, string eventName, Func<bool> reached, string what)
    {
        if (!posted.TryGetValue(eventName, out var before))
        {
            posted[eventName] = 0;
            JSRouter.instance.RegisterJSEvent(eventName, _ => posted[eventName]++);
        }
        ClickUntil(game, click, () => posted[eventName] > before, "the page to post '" + eventName + "'");
        Tick(reached, what, 60_000);
    }

    /// <summary>Reads what the page shows: <paramref name="expression"/> is evaluated in the page and
    /// posted back through the bridge, again until <paramref name="expected"/> accepts the text.</summary>
    public string ReadPage(GameScreen game, string expression, Func<string, bool> expected, string what)
    {
        if (TryReadPage(game, expression, expected, 45_000, out var seen)) return seen!;
        Assert.Fail("The page never showed " + what + "; last seen: '" + seen + "'.");
        return seen!;
    }

    /// <summary>As <see cref="ReadPage"/>, for up to <paramref name="ms"/>: false when the page has not
    /// shown what <paramref name="expected"/> accepts by then (<paramref name="seen"/> is the last text).</summary>
    public bool TryReadPage(GameScreen game, string expression, Func<string, bool> expected, int ms, out string? seen)
    {
        seen = null;
        var deadline = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < deadline)
        {
            probes.Clear();
            // Guarded: while the page reloads, its bridge script is not there yet.
            game.CallJS("window.KorvaliBridge && window.KorvaliBridge.post('" + ProbeEvent + "', { value: String(" + expression + ") })");
            var next = Environment.TickCount64 + 500;
            while (probes.Count == 0 && Environment.TickCount64 < next) Host.Tick();
            if (probes.Count > 0)
            {
                seen = System.Text.Json.JsonDocument.Parse(probes[^1]).RootElement.GetProperty("value").GetString();
                if (seen is not null && expected(seen)) return true;
            }
            Host.TickFor(Math.Min(300, (int)Math.Max(0, deadline - Environment.TickCount64)));
        }
        return false;
    }

    /// <summary>Waits until the page's top bar names <paramref name="playerName"/> as the signed-in manager.</summary>
    public void ShownManager(GameScreen game, string playerName) =>
        ReadPage(game, "document.getElementById('manager-name').textContent", text => text == playerName, "the manager '" + playerName + "'");

    /// <summary>The main browser processes started for this device's game screens.</summary>
    public List<int> BrowsersRunning() => BrowserProcesses.In(Path.Combine(device.DataFolder, "WebView"));

    /// <summary>Closes the window; fails when a browser of this device outlives it.</summary>
    public void Dispose()
    {
        Undo();
        var profiles = Path.Combine(device.DataFolder, "WebView");
        SpinWait.SpinUntil(() => BrowserProcesses.In(profiles).Count == 0, TimeSpan.FromSeconds(10));
        Assert.Empty(BrowserProcesses.In(profiles));
    }

    private void Undo()
    {
        Host?.Dispose();
        // As the shell's process does before it exits: closed game screens' browsers end in the
        // background, and a browser started ahead for a game that never opened is ended.
        BrowserTeardown.Wait(TimeSpan.FromSeconds(10));
        ShellProcess.Reset();
        AppServices.Current = previousServices;
        device.Dispose();
        if (ownsBackend) backend.Dispose();
    }
}
