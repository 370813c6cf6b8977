using System.Security.Cryptography;
using System.Text.Json;

namespace StandIn.Rest.Auth;

/// <summary>
/// Checks the tokens the shell's Facebook and Google sandboxes issue: an ES256 signature of the
/// configured sandbox key, the expected issuer, the app (Facebook "app_id") or web client id
/// (Google "aud"), a subject, and an expiry still ahead (issue time not in the future), each
/// within the configured clock skew. The subject names the player, so the same user always
/// reaches the same account.
/// </summary>
public sealed class SandboxSocialTokenVerifier : ISocialTokenVerifier, IDisposable
{
    private readonly SocialTokenOptions options;
    private readonly TimeProvider time;
    private readonly ILogger<SandboxSocialTokenVerifier> logger;
    private readonly Dictionary<SocialProvider, ECDsa?> keys = [];

    public SandboxSocialTokenVerifier(RestOptions rest, TimeProvider time, ILogger<SandboxSocialTokenVerifier> logger)
    {
        options = rest.SocialTokens;
        this.time = time;
        this.logger = logger;
        foreach (var provider in Enum.GetValues<SocialProvider>())
        {
            keys[provider] = SignedToken.ImportPublicKey(options.For(provider).PublicKey);
            if (keys[provider] is null && logger.IsEnabled(LogLevel.Warning))
                logger.LogWarning("No valid {Provider} sandbox public key configured: every {Provider} token is refused", provider, provider);
        }
    }

    public Task<SocialIdentity?> VerifyAsync(SocialProvider provider, SocialCredentials credentials, CancellationToken cancellationToken)
    {
        var token = provider == SocialProvider.Google ? credentials.IdToken : credentials.AccessToken;
        var identity = Verify(provider, token ?? "", out var reason);
        if (identity is null && logger.IsEnabled(LogLevel.Warning))
            logger.LogWarning("{Provider} token refused: {Reason}", provider, reason);
        return Task.FromResult(identity);
    }

    /// <summary>The player the token belongs to, or null with the reason it is refused (the reason
    /// never contains the token).</summary>
    public SocialIdentity? Verify(SocialProvider provider, string token, out string reason)
    {
        var key = keys[provider];
        var expected = options.For(provider);
        if (key is null)
        {
            reason = "no sandbox key configured";
            return null;
        }
        if (!SignedToken.TryVerify(token, key, out var claims, out reason)) return null;
        if (SignedToken.Text(claims, "iss") != expected.Issuer)
        {
            reason = "wrong issuer";
            return null;
        }
        var audienceOk = provider == SocialProvider.Facebook
            ? SignedToken.Text(claims, "app_id") == expected.Audience
            : HasAudience(claims, expected.Audience);
        if (!audienceOk || expected.Audience.Length == 0)
        {
            reason = provider == SocialProvider.Facebook ? "token is for another app" : "token is for another client";
            return null;
        }
        if (!SignedToken.TryCheckLifetimeAndSubject(claims, time.GetUtcNow().ToUnixTimeSeconds(), options.ClockSkewSeconds, out var subject, out reason))
            return null;
        return new SocialIdentity(subject, SignedToken.Text(claims, "name"), SignedToken.Text(claims, "email"));
    }

    public void Dispose()
    {
        foreach (var key in keys.Values) key?.Dispose();
    }

    // "aud" is one string or an array of them.
    private static bool HasAudience(JsonElement claims, string audience)
    {
        if (!claims.TryGetProperty("aud", out var aud)) return false;
        return aud.ValueKind switch
        {
            JsonValueKind.String => aud.GetString() == audience,
            JsonValueKind.Array => aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == audience),
            _ => false,
        };
    }
}
