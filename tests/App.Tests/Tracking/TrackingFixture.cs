using App.Backend;
using App.Screens;
using App.Tests.Game;
using Engine.Logging;
using Modules;
using Modules.Tracking;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace App.Tests.Tracking;

/// <summary>A fresh device with the game open on a headless host, the backend held by
/// <see cref="HeldBackend"/>, and the tracking platform the test chooses (none: the Android answer).</summary>
internal sealed class TrackingFixture : IDisposable
{
    public TrackingFixture(Status? platform = null)
    {
        Game = new GameFixture();
        Forget();
        ServerApi.ResetForTests();
        ServerApi.TransportFactory = _ => Backend;
        if (platform is { } status) AppTrackingTransparency.api = Platform = new ScriptedTracking(status);
        Screen = Game.OpenGame();
        App.Tracking.AttJSEvent.Initialize();
        Capture = LogCapture.Start();
    }

    public GameFixture Game { get; }

    public HeldBackend Backend { get; } = new();

    public ScriptedTracking? Platform { get; }

    public GameScreen Screen { get; }

    public LogCapture Capture { get; }

    public IReadOnlyList<string> PageCalls => Game.View.EvaluatedScripts;

    public static void Seed(int attPlace, int attVersion) => AppLocalData.instance = new AppLocalData(attPlace, attVersion);

    public static void Consented(bool trackAcrossApps) =>
        Consent.consent = new Consent { tosReleaseTime = 1_735_689_600, trackAcrossApps = trackAcrossApps };

    /// <summary>The page posts a message, as the game screen hands it to the router.</summary>
    public void Post(string message)
    {
        App.Bridge.JSRouter.instance.CallMatchingJSEvents(message);
        Game.Host.Step();
    }

    /// <summary>The first <paramref name="count"/> requests, once they have arrived (none is answered).</summary>
    public IReadOnlyList<(string Path, System.Text.Json.JsonElement Body)> Reports(int count)
    {
        Game.Host.Run(Backend.WaitFor(count), TimeSpan.FromSeconds(30));
        return Backend.Requests;
    }

    public void Dispose()
    {
        Capture.Dispose();
        Backend.Release();
        AppTrackingTransparency.api = null;
        ServerApi.ResetForTests();
        Forget();
        Game.Dispose();
    }

    private static void Forget()
    {
        Consent.Forget();
        AppLocalData.Forget();
    }
}
