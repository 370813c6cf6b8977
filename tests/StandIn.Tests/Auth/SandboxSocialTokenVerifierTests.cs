/*
 * Checks how the social token verifier judges Google and Facebook tokens that are signed, altered
 * or malformed on purpose. A row of Cases names a token, Token builds it from fresh claims and the
 * issuer's key pairs, and Verify's identity and reason are compared with the row. The verifier's
 * clock stands still at Now and the claims are counted from the same Now, so expiry results do not
 * depend on when the tests run. xUnit makes a new instance of the class for each case, so no case
 * sees another's keys or verifier. Two further tests cover the full identity returned by
 * VerifyAsync and a verifier without a key.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using StandIn.Rest;
using StandIn.Rest.Auth;
using Shared.Signing;

namespace StandIn.Tests.Auth;

public sealed class SandboxSocialTokenVerifierTests : IDisposable
{
    /// <summary>
    /// Both the claims and the fake clock use this instant; taking either from the real clock would
    /// make the 30 second and 5 minute cases drift.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly TestTokenIssuer issuer = new();
    private readonly SandboxSocialTokenVerifier verifier;

    /// <summary>
    /// The verifier gets its keys from the issuer's options, so it accepts what this instance's
    /// issuer signs and nothing signed for another test.
    /// </summary>
    public SandboxSocialTokenVerifierTests() =>
        verifier = new SandboxSocialTokenVerifier(new RestOptions { SocialTokens = issuer.Options }, new FakeTimeProvider(Now),
            NullLogger<SandboxSocialTokenVerifier>.Instance);

    public void Dispose()
    {
        verifier.Dispose();
        issuer.Dispose();
    }

    /// <summary>Case, provider, expected subject (null: refused), the refusal reason.</summary>
    public static TheoryData<string, SocialProvider, string?, string> Cases() => new()
    {
        { "valid google", SocialProvider.Google, "g-1", "" },
        { "valid facebook", SocialProvider.Facebook, "fb-1", "" },
        { "google audience among several", SocialProvider.Google, "g-1", "" },
        { "expired within the clock skew", SocialProvider.Google, "g-1", "" },
        { "signed by another key", SocialProvider.Google, null, "bad signature" },
        { "claims changed after signing", SocialProvider.Google, null, "bad signature" },
        { "google token sent as facebook", SocialProvider.Facebook, null, "bad signature" },
        { "expired", SocialProvider.Google, null, "token expired" },
        { "facebook expired", SocialProvider.Facebook, null, "token expired" },
        { "no expiry", SocialProvider.Google, null, "token expired" },
        { "issued in the future", SocialProvider.Google, null, "token issued in the future" },
        { "wrong audience", SocialProvider.Google, null, "token is for another client" },
        { "facebook token of another app", SocialProvider.Facebook, null, "token is for another app" },
        { "wrong issuer", SocialProvider.Google, null, "wrong issuer" },
        { "no subject", SocialProvider.Google, null, "token names no user" },
        { "alg none", SocialProvider.Google, null, "header is not ES256" },
        { "garbage", SocialProvider.Google, null, "not a compact signed token" },
        { "three garbage parts", SocialProvider.Google, null, "bad base64url" },
        { "empty", SocialProvider.Facebook, null, "empty or oversized token" },
        { "oversized", SocialProvider.Google, null, "empty or oversized token" },
        { "claims not an object", SocialProvider.Google, null, "claims are not a JSON object" },
        { "the high-S twin of a valid signature", SocialProvider.Google, null, "non-canonical signature" },
    };

    /// <summary>
    /// Turns base64url back into bytes. Convert needs padding to a multiple of four: a 64-byte
    /// signature has 86 characters, 86 % 4 is 2, so two '=' are added. The outer % 4 turns a
    /// padding of 4 into 0 when the length already fits.
    /// </summary>
    private static byte[] Decode(string part)
    {
        var base64 = part.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(base64 + new string('=', (4 - base64.Length % 4) % 4));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tokens_are_accepted_only_when_signed_by_the_sandbox_for_us_and_still_valid(
        string name, SocialProvider provider, string? subject, string reason)
    {
        // A refusal is a null identity with a reason, an acceptance an identity with an empty
        // reason; both are compared, so a token refused for the wrong reason fails the test too.
        var identity = verifier.Verify(provider, Token(name), out var why);

        Assert.Equal(subject, identity?.ProviderUserId);
        Assert.Equal(reason, why);
    }

    [Fact]
    public async Task A_verified_google_token_names_the_player_by_subject_name_and_email()
    {
        var token = TestTokenIssuer.Sign(issuer.Google, TestTokenIssuer.GoogleClaims(Now, "g-9"));

        var identity = await verifier.VerifyAsync(SocialProvider.Google, new SocialCredentials(null, null, token), CancellationToken.None);

        Assert.Equal(new SocialIdentity("g-9", "Gus", "g-9@example.test"), identity);
    }

    [Fact]
    public void Without_a_configured_key_every_token_is_refused()
    {
        // The options hold no provider key, while the token is one the configured verifier
        // accepts, so the missing key is the sole ground for refusal.
        using var bare = new SandboxSocialTokenVerifier(new RestOptions(), new FakeTimeProvider(Now), NullLogger<SandboxSocialTokenVerifier>.Instance);

        Assert.Null(bare.Verify(SocialProvider.Google, Token("valid google"), out var reason));
        Assert.Equal("no sandbox key configured", reason);
    }

    /// <summary>
    /// Builds the token for a case name. Most cases break one thing and sign afterwards, so the
    /// signature holds and the check named in the expected reason is the one that refuses. The
    /// dictionaries are new on each call and may be changed freely.
    /// </summary>
    private string Token(string name)
    {
        var google = TestTokenIssuer.GoogleClaims(Now);
        var facebook = TestTokenIssuer.FacebookClaims(Now);
        // Changes the Google claims before signing them; changed afterwards, they would give "bad
        // signature" instead of the claim's own reason.
        string Google(Action<Dictionary<string, object>> change)
        {
            change(google);
            return TestTokenIssuer.Sign(issuer.Google, google);
        }
        switch (name)
        {
            case "valid google": return TestTokenIssuer.Sign(issuer.Google, google);
            case "valid facebook": return TestTokenIssuer.Sign(issuer.Facebook, facebook);
            case "google audience among several": return Google(c => c["aud"] = new[] { "other", TestTokenIssuer.GoogleClient });
            // 30 seconds past expiry lies within the 60 seconds of skew in the issuer's options;
            // the "expired" case, at 300 seconds, lies outside.
            case "expired within the clock skew": return Google(c => c["exp"] = Now.AddSeconds(-30).ToUnixTimeSeconds());
            case "signed by another key":
                using (var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256)) return TestTokenIssuer.Sign(stranger, google);
            case "claims changed after signing":
                var parts = TestTokenIssuer.Sign(issuer.Google, google).Split('.');
                google["sub"] = "someone-else";
                var forged = TestTokenIssuer.Sign(issuer.Google, google).Split('.');
                // The header and signature come from the first token and the claims from the
                // second, so the signature covers a subject other than the one shown.
                return parts[0] + "." + forged[1] + "." + parts[2];
            // The claims are right for Facebook and just the key is Google's, which shows that the
            // provider asked for decides the key.
            case "google token sent as facebook": return TestTokenIssuer.Sign(issuer.Google, facebook);
            case "expired": return Google(c => c["exp"] = Now.AddMinutes(-5).ToUnixTimeSeconds());
            case "facebook expired":
                facebook["exp"] = Now.AddHours(-1).ToUnixTimeSeconds();
                return TestTokenIssuer.Sign(issuer.Facebook, facebook);
            case "no expiry": return Google(c => c.Remove("exp"));
            case "issued in the future": return Google(c => c["iat"] = Now.AddMinutes(10).ToUnixTimeSeconds());
            case "wrong audience": return Google(c => c["aud"] = "someone-elses-client");
            case "facebook token of another app":
                facebook["app_id"] = "app-2";
                return TestTokenIssuer.Sign(issuer.Facebook, facebook);
            case "wrong issuer": return Google(c => c["iss"] = "https://accounts.google.com");
            case "no subject": return Google(c => c.Remove("sub"));
            case "alg none":
                var signed = TestTokenIssuer.Sign(issuer.Google, google, alg: "none").Split('.');
                // The trailing dot keeps three parts with an empty signature. The expected reason
                // names the header, so the header must be judged before the signature.
                return signed[0] + "." + signed[1] + ".";
            case "garbage": return "not-a-token";
            // Has the three parts of a token, so it passes the form check that stops "garbage" and
            // fails at decoding.
            case "three garbage parts": return "@@.##.$$";
            case "empty": return "";
            case "oversized": return new string('a', SignedToken.MaxLength + 1);
            case "claims not an object":
                // The array is signed with the right key, so the refusal comes from the shape of
                // the claims and not from the signature.
                var input = TestTokenIssuer.Encode("{\"alg\":\"ES256\"}"u8.ToArray()) + "." + TestTokenIssuer.Encode("[1,2]"u8.ToArray());
                return input + "." + TestTokenIssuer.Encode(LowS.Canonical(issuer.Google.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256)));
            case "the high-S twin of a valid signature":
                // An ECDSA signature is r followed by s, 32 bytes each, and if (r, s) verifies
                // then so does (r, order - s). This builds that second form, which must be refused
                // so that one signature has one accepted spelling.
                var valid = TestTokenIssuer.Sign(issuer.Google, google).Split('.');
                var low = Decode(valid[2]);
                // The order of the P-256 group. The leading 0 keeps the hex parser from taking the
                // top bit as a minus sign.
                var order = System.Numerics.BigInteger.Parse("0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551",
                    System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                // The copy keeps r. The canonical s is at most half the order, so order - s needs
                // all 32 bytes and fills the second half exactly.
                var high = low.ToArray();
                Array.Clear(high, 32, 32);
                (order - new System.Numerics.BigInteger(low.AsSpan(32), isUnsigned: true, isBigEndian: true))
                    .TryWriteBytes(high.AsSpan(32), out _, isUnsigned: true, isBigEndian: true);
                return valid[0] + "." + valid[1] + "." + TestTokenIssuer.Encode(high);
            // A misspelt case name fails loudly here instead of passing as some refused token.
            default: throw new ArgumentException("unknown case " + name);
        }
    }
}
