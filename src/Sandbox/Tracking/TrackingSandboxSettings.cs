using System.Text.Json.Serialization;
using Engine.Logging;
using Engine.Resources;
using Modules.Tracking;
using Sandbox.Behaviour;

namespace Sandbox.Tracking;

/// <summary>The tracking-permission stand-in's settings record (resource
/// "Sandbox/TrackingSandboxSettings"): the status the app starts with (Authorized is the
/// Android answer; NotDetermined plays an iOS-style device whose permission sheet asks) and how
/// the sheet answers (mode Interactive shows it, Cancel answers "Ask App Not to Track" at once,
/// Fail answers Restricted at once; delayMs holds the answer back).</summary>
public sealed class TrackingSandboxSettings
{
    public const string resourcePath = "Sandbox/TrackingSandboxSettings";

    [JsonConverter(typeof(JsonStringEnumConverter<AppTrackingTransparency.AuthorizationStatus>))]
    public AppTrackingTransparency.AuthorizationStatus initialStatus = AppTrackingTransparency.AuthorizationStatus.Authorized;

    public string appName = "Korvali";

    public SandboxBehaviour behaviour = new();

    public static TrackingSandboxSettings? Load()
    {
        var settings = Resources.Load<TrackingSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
