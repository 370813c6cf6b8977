using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sandbox.Signing;
using StandIn.Rest.Auth;

namespace Sandbox.Tests.Signing;

public sealed class SandboxJwtTests
{
    private static readonly BigInteger HalfOrder = BigInteger.Parse(
        "0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551", System.Globalization.NumberStyles.HexNumber,
        System.Globalization.CultureInfo.InvariantCulture) >> 1;

    private static readonly Dictionary<string, object> Claims = new()
    {
        ["iss"] = "https://sandbox.test", ["aud"] = "client-1", ["sub"] = "u-1", ["name"] = "Ünal", ["iat"] = 1_780_000_000L, ["exp"] = 1_780_003_600L,
    };

    private static byte[] Decode(string part)
    {
        var base64 = part.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(base64 + new string('=', (4 - base64.Length % 4) % 4));
    }

    [Fact]
    public void The_header_names_ES256_a_JWT_and_the_key_and_the_payload_is_exactly_the_claims()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var parts = SandboxJwt.Sign(Claims, key, "sandbox-key-7").Split('.');

        Assert.Equal(3, parts.Length);
        using var header = JsonDocument.Parse(Decode(parts[0]));
        Assert.Equal(
            new[] { ("alg", "ES256"), ("kid", "sandbox-key-7"), ("typ", "JWT") },
            header.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).OrderBy(p => p.Item1, StringComparer.Ordinal));
        // The library adds no times or ids of its own to the claims the sandbox signs.
        Assert.Equal(JsonSerializer.Serialize<IReadOnlyDictionary<string, object>>(Claims), Encoding.UTF8.GetString(Decode(parts[1])));
        Assert.DoesNotContain('=', string.Concat(parts));
    }

    [Fact]
    public void Every_signature_is_the_low_S_one_and_verifies_with_the_public_key()
    {
        // Half of all ECDSA signatures come out high-S, so 64 in a row of low-S is no accident.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var publicKey = SignedToken.ImportPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()))!;
        for (var i = 0; i < 64; i++)
        {
            var token = SandboxJwt.Sign(Claims, key, "k");
            var parts = token.Split('.');
            var signature = Decode(parts[2]);

            Assert.Equal(64, signature.Length);
            Assert.True(new BigInteger(signature.AsSpan(32), isUnsigned: true, isBigEndian: true) <= HalfOrder);
            Assert.True(publicKey.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature, HashAlgorithmName.SHA256));
            Assert.True(SignedToken.TryVerify(token, publicKey, out _, out var reason), reason);
        }
    }

    [Fact]
    public void A_key_disposed_after_signing_leaves_nothing_behind_for_the_next_key()
    {
        // The sandboxes import their key for each token and dispose it after; the same key bytes
        // imported again must sign again.
        using var original = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pkcs8 = original.ExportPkcs8PrivateKey();
        for (var i = 0; i < 3; i++)
        {
            using var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(pkcs8, out _);
            var parts = SandboxJwt.Sign(Claims, key, "k").Split('.');
            Assert.True(original.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Decode(parts[2]), HashAlgorithmName.SHA256));
        }
    }
}
