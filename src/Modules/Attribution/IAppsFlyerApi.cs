namespace Modules.Attribution;

/// <summary>
/// The attribution SDK as <see cref="AppsFlyer"/> and the analytics bridge use it. The shell wires
/// the sandbox stand-in at start; tests wire a double. Conversion callbacks arrive on the main
/// thread, at the listener given to <see cref="InitSDK"/>.
/// </summary>
public interface IAppsFlyerApi
{
    /// <summary>The SDK plugin's version text.</summary>
    string sdkVersion { get; }

    void SetIsDebug(bool isDebug);

    /// <summary>Shares no data with any partner.</summary>
    void SetSharingFilterForAllPartners();

    /// <param name="appId">The store id on iOS; null elsewhere.</param>
    /// <param name="listener">Receives the conversion callbacks; null registers none.</param>
    void InitSDK(string devKey, string? appId, IAppsFlyerConversionData? listener);

    void StartSDK();

    /// <summary>Stops (true) or resumes (false) everything the SDK sends.</summary>
    void StopSDK(bool isStopped);

    /// <summary>The SDK's id of this install.</summary>
    string GetAppsFlyerId();

    /// <summary>Sends an in-app event with string parameters, whether or not the start has finished.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
}
