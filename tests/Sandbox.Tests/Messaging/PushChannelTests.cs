using System.Collections.Concurrent;
using System.Net.WebSockets;
using Engine.Logging;
using Sandbox.Firebase.Messaging;
using Tests.Shared;

namespace Sandbox.Tests.Messaging;

public sealed class PushChannelTests
{
    [Fact]
    public async Task A_pushed_message_arrives_on_a_worker_thread_and_is_acknowledged()
    {
        await using var push = await PushStandIn.StartAsync();
        var sandbox = push.Sandbox();
        sandbox.TokenRegistrationOnInitEnabled = true;
        var token = push.NextToken();
        await push.ConnectedAsync(token);

        var sent = await push.Hub.SendAsync(token, "Match day!", "Kick-off in one hour", new Dictionary<string, string> { ["kind"] = "test" });
        var (message, thread) = PushStandIn.Take(push.Delivered);

        Assert.Equal(sent.Id, message.messageId);
        Assert.Equal(("korvali-backend", "Match day!", "Kick-off in one hour"), (message.from, message.title, message.body));
        Assert.Equal("test", message.data["kind"]);
        // The thread id was recorded inside the message handler, so this shows that the handler
        // ran on another thread and game code must not assume its main one.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The acknowledgement travels back separately from the delivery, so the hub's list is
        // polled rather than read once.
        Assert.True(SpinWait.SpinUntil(() => push.Hub.UnacknowledgedIds(token).Count == 0, TimeSpan.FromSeconds(10)), "The message was not acknowledged.");
    }

    [Fact]
    public async Task Messages_sent_while_offline_come_on_reconnect_and_a_resent_one_is_delivered_once()
    {
        await using var push = await PushStandIn.StartAsync();
        using var time = new SignallingTimeProvider();
        var pauses = new ConcurrentQueue<TimeSpan>();
        var sandbox = push.Sandbox(time: time);
        // Subscribed before the registration opens the channel, so the first pause cannot be
        // missed.
        sandbox.Channel!.ReconnectScheduled += pauses.Enqueue;
        sandbox.TokenRegistrationOnInitEnabled = true;
        var token = push.NextToken();
        await push.ConnectedAsync(token);
        var first = await push.Hub.SendAsync(token, "First", "one");
        Assert.Equal(first.Id, push.NextMessage().messageId);

        Assert.Equal(1, push.Hub.DropConnections());
        // A waiting reconnect timer means the channel is down and stays down until the clock
        // moves, so the next message is certain to be sent while offline.
        await time.WaitForTimerAsync();
        var offline = await push.Hub.SendAsync(token, "While away", "two");
        // Exactly the first pause, which lets the reconnect go ahead.
        time.Advance(TimeSpan.FromMilliseconds(500));
        await push.ConnectedAsync(token);
        // The backend sends the first one again, as it does when an acknowledgement was lost.
        await push.Hub.SendRawAsync(token, first.ToJson());
        // The marker closes the sequence. A repeated "First" would have been delivered between the
        // offline message and this one, so finding just those two ids and then an empty queue
        // shows that it was dropped.
        var marker = await push.Hub.SendAsync(token, "Last", "three");

        Assert.Equal([offline.Id, marker.Id], [push.NextMessage().messageId, push.NextMessage().messageId]);
        Assert.Empty(push.Delivered);
        Assert.Equal([TimeSpan.FromMilliseconds(500)], pauses);
    }

    [Fact]
    public async Task Failed_connects_pause_longer_each_time_up_to_thirty_seconds_and_start_short_again_after_a_success()
    {
        await using var push = await PushStandIn.StartAsync();
        using var time = new SignallingTimeProvider();
        var connector = new FailingConnector(failures: 8);
        var pauses = new ConcurrentQueue<TimeSpan>();
        var sandbox = push.Sandbox(connector, time);
        sandbox.Channel!.ReconnectScheduled += pauses.Enqueue;
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        sandbox.Channel.Connected += () => connected.TrySetResult();
        sandbox.TokenRegistrationOnInitEnabled = true;
        var token = push.NextToken();

        for (var i = 0; i < 8; i++)
        {
            await time.WaitForTimerAsync();
            time.Advance(TimeSpan.FromSeconds(30));
        }
        await push.ConnectedAsync(token);
        // The service sees the socket before the channel has its answer: drop it only once the
        // channel counts itself connected, or the drop is one more failed connect.
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        push.Hub.DropConnections();
        await time.WaitForTimerAsync();

        double[] expected = [500, 1000, 2000, 4000, 8000, 16000, 30000, 30000, 500];
        Assert.Equal(expected, pauses.Select(p => p.TotalMilliseconds));
    }

    /// <summary>
    /// Raw text and the reason expected in the log. The rows fail at successive stages: parsing,
    /// being an object, the type, the id, and the content. In the last one the id is usable, but
    /// notification is a string and data an array, so nothing can be read from either.
    /// </summary>
    public static TheoryData<string, string> Garbage => new()
    {
        { "not json at all", "not JSON" },
        { "[1, 2, 3]", "not an object" },
        { "{}", "not a message" },
        { """{"type":"message"}""", "no usable message id" },
        { """{"type":"message","id":""}""", "no usable message id" },
        { """{"type":"message","id":"m-9","notification":"text","data":[]}""", "nothing in it" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_is_logged_and_dropped_and_the_channel_carries_on(string text, string reason)
    {
        await using var push = await PushStandIn.StartAsync();
        using var log = LogCapture.Start();
        var sandbox = push.Sandbox();
        sandbox.TokenRegistrationOnInitEnabled = true;
        var token = push.NextToken();
        await push.ConnectedAsync(token);

        await push.Hub.SendRawAsync(token, text);
        // A good message on the same connection follows the bad one. Receiving it first shows both
        // that the garbage was not delivered and that the channel survived.
        var after = await push.Hub.SendAsync(token, "Still working", "after the garbage");

        Assert.Equal(after.Id, push.NextMessage().messageId);
        Assert.Empty(push.Delivered);
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning
            && l.Message.StartsWith("[Sandbox] Push channel: dropped a malformed message (" + reason + ")", StringComparison.Ordinal));
    }

    [Fact]
    public void The_backoff_doubles_to_its_ceiling_and_resets()
    {
        var backoff = new ReconnectBackoff();
        var pauses = Enumerable.Range(0, 8).Select(_ => backoff.Next().TotalMilliseconds).ToArray();
        backoff.Reset();

        // Checks the same series as above on the class alone, with no connection or clock
        // involved.
        Assert.Equal([500, 1000, 2000, 4000, 8000, 16000, 30000, 30000], pauses);
        Assert.Equal(500, backoff.Next().TotalMilliseconds);
    }

    /// <summary>The real connector, refusing the first connects as a backend that is down would.</summary>
    private sealed class FailingConnector(int failures) : IPushConnector, IDisposable
    {
        private readonly WebSocketPushConnector real = new();
        private int left = failures;

        public void Dispose() => real.Dispose();

        /// <summary>
        /// Counts down atomically, so overlapping calls cannot share a number. With failures = 8
        /// the eighth call brings left to 0 and still fails; the ninth brings it to -1 and goes to
        /// the real connector.
        /// </summary>
        public Task<WebSocket> ConnectAsync(Uri url, string token, CancellationToken cancellationToken) =>
            Interlocked.Decrement(ref left) >= 0
                ? Task.FromException<WebSocket>(new WebSocketException("Connection refused (test)"))
                : real.ConnectAsync(url, token, cancellationToken);
    }
}
