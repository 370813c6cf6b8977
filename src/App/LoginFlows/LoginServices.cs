using App.Push;
using Engine.Logging;

namespace App.LoginFlows;

/// <summary>
/// The services around a login that are built elsewhere: the attribution data, the push
/// registration and the ads manager's consent. The push slot holds the push notifications' token
/// registration; each other slot starts with a stand-in that only logs that the service is not
/// there yet, and the service replaces it when it starts.
/// </summary>
public static class LoginServices
{
    public static IAttribution attribution { get; set; } = new PendingAttribution();

    public static IPushRegistration push { get; set; } = new PushRegistration();

    public static IAdsConsent adsConsent { get; set; } = new PendingAdsConsent();

    /// <summary>The last push update started, so a test can wait for it.</summary>
    internal static Task? pendingPushUpdate { get; private set; }

    /// <summary>Starts the push registration without waiting; a failure is only logged.</summary>
    public static void StartPushUpdate(bool enabled) => pendingPushUpdate = UpdateQuietly(enabled);

    /// <summary>Back to the stand-ins (tests).</summary>
    internal static void Reset()
    {
        attribution = new PendingAttribution();
        push = new PushRegistration();
        adsConsent = new PendingAdsConsent();
        pendingPushUpdate = null;
    }

    private static async Task UpdateQuietly(bool enabled)
    {
        try
        {
            await push.UpdatePushNotifications(enabled);
        }
        catch (Exception e)
        {
            Log.Error("Updating push notifications failed: " + e);
        }
    }
}
