namespace StandIn.Rest.Auth;

/// <summary>Checks a Facebook or Google token and says whose it is; null when the token is not
/// genuine. The vendors' sandbox tokens are checked by an implementation of this.</summary>
public interface ISocialTokenVerifier
{
    Task<SocialIdentity?> VerifyAsync(SocialProvider provider, SocialCredentials credentials, CancellationToken cancellationToken);
}
