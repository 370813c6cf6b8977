using Engine.Logging;
using Modules.Attribution;

namespace Modules;

/// <summary>
/// Gathers what is known about the device and the player before a login: the advertising id,
/// the device id, the attribution referrer data and the game-service player. Facebook, AppsFlyer
/// and the game service start in parallel with the advertising-id request; success is raised
/// once all four have arrived. The arrivals may come on any thread and in any order.
/// </summary>
public sealed class PlayerIdentification : Service
{
    private PlayerInfo info = new();
    private volatile bool fbDone;
    private volatile bool afDone;
    private volatile bool gsDone;
    private volatile bool gsSignedIn;
    private volatile bool adIdDone;
    private volatile string adId = "";
    private int completed;

    /// <summary>The platform's device answers; the desktop's own unless a test puts a double here.</summary>
    public static IPlayerDevice device { get; set; } = new DesktopPlayerDevice();

    /// <summary>How identification starts each service; tests replace it to start nothing and
    /// answer for the services themselves.</summary>
    internal static Action<Service, Consent?> startService { get; set; } = (service, consent) => service.Init(consent);

    /// <summary>The game service to identify the player with; set before <see cref="Init"/>.</summary>
    public GameService? gameService { get; set; }

    public bool fbInitialized => fbDone;

    public bool afInitialized => afDone;

    public bool gsInitDone => gsDone;

    public bool gsLoggedIn => gsSignedIn;

    public bool haveAdvertisingId => adIdDone;

    public string advertisingId => adId;

    public AppsFlyer? appsFlyer { get; private set; }

    public FacebookSDK? facebookSDK { get; private set; }

    /// <summary>The result; read before success it logs an error and yields what is held.</summary>
    public PlayerInfo playerInfo
    {
        get
        {
            if (!initialized) Log.Error("Accessing PlayerInfo without initialization done");
            return info;
        }
    }

    public override void Init(Consent? consent)
    {
        facebookSDK = FacebookSDK.instance;
        appsFlyer = AppsFlyer.instance;
        if (!device.RequestAdvertisingIdentifier(OnReceiveAdvertisingId)) Log.Error("Cannot get advertising ID");
        var game = gameService;
        if (game is null)
        {
            RaiseInitFailed("No Game Service found (did you forget to include Google Play Games?)");
            return;
        }
        facebookSDK.initDone += FacebookSDK_onInitDone;
        appsFlyer.initDone += AppsFlyer_onInitDone;
        game.initDone += GameService_onInitDone;
        // Both stay started for the life of the process and may not report a second start, so a
        // service that already started counts as arrived.
        if (facebookSDK.initialized) FacebookSDK_onInitDone(facebookSDK, true, "");
        else startService(facebookSDK, consent);
        if (appsFlyer.initialized) AppsFlyer_onInitDone(appsFlyer, true, "");
        else startService(appsFlyer, consent);
        startService(game, consent);
    }

    private void OnReceiveAdvertisingId(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        Log.Info("OnReceiveAdvertisingId on thread " + Environment.CurrentManagedThreadId);
        if (!string.IsNullOrEmpty(errorMsg))
        {
            Log.Error(string.Format("Error getting advertising ID: advertisingId {0}, trackingEnabled: {1}, errorMsg: {2}",
                advertisingId, trackingEnabled, errorMsg));
            return;
        }
        Log.Info("Received advertising ID: " + advertisingId);
        adId = advertisingId;
        adIdDone = true;
        CheckInitDone();
    }

    private void FacebookSDK_onInitDone(object sender, bool success, string error)
    {
        Log.Info("FacebookSDK_onInitDone on thread " + Environment.CurrentManagedThreadId);
        if (facebookSDK is not null) facebookSDK.initDone -= FacebookSDK_onInitDone;
        if (!success)
        {
            RaiseInitFailed(sender, error);
            return;
        }
        Log.Info("PlayerIdentification initialized FacebookSDK correctly");
        fbDone = true;
        CheckInitDone();
    }

    private void AppsFlyer_onInitDone(object sender, bool success, string error)
    {
        Log.Info("AppsFlyer_onInitDone on thread " + Environment.CurrentManagedThreadId);
        if (appsFlyer is not null) appsFlyer.initDone -= AppsFlyer_onInitDone;
        if (!success)
        {
            RaiseInitFailed(sender, error);
            return;
        }
        Log.Info("PlayerIdentification initialized AppsFlyer correctly");
        afDone = true;
        CheckInitDone();
    }

    private void GameService_onInitDone(object sender, bool success, string error)
    {
        Log.Info("GameService_onInitDone on thread " + Environment.CurrentManagedThreadId);
        if (sender is Service service) service.initDone -= GameService_onInitDone;
        gsSignedIn = success;
        gsDone = true;
        Log.Info(success ? "PlayerIdentification initialized GameService correctly" : "GameService did not sign in: " + error);
        CheckInitDone();
    }

    private void CheckInitDone()
    {
        if (initialized) return;
        if (fbDone && afDone && gsDone && adIdDone)
        {
            // Arrivals race on different threads; exactly one of them wins the right to report.
            if (Interlocked.Exchange(ref completed, 1) == 1) return;
            Log.Info("PlayerIdentification initialized!");
            info = new PlayerInfo
            {
                referrerData = appsFlyer?.referrerData ?? new ReferrerData(),
                socialInfo = gsSignedIn ? gameService?.playerSocialInfo : null,
                advertisingId = adId,
                deviceUniqueId = device.deviceUniqueIdentifier,
            };
            RaiseInitSucceeded();
            return;
        }
        Log.Info(string.Format("PlayerIdentification (FB {0}, AF {1}, GS {2}, AID {3})", fbDone, afDone, gsDone, adIdDone));
    }

    // The failing service is named as the sender, so a listener sees which one it was.
    private void RaiseInitFailed(object sender, string error) => initDone?.Invoke(sender, false, error);

    internal static void Reset()
    {
        device = new DesktopPlayerDevice();
        startService = (service, consent) => service.Init(consent);
    }
}
