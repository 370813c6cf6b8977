namespace StandIn.GraphQL.Auth;

/// <summary>
/// How the Firebase sandbox's ID tokens are checked, from "StandIn:Firebase": the project the
/// tokens are for ("aud"), their issuer and the sandbox's ES256 public key (base64
/// SubjectPublicKeyInfo). Without a key no token is accepted.
/// </summary>
public sealed record FirebaseTokenOptions
{
    public const string Section = "Firebase";

    public string ProjectId { get; init; } = "";

    public string Issuer { get; init; } = "";

    public string PublicKey { get; init; } = "";

    /// <summary>How far the issuer's clock may be off when expiry and issue time are checked.</summary>
    public int ClockSkewSeconds { get; init; } = 60;

    public static FirebaseTokenOptions FromConfiguration(IConfigurationSection section)
    {
        var skew = section[nameof(ClockSkewSeconds)];
        return new FirebaseTokenOptions
        {
            ProjectId = section[nameof(ProjectId)] ?? "",
            Issuer = section[nameof(Issuer)] ?? "",
            PublicKey = section[nameof(PublicKey)] ?? "",
            ClockSkewSeconds = string.IsNullOrWhiteSpace(skew) ? 60
                : int.TryParse(skew, out var seconds) && seconds >= 0 ? seconds
                : throw new InvalidOperationException($"StandIn:Firebase:ClockSkewSeconds must be a whole number of seconds, got '{skew}'."),
        };
    }
}
