namespace Modules.Attribution;

/// <summary>The SDK's conversion listener: JSON texts on success, error texts on failure.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
