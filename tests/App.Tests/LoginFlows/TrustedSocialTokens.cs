using StandIn.Rest.Auth;

namespace App.Tests.LoginFlows;

/// <summary>The stand-in backend's social token check for tests: a token is valid exactly when the
/// test has issued it.</summary>
internal sealed class TrustedSocialTokens : ISocialTokenVerifier
{
    private readonly Dictionary<(SocialProvider, string), SocialIdentity> issued = [];

    public string Issue(SocialProvider provider, string userId, string name)
    {
        var token = provider + "-token-" + Guid.NewGuid().ToString("N");
        lock (issued) issued[(provider, token)] = new SocialIdentity(userId, name, null);
        return token;
    }

    public Task<SocialIdentity?> VerifyAsync(SocialProvider provider, SocialCredentials credentials, CancellationToken cancellationToken)
    {
        var token = provider == SocialProvider.Google ? credentials.IdToken : credentials.AccessToken;
        lock (issued)
            return Task.FromResult(token is not null && issued.TryGetValue((provider, token), out var identity) ? identity : null);
    }
}
