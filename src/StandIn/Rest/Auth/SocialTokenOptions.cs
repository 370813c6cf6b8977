namespace StandIn.Rest.Auth;

/// <summary>
/// How the vendors' sandbox tokens are checked, from "StandIn:Rest:SocialTokens": for each
/// provider the expected issuer, the app (Facebook) or web client id (Google) the token must be
/// for, and the sandbox's ES256 public key (base64 SubjectPublicKeyInfo). A provider without a
/// key accepts no token.
/// </summary>
public sealed record SocialTokenOptions
{
    public const string Section = "SocialTokens";

    public ProviderKey Facebook { get; init; } = new();

    public ProviderKey Google { get; init; } = new();

    /// <summary>How far the issuer's clock may be off when expiry and issue time are checked.</summary>
    public int ClockSkewSeconds { get; init; } = 60;

    public ProviderKey For(SocialProvider provider) => provider == SocialProvider.Facebook ? Facebook : Google;

    public static SocialTokenOptions FromConfiguration(IConfigurationSection section)
    {
        var skew = section[nameof(ClockSkewSeconds)];
        return new SocialTokenOptions
        {
            Facebook = ProviderKey.FromConfiguration(section.GetSection(nameof(Facebook))),
            Google = ProviderKey.FromConfiguration(section.GetSection(nameof(Google))),
            ClockSkewSeconds = string.IsNullOrWhiteSpace(skew) ? 60
                : int.TryParse(skew, out var seconds) && seconds >= 0 ? seconds
                : throw new InvalidOperationException($"StandIn:Rest:SocialTokens:ClockSkewSeconds must be a whole number of seconds, got '{skew}'."),
        };
    }

    /// <summary>One provider's token issuer.</summary>
    public sealed record ProviderKey
    {
        public string Issuer { get; init; } = "";

        /// <summary>Facebook: the app id ("app_id"); Google: the web client id ("aud").</summary>
        public string Audience { get; init; } = "";

        public string PublicKey { get; init; } = "";

        public static ProviderKey FromConfiguration(IConfigurationSection section) => new()
        {
            Issuer = section[nameof(Issuer)] ?? "",
            Audience = section[nameof(Audience)] ?? "",
            PublicKey = section[nameof(PublicKey)] ?? "",
        };
    }
}
