using System.Security.Cryptography;
using StandIn.Hosting;
using StandIn.Rest.Auth;

namespace StandIn.GraphQL.Auth;

/// <summary>
/// Checks a Firebase ID token from the shell's Firebase sandbox: an ES256 signature of the
/// configured key, the project's issuer and audience, an expiry still ahead and an issue time not
/// in the future (within the clock skew), and a subject, which is the Firebase user id.
/// </summary>
public sealed class FirebaseTokenVerifier : IDisposable
{
    private readonly FirebaseTokenOptions options;
    private readonly TimeProvider time;
    private readonly ECDsa? key;

    public FirebaseTokenVerifier(StandInOptions standIn, TimeProvider time, ILogger<FirebaseTokenVerifier> logger)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        options = standIn.Firebase;
        this.time = time;
        key = SignedToken.ImportPublicKey(options.PublicKey);
        if (key is null && logger.IsEnabled(LogLevel.Warning))
            logger.LogWarning("No valid Firebase sandbox public key configured: every Firebase ID token is refused");
    }

    /// <summary>The Firebase user id the token was issued to, or null with the reason it is
    /// refused (the reason never contains the token).</summary>
    public string? Verify(string? token, out string reason)
    {
        if (key is null)
        {
            reason = "no Firebase key configured";
            return null;
        }
        if (string.IsNullOrEmpty(token))
        {
            reason = "no Firebase ID token";
            return null;
        }
        if (!SignedToken.TryVerify(token, key, out var claims, out reason)) return null;
        if (options.Issuer.Length == 0 || SignedToken.Text(claims, "iss") != options.Issuer)
        {
            reason = "token is from another issuer";
            return null;
        }
        if (options.ProjectId.Length == 0 || SignedToken.Text(claims, "aud") != options.ProjectId)
        {
            reason = "token is for another project";
            return null;
        }
        if (!SignedToken.TryCheckLifetimeAndSubject(claims, time.GetUtcNow().ToUnixTimeSeconds(), options.ClockSkewSeconds, out var subject, out reason))
            return null;
        return subject;
    }

    public void Dispose() => key?.Dispose();
}
