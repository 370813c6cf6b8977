using System.Net.Http.Headers;
using App.AccountStore;
using App.LoginFlows;
using App.Push;
using App.Screens;
using App.Tests.Backend;
using App.Tests.LoginFlows;
using Microsoft.Extensions.DependencyInjection;
using Modules.Firebase.Messaging;
using Sandbox.Firebase.Messaging;
using StandIn.Push;

namespace App.Tests.Push;

/// <summary>
/// A device on a headless host with the real push path: the messaging stand-in connected to the
/// stand-in backend's push channel, the push service, the shell's push notifications with the
/// real login slot, and a window whose focus and desktop the test decides.
/// </summary>
internal sealed class PushFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture a token file of its own, so a push token stored by one test is
    /// not found by the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "push-app-tests", Guid.NewGuid().ToString("N"));

    public PushFixture(bool focused = true, bool desktop = false)
    {
        // Must come first: the push address is built from its backend, and the display runs on its
        // host.
        Login = new LoginFixture();
        LoginServices.push = new PushRegistration();
        PushNotifications.ResetForTests();
        PushNotificationsService.ResetForTests(new PushNotificationsService(() => new StartedFirebase()));
        // Cutting the first four characters and putting "ws" in front turns "http" into "ws" and
        // "https" into "wss", with host and port kept.
        Sandbox = new FirebaseMessagingSandbox(
            new FirebaseMessagingSandboxSettings { pushUrl = "ws" + Login.Backend.Server.BackendBaseUrl["http".Length..] + "/push/channel" },
            new PushTokenStore(Path.Combine(folder, "push-token.txt")), new WebSocketPushConnector(), TimeProvider.System);
        FirebaseMessaging.api = Sandbox;
        Focus = new FixedWindowFocus(focused);
        Desktop = new FakeDesktopNotifications(desktop);
        Display = new NotificationDisplay(Host, Focus, Desktop);
        PushNotifications.presenter = Display;
    }

    public LoginFixture Login { get; }

    public Engine.Hosting.HeadlessHost Host => Login.Host;

    public StandInBackend Backend => Login.Backend;

    public PushHub Hub => Backend.Server.App.Services.GetRequiredService<PushHub>();

    public FirebaseMessagingSandbox Sandbox { get; }

    public FixedWindowFocus Focus { get; }

    public FakeDesktopNotifications Desktop { get; }

    public NotificationDisplay Display { get; }

    /// <summary>
    /// Banners that are already going away are skipped, so null means none is staying. Two live
    /// banners make SingleOrDefault throw, which fails the test.
    /// </summary>
    public PushBanner? Banner => Host.Scene.Roots.OfType<PushBanner>().SingleOrDefault(b => !b.IsDestroyed && !b.IsDestroying);

    /// <summary>Starts push notifications and logs a new anonymous player in, whose login registers the token.</summary>
    public void StartAndLogIn()
    {
        // Init is run to its end before the login, because the login is what registers the token.
        Login.Run(PushNotifications.Init(true));
        Login.CreateAnonymousPlayer();
        Login.Run(LoginServices.pendingPushUpdate!);
        // Waits until the hub knows this token's connection, so that a message sent right after
        // this method has a channel to go through.
        Login.Until(() => Hub.IsConnected(PushNotificationsService.instance.token!), "the push channel");
    }

    /// <summary>
    /// Needs an active account, whose text id is parsed to a number for the query. Counting rows
    /// lets a test tell a double registration from a single one.
    /// </summary>
    public long RegisteredTokens(string token) =>
        Backend.Scalar("SELECT COUNT(*) FROM push_tokens WHERE user_id = $user AND fcm_token = $token",
            ("$user", long.Parse(Accounts.activeAccount!.id_user!, System.Globalization.CultureInfo.InvariantCulture)), ("$token", token));

    public long TrackedOpens(string notificationId) =>
        Backend.Scalar("SELECT COUNT(*) FROM notification_opens WHERE id_notification = $id", ("$id", notificationId));

    /// <summary>The player's "send me a test notification", as the backend API offers it.</summary>
    public void SendTestNotification()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.Server.BackendBaseUrl + "/api/sendTestNotification")
        {
            Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"),
        };
        // The request carries both the game token and the player's bearer token, read at the time
        // of the call.
        request.Headers.Add(StandIn.Hosting.GameTokenCheck.HeaderName, StandInBackend.GameToken);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", GameScreen.accessToken);
        var answer = Host.Run(http.SendAsync(request), TimeSpan.FromSeconds(30));
        var text = Host.Run(answer.Content.ReadAsStringAsync(), TimeSpan.FromSeconds(30));
        // Checked here so that a message the backend did not send fails at once, not later as a
        // missing banner.
        Assert.Contains("\"sent\":1", text, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The static slot is emptied before the sandbox is disposed, so nothing reaches a disposed
        // sandbox through it.
        FirebaseMessaging.api = null;
        Sandbox.Dispose();
        PushNotifications.ResetForTests();
        PushNotificationsService.ResetForTests();
        Login.Dispose();
        // Delete throws on a missing folder, hence the check.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
