/*
 * Exercises push notifications end to end: registering device tokens over REST, triggering a test
 * send from the backend or the web game, and opening the device channel as a WebSocket. Each test
 * drives its own running server through RestHarness and then reads the outcome back from that
 * server's PushHub. Delivery is observed through unacknowledged message ids, which stay in place
 * because no test sends a valid acknowledgement. Tests that send to a player call Register first,
 * since that ties the device token to the player.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using StandIn.Push;
using StandIn.Tests.Rest;
using StandIn.Web;

namespace StandIn.Tests.Push;

/// <summary>"Send me a test notification" reaches every device of the signed-in player and no one
/// else's; the device channel only opens as a WebSocket with a well-formed token.</summary>
public sealed class TestNotificationTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case and awaits InitializeAsync
    /// before the test body, so null! is replaced in time and each case works against a server of
    /// its own.
    /// </summary>
    private RestHarness rest = null!;

    /// <summary>
    /// Looked up in the running server's own container, so the assertions read the state that the
    /// endpoints changed. It works only after InitializeAsync has set rest.
    /// </summary>
    private PushHub Hub => rest.Server.App.Services.GetRequiredService<PushHub>();

    public async Task InitializeAsync() => rest = await RestHarness.StartAsync();

    public async Task DisposeAsync() => await rest.DisposeAsync();

    [Fact]
    public async Task The_backend_send_goes_to_every_registered_device_of_the_caller_only()
    {
        var player = await rest.CreateUserAsync();
        var other = await rest.CreateUserAsync();
        await Register(player, "device-token-phone-0001");
        await Register(player, "device-token-laptop-002");
        await Register(other, "device-token-other-0003");

        var reply = await rest.PostAsync("api/sendTestNotification", new { }, bearer: player.Token);

        Assert.True(reply.Ok, reply.Text);
        Assert.Equal(2, reply.Json.GetProperty("sent").GetInt32());
        // No device is connected here, so each message stays unacknowledged in its mailbox and can
        // be counted per token.
        Assert.Single(Hub.UnacknowledgedIds("device-token-phone-0001"));
        Assert.Single(Hub.UnacknowledgedIds("device-token-laptop-002"));
        Assert.Empty(Hub.UnacknowledgedIds("device-token-other-0003"));
    }

    /// <summary>
    /// Registering a token again under another player moves it instead of giving it two owners. The
    /// previous player is left without a device, so the send still succeeds but reports 0 and
    /// queues nothing.
    /// </summary>
    [Fact]
    public async Task A_device_that_switched_accounts_gets_no_more_sends_of_the_previous_player()
    {
        var before = await rest.CreateUserAsync();
        var after = await rest.CreateUserAsync();
        await Register(before, "device-token-shared-0001");
        await Register(after, "device-token-shared-0001");

        var reply = await rest.PostAsync("api/sendTestNotification", new { }, bearer: before.Token);

        Assert.True(reply.Ok, reply.Text);
        Assert.Equal(0, reply.Json.GetProperty("sent").GetInt32());
        Assert.Empty(Hub.UnacknowledgedIds("device-token-shared-0001"));
    }

    [Fact]
    public async Task The_backend_send_needs_a_signed_in_caller()
    {
        var reply = await rest.PostAsync("api/sendTestNotification", new { });

        Assert.Equal("enter_fail", reply.Error);
    }

    [Theory]
    [InlineData("web session", true)]
    [InlineData("backend cookie", true)]
    [InlineData("nobody", false)]
    public async Task The_web_games_button_knows_the_player_by_its_session(string caller, bool sends)
    {
        var player = await rest.CreateUserAsync();
        await Register(player, "device-token-web-000001");
        // "nobody" falls to the default arm and gets null, so that request carries no cookie at
        // all.
        var cookie = caller switch
        {
            "web session" => await WebSession(player.Token),
            "backend cookie" => player.Cookie,
            _ => null,
        };

        // Bearer and game token are both left out, so the cookie alone decides whether the player
        // is recognised.
        var reply = await rest.SendAsync(HttpMethod.Post, rest.Server.WebBaseUrl + "/game/test-notification", null, null, gameToken: false, cookie);

        Assert.Equal(sends, reply.Ok);
        Assert.Equal(sends ? 1 : 0, Hub.UnacknowledgedIds("device-token-web-000001").Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("token with spaces in it")]
    public async Task The_channel_refuses_a_missing_or_malformed_token(string? token)
    {
        using var socket = new ClientWebSocket();
        // The null case leaves the header out entirely, which tests a missing token as distinct
        // from a malformed one.
        if (token is not null) socket.Options.SetRequestHeader("X-Push-Token", token);

        var failure = await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new Uri("ws" + rest.Server.BackendBaseUrl["http".Length..] + "/push/channel"), CancellationToken.None));

        Assert.Contains("401", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Devices_that_come_and_go_leave_only_the_messages_still_waiting_for_them()
    {
        // Sent while the device is offline, so this mailbox has a message to keep and must survive
        // the clean-up of the others.
        await Hub.SendAsync("device-token-offline-001", "Waiting", "for you");
        for (var i = 0; i < 5; i++)
        {
            using var socket = new ClientWebSocket();
            // The tokens run from device-token-passing-000 to device-token-passing-400, so five
            // different devices connect and leave.
            socket.Options.SetRequestHeader("X-Push-Token", "device-token-passing-" + i + "00");
            await socket.ConnectAsync(new Uri("ws" + rest.Server.BackendBaseUrl["http".Length..] + "/push/channel"), CancellationToken.None);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }

        // The server may tidy up a little after the client's close returns, so the count is polled
        // for up to ten seconds. The 1 left over is the offline device's mailbox.
        Assert.True(SpinWait.SpinUntil(() => Hub.MailboxCount == 1, TimeSpan.FromSeconds(10)), "Mailboxes left: " + Hub.MailboxCount);
        Assert.Single(Hub.UnacknowledgedIds("device-token-offline-001"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"type":"ack"}""")]
    [InlineData("""{"type":"subscribe","id":"m-1"}""")]
    public async Task A_device_that_sends_anything_but_acknowledgements_is_disconnected(string text)
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("X-Push-Token", "device-token-noisy-0001");
        await socket.ConnectAsync(new Uri("ws" + rest.Server.BackendBaseUrl["http".Length..] + "/push/channel"), CancellationToken.None);
        // Bounds the sends and the receive, so a server that never closes the channel fails the
        // test instead of hanging it.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(15));

        for (var i = 0; i < 3; i++)
            await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, guard.Token);
        // The first thing received must already be the close frame; a normal message in reply
        // would fail the check on MessageType.
        var answer = await socket.ReceiveAsync(new byte[256], guard.Token);

        Assert.Equal(WebSocketMessageType.Close, answer.MessageType);
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, answer.CloseStatus);
    }

    [Fact]
    public async Task A_disconnected_device_can_still_finish_sending_and_complete_the_closing_handshake()
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("X-Push-Token", "device-token-noisy-0002");
        await socket.ConnectAsync(new Uri("ws" + rest.Server.BackendBaseUrl["http".Length..] + "/push/channel"), CancellationToken.None);
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        await socket.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, guard.Token);
        var answer = await socket.ReceiveAsync(new byte[256], guard.Token);
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, answer.CloseStatus);

        // The server has sent its close and waits for the device's; what the device still sends
        // meanwhile is dropped, not answered with a broken connection.
        for (var i = 0; i < 5; i++)
            await socket.SendAsync("late"u8.ToArray(), WebSocketMessageType.Text, true, guard.Token);
        // The server's close frame has already been received, so sending ours completes the
        // handshake and moves the socket to Closed without another receive.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, guard.Token);

        Assert.Equal(WebSocketState.Closed, socket.State);
        // The hub learns of the disconnect on the server's side, possibly after the client has
        // finished, hence the polling.
        Assert.True(SpinWait.SpinUntil(() => !Hub.IsConnected("device-token-noisy-0002"), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task The_channel_is_only_a_websocket()
    {
        var reply = await rest.SendAsync(HttpMethod.Get, rest.Server.BackendBaseUrl + "/push/channel", null, null, gameToken: false, null);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }

    /// <summary>
    /// Asserts success itself, so a refused registration fails here and is not mistaken later for a
    /// send that reached no device.
    /// </summary>
    private async Task Register(Player player, string token)
    {
        var reply = await rest.PostAsync("api/setRegistrationId", new Dictionary<string, object?>
        {
            ["id_user"] = player.Id,
            ["fcm_token"] = token,
            ["platform"] = "android",
        }, bearer: player.Token);
        Assert.True(reply.Ok, reply.Text);
    }

    private async Task<string> WebSession(string accessToken)
    {
        // Redirects are not followed, so the Set-Cookie header is read from the set-login response
        // itself and not lost behind a later page.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var response = await http.GetAsync(rest.Server.WebBaseUrl + "/set-login/" + accessToken);
        // Keeps only the part before the first semicolon: "name=value; path=/" becomes
        // "name=value", the form a Cookie request header needs.
        return response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(WebSessions.CookieName + "=", StringComparison.Ordinal)).Split(';')[0];
    }
}
