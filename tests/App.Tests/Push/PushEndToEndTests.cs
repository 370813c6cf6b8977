/*
 * Drives push notifications through the whole app: start and login, registration of the token, a
 * test message from the backend, the banner, and the record of its opening. PushFixture holds the
 * host, the login helper, the backend and the push sandbox. Work moves forward only while the test
 * runs or steps the host, so each test waits for a visible result or runs a pending task before it
 * asserts. PushNotificationsService.instance holds the token and the permission that the tests
 * compare with the backend's records.
 */
using App.Backend;
using App.Push;
using Modules.Firebase.Messaging;
using SwitchEvents = App.Bridge.PageSwitches;

namespace App.Tests.Push;

/// <summary>Push notifications from the stand-in backend to the banner and back, over the real
/// push channel and the real server API.</summary>
public sealed class PushEndToEndTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_test_notification_reaches_the_banner_only_while_the_player_allows_notifications(bool allowed)
    {
        using var f = new PushFixture();
        f.StartAndLogIn();
        var token = PushNotificationsService.instance.token!;
        // The token is registered before the switch is touched, so with notifications off the
        // missing banner cannot be put down to an unregistered device.
        Assert.Equal(1, f.RegisteredTokens(token));
        SwitchEvents.pushNotifications = new PushNotificationSwitch();
        SwitchEvents.SetNotifications("{\"event\":\"setNotifications\",\"enabled\":" + (allowed ? "true" : "false") + "}");

        f.SendTestNotification();
        // This line is logged in both cases, so the message has demonstrably arrived. The 30 steps
        // after it give a banner time to appear, which makes its absence meaningful.
        f.Login.Until(() => f.Login.Capture.Messages.Any(m => m.StartsWith("[Notifications] Received message from", StringComparison.Ordinal)), "the message");
        f.Host.Step(30);

        Assert.Equal(allowed, f.Banner is not null);
        Assert.Equal(allowed, f.Login.Capture.Messages.Any(m => m.StartsWith("Got FCM notification message with id m-", StringComparison.Ordinal)));
        // The switch must also reach the active account's stored setting, not just the display.
        Assert.Equal(allowed, App.AccountStore.Accounts.activeAccount!.notification);
    }

    [Fact]
    public void Clicking_the_banner_opens_the_notification_and_the_backend_records_it_once()
    {
        using var f = new PushFixture();
        f.StartAndLogIn();
        FirebaseMessage? received = null;
        PushNotificationsService.instance.messageReceived += m => received = m;

        f.SendTestNotification();
        f.Login.Until(() => f.Banner is { Shown: 1 }, "the banner");
        var banner = f.Banner!;
        Assert.Equal(("Match day!", "Your team plays in one hour. Set your line-up now."), (banner.Title, banner.Body));
        f.Host.Click(banner.Bounds.MidX, banner.Bounds.MidY);
        // The second click hits the same spot while the banner may still be sliding out; it must
        // not add another opening to the backend's count.
        f.Host.Click(banner.Bounds.MidX, banner.Bounds.MidY);
        f.Host.Step();
        // The click starts the tracking request without waiting for it, so it has to finish before
        // the backend's records are read.
        f.Login.Run(ServerApi.PendingTracking!);
        // Steps 50 ms beyond the slide-out, so that the banner has left the scene when the test
        // looks for it.
        f.Host.StepFor(PushBanner.SlideOutMs + 50);

        Assert.Equal(1, f.TrackedOpens(received!.messageId));
        Assert.Null(f.Banner);
    }

    [Fact]
    public void Registration_with_notifications_off_still_sends_the_token()
    {
        using var f = new PushFixture();
        f.Login.Run(PushNotifications.Init(true));
        f.Login.CreateAnonymousPlayer();
        // Login starts a push update of its own. Finishing it first keeps its request out of the
        // count taken next.
        f.Login.Run(App.LoginFlows.LoginServices.pendingPushUpdate!);
        var before = f.Backend.Sent.Count;

        f.Login.Run(PushNotifications.UpdatePushNotifications(false));

        // Single also checks the number: exactly one request may follow the change, and it carries
        // the token although notifications are off.
        var sent = f.Backend.Sent.Skip(before).Single();
        Assert.EndsWith("api/setRegistrationId", sent.Uri.AbsolutePath, StringComparison.Ordinal);
        Assert.Equal(PushNotificationsService.instance.token, sent.Json.GetProperty("fcm_token").GetString());
        Assert.False(PushNotificationsService.instance.notificationsAllowed);
        Assert.Contains("FCM token set successfully!", f.Login.Capture.Messages);
    }

    [Fact]
    public void A_token_refresh_updates_the_token_without_calling_the_backend()
    {
        using var f = new PushFixture();
        f.StartAndLogIn();
        var first = PushNotificationsService.instance.token!;
        var before = f.Backend.Sent.Count;

        f.Sandbox.RefreshToken();
        f.Login.Until(() => PushNotificationsService.instance.token != first, "the new token");
        // Extra steps give a request the chance to go out, so an unchanged count means that none
        // was sent.
        f.Host.Step(10);

        Assert.Equal(before, f.Backend.Sent.Count);
        // The backend still knows the earlier token, count 1, and has no entry for the new one,
        // count 0, because a refresh changes only the app's own copy.
        Assert.Equal(1, f.RegisteredTokens(first));
        Assert.Equal(0, f.RegisteredTokens(PushNotificationsService.instance.token!));
        f.Login.AssertNoSecretInLog(first, PushNotificationsService.instance.token);
    }

    [Fact]
    public void The_start_waits_for_the_first_token_and_logs_it_masked()
    {
        using var f = new PushFixture();

        var start = PushNotifications.Init(true);
        // Init has returned its task but the host has not run yet, so the start is still waiting
        // for the token.
        Assert.True(PushNotifications.initializing);
        f.Login.Run(start);

        Assert.True(PushNotifications.gotToken);
        Assert.False(PushNotifications.initializing);
        Assert.Contains("FCM init successful", f.Login.Capture.Messages);
        Assert.Contains("Got FCM token " + PushTokenText.Mask(PushNotificationsService.instance.token), f.Login.Capture.Messages);
        f.Login.AssertNoSecretInLog(PushNotificationsService.instance.token);
    }
}
