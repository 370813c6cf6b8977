using Engine.Logging;
using Tmds.DBus.Protocol;

namespace App.Push;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus
/// (org.freedesktop.Notifications: Notify, and ActionInvoked when the player clicks one). The
/// connection is made on first use; no bus address, no bus or no service answers false.
/// </summary>
public sealed class DBusDesktopNotifications : IDesktopNotifications, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    private const string DefaultAction = "default";
    private const int ExpireMs = 8000;

    private readonly string? address;
    private readonly string appName;
    private readonly Dictionary<uint, Action> openers = [];
    private DBusConnection? connection;
    private Task? connecting;

    /// <param name="address">The bus address; null or empty: the desktop has no session bus.</param>
    public DBusDesktopNotifications(string? address, string appName)
    {
        this.address = address;
        this.appName = appName;
    }

    /// <summary>The user's session bus, as the desktop announces it.</summary>
    public static DBusDesktopNotifications ForSession(string appName) =>
        new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), appName);

    public async Task<bool> ShowAsync(string summary, string body, Action opened)
    {
        if (string.IsNullOrEmpty(address)) return false;
        try
        {
            var bus = await Connect();
            var id = await bus.CallMethodAsync(NotifyCall(bus, summary, body), static (message, _) => message.GetBodyReader().ReadUInt32(), null);
            lock (openers) openers[id] = opened;
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException
                                      or InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            Log.Info("Desktop notification not shown: " + e.Message);
            return false;
        }
    }

    public void Dispose() => connection?.Dispose();

    private MessageBuffer NotifyCall(DBusConnection bus, string summary, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
            signature: "susssasa{sv}i", flags: MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(new[] { DefaultAction, "Open" });
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(ExpireMs);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection> Connect()
    {
        if (connection is null)
        {
            connection = new DBusConnection(address!);
            connecting = Start(connection);
        }
        try
        {
            await connecting!;
        }
        catch
        {
            // The next notification tries again: the desktop's bus may come later.
            connection.Dispose();
            connection = null;
            throw;
        }
        return connection;
    }

    private async Task Start(DBusConnection bus)
    {
        await bus.ConnectAsync();
        // Clicks come back as signals; they are handled here, on the context that connected.
        await bus.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
            static (message, _) =>
            {
                var reader = message.GetBodyReader();
                return (id: reader.ReadUInt32(), action: reader.ReadString());
            },
            (Notification<(uint id, string action)> invoked) =>
            {
                if (invoked.HasValue && Take(invoked.Value.id) is { } opened) opened();
            },
            SynchronizationContext.Current, ObserverFlags.None, null);
        // A notification the player dismissed (or that expired) can no longer be opened.
        await bus.WatchSignalAsync(Service, ObjectPath, Service, "NotificationClosed",
            static (message, _) => message.GetBodyReader().ReadUInt32(),
            (Notification<uint> closed) =>
            {
                if (closed.HasValue) Take(closed.Value);
            },
            SynchronizationContext.Current, ObserverFlags.None, null);
    }

    private Action? Take(uint id)
    {
        lock (openers) return openers.Remove(id, out var opened) ? opened : null;
    }
}
