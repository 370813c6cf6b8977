using Engine.Logging;
using Tmds.DBus.Protocol;

namespace App.Push;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus
/// (org.freedesktop.Notifications: Notify, and ActionInvoked when the player clicks one). The
/// connection is made on first use; no bus address, no bus or no service answers false. Neither
/// the connection nor a Notify may take longer than <see cref="AnswerTimeout"/>: a bus or a
/// service that never answers answers false, and for <see cref="RestAfterSilence"/> afterwards the
/// desktop is not asked at all, so later notifications go to the window's banner at once.
/// </summary>
public sealed class DBusDesktopNotifications : IDesktopNotifications, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    private const string DefaultAction = "default";
    private const int ExpireMs = 8000;

    /// <summary>How long the connection or one Notify may take.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(3);

    /// <summary>How long a bus that did not answer in time is left alone.</summary>
    public static readonly TimeSpan RestAfterSilence = TimeSpan.FromSeconds(60);

    private readonly string? address;
    private readonly string appName;
    private readonly TimeProvider clock;
    private readonly Dictionary<uint, Action> openers = [];
    private readonly object gate = new();
    private DBusConnection? connection;
    private Task? connecting;
    private long silentUntil = long.MinValue;

    /// <param name="address">The bus address; null or empty: the desktop has no session bus.</param>
    /// <param name="clock">Where the timeouts are measured (tests give their own clock).</param>
    public DBusDesktopNotifications(string? address, string appName, TimeProvider? clock = null)
    {
        this.address = address;
        this.appName = appName;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The user's session bus, as the desktop announces it.</summary>
    public static DBusDesktopNotifications ForSession(string appName) =>
        new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), appName);

    public async Task<bool> ShowAsync(string summary, string body, Action opened)
    {
        if (string.IsNullOrEmpty(address)) return false;
        lock (gate)
        {
            if (clock.GetTimestamp() < silentUntil) return false;
        }
        DBusConnection? bus = null;
        try
        {
            bus = await Connect();
            var id = await bus.CallMethodAsync(NotifyCall(bus, summary, body), static (message, _) => message.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(AnswerTimeout, clock);
            lock (openers) openers[id] = opened;
            return true;
        }
        catch (TimeoutException)
        {
            Log.Info("Desktop notification not shown: the session bus did not answer within " + AnswerTimeout.TotalSeconds + " s");
            lock (gate) silentUntil = clock.GetTimestamp() + (long)(RestAfterSilence.TotalSeconds * clock.TimestampFrequency);
            // A connection that hangs may never come back; the next try after the rest starts anew.
            Drop(bus);
            return false;
        }
        catch (Exception e)
        {
            Log.Info("Desktop notification not shown: " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
            connecting = null;
        }
    }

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
        DBusConnection bus;
        Task started;
        lock (gate)
        {
            if (connection is null)
            {
                connection = new DBusConnection(address!);
                connecting = Start(connection);
            }
            bus = connection;
            started = connecting!;
        }
        try
        {
            await started.WaitAsync(AnswerTimeout, clock);
        }
        catch
        {
            // The next notification tries again: the desktop's bus may come later. Callers that
            // shared this attempt drop it once between them.
            Drop(bus);
            throw;
        }
        return bus;
    }

    private void Drop(DBusConnection? bus)
    {
        if (bus is null) return;
        lock (gate)
        {
            if (!ReferenceEquals(connection, bus)) return;
            connection = null;
            connecting = null;
        }
        bus.Dispose();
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
                // "default" is the notification itself clicked; it is the only action offered,
                // and a service that reports another leaves the notification to its own click.
                if (invoked.HasValue && invoked.Value.action == DefaultAction && Take(invoked.Value.id) is { } opened) opened();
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
