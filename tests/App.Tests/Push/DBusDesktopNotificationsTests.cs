/*
 * Checks how DBusDesktopNotifications sends a notification over a D-Bus connection and how it
 * reacts to the signals that come back. Tests that need an answer start a private bus and a
 * FakeNotificationService on it, show a notification, take the recorded call for its id, then send
 * click or close signals with that id. Tests about failure use a silent bus, an unreachable
 * address or a service that holds its reply, and expect ShowAsync to return false. Timeouts and
 * rest periods run on a fake clock, while RealPatience bounds the waits in real time.
 */
using App.Push;
using Microsoft.Extensions.Time.Testing;

namespace App.Tests.Push;

/// <summary>Desktop notifications against a private session bus with a fake notification service.</summary>
public sealed class DBusDesktopNotificationsTests
{
    [Fact]
    public async Task Notify_carries_the_app_summary_and_body_and_a_click_opens_the_notification()
    {
        // The three are disposed in reverse order, so the client and the service let go of their
        // connections before the bus they use goes away.
        using var bus = PrivateSessionBus.Start();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");
        // The callback completes this source from the code that handles the signal; asynchronous
        // continuations keep the rest of the test from running inline there.
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var shown = await notifications.ShowAsync("Match day!", "Kick-off in one hour", opened.SetResult);
        Assert.True(shown);
        // The fake records the call before it replies, so once ShowAsync has returned true the
        // call is already here to take. Its id is what ties the click to this notification.
        Assert.True(service.Calls.TryTake(out var call, TimeSpan.FromSeconds(10)));
        service.Click(call!.Id);
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(("Korvali", "Match day!", "Kick-off in one hour"), (call.App, call.Summary, call.Body));
        Assert.Equal("susssasa{sv}i", call.Signature);
        // Actions travel as pairs of key and label: "default" is the key that a click sends back,
        // "Open" the text that goes with it.
        Assert.Equal(["default", "Open"], call.Actions);
    }

    [Fact]
    public async Task A_closed_notification_no_longer_opens_and_a_click_opens_only_its_own()
    {
        using var bus = PrivateSessionBus.Start();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");
        var opened = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(await notifications.ShowAsync("First", "one", () => opened.Enqueue("first")));
        // The name is queued before the source completes, so whoever awaits the source finds
        // "second" already in the queue. A second run of this callback would throw, since
        // SetResult may complete the source only once.
        Assert.True(await notifications.ShowAsync("Second", "two", () => { opened.Enqueue("second"); second.SetResult(); }));
        // Calls come out in the order they were recorded. The fake counts up from 40, so the first
        // notification has id 41 and the next 42.
        var first = Take(service);
        var next = Take(service);
        service.Close(first.Id);
        // A click sent after the close must find no callback left for id 41; otherwise "first"
        // would be queued ahead of "second".
        service.Click(first.Id);
        service.Click(next.Id);
        service.Click(next.Id);
        await second.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Signals arrive in order: the second click was handled after the first notification's.
        Assert.Equal(["second"], opened);
    }

    [Fact]
    public async Task Only_the_default_action_opens_a_notification()
    {
        using var bus = PrivateSessionBus.Start();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");
        var opened = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(await notifications.ShowAsync("First", "one", () => opened.Enqueue("first")));
        Assert.True(await notifications.ShowAsync("Second", "two", () => { opened.Enqueue("second"); second.SetResult(); }));
        var first = Take(service);
        var next = Take(service);
        // The signal carries the right id but the key "snooze", so only the check of the action
        // key can keep "first" out of the queue.
        service.Click(first.Id, "snooze");
        service.Click(next.Id);
        await second.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Signals arrive in order: the other action on the first was handled before the second's click.
        Assert.Equal(["second"], opened);
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_shows_nothing()
    {
        // No notification service is started on this bus: the connection itself can be made, but
        // nobody has claimed the service's name to take the call.
        using var bus = PrivateSessionBus.Start();
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");

        Assert.False(await notifications.ShowAsync("Match day!", "Kick-off in one hour", () => { }));
    }

    [Fact]
    public async Task A_bus_that_never_answers_the_connection_answers_false_at_the_timeout_then_rests_before_it_tries_again()
    {
        using var silent = SilentBus.Start();
        // Time moves only when the test advances it, so the timeout can be checked to the
        // millisecond without waiting for it.
        var clock = new FakeTimeProvider();
        using var notifications = new DBusDesktopNotifications(silent.Address, "Korvali", clock);

        var first = notifications.ShowAsync("Match day!", "Kick-off in one hour", () => { });
        // The clock may move only once the attempt has reached the bus; advancing earlier could
        // pass before the timeout is being counted.
        await silent.WaitForConnections(1);
        clock.Advance(DBusDesktopNotifications.AnswerTimeout - TimeSpan.FromMilliseconds(1));
        // One millisecond before AnswerTimeout the call must still be open; the next advance lands
        // exactly on the limit and ends it.
        Assert.False(first.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(await first.WaitAsync(RealPatience));

        // While the bus rests, a notification is turned down at once, without a new connection.
        Assert.False(await notifications.ShowAsync("Second", "two", () => { }).WaitAsync(RealPatience));
        Assert.Equal(1, silent.Connections);

        // Moving past the whole rest period lets the next notification try again, which raises the
        // connection count from 1 to 2.
        clock.Advance(DBusDesktopNotifications.RestAfterSilence);
        var later = notifications.ShowAsync("Third", "three", () => { });
        await silent.WaitForConnections(1);
        clock.Advance(DBusDesktopNotifications.AnswerTimeout);
        Assert.False(await later.WaitAsync(RealPatience));
        Assert.Equal(2, silent.Connections);
    }

    [Fact]
    public async Task A_notify_that_is_never_answered_answers_false_at_the_timeout()
    {
        using var bus = PrivateSessionBus.Start();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        // Set before the notification is sent, so the service records the call but holds it until
        // it is disposed.
        service.Answers = false;
        var clock = new FakeTimeProvider();
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali", clock);

        var shown = notifications.ShowAsync("Match day!", "Kick-off in one hour", () => { });
        Take(service);
        // The wait for the answer starts just after the call went out.
        for (var step = 0; step < 10 && !shown.IsCompleted; step++)
        {
            // An advance made before the timeout has been armed does not count towards it, so the
            // loop advances again, up to ten times, with a short real pause for the result to
            // arrive.
            clock.Advance(DBusDesktopNotifications.AnswerTimeout);
            await Task.WhenAny(shown, Task.Delay(10));
        }

        Assert.False(await shown.WaitAsync(RealPatience));
        Assert.False(await notifications.ShowAsync("Second", "two", () => { }).WaitAsync(RealPatience));
        // Take removed the first call, so an empty collection shows that the second notification
        // was turned down without reaching the service.
        Assert.Empty(service.Calls);
    }

    [Fact]
    public async Task Two_notifications_that_share_a_connection_attempt_that_fails_both_answer_false()
    {
        using var silent = SilentBus.Start();
        // This clock is never advanced, so the timeout cannot produce the false answers; they have
        // to come from the bus hanging up.
        using var notifications = new DBusDesktopNotifications(silent.Address, "Korvali", new FakeTimeProvider());

        var first = notifications.ShowAsync("First", "one", () => { });
        var second = notifications.ShowAsync("Second", "two", () => { });
        await silent.WaitForConnections(1);
        silent.HangUp();

        Assert.False(await first.WaitAsync(RealPatience));
        Assert.False(await second.WaitAsync(RealPatience));
        // A count of 1 proves that the second notification joined the attempt already under way
        // instead of opening its own.
        Assert.Equal(1, silent.Connections);
    }

    /// <summary>
    /// Real time, unlike the fake clock: a task that never completes fails the test after ten
    /// seconds instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan RealPatience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Removes the oldest recorded call, waiting up to ten seconds for one, so a later check of
    /// Calls sees only what has not been taken.
    /// </summary>
    private static FakeNotificationService.NotifyCall Take(FakeNotificationService service)
    {
        Assert.True(service.Calls.TryTake(out var call, TimeSpan.FromSeconds(10)));
        return call!;
    }

    /// <summary>
    /// Covers no address, an empty one, a well-formed address whose socket does not exist and text
    /// that is no address. Each has to end in false, not in an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/push-tests/bus")]
    [InlineData("garbage-address")]
    public async Task Without_a_reachable_bus_it_shows_nothing(string? address)
    {
        using var notifications = new DBusDesktopNotifications(address, "Korvali");

        Assert.False(await notifications.ShowAsync("Match day!", "Kick-off in one hour", () => { }));
    }
}
