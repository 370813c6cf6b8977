using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Shared.Signing;

namespace StandIn.Rest.Auth;

/// <summary>
/// Reads a compact JWS signed with ES256. Only the signature is checked here; what the claims
/// must say is the caller's. Anything else (another algorithm, "none", a bad encoding, a
/// signature of the wrong key) is refused with the reason, never with an exception.
/// The signature itself is checked by Microsoft.IdentityModel's JsonWebTokenHandler; the form
/// of the token (strict base64url, ES256 in the header, a low-S signature of 64 bytes) is ours,
/// checked first, because the handler takes padded base64url and either S.
/// </summary>
public static class SignedToken
{
    /// <summary>Longer tokens are refused before any parsing.</summary>
    public const int MaxLength = 8192;

    private static readonly JsonWebTokenHandler Handler = new();

    public static bool TryVerify(string token, ECDsa publicKey, out JsonElement claims, out string reason)
    {
        claims = default;
        if (token.Length is 0 or > MaxLength)
        {
            reason = "empty or oversized token";
            return false;
        }
        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            reason = "not a compact signed token";
            return false;
        }
        if (!TryDecode(parts[0], out var headerBytes) || !TryDecode(parts[1], out var payloadBytes))
        {
            reason = "bad base64url";
            return false;
        }
        // The algorithm is ours to choose, never the token's: anything but ES256 ("none" included)
        // is refused before the signature is looked at.
        if (!TryParseObject(headerBytes, out var header) || !header.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "ES256")
        {
            reason = "header is not ES256";
            return false;
        }
        if (!TryDecode(parts[2], out var signature))
        {
            reason = "bad base64url";
            return false;
        }
        // ECDSA accepts (r, n - s) as readily as (r, s); the sandboxes sign low-S only, so the
        // twin spelling of a token is refused rather than taken as a second valid token.
        if (signature.Length == 64 && !LowS.IsCanonical(signature))
        {
            reason = "non-canonical signature";
            return false;
        }
        if (signature.Length != 64 || !SignatureHolds(token, parts[0].Length + 1 + parts[1].Length, signature, publicKey))
        {
            reason = "bad signature";
            return false;
        }
        if (!TryParseObject(payloadBytes, out claims))
        {
            reason = "claims are not a JSON object";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>The P-256 public key of a sandbox (SubjectPublicKeyInfo, base64), or null when the
    /// text is empty, not base64 or not such a key.</summary>
    public static ECDsa? ImportPublicKey(string base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) return null;
        var imported = ECDsa.Create();
        try
        {
            imported.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64), out _);
            if (imported.KeySize == 256) return imported;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
        }
        imported.Dispose();
        return null;
    }

    /// <summary>The claims' expiry is still ahead and their issue time not in the future (each
    /// within <paramref name="clockSkewSeconds"/> of <paramref name="now"/>), and they name a
    /// subject; otherwise false with the reason.</summary>
    public static bool TryCheckLifetimeAndSubject(JsonElement claims, long now, long clockSkewSeconds, out string subject, out string reason)
    {
        subject = "";
        if (Number(claims, "exp") is not { } exp || exp + clockSkewSeconds <= now)
        {
            reason = "token expired";
            return false;
        }
        if (Number(claims, "iat") is { } iat && iat - clockSkewSeconds > now)
        {
            reason = "token issued in the future";
            return false;
        }
        if (Text(claims, "sub") is not { Length: > 0 } named)
        {
            reason = "token names no user";
            return false;
        }
        subject = named;
        reason = "";
        return true;
    }

    /// <summary>The member's text, or null when it is missing or not a string.</summary>
    public static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The member's whole number, or null when it is missing or not one.</summary>
    public static long? Number(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : null;

    // The handler is asked to check the signature and nothing else: issuer, audience and lifetime
    // are the callers', with their own reasons. The caller's key object is wrapped per call and
    // no signature provider is cached, so nothing of the library outlives (or disposes) the key.
    private static TokenValidationParameters SignatureOnly(ECDsa publicKey) => new()
    {
        IssuerSigningKey = new ECDsaSecurityKey(publicKey) { CryptoProviderFactory = UncachedProviders() },
        TryAllIssuerSigningKeys = true,
        ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
        RequireSignedTokens = true,
        ValidateIssuerSigningKey = false,
        ValidateIssuer = false,
        ValidateAudience = false,
        ValidateLifetime = false,
        RequireExpirationTime = false,
        ValidateTokenReplay = false,
    };

    private static CryptoProviderFactory UncachedProviders() => new() { CacheSignatureProviders = false };

    private static bool SignatureHolds(string token, int signingInputLength, byte[] signature, ECDsa publicKey)
    {
        TokenValidationResult result;
        try
        {
            // No configuration manager is set, so the validation has nothing to wait for and has
            // finished when the call returns.
#pragma warning disable RS0030 // Has finished when it returns (see above); the library's synchronous form is obsolete.
            result = Handler.ValidateTokenAsync(token, SignatureOnly(publicKey)).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException or CryptographicException)
        {
            return false;
        }
        if (result.IsValid) return true;
        // The handler reads the registered claims into types of its own and gives up on a token
        // whose "exp" is text or whose payload is no object, before the signature is looked at.
        // Such a token is still ours to judge by its claims when its signature holds, so the
        // signature alone is checked with the library's provider for ES256.
        if (result.Exception is not (ArgumentException or SecurityTokenMalformedException)) return false;
        var key = new ECDsaSecurityKey(publicKey) { CryptoProviderFactory = UncachedProviders() };
        var provider = key.CryptoProviderFactory.CreateForVerifying(key, SecurityAlgorithms.EcdsaSha256);
        try
        {
            return provider.Verify(Encoding.ASCII.GetBytes(token, 0, signingInputLength), signature);
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            key.CryptoProviderFactory.ReleaseSignatureProvider(provider);
        }
    }

    private static bool TryParseObject(byte[] json, out JsonElement element)
    {
        element = default;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            element = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryDecode(string part, out byte[] bytes)
    {
        bytes = [];
        if (part.Length == 0 || part.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))) return false;
        var base64 = part.Replace('-', '+').Replace('_', '/');
        base64 += (base64.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try
        {
            bytes = Convert.FromBase64String(base64);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
