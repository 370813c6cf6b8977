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
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var shown = await notifications.ShowAsync("Match day!", "Kick-off in one hour", opened.SetResult);
        Assert.True(shown);
        Assert.True(service.Calls.TryTake(out var call, TimeSpan.FromSeconds(10)));
        service.Click(call!.Id);
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(("Korvali", "Match day!", "Kick-off in one hour"), (call.App, call.Summary, call.Body));
        Assert.Equal("susssasa{sv}i", call.Signature);
        Assert.Equal(["default", "Open"], call.Actions);
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_shows_nothing()
    {
        using var bus = PrivateSessionBus.Start();
        using var notifications = new DBusDesktopNotifications(bus.Address, "Korvali");

        Assert.False(await notifications.ShowAsync("Match day!", "Kick-off in one hour", () => { }));
    }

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
