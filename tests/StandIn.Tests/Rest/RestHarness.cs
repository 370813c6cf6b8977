/*
 * Runs a server inside the test process and gives the REST tests raw HTTP and database access to
 * it. StartAsync builds the options, registers a fake clock and a table-backed social verifier,
 * and wraps the running server. PostAsync and GetAsync both go through SendAsync, which turns the
 * response into a Reply that parses its body on demand. CreateUserAsync builds on them and returns
 * a Player whose token and cookie a test passes back in later calls. Count, Scalar and Snapshot
 * query the server's database directly, so a test can compare what was answered with what was
 * stored.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using StandIn.Hosting;
using StandIn.Rest;
using StandIn.Rest.Auth;
using StandIn.Rest.Faults;

namespace StandIn.Tests.Rest;

/// <summary>
/// A real stand-in on free loopback ports with a throw-away database, a fake clock, a table of
/// trusted social tokens, and raw HTTP helpers that show exactly what the server answered.
/// Requests go to "korvali.localhost" (resolved to loopback here), the host the shell uses.
/// </summary>
internal sealed class RestHarness : IAsyncDisposable
{
    public const string GameToken = "harness-game-token";
    public const string VideoKey = "K3yK3yK3yK3y";
    public const string Host = "korvali.localhost";

    private RestHarness(StandInServer server, FakeTimeProvider clock, TokenTableVerifier social)
    {
        Server = server;
        Clock = clock;
        Social = social;
        // With UseCookies off the handler neither stores nor replays cookies, so a request carries
        // just the Cookie header that SendAsync adds and Set-Cookie stays readable in the
        // response.
        Http = new HttpClient(new SocketsHttpHandler { UseCookies = false, ConnectCallback = ConnectToLoopback });
    }

    public StandInServer Server { get; }

    public FakeTimeProvider Clock { get; }

    public TokenTableVerifier Social { get; }

    public HttpClient Http { get; }

    public FaultSwitch Faults => Server.App.Services.GetRequiredService<FaultSwitch>();

    public string Backend => "http://" + Host + ":" + new Uri(Server.BackendBaseUrl).Port.ToString(CultureInfo.InvariantCulture);

    public string Web => "http://" + Host + ":" + new Uri(Server.WebBaseUrl).Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The rest callback receives the test defaults and its result replaces them, so callers use
    /// "with" to change single values.
    /// </summary>
    public static async Task<RestHarness> StartAsync(Func<RestOptions, RestOptions>? rest = null, Action<IServiceCollection>? services = null)
    {
        // The clock moves only when a test advances it, so timestamps can be compared exactly.
        // StartupRecordAdminTests hard-codes this instant as 1772366400; change both together.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var social = new TokenTableVerifier();
        var restOptions = new RestOptions { VideoEndKey = VideoKey, PasswordIterations = 1000 };
        var options = StandInOptions.ForTests(GameToken) with
        {
            Rest = rest?.Invoke(restOptions) ?? restOptions,
            ConfigureServices = s =>
            {
                s.AddSingleton<TimeProvider>(clock);
                s.AddSingleton<ISocialTokenVerifier>(social);
                // Runs after the two registrations above, so when a test registers the same
                // service again, its registration is the one a single resolve returns.
                services?.Invoke(s);
            },
        };
        return new RestHarness(await StandInServer.StartAsync(options), clock, social);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server shuts
        // down.
        Http.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>
    /// A string body is sent verbatim, which lets tests post malformed JSON; anything else is
    /// serialized. A null body therefore goes out as the JSON text null, not as an empty request.
    /// </summary>
    public Task<Reply> PostAsync(string path, object? body, string? bearer = null, bool gameToken = true, string? cookie = null) =>
        SendAsync(HttpMethod.Post, Backend + "/" + path, body is string text ? text : JsonSerializer.Serialize(body), bearer, gameToken, cookie);

    /// <summary>
    /// Pass Web as the origin to reach the other listener; without it the request goes to Backend.
    /// </summary>
    public Task<Reply> GetAsync(string pathAndQuery, string? bearer = null, bool gameToken = true, string? cookie = null, string? origin = null) =>
        SendAsync(HttpMethod.Get, (origin ?? Backend) + "/" + pathAndQuery, null, bearer, gameToken, cookie);

    /// <summary>
    /// Does not check the status, so refusals come back as an ordinary Reply for the test to
    /// inspect. Each null argument, and gameToken false, leaves its part out of the request.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string url, string? body, string? bearer, bool gameToken, string? cookie)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (gameToken) request.Headers.Add(GameTokenCheck.HeaderName, GameToken);
        if (bearer is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.ToArray() : [];
        return new Reply(response.StatusCode, text, cookies);
    }

    /// <summary>A fresh anonymous account: its id, UUID, access token and session cookie pair.</summary>
    public async Task<Player> CreateUserAsync(string? uuid = null)
    {
        var reply = await PostAsync("api/createUser", DeviceBody(uuid ?? Guid.NewGuid().ToString("D")));
        // Stops here with the status and body if creation failed, before the reads below hit a
        // missing member.
        Assert.True(reply.Ok, $"{(int)reply.Status}: {reply.Text}");
        var json = reply.Json;
        return new Player(json.GetProperty("id_user").GetString()!, json.GetProperty("uuid").GetString()!,
            json.GetProperty("access_token").GetString()!, reply.SessionCookiePair!);
    }

    public static Dictionary<string, object?> DeviceBody(string uuid, params (string Key, object? Value)[] extra)
    {
        var body = new Dictionary<string, object?>
        {
            ["game_token"] = GameToken,
            ["uuid"] = uuid,
            ["language"] = "de",
            ["currency"] = "EUR",
            ["platform"] = "android",
            ["type"] = "android",
            ["modelName"] = "Test Device",
            ["systemVersion"] = "Test OS",
            ["version"] = "1.0.0",
            ["accept_vop"] = 1_735_689_600L,
            ["isUnity"] = 1,
            ["appsFlyerId"] = null,
            ["att_place"] = 1,
        };
        // Applied last, so an extra pair replaces a default of the same key: ("language", "fr")
        // overrides "de". A null value keeps the key and sends null.
        foreach (var (key, value) in extra) body[key] = value;
        return body;
    }

    /// <summary>
    /// COUNT(*) yields one row even when nothing matches, so the result is never null. The cast
    /// unboxes a long, which is why callers compare with 0L or 1L. A null parameter is bound as SQL
    /// NULL, which "=" never matches; use IS NULL in the condition for that.
    /// </summary>
    public long Count(string table, string where = "1 = 1", params (string, object?)[] parameters)
    {
        using var connection = Server.Database.Open();
        using var command = connection.CreateCommand();
        // Table and condition come from the test code itself.
        command.CommandText = $"SELECT COUNT(*) FROM {table} WHERE {where}";
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Returns null both when no row matches and when the value found is SQL NULL; use Count to
    /// tell the two apart.
    /// </summary>
    public object? Scalar(string sql, params (string, object?)[] parameters)
    {
        using var connection = Server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        var result = command.ExecuteScalar();
        return result is DBNull ? null : result;
    }

    /// <summary>A fingerprint of every row the REST API keeps, to show that a request changed nothing.</summary>
    public string Snapshot()
    {
        var builder = new StringBuilder();
        using var connection = Server.Database.Open();
        // A change in a table that is not listed here does not show in the fingerprint.
        foreach (var table in new[] { "users", "sessions", "video_tokens", "password_resets", "push_tokens", "notification_opens", "att_results", "payments" })
        {
            using var command = connection.CreateCommand();
            // The fixed order makes two snapshots of unchanged tables equal as strings.
            command.CommandText = $"SELECT * FROM {table} ORDER BY rowid";
            using var reader = command.ExecuteReader();
            builder.Append(table).Append(':');
            // A row holding 7 and NULL adds "7|null|".
            while (reader.Read())
                for (var i = 0; i < reader.FieldCount; i++) builder.Append(reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture)).Append('|');
            builder.Append('\n');
        }
        return builder.ToString();
    }

    /// <summary>
    /// Ignores the host name and uses only the port, so the made-up host needs no DNS entry.
    /// </summary>
    private static async ValueTask<Stream> ConnectToLoopback(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), cancellationToken);
            // From here the stream owns the socket, and closing the connection closes it.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            // No stream took ownership, so a failed or cancelled connect must release the socket
            // here.
            socket.Dispose();
            throw;
        }
    }
}

internal sealed record Player(string Id, string Uuid, string Token, string Cookie);

internal sealed record Reply(HttpStatusCode Status, string Text, IReadOnlyList<string> SetCookies)
{
    /// <summary>
    /// Parses again on each access and throws when the body is not JSON; read Text for such
    /// answers. Clone detaches the element from its document.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Text).RootElement.Clone();

    /// <summary>
    /// A missing or non-string error member gives null. A body whose root is not an object, such as
    /// the pack list, throws here and so also in Ok when the status is 200.
    /// </summary>
    public string? Error => Json.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    /// <summary>HTTP 200 and no error member.</summary>
    public bool Ok => Status == HttpStatusCode.OK && Error is null;

    /// <summary>"name=value" of the session cookie set by this answer, ready for a Cookie header.</summary>
    public string? SessionCookiePair =>
        SetCookies.FirstOrDefault(c => c.StartsWith("korvali_session=", StringComparison.Ordinal))?.Split(';')[0];
}

/// <summary>Social tokens the test declares genuine, each naming its player.</summary>
internal sealed class TokenTableVerifier : ISocialTokenVerifier
{
    /// <summary>
    /// Keyed by provider and token together, so a token trusted for one provider is unknown to
    /// another.
    /// </summary>
    private readonly Dictionary<string, SocialIdentity> genuine = new(StringComparer.Ordinal);

    public void Trust(SocialProvider provider, string token, string playerId, string? name = null, string? email = null) =>
        genuine[provider + ":" + token] = new SocialIdentity(playerId, name, email);

    public Task<SocialIdentity?> VerifyAsync(SocialProvider provider, SocialCredentials credentials, CancellationToken cancellationToken)
    {
        // Google is looked up by its ID token alone; other providers use the access token and fall
        // back to the auth token. A missing or unlisted token yields a null identity.
        var token = provider == SocialProvider.Google ? credentials.IdToken : credentials.AccessToken ?? credentials.AuthToken;
        return Task.FromResult(token is not null && genuine.TryGetValue(provider + ":" + token, out var identity) ? identity : null);
    }
}
