/*
 * Tests SignedToken's verification against tokens built by hand, comparing it where useful with
 * JsonWebTokenHandler run alone. Token makes named variants of a valid token, Raw signs any header
 * and payload text, and HandlerAlone gives the library's own verdict with the claim checks
 * switched off. The tests fix an order of judgement: algorithm in the header, then signature, then
 * shape of the claims. The private key signs and the imported public key verifies, and both live
 * for one test case.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using StandIn.Rest.Auth;
using Shared.Signing;

namespace StandIn.Tests.Auth;

/// <summary>
/// The signature is checked by JsonWebTokenHandler, but the form of a token is ours: these are
/// the tokens where the handler on its own would judge differently from us.
/// </summary>
public sealed class SignedTokenTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Comes from ImportPublicKey and not from the key pair itself, so the tests also cover the
    /// import of a base64 key.
    /// </summary>
    private readonly ECDsa publicKey;

    public SignedTokenTests()
    {
        // ImportPublicKey can return null; the exported key is valid, so the result is taken as
        // present.
        publicKey = SignedToken.ImportPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()))!;
    }

    /// <summary>
    /// One test has already disposed publicKey by the time this runs, which is fine because
    /// disposing twice is allowed.
    /// </summary>
    public void Dispose()
    {
        key.Dispose();
        publicKey.Dispose();
    }

    /// <summary>Forms the handler takes as validly signed and we refuse, with our reason.</summary>
    public static TheoryData<string, string> TakenByTheHandlerAlone => new()
    {
        { "the high-S twin of a valid signature", "non-canonical signature" },
        { "a padded signature", "bad base64url" },
    };

    [Theory]
    [MemberData(nameof(TakenByTheHandlerAlone))]
    public void Forms_the_handler_would_take_are_refused(string name, string reason)
    {
        var token = Token(name);

        // The handler's acceptance is asserted first. Without it the case could be one the library
        // refuses anyway, and would not show that our own form check is needed.
        Assert.True(HandlerAlone(token), "the handler on its own takes " + name);
        Assert.False(SignedToken.TryVerify(token, publicKey, out _, out var why));
        Assert.Equal(reason, why);
    }

    [Theory]
    [InlineData("alg none")]
    [InlineData("HS256 keyed with the public key")]
    public void Other_algorithms_are_refused_before_the_signature_is_looked_at(string name)
    {
        var token = Token(name);

        Assert.False(SignedToken.TryVerify(token, publicKey, out _, out var why));
        // Both tokens also lack a valid ES256 signature, so this exact reason is what proves that
        // the header was judged first.
        Assert.Equal("header is not ES256", why);
        Assert.False(HandlerAlone(token));
    }

    /// <summary>Validly signed tokens the handler cannot read (it reads "exp", "aud" and "kid"
    /// into types of its own) are still judged by their claims, as any other; a forged one stays
    /// a bad signature.</summary>
    [Theory]
    [InlineData("""{"alg":"ES256"}""", """{"sub":"u","exp":"soon"}""", true, true, "")]
    [InlineData("""{"alg":"ES256"}""", """{"sub":"u","aud":5}""", true, true, "")]
    [InlineData("""{"alg":"ES256","kid":5}""", """{"sub":"u"}""", true, true, "")]
    [InlineData("""{"alg":"ES256"}""", """[1,2]""", true, false, "claims are not a JSON object")]
    [InlineData("""{"alg":"ES256"}""", """{"sub":"u","exp":"soon"}""", false, false, "bad signature")]
    [InlineData("""{"alg":"ES256"}""", """[1,2]""", false, false, "bad signature")]
    public void Tokens_the_handler_cannot_read_are_judged_by_their_signature_and_claims(
        string header, string payload, bool ourKey, bool verified, string reason)
    {
        // Signs the rows where ourKey is false. For the payload [1,2] such a row expects "bad
        // signature" while the same payload under our key expects the complaint about claims, so
        // forged content is never reported on.
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var token = Raw(header, payload, ourKey ? key : stranger);

        Assert.Equal(verified, SignedToken.TryVerify(token, publicKey, out _, out var why));
        Assert.Equal(reason, why);
    }

    /// <summary>
    /// Verification and claim checks are separate steps: TryVerify hands out the claims although
    /// "exp" is text, and the lifetime check then treats the unreadable expiry as expired instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void The_claims_of_a_token_the_handler_cannot_read_reach_the_caller()
    {
        var token = Raw("""{"alg":"ES256"}""", """{"sub":"u-7","exp":"soon"}""", key);

        Assert.True(SignedToken.TryVerify(token, publicKey, out var claims, out _));
        Assert.Equal("u-7", SignedToken.Text(claims, "sub"));
        Assert.False(SignedToken.TryCheckLifetimeAndSubject(claims, Now.ToUnixTimeSeconds(), 60, out _, out var why));
        Assert.Equal("token expired", why);
    }

    /// <summary>The key is the one configured for the provider, whatever the token's "kid" says:
    /// the sandboxes name their key and the backend's key object carries no id.</summary>
    [Theory]
    [InlineData("sandbox-key-1")]
    [InlineData("some-other-key")]
    public void The_key_id_of_the_token_does_not_choose_the_key(string keyId)
    {
        var token = Raw("{\"alg\":\"ES256\",\"typ\":\"JWT\",\"kid\":\"" + keyId + "\"}", """{"sub":"u"}""", key);

        // Passing why as the message shows the refusal reason if the assertion fails.
        Assert.True(SignedToken.TryVerify(token, publicKey, out _, out var why), why);
    }

    /// <summary>
    /// Runs an accepted token, one the handler cannot read and a refused one on the same key
    /// object. If any of these paths disposed the caller's key or left it unusable, a later call
    /// would fail.
    /// </summary>
    [Fact]
    public void The_callers_key_stays_usable_after_every_kind_of_check()
    {
        var valid = TestTokenIssuer.Sign(key, TestTokenIssuer.GoogleClaims(Now));
        var unreadable = Raw("""{"alg":"ES256"}""", """{"exp":"soon"}""", key);

        // Repeated because damage done by the last check of a round would show no earlier than the
        // next round.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(SignedToken.TryVerify(valid, publicKey, out _, out _));
            Assert.True(SignedToken.TryVerify(unreadable, publicKey, out _, out _));
            Assert.False(SignedToken.TryVerify(Token("the high-S twin of a valid signature"), publicKey, out _, out _));
        }
        // A key imported again from the same bytes is a new object: a cached provider of the
        // first one must not stand in for it once the first is disposed.
        publicKey.Dispose();
        // Holds the same key material as the disposed object, so a provider cache that looks up by
        // key content could hand back one bound to the dead object.
        using var again = SignedToken.ImportPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()))!;
        Assert.True(SignedToken.TryVerify(valid, again, out _, out var why), why);
        Assert.True(SignedToken.TryVerify(unreadable, again, out _, out why), why);
    }

    /// <summary>
    /// Leaves just the signature and the token's readability to decide IsValid, since issuer,
    /// audience and lifetime are not checked. Provider caching is off so that the library keeps no
    /// provider tied to publicKey, which the tests dispose.
    /// </summary>
    private bool HandlerAlone(string token)
    {
        var parameters = new TokenValidationParameters
        {
            IssuerSigningKey = new ECDsaSecurityKey(publicKey) { CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false } },
            ValidateIssuer = false,
            ValidateAudience = false,
            ValidateLifetime = false,
            RequireExpirationTime = false,
        };
        // The handler reports a bad token in the result instead of throwing, so a refused token
        // gives false here.
        return new JsonWebTokenHandler().ValidateTokenAsync(token, parameters).GetAwaiter().GetResult().IsValid;
    }

    /// <summary>
    /// Derives the variants from one freshly signed token; the parts not altered stay valid.
    /// </summary>
    private string Token(string name)
    {
        var valid = TestTokenIssuer.Sign(key, TestTokenIssuer.GoogleClaims(Now));
        var parts = valid.Split('.');
        switch (name)
        {
            case "the high-S twin of a valid signature":
                // Replaces s by order - s and keeps r, giving a second signature that is
                // mathematically valid for the same text. The canonical s is at most half the
                // order, so the new value fills its 32 bytes.
                var signature = Base64UrlEncoder.DecodeBytes(parts[2]);
                var order = BigInteger.Parse("0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551", NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var high = signature.ToArray();
                Array.Clear(high, 32, 32);
                (order - new BigInteger(signature.AsSpan(32), isUnsigned: true, isBigEndian: true)).TryWriteBytes(high.AsSpan(32), out _, isUnsigned: true, isBigEndian: true);
                return parts[0] + "." + parts[1] + "." + TestTokenIssuer.Encode(high);
            case "a padded signature":
                // A 64-byte signature takes 86 base64url characters, so "==" is the correct
                // padding to 88 and decodes to the same bytes. Compact tokens are written without
                // padding.
                return valid + "==";
            case "alg none":
                return TestTokenIssuer.Encode("""{"alg":"none"}"""u8.ToArray()) + "." + parts[1] + ".";
            case "HS256 keyed with the public key":
                var input = TestTokenIssuer.Encode("""{"alg":"HS256","typ":"JWT"}"""u8.ToArray()) + "." + parts[1];
                // The MAC is keyed with public bytes, so anyone holding the public key could
                // compute it. A verifier that let the header pick the algorithm would accept it.
                return input + "." + TestTokenIssuer.Encode(HMACSHA256.HashData(key.ExportSubjectPublicKeyInfo(), Encoding.ASCII.GetBytes(input)));
            default: throw new ArgumentException("unknown case " + name);
        }
    }

    /// <summary>
    /// Takes the header and payload as raw text, so a case can hold what a serializer of claims
    /// would not produce, such as a numeric "kid" or an array. The signature is made canonical so
    /// that it is not itself a reason for refusal.
    /// </summary>
    private static string Raw(string header, string payload, ECDsa signer)
    {
        var input = TestTokenIssuer.Encode(Encoding.UTF8.GetBytes(header)) + "." + TestTokenIssuer.Encode(Encoding.UTF8.GetBytes(payload));
        return input + "." + TestTokenIssuer.Encode(LowS.Canonical(signer.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256)));
    }
}
