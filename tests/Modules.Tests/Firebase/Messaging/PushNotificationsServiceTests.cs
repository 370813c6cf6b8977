/*
 * Checks how PushNotificationsService starts, takes in tokens and messages from the messaging SDK,
 * and passes them on. It subscribes at once if Firebase has started, or waits for Firebase's start
 * event otherwise. SDK events arrive on a worker thread and come out on the main thread at the
 * next host step, so tests raise an event, call host.Step and only then look at the results.
 * FirebaseMessaging.api is static, which is why the constructor sets it and Dispose clears it.
 */
using Engine.Hosting;
using Engine.Logging;
using Modules.Firebase.Messaging;
using Modules.Tests.Support;

namespace Modules.Tests.Firebase.Messaging;

[Collection(StaticStateCollection.Name)]
public sealed class PushNotificationsServiceTests : IDisposable
{
    /// <summary>
    /// Forty characters long, which is the length the masked log line reports.
    /// </summary>
    private const string Token = "sbx:AbCdEfGhIjKlMnOpQrStUvWxYz0123456789";

    private readonly HeadlessHost host = new();
    private readonly FakeMessagingApi sdk = new();
    private readonly StartableService firebase = new();
    private readonly PushNotificationsService service;
    private readonly LogCapture log = LogCapture.Start();
    private readonly List<(bool Success, string Error)> starts = [];

    public PushNotificationsServiceTests()
    {
        FirebaseMessaging.api = sdk;
        service = new PushNotificationsService(() => firebase);
        service.initDone += (_, success, error) => starts.Add((success, error));
    }

    public void Dispose()
    {
        FirebaseMessaging.api = null;
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void With_Firebase_started_it_subscribes_at_once_and_asks_for_a_token()
    {
        firebase.Succeed();

        service.Init(null);

        Assert.Equal([(true, "")], starts);
        Assert.True(service.initialized);
        Assert.True(sdk.TokenRegistrationOnInitEnabled);
        Assert.Equal(1, sdk.TokenListeners);
        Assert.Contains("[Notifications] Callbacks subscribed.", log.Messages);
    }

    [Fact]
    public void A_token_the_SDK_hands_out_as_soon_as_registration_is_switched_on_is_not_missed()
    {
        var tokens = new List<string>();
        service.tokenReceived += tokens.Add;
        // The fake raises this token inside the setter that switches registration on, so the
        // service has to attach its listener before it flips the switch; in the other order the
        // token would be lost.
        sdk.TokenOnEnable = Token;
        firebase.Succeed();

        service.Init(null);
        host.Step();

        Assert.Equal([Token], tokens);
        Assert.Equal(Token, service.token);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "[Notifications] PushNotifications will not work correctly because Firebase was not initialized. Error: no dependencies")]
    public void Before_Firebase_started_it_waits_for_Firebase_once(bool firebaseStarts, string expectedError)
    {
        service.Init(null);
        Assert.Contains("[Notifications] Subscribing for sign in", log.Messages);
        Assert.Empty(starts);

        if (firebaseStarts) firebase.Succeed();
        else firebase.Fail("no dependencies");
        // A further start report after the first outcome must change nothing. In the failing row
        // starts keeps its single (false, error) entry and the SDK still has no token listener,
        // which shows the service let go of Firebase after one report.
        firebase.Succeed();

        Assert.Equal([(firebaseStarts, expectedError)], starts);
        Assert.Equal(0, firebase.Listeners);
        Assert.Equal(firebaseStarts ? 1 : 0, sdk.TokenListeners);
    }

    [Fact]
    public void Without_a_messaging_sdk_the_start_fails_and_names_the_missing_seam()
    {
        // The service was built while the api was set, so the failure shows that it is looked up
        // at start and not kept from construction.
        FirebaseMessaging.api = null;
        firebase.Succeed();

        service.Init(null);

        var start = Assert.Single(starts);
        Assert.False(start.Success);
        Assert.Contains(log.Messages, m => m.Contains("FirebaseMessaging.api is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_start_does_not_double_the_events()
    {
        firebase.Succeed();
        service.Init(null);
        service.Init(null);

        Assert.Equal(1, sdk.TokenListeners);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_message_reaches_the_shell_only_while_notifications_are_allowed(bool allowed, int expected)
    {
        Start();
        service.AllowPushNotifications(allowed);
        var received = new List<FirebaseMessage>();
        service.messageReceived += received.Add;

        sdk.RaiseMessage(Message("m-1"));
        host.Step();

        Assert.Equal(expected, received.Count);
        // Receipt is logged in both rows; the switch holds back just the event.
        Assert.Contains("[Notifications] Received message from FakeMessaging messageId: m-1", log.Messages);
        Assert.Equal(!allowed, log.Messages.Contains("[Notifications] Received message from firebase but user has notifications turned off"));
    }

    [Fact]
    public void Events_from_the_sdk_thread_are_raised_on_the_main_thread_one_frame_later()
    {
        Start();
        service.AllowPushNotifications(true);
        var threads = new List<bool>();
        service.messageReceived += _ => threads.Add(host.IsMainThread);
        service.tokenReceived += _ => threads.Add(host.IsMainThread);

        sdk.RaiseMessage(Message("m-2"));
        sdk.RaiseToken(Token);
        // RaiseMessage and RaiseToken return after the worker has finished, so an empty list here
        // means the events are queued for the next step and not merely late.
        Assert.Empty(threads);
        host.Step();

        Assert.Equal([true, true], threads);
    }

    [Fact]
    public void A_token_refresh_replaces_the_token_and_is_never_logged_in_full()
    {
        Start();
        var tokens = new List<string>();
        service.tokenReceived += tokens.Add;

        // Both tokens arrive before the one step, so that step has to deliver the two in order and
        // leave the later one in service.token.
        sdk.RaiseToken(Token);
        sdk.RaiseToken(Token + "-refreshed");
        host.Step();

        Assert.Equal([Token, Token + "-refreshed"], tokens);
        Assert.Equal(Token + "-refreshed", service.token);
        // The refreshed token begins with the first one, so this single search covers both.
        Assert.DoesNotContain(log.Messages, m => m.Contains(Token, StringComparison.Ordinal));
        Assert.Contains("[Notifications] Received from FakeMessaging token sbx:Ab…(40 chars)", log.Messages);
        // The switch is still off: the token is kept all the same, and the log says so.
        Assert.Equal(2, log.Count("[Notifications] Received  token but user has notifications turned off"));
    }

    /// <summary>
    /// Starts with Firebase ready and leaves the notification switch at its default, which is off.
    /// </summary>
    private void Start()
    {
        firebase.Succeed();
        service.Init(null);
    }

    private static FirebaseMessage Message(string id) =>
        new(id, "korvali-backend", "Match day", "Kick-off in one hour", new Dictionary<string, string>());
}
