namespace StandIn.Rest.Auth;

/// <summary>The verifier while none is configured: no social token is accepted, so a social login
/// can never succeed on an unchecked token.</summary>
public sealed class RejectingSocialTokenVerifier(ILogger<RejectingSocialTokenVerifier> logger) : ISocialTokenVerifier
{
    public Task<SocialIdentity?> VerifyAsync(SocialProvider provider, SocialCredentials credentials, CancellationToken cancellationToken)
    {
        if (logger.IsEnabled(LogLevel.Warning))
            logger.LogWarning("{Provider} token refused: no token verifier is configured", provider);
        return Task.FromResult<SocialIdentity?>(null);
    }
}
