/*
 * Records SDK calls as short strings in one list, so a test can compare both arguments and order
 * in a single assertion. Reading the version or the install id returns a fixed value and leaves no
 * entry.
 */
using Modules.Attribution;

namespace Modules.Tests.Attribution;

/// <summary>An attribution SDK double that records every call; the test plays the conversion
/// callbacks through <see cref="Listener"/>.</summary>
internal sealed class ScriptedAppsFlyerApi : IAppsFlyerApi
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Null before InitSDK and also when that call passes no listener.
    /// </summary>
    public IAppsFlyerConversionData? Listener { get; private set; }

    public string sdkVersion => "6.0-test";

    public void SetIsDebug(bool isDebug) => Calls.Add("debug " + isDebug);

    public void SetSharingFilterForAllPartners() => Calls.Add("sharing filter all");

    public void InitSDK(string devKey, string? appId, IAppsFlyerConversionData? listener)
    {
        Listener = listener;
        Calls.Add("init " + devKey + " app " + (appId ?? "none") + " listener " + (listener is not null));
    }

    public void StartSDK() => Calls.Add("start");

    public void StopSDK(bool isStopped) => Calls.Add("stop " + isStopped);

    public string GetAppsFlyerId() => "1700000000000-1234567890123456789";

    /// <summary>
    /// Pairs are joined by commas in enumeration order, as in "event level_up level=3"; an empty
    /// dictionary leaves a trailing space after the name.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        Calls.Add("event " + eventName + " " + string.Join(",", eventValues.Select(p => p.Key + "=" + p.Value)));
}
