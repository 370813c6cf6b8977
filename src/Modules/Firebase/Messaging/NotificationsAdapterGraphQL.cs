using System.Globalization;
using Engine.Logging;
using Modules.GraphQL;

namespace Modules.Firebase.Messaging;

/// <summary>
/// Registers push tokens and reports opened notifications through the backend's GraphQL
/// mutations. Without a user (a negative <see cref="userId"/>) nothing is sent.
/// </summary>
public sealed class NotificationsAdapterGraphQL : INotificationsAdapter
{
    private readonly GraphQLClient client;

    public NotificationsAdapterGraphQL(GraphQLClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = client;
    }

    /// <summary>The backend user the calls are made for; negative means there is none.</summary>
    public int userId { get; set; } = -1;

    /// <summary>The last mutation started, so a test can wait for it.</summary>
    internal Task? pending { get; private set; }

    public void RegisterFCMToken(string token)
    {
        if (userId < 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "User ID : {0} . FCM Notification Token not registered.", userId));
            return;
        }
        pending = Run("pushNotificationSetToken", "device_token", token, "Notfication Token registry result : {0}");
    }

    public void TrackFCMNotification(string notification)
    {
        if (userId < 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "User ID : {0} . FCM Notification {1} not tracked.", userId, notification));
            return;
        }
        pending = Run("pushNotificationTracking", "notificationData", notification, "Notfication tracking result : {0}");
    }

    private async Task Run(string mutation, string valueName, string value, string resultFormat)
    {
        var root = new QuerySection(mutation, ["result"], new OrderedDictionary<string, object?>
        {
            ["id_user"] = userId,
            [valueName] = value,
        });
        try
        {
            // Resumes on the main thread: the request itself runs its exchange in the background.
            var result = await client.CreateRequest(root, RequestType.mutation).Execute<bool>(mutation);
            Log.Info(string.Format(CultureInfo.InvariantCulture, resultFormat, result));
        }
        catch (Exception e) when (e is GraphQLException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("[Notifications] " + mutation + " failed: " + e.Message);
        }
    }
}
