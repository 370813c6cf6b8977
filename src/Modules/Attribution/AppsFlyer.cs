using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Logging;

namespace Modules.Attribution;

/// <summary>
/// The attribution service: starts the SDK with the app's settings and the player's consent,
/// waits for the install's conversion data and turns it into <see cref="referrerData"/>. The start
/// result is raised by the conversion callbacks, normally once per launch.
/// </summary>
public sealed partial class AppsFlyer : Service, IDisposable
{
    private static AppsFlyer? shared;

    private AppsFlyerBehaviour? listener;

    public static AppsFlyer instance => shared ??= new AppsFlyer();

    /// <summary>
    /// The attribution SDK. The app sets it at start (the sandbox stand-in); tests set a double.
    /// Left unset, the start fails with an error that says so and events are dropped with a line.
    /// </summary>
    public static IAppsFlyerApi? api { get; set; }

    /// <summary>What the conversion data said; empty until it arrived.</summary>
    public ReferrerData? referrerData { get; set; }

    /// <summary>The SDK's id of this install; empty while no SDK is connected.</summary>
    public string appsFlyerId => api?.GetAppsFlyerId() ?? "";

    /// <summary>The SDK plugin's version text; empty while no SDK is connected.</summary>
    public static string sdkVersion => api?.sdkVersion ?? "";

    /// <summary>The listener object made by the last start, while it lives.</summary>
    public AppsFlyerBehaviour? behaviour => listener;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed("User has not given consent. cannot initialize AppsFlyer");
            return;
        }
        Log.Info("AppsFlyer.Initialize()");
        if (DevelopmentEditor.isRunning)
        {
            Log.Warning("Initializing AppsFlyer in editor. AppsFlyer will not be initialized and data will be taken from DummyEditorUserData");
            referrerData = DummyEditorUserData.instance?.playerInfo.referrerData;
            RaiseInitSucceeded();
            return;
        }
        var made = MakeListener();
        var settings = AppsFlyerSettings.instance;
        if (settings is null)
        {
            RaiseInitFailed("AppsFlyerSettings could not be loaded");
            return;
        }
        if (string.IsNullOrEmpty(settings.devKey))
        {
            RaiseInitFailed("AppsFlyerSettings does not contain a Dev Key");
            return;
        }
        var sdk = api;
        if (sdk is null)
        {
            Log.Error("Could not initialize AppsFlyer: no attribution SDK is connected (AppsFlyer.api is not set)");
            RaiseInitFailed("AppsFlyer initialization failed: no attribution SDK is connected");
            return;
        }
        sdk.SetIsDebug(settings.isDebug);
        if (consent.doNotSellData) sdk.SetSharingFilterForAllPartners();
        sdk.InitSDK(settings.devKey, isRunningOnIos() ? settings.iOSAppId : null, settings.getConversionData ? made : null);
        sdk.StartSDK();
    }

    public void OnConversionDataReceived(string data)
    {
        Log.Info("AppsFlyer conversion data received: " + data);
        // Read field by field: one field of an unexpected type must not cost the others.
        var conversion = AppsFlyerConversionData.Read(data);
        referrerData = new ReferrerData
        {
            organicInstall = string.Equals(conversion.af_status, "Organic", StringComparison.Ordinal),
            isFirstLaunch = conversion.is_first_launch ?? false,
            groupId = GetGroupId(conversion.campaign),
        };
        RaiseInitSucceeded();
    }

    public void OnConversionDataFailed(string error) =>
        RaiseInitFailed("AppsFlyer initialization failed: " + error);

    /// <summary>Sends an in-app event to the SDK, whether or not the start has finished; without a
    /// connected SDK it is dropped with an error line.</summary>
    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        var sdk = api;
        if (sdk is null)
        {
            Log.Error("AppsFlyer event " + eventName + " dropped: no attribution SDK is connected (AppsFlyer.api is not set)");
            return;
        }
        sdk.SendEvent(eventName, eventValues);
    }

    /// <summary>The player group that ends a campaign name ("spring-g12" gives 12, "x-G7" gives 7);
    /// -1 when the name has no such ending or its number does not fit 32 bits.</summary>
    public static int GetGroupId(string? campaign)
    {
        if (string.IsNullOrEmpty(campaign)) return -1;
        var match = GroupEnding().Match(campaign);
        if (!match.Success || match.Length == 0) return -1;
        return int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var group) ? group : -1;
    }

    public void Dispose()
    {
        api?.StopSDK(true);
        if (listener is not null && !listener.IsDestroyed)
        {
            if (listener.Scene is null) listener = null;
            else listener.Destroy();
        }
        listener = null;
    }

    /// <summary>Whether this process runs on iOS; tests replace it.</summary>
    internal static Func<bool> isRunningOnIos { get; set; } = OperatingSystem.IsIOS;

    /// <summary>Forgets the shared service, as at a fresh start.</summary>
    internal static void Reset()
    {
        shared = null;
        api = null;
        isRunningOnIos = OperatingSystem.IsIOS;
    }

    private AppsFlyerBehaviour MakeListener()
    {
        if (listener is not null && !listener.IsDestroyed && !listener.IsDestroying) return listener;
        var made = new AppsFlyerBehaviour();
        made.conversionDataReceived += OnConversionDataReceived;
        made.conversionDataFailed += OnConversionDataFailed;
        GameHost.Current?.Scene.Add(made);
        listener = made;
        return made;
    }

    [GeneratedRegex("(?<=-[gG])[0-9]*$", RegexOptions.CultureInvariant)]
    private static partial Regex GroupEnding();
}
