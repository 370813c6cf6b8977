using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Logging;
using Modules.Attribution;
using Sandbox.Behaviour;

namespace Sandbox.Attribution;

/// <summary>
/// The attribution SDK in sandbox mode: after its start it reports the conversion payload its
/// settings choose (organic or campaign; with failInit a failure), keeps one install id per data
/// folder, and writes every call it receives to its event log.
/// </summary>
public sealed class AttributionSandbox : IAppsFlyerApi
{
    private readonly AttributionSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private readonly string installId;
    private readonly bool firstLaunch;
    private IAppsFlyerConversionData? listener;
    private readonly TimeProvider clock;
    private bool initialised;

    public AttributionSandbox(GameHost host, AttributionSandboxSettings settings, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        clock = time ?? TimeProvider.System;
        answers = new SandboxAnswers(host, () => settings.behaviour);
        (installId, firstLaunch) = SandboxInstallId.Read(host.Services.DataFolder, clock);
        Events = SandboxEventLog.InLogFolder(host.Services.DataFolder, settings.eventLogFile, clock);
    }

    public SandboxEventLog Events { get; }

    public string sdkVersion => settings.sdkVersion;

    public bool IsDebug { get; private set; }

    public bool SharingFilteredForAllPartners { get; private set; }

    public bool Started { get; private set; }

    public bool Stopped { get; private set; }

    public void SetIsDebug(bool isDebug) => IsDebug = isDebug;

    public void SetSharingFilterForAllPartners()
    {
        SharingFilteredForAllPartners = true;
        Events.Write("sharingFilter", new Dictionary<string, object?> { ["partners"] = "all" });
    }

    public void InitSDK(string devKey, string? appId, IAppsFlyerConversionData? listener)
    {
        this.listener = listener;
        initialised = !string.IsNullOrEmpty(devKey);
        // The key identifies the app's account; the log only says that one was given.
        Events.Write("init", new Dictionary<string, object?>
        {
            ["devKeyGiven"] = initialised,
            ["appId"] = appId,
            ["conversionListener"] = listener is not null,
            ["debug"] = IsDebug,
        });
    }

    public void StartSDK()
    {
        if (!initialised)
        {
            Log.Warning("[Sandbox] Attribution: StartSDK without a successful InitSDK; nothing starts");
            return;
        }
        Started = true;
        Stopped = false;
        Events.Write("start", new Dictionary<string, object?> { ["installId"] = installId, ["firstLaunch"] = firstLaunch });
        var target = listener;
        if (target is null) return;
        answers.Send(() =>
        {
            if (Stopped) return;
            if (settings.behaviour.failInit)
            {
                Events.Write("conversionFailed", new Dictionary<string, object?> { ["error"] = settings.behaviour.failureMessage });
                target.onConversionDataFail(settings.behaviour.failureMessage);
                return;
            }
            var payload = ConversionPayload();
            Events.Write("conversion", new Dictionary<string, object?> { ["case"] = settings.conversionCase.ToString(), ["data"] = payload });
            target.onConversionDataSuccess(payload.ToJsonString());
        });
    }

    public void StopSDK(bool isStopped)
    {
        if (Stopped == isStopped) return;
        Stopped = isStopped;
        Events.Write(isStopped ? "stop" : "resume", new Dictionary<string, object?>());
    }

    public string GetAppsFlyerId() => installId;

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventValues);
        // As the SDK does, an event sent before the start is kept and sent with it; a stopped SDK drops it.
        Events.Write("event", new Dictionary<string, object?>
        {
            ["name"] = eventName,
            ["values"] = eventValues,
            ["dropped"] = Stopped,
        });
    }

    /// <summary>The chosen payload, with the launch facts the SDK itself fills in.</summary>
    internal JsonObject ConversionPayload()
    {
        var chosen = settings.conversionCase == AttributionSandboxSettings.ConversionCase.Campaign ? settings.campaign : settings.organic;
        var payload = (JsonObject)chosen.DeepClone();
        payload["is_first_launch"] = firstLaunch;
        payload["install_time"] ??= clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        return payload;
    }
}
