using System.Collections.Concurrent;
using App.Push;
using Tmds.DBus.Protocol;

namespace App.Tests.Push;

/// <summary>A desktop's notification service on a bus: it answers Notify with a new id, records
/// the call, and can report a click on a notification (ActionInvoked).</summary>
internal sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    /// <summary>
    /// Raised before use, so the first notification gets id 41 and the next 42.
    /// </summary>
    private uint lastId = 40;

    private FakeNotificationService(DBusConnection connection) => this.connection = connection;

    public BlockingCollection<NotifyCall> Calls { get; } = [];

    /// <summary>False: Notify is recorded but never answered, as by a service that hangs.</summary>
    public bool Answers { get; set; } = true;

    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Path => DBusDesktopNotifications.ObjectPath;

    public bool HandlesChildPaths => false;

    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection);
        // The handler is added before the name is claimed, so a client that finds the name also
        // finds the object behind it.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DBusDesktopNotifications.Service);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DBusDesktopNotifications.Service || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var id = Interlocked.Increment(ref lastId);
        Calls.Add(new NotifyCall(id, app, summary, body, actions, request.SignatureAsString));
        // A handler that returns without a reply gets an error sent for it: this one keeps the call.
        if (!Answers) return new ValueTask(held.Task);
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    /// <summary>The player clicked the notification (the "default" action) or one of its actions.</summary>
    public void Click(uint id, string action = "default")
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(destination: null, path: Path, @interface: DBusDesktopNotifications.Service, member: "ActionInvoked", signature: "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        Assert.True(connection.TrySendMessage(writer.CreateMessage()));
    }

    /// <summary>The notification went away (dismissed, 2).</summary>
    public void Close(uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(destination: null, path: Path, @interface: DBusDesktopNotifications.Service, member: "NotificationClosed", signature: "uu");
        writer.WriteUInt32(id);
        writer.WriteUInt32(2);
        Assert.True(connection.TrySendMessage(writer.CreateMessage()));
    }

    public void Dispose()
    {
        held.TrySetResult();
        connection.Dispose();
    }

    public sealed record NotifyCall(uint Id, string App, string Summary, string Body, string[] Actions, string Signature);
}
