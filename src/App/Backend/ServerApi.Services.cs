using System.Security.Cryptography;
using System.Text;
using App.Session;
using Engine.Logging;
using Modules;

namespace App.Backend;

// Rewarded videos, the ads configuration, personalisation, push tokens and tracking results.
public static partial class ServerApi
{
    public static Task<VideoTokenResponse?> StartVideoRequest() =>
        client.GetJsonAsync<VideoTokenResponse>(Settings.startVideoPath);

    /// <summary>Asks the backend to confirm a watched video with a query signed by the shared key.</summary>
    public static Task<Response?> OnVideoEnd(string videoToken)
    {
        var id = PlayerSession.current.account?.id_user;
        var key = VideoEndKey;
        var query = CreateGetQueryFromDictionary(new OrderedDictionary<string, object?>
        {
            ["hash"] = VideoEndHash(key, videoToken, id),
            ["id_user"] = id,
            ["cas"] = videoToken,
            ["token"] = key,
        });
        return client.GetJsonAsync<Response>(Settings.endVideoPath + query);
    }

    /// <summary>SHA-1 of key + video token + user id, as 40 lowercase hexadecimal digits.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350",
        Justification = "The backend checks this exact SHA-1 signature; the digest is its protocol, not our choice.")]
    public static string VideoEndHash(string key, string? videoToken, string? idUser) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(key + videoToken + idUser)));

    /// <summary>The ads configuration document as the backend sends it, undecoded; its format
    /// belongs to the ads settings.</summary>
    public static Task<string> GetAdsConfig() => client.GetJsonAsync(Settings.getAdsConfigURL);

    /// <summary>Loads the backend's ads configuration into the ads settings. A failed request
    /// fails the task and leaves the settings as they were, so the caller's policy decides.</summary>
    public static async Task ApplyAdsConfig()
    {
        var document = await GetAdsConfig();
        Modules.Ads.AdsSettings.UpdateConfigFromJSON(document);
    }

    public static Task<GDPRResponse?> GetGDPRStatus() => client.GetJsonAsync<GDPRResponse>(Settings.gdprStatus);

    public static async Task RegisterFCMToken(string fcmToken)
    {
        Log.Info("Registering FCM token for current user: " + Modules.GraphQL.LogMask.Text);
        var answer = await client.PostJsonAsync<Response>(Settings.registerNotificationsPath, new OrderedDictionary<string, object?>
        {
            ["id_user"] = PlayerSession.current.account?.id_user,
            ["fcm_token"] = fcmToken,
            ["platform"] = DeviceInfo.platform,
        });
        if (answer?.result == true)
            Log.Info("FCM token set successfully!");
        else
            Log.Error("Could not set FCM token: " + answer?.error);
    }

    /// <summary>Reports a push message by its id; nobody waits for it or hears of a failure.</summary>
    public static void TrackFCMNotification(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var account = PlayerSession.current.account;
        if (account is null) return;
        PendingTracking = TrackQuietly(account.id_user, message.messageId);
    }

    /// <summary>The last tracking call started, so a test can wait for it.</summary>
    internal static Task? PendingTracking { get; private set; }

    public static async Task SendATTResult(int result) =>
        await client.PostJsonAsync<Response>(Settings.attResult, new OrderedDictionary<string, object?>
        {
            ["att_place"] = attPlace,
            ["att_version"] = attVersion,
            ["att_result"] = result,
        });

    public static async Task SendATTPrepromptResult(int result) =>
        await client.PostJsonAsync<Response>(Settings.attPrepromptResult, new OrderedDictionary<string, object?>
        {
            ["att_place"] = attPlace,
            ["prompt_result"] = result,
        });

    private static async Task TrackQuietly(string? idUser, string? notificationId)
    {
        try
        {
            await client.PostJsonAsync<Response>(Settings.trackNotificationPath, new OrderedDictionary<string, object?>
            {
                ["id_user"] = idUser,
                ["id_notification"] = notificationId,
            });
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or TaskCanceledException or IOException)
        {
            // Tracking is best effort; the client has already logged the failed exchange.
        }
    }
}
