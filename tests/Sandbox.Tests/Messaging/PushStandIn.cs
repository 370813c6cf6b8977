/*
 * Hosts the backend for the messaging tests and builds sandboxes that talk to it. StartAsync is
 * the way in, since the server must be running before the hub and its address can be read. Sandbox
 * wires a new instance to the two queues, which the events fill from other threads and the test
 * empties through NextToken and NextMessage. Sandboxes from one PushStandIn share a token file, so
 * a second one behaves like the same install started again.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Modules.Firebase.Messaging;
using Sandbox.Firebase.Messaging;
using StandIn.Hosting;
using StandIn.Push;

namespace Sandbox.Tests.Messaging;

/// <summary>The stand-in backend on free ports with a messaging stand-in whose token lives in a
/// throw-away folder; what the stand-in delivers is collected for the test.</summary>
internal sealed class PushStandIn : IAsyncDisposable
{
    /// <summary>
    /// The GUID keeps tests that run side by side apart. The folder is only named here, not
    /// created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "push-sandbox-tests", Guid.NewGuid().ToString("N"));
    private readonly List<FirebaseMessagingSandbox> sandboxes = [];

    private PushStandIn(StandInServer server)
    {
        Server = server;
        Hub = server.App.Services.GetRequiredService<PushHub>();
    }

    public StandInServer Server { get; }

    public PushHub Hub { get; }

    public string TokenFile => Path.Combine(folder, "push-token.txt");

    public string PushUrl => "ws" + Server.BackendBaseUrl["http".Length..] + "/push/channel";

    /// <summary>
    /// Keeps the id of the thread that raised the event, because it can no longer be found out once
    /// the test takes the message.
    /// </summary>
    public BlockingCollection<(FirebaseMessage Message, int Thread)> Delivered { get; } = [];

    public BlockingCollection<string> Tokens { get; } = [];

    public static async Task<PushStandIn> StartAsync() => new(await StandInServer.StartAsync(StandInOptions.ForTests()));

    /// <summary>
    /// The settings callback runs after pushUrl is filled in and before the sandbox is built, so a
    /// test can override any value in time. Both handlers are attached before the sandbox is handed
    /// out, so enabling registration later cannot lose a token.
    /// </summary>
    public FirebaseMessagingSandbox Sandbox(IPushConnector? connector = null, TimeProvider? time = null, Action<FirebaseMessagingSandboxSettings>? settings = null)
    {
        var record = new FirebaseMessagingSandboxSettings { pushUrl = PushUrl };
        settings?.Invoke(record);
        var sandbox = new FirebaseMessagingSandbox(record, new PushTokenStore(TokenFile), connector ?? new WebSocketPushConnector(), time ?? TimeProvider.System);
        sandbox.TokenReceived += (_, token) => Tokens.Add(token);
        sandbox.MessageReceived += (_, message) => Delivered.Add((message, Environment.CurrentManagedThreadId));
        // Kept for clean-up. A test may have disposed the sandbox itself already, so its Dispose
        // has to tolerate a second call.
        sandboxes.Add(sandbox);
        return sandbox;
    }

    public string NextToken() => Take(Tokens);

    public FirebaseMessage NextMessage() => Take(Delivered).Message;

    /// <summary>Waits until the device's channel is up on the backend's side.</summary>
    public async Task ConnectedAsync(string token)
    {
        // Polls up to 500 times 20 ms, about 10 seconds; the assert afterwards turns running out
        // of tries into a clear failure.
        for (var i = 0; i < 500 && !Hub.IsConnected(token); i++) await Task.Delay(20);
        Assert.True(Hub.IsConnected(token), "The device's push channel did not connect.");
    }

    /// <summary>
    /// Waits at most 15 seconds, so a message that never comes fails the test instead of hanging
    /// it.
    /// </summary>
    public static T Take<T>(BlockingCollection<T> items)
    {
        Assert.True(items.TryTake(out var item, TimeSpan.FromSeconds(15)), "Nothing arrived.");
        return item!;
    }

    public async ValueTask DisposeAsync()
    {
        // The sandboxes go first, so none of them is left to reconnect to a stopped server or use
        // the token file while the folder is deleted. The folder is missing if no token was ever
        // written.
        foreach (var sandbox in sandboxes) sandbox.Dispose();
        await Server.DisposeAsync();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
