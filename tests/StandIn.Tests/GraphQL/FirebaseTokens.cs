using System.Security.Cryptography;
using StandIn.GraphQL.Auth;
using StandIn.Hosting;
using StandIn.Tests.Auth;

namespace StandIn.Tests.GraphQL;

/// <summary>Issues Firebase ID tokens like the shell's Firebase sandbox, with a key pair made for the test.</summary>
internal sealed class FirebaseTokens : IDisposable
{
    public const string Project = "project-1";
    public const string Issuer = "https://securetoken.test/project-1";

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public FirebaseTokenOptions Options => new()
    {
        ProjectId = Project, Issuer = Issuer, PublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()), ClockSkewSeconds = 60,
    };

    /// <summary>Test options of a stand-in that trusts these tokens.</summary>
    public StandInOptions Trusting(StandInOptions options) => options with { Firebase = Options };

    public static Dictionary<string, object> Claims(string uid, DateTimeOffset now) => new()
    {
        ["iss"] = Issuer, ["aud"] = Project, ["sub"] = uid, ["provider"] = "firebase",
        ["iat"] = now.ToUnixTimeSeconds(), ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
    };

    public string For(string uid) => TestTokenIssuer.Sign(Key, Claims(uid, DateTimeOffset.UtcNow));

    public void Dispose() => Key.Dispose();
}
