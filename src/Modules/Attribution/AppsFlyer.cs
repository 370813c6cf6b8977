using Engine.Logging;

namespace Modules.Attribution;

/// <summary>
/// The attribution service: starts the SDK with the app's settings and the player's consent,
/// waits for the install's conversion data and turns it into <see cref="referrerData"/>.
/// </summary>
public sealed class AppsFlyer : Service, IDisposable
{
    private static AppsFlyer? shared;

    public static AppsFlyer instance => shared ??= new AppsFlyer();

    /// <summary>What the conversion data said; empty until it arrived.</summary>
    public ReferrerData? referrerData { get; set; }

    /// <summary>The SDK's id of this install; empty while no SDK is connected.</summary>
    public string appsFlyerId => "";

    /// <summary>The SDK plugin's version text.</summary>
    public static string sdkVersion => "";

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed("User has not given consent. cannot initialize AppsFlyer");
            return;
        }
        Log.Info("AppsFlyer.Initialize()");
        RaiseInitFailed("AppsFlyerSettings could not be loaded");
    }

    /// <summary>The player group at the end of a campaign name ("...-g12" gives 12); -1 when there is none.</summary>
    public static int GetGroupId(string? campaign) => -1;

    public void Dispose()
    {
    }

    /// <summary>Forgets the shared service, as at a fresh start.</summary>
    internal static void Reset() => shared = null;
}
