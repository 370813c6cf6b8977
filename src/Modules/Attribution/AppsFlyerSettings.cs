using Engine.Resources;

namespace Modules.Attribution;

/// <summary>The app's attribution settings, from the resource "AppsFlyerSettings".</summary>
public sealed class AppsFlyerSettings
{
    public const string resourcePath = "AppsFlyerSettings";

    private static AppsFlyerSettings? loaded;

    /// <summary>The app's developer key; without it the SDK is not started.</summary>
    public string devKey = "";

    /// <summary>The app's store id, passed to the SDK on iOS only.</summary>
    public string iOSAppId = "";

    /// <summary>SDK debug logging.</summary>
    public bool isDebug;

    /// <summary>Register the conversion-data listener with the SDK.</summary>
    public bool getConversionData = true;

    /// <summary>Loaded on first use; null while the resource is missing (tried again next time).</summary>
    public static AppsFlyerSettings? instance
    {
        get => loaded ??= loader();
        internal set => loaded = value;
    }

    /// <summary>Where the record comes from; tests replace it.</summary>
    internal static Func<AppsFlyerSettings?> loader { get; set; } = () => Resources.Load<AppsFlyerSettings>(resourcePath);

    internal static void Reset()
    {
        loaded = null;
        loader = () => Resources.Load<AppsFlyerSettings>(resourcePath);
    }
}
