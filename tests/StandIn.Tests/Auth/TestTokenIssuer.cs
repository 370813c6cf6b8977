/*
 * Makes the key pairs, verifier options, claims and signed tokens that the token tests share. A
 * test takes a claims dictionary, changes it if it wants a faulty token, and passes it to Sign
 * with one of the key pairs. Options exports the public halves of those same pairs with the same
 * issuer and audience constants, so an unchanged token matches what the verifier is told to
 * expect.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StandIn.Rest.Auth;
using Shared.Signing;

namespace StandIn.Tests.Auth;

/// <summary>Issues ES256 tokens like the shell's sandboxes do, with a key pair made for the test.</summary>
internal sealed class TestTokenIssuer : IDisposable
{
    public const string FacebookIssuer = "https://fb.test";
    public const string FacebookApp = "app-1";
    public const string GoogleIssuer = "https://google.test";
    public const string GoogleClient = "client-1";

    /// <summary>
    /// Differs from the Google pair, so a token signed for one provider fails the other's signature
    /// check.
    /// </summary>
    public ECDsa Facebook { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ECDsa Google { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Builds a new object on each read, so a test may alter its copy.
    /// </summary>
    public SocialTokenOptions Options => new()
    {
        Facebook = new SocialTokenOptions.ProviderKey
        {
            Issuer = FacebookIssuer, Audience = FacebookApp, PublicKey = Convert.ToBase64String(Facebook.ExportSubjectPublicKeyInfo()),
        },
        Google = new SocialTokenOptions.ProviderKey
        {
            Issuer = GoogleIssuer, Audience = GoogleClient, PublicKey = Convert.ToBase64String(Google.ExportSubjectPublicKeyInfo()),
        },
        ClockSkewSeconds = 60,
    };

    public static Dictionary<string, object> GoogleClaims(DateTimeOffset now, string sub = "g-1") => new()
    {
        ["iss"] = GoogleIssuer, ["aud"] = GoogleClient, ["sub"] = sub, ["email"] = sub + "@example.test", ["name"] = "Gus",
        ["iat"] = now.ToUnixTimeSeconds(), ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
    };

    /// <summary>
    /// Names the app in "app_id" where Google's claims use "aud".
    /// </summary>
    public static Dictionary<string, object> FacebookClaims(DateTimeOffset now, string sub = "fb-1") => new()
    {
        ["iss"] = FacebookIssuer, ["app_id"] = FacebookApp, ["sub"] = sub, ["name"] = "Fiona",
        ["iat"] = now.ToUnixTimeSeconds(), ["exp"] = now.AddHours(2).ToUnixTimeSeconds(),
    };

    /// <summary>
    /// The alg argument changes the header text alone; the signature is ECDSA with SHA-256 whatever
    /// it says.
    /// </summary>
    public static string Sign(ECDsa key, IReadOnlyDictionary<string, object> claims, string alg = "ES256")
    {
        var input = Encode(JsonSerializer.SerializeToUtf8Bytes(new { alg, typ = "JWT" })) + "." + Encode(JsonSerializer.SerializeToUtf8Bytes(claims));
        // Signs the encoded text with its dot, not the raw JSON. LowS.Canonical matters because
        // ECDSA may yield the high form of s, which would be refused at random.
        return input + "." + Encode(LowS.Canonical(key.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256)));
    }

    /// <summary>
    /// Base64url: the padding is dropped, and '+' and '/' become '-' and '_'.
    /// </summary>
    public static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose()
    {
        Facebook.Dispose();
        Google.Dispose();
    }
}
