using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Shared.Signing;

namespace Sandbox.Signing;

/// <summary>Compact JWS tokens signed with ES256, as the vendors' sandboxes issue them.</summary>
internal static class SandboxJwt
{
    private static readonly JsonWebTokenHandler Handler = new();

    public static string Sign(IReadOnlyDictionary<string, object> claims, ECDsa key, string keyId)
    {
        // The claims go in as the JSON we write, so the handler adds no times of its own; the
        // header it writes is alg ES256, typ JWT and the key's id. The key is the caller's and is
        // disposed after the call, so no signature provider of it is cached.
        var credentials = new SigningCredentials(
            new ECDsaSecurityKey(key) { KeyId = keyId, CryptoProviderFactory = new CryptoProviderFactory { CacheSignatureProviders = false } },
            SecurityAlgorithms.EcdsaSha256);
        var signed = Handler.CreateToken(JsonSerializer.Serialize(claims), credentials,
            new Dictionary<string, object> { [JwtHeaderParameterNames.Typ] = JwtConstants.HeaderType });
        // The signature is r || s, which is what JWS wants for ES256, in whichever of its two
        // equivalent forms ECDSA gave; the backend takes only the low-S one.
        var dot = signed.LastIndexOf('.');
        var signature = LowS.Canonical(Base64UrlEncoder.DecodeBytes(signed[(dot + 1)..]));
        return signed[..(dot + 1)] + Encode(signature);
    }

    public static string Encode(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
