/*
 * Runs DBusDesktopNotifications against a real dbus-daemon and a fake service that owns the
 * notification name on it. The tests that expect a notification start the bus, then the service,
 * then the client, and the using declarations dispose them in reverse. Notify calls reach the test
 * through the service's Calls, while clicks and closes travel back as D-Bus signals, so the tests
 * wait for them with a ten second limit. The others leave out the service or the bus and expect
 * ShowAsync to return false.
 */
using App.Push;

namespace App.Tests.Push;

/// <summary>Desktop notifications against a private session bus with a fake notification service.</summary>
public sealed class DBusDesktopNotificationsTests
{
    [Fact]
    public async Task Notify_carries_the_app_summary_and_body_and_a_click_opens_the_notification()
    {
        using var bus = PrivateSessionBus.Start();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");
        // With this option the awaiting test does not continue inside SetResult, on the thread
        // that delivers the signal.
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var shown = await notifications.ShowAsync("Match day!", "Kick-off in one hour", opened.SetResult);
        Assert.True(shown);
        Assert.True(service.Calls.TryTake(out var call, TimeSpan.FromSeconds(10)));
        service.Click(call!.Id);
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(("Korvali", "Match day!", "Kick-off in one hour"), (call.App, call.Summary, call.Body));
        // One letter group per Notify argument: s app, u replaced id, s icon, s summary, s body,
        // as actions, a{sv} hints, i timeout.
        Assert.Equal("susssasa{sv}i", call.Signature);
        // Actions are a flat list of key and label pairs; "default" is the key that Click sends
        // back.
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
        // Enqueue comes before SetResult, so the queue already holds "second" when the test goes
        // on.
        Assert.True(await notifications.ShowAsync("Second", "two", () => { opened.Enqueue("second"); second.SetResult(); }));
        var first = Take(service);
        var next = Take(service);
        // The close goes out before the click on the same id, so the client has been told the
        // notification is gone when that click arrives.
        service.Close(first.Id);
        service.Click(first.Id);
        service.Click(next.Id);
        service.Click(next.Id);
        await second.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Signals arrive in order: the second click was handled after the first notification's.
        Assert.Equal(["second"], opened);
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_shows_nothing()
    {
        using var bus = PrivateSessionBus.Start();
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");

        Assert.False(await notifications.ShowAsync("Match day!", "Kick-off in one hour", () => { }));
    }

    private static FakeNotificationService.NotifyCall Take(FakeNotificationService service)
    {
        // The service records a call before it replies, so after an awaited ShowAsync the entry is
        // already there; the timeout only bounds a failure.
        Assert.True(service.Calls.TryTake(out var call, TimeSpan.FromSeconds(10)));
        return call!;
    }

    /// <summary>
    /// No address, an empty one, a socket that does not exist and unparsable text must all end in
    /// false, not in an exception.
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
