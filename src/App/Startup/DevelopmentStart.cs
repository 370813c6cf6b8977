using App.Screens;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;

namespace App.Startup;

/// <summary>
/// Until the real start-up sequence exists: once the splash has shown for the configured time,
/// register the page's settings events, sign the page in with the development token and open the
/// game. It removes itself afterwards.
/// </summary>
public sealed class DevelopmentStart : SceneObject
{
    private readonly DevelopmentSettings? settings;
    private double startedAtMs = double.NaN;

    public DevelopmentStart(DevelopmentSettings? settings = null) : base(nameof(DevelopmentStart))
    {
        this.settings = settings ?? DevelopmentSettings.instance;
    }

    /// <summary>Adds the development start to the running scene; the one call the shell makes.</summary>
    public static DevelopmentStart Begin(GameHost host, DevelopmentSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scene.Add(new DevelopmentStart(settings));
    }

    protected override void Start()
    {
        if (settings is null || string.IsNullOrEmpty(settings.accessToken))
        {
            Log.Error("No development access token is set; the shell stays on the splash screen");
            Destroy();
            return;
        }
        startedAtMs = Host?.Clock.NowMs ?? 0;
        // Nothing else may be due while the splash stands still; make sure a frame comes when
        // the wait is over.
        Host?.Scheduler.AddDelayed(() => { }, settings.splashMs);
    }

    protected override void Update()
    {
        if (settings is null || Host is null || double.IsNaN(startedAtMs)) return;
        if (Host.Clock.NowMs - startedAtMs < settings.splashMs) return;
        startedAtMs = double.NaN;
        Log.Info("Development start: opening the game with the development account");
        App.Bridge.Settings.RegisterJSEvents();
        GameScreen.accessToken = settings.accessToken;
        GameScreen.creatingAccount = false;
        ScreenManager.ReplaceScreen(ScreenType.Game);
        Destroy();
    }
}
