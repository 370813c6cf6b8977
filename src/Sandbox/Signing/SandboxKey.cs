using System.Security.Cryptography;

namespace Sandbox.Signing;

/// <summary>A sandbox signing key: a P-256 private key given as base64 PKCS#8 in a settings record.</summary>
internal static class SandboxKey
{
    /// <summary>The key, or null when the text is not a P-256 private key.</summary>
    public static ECDsa? FromPkcs8(string base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(base64), out _);
            if (key.KeySize == 256) return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
        }
        key.Dispose();
        return null;
    }
}
