using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sandbox.Signing;

/// <summary>Compact JWS tokens signed with ES256, as the vendors' sandboxes issue them.</summary>
internal static class SandboxJwt
{
    public static string Sign(IReadOnlyDictionary<string, object> claims, ECDsa key, string keyId)
    {
        var header = new Dictionary<string, object> { ["alg"] = "ES256", ["typ"] = "JWT", ["kid"] = keyId };
        var signingInput = Encode(JsonSerializer.SerializeToUtf8Bytes(header)) + "." + Encode(JsonSerializer.SerializeToUtf8Bytes(claims));
        // .NET signs in the IEEE P1363 form (r || s), which is what JWS wants for ES256; the
        // backend takes only the low-S one of the two equivalent signatures.
        var signature = LowS.Canonical(key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256));
        return signingInput + "." + Encode(signature);
    }

    public static string Encode(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
