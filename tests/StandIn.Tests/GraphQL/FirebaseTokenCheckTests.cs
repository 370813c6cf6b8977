/*
 * Tests the Firebase ID token check at two levels: FirebaseTokenVerifier called directly, and the
 * GraphQL endpoint of a running server. The direct tests build tokens with Signed and read them on
 * a fake clock that stands at Now. The endpoint test gives its server no fake clock, so its tokens
 * are dated by the system time instead. Both trust the key pair in tokens, which is made anew for
 * each test case.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Modules.GraphQL;
using StandIn.GraphQL.Auth;
using StandIn.Hosting;
using StandIn.Tests.Auth;

namespace StandIn.Tests.GraphQL;

/// <summary>The "authentication" query answers only a caller whose Firebase ID token names the
/// user of the device token.</summary>
[Collection(ModuleClientCollection.Name)]
public sealed class FirebaseTokenCheckTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 3, 0, 0, TimeSpan.Zero);
    private readonly FirebaseTokens tokens = new();
    private readonly FakeTimeProvider clock = new(Now);

    public void Dispose() => tokens.Dispose();

    private FirebaseTokenVerifier Verifier() =>
        new(StandInOptions.ForTests() with { Firebase = tokens.Options }, clock, NullLogger<FirebaseTokenVerifier>.Instance);

    /// <summary>
    /// Starts from valid claims for uid-1 and applies one change before signing, so a test differs
    /// from a valid token in just the part it names. Without a key argument it signs with the
    /// trusted key.
    /// </summary>
    private string Signed(Action<Dictionary<string, object>> change, System.Security.Cryptography.ECDsa? key = null, string alg = "ES256")
    {
        var claims = FirebaseTokens.Claims("uid-1", Now);
        change(claims);
        return TestTokenIssuer.Sign(key ?? tokens.Key, claims, alg);
    }

    [Fact]
    public void A_valid_token_yields_its_user()
    {
        using var verifier = Verifier();

        Assert.Equal("uid-1", verifier.Verify(Signed(_ => { }), out var reason));
        Assert.Equal("", reason);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "forged", "bad signature" },
        { "expired", "token expired" },
        { "other audience", "token is for another project" },
        { "other issuer", "token is from another issuer" },
        { "future", "token issued in the future" },
        { "no subject", "token names no user" },
        { "alg none", "header is not ES256" },
        { "missing", "no Firebase ID token" },
        { "garbage", "not a compact signed token" },
    };

    /// <summary>
    /// Each kind must have its own arm in the switch below: the last arm takes "garbage" and also
    /// any name it doesn't know, which would then be tested as a malformed token.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_tokens_are_refused_with_the_reason(string kind, string expected)
    {
        using var verifier = Verifier();
        using var stranger = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // With 60 seconds of skew allowed, an expiry 61 seconds ago is just outside, and an issue
        // time 300 seconds ahead is well outside. "alg none" keeps its genuine signature here, so
        // the header alone causes the refusal.
        var token = kind switch
        {
            "forged" => Signed(_ => { }, stranger),
            "expired" => Signed(c => c["exp"] = Now.AddSeconds(-61).ToUnixTimeSeconds()),
            "other audience" => Signed(c => c["aud"] = "another-project"),
            "other issuer" => Signed(c => c["iss"] = "https://securetoken.test/another-project"),
            "future" => Signed(c => c["iat"] = Now.AddMinutes(5).ToUnixTimeSeconds()),
            "no subject" => Signed(c => c.Remove("sub")),
            "alg none" => Signed(_ => { }, alg: "none"),
            "missing" => "",
            _ => "not-a-token",
        };

        Assert.Null(verifier.Verify(token, out var reason));
        Assert.Equal(expected, reason);
    }

    [Fact]
    public void Without_a_configured_key_every_token_is_refused()
    {
        using var verifier = new FirebaseTokenVerifier(StandInOptions.ForTests(), clock, NullLogger<FirebaseTokenVerifier>.Instance);

        // The expected reason is the missing key, whatever the token's dates, which For takes from
        // the system clock.
        Assert.Null(verifier.Verify(tokens.For("uid-1"), out var reason));
        Assert.Equal("no Firebase key configured", reason);
    }

    public static TheoryData<string, string> EndpointRefusals => new()
    {
        { "none", "Firebase ID token refused: no Firebase ID token" },
        { "other user", "Firebase ID token refused: it belongs to another user than device_token" },
        { "expired", "Firebase ID token refused: token expired" },
    };

    [Theory]
    [MemberData(nameof(EndpointRefusals))]
    public async Task The_endpoint_refuses_a_caller_without_the_users_token_and_creates_no_player(string kind, string expected)
    {
        await using var server = await StandInServer.StartAsync(tokens.Trusting(StandInOptions.ForTests()));
        // The default arm issues the token three hours ago. It lasts one hour, so it expired two
        // hours ago, far beyond the skew.
        var client = new GraphQLClient(server.BackendBaseUrl + "/graphql")
        {
            authToken = kind switch
            {
                "none" => "",
                "other user" => tokens.For("uid-2"),
                _ => TestTokenIssuer.Sign(tokens.Key, FirebaseTokens.Claims("uid-1", DateTimeOffset.UtcNow.AddHours(-3))),
            },
        };
        // The device token stays uid-1 in each case; only the Firebase token sent with it varies.
        var request = client.CreateRequest(
            new QuerySection("authentication", [new QuerySection("user", ["id_user"])], new() { ["device_token"] = "uid-1", ["username"] = "Ann" }),
            RequestType.query);

        var error = await Assert.ThrowsAsync<GraphQLException>(() => request.Execute<object>("authentication"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // An error alone would not show that nothing was written, so the player table is counted
        // as well.
        using var connection = server.Database.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM graphql_players";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }
}
