using Engine.Logging;
using Engine.Scene;

namespace Modules.Attribution;

/// <summary>
/// The SDK's conversion listener, on a scene object of its own that lives as long as the app
/// (the scene is never swapped, so a root object already survives every screen change). Taking the
/// object away stops the SDK.
/// </summary>
public sealed class AppsFlyerBehaviour : SceneObject, IAppsFlyerConversionData
{
    public const string objectName = "AppsFlyer";

    public AppsFlyerBehaviour() : base(objectName)
    {
    }

    public event Action<string>? conversionDataReceived;

    public event Action<string>? conversionDataFailed;

    public void onConversionDataSuccess(string conversionData)
    {
        Log.Info("AppsFlyer.onConversionDataSuccess(" + conversionData + ")");
        conversionDataReceived?.Invoke(conversionData);
    }

    public void onConversionDataFail(string error)
    {
        Log.Info("AppsFlyer.onConversionDataFail(" + error + ")");
        conversionDataFailed?.Invoke(error);
    }

    public void onAppOpenAttribution(string attributionData) =>
        Log.Info("AppsFlyer.onAppOpenAttribution(" + attributionData + ")");

    public void onAppOpenAttributionFailure(string error) =>
        Log.Info("AppsFlyer.onAppOpenAttributionFailure(" + error + ")");

    protected override void OnDestroy()
    {
        AppsFlyer.api?.StopSDK(true);
        base.OnDestroy();
    }
}
