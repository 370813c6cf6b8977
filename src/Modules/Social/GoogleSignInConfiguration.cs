namespace Modules;

/// <summary>How the Google Sign-In SDK is set up: for whom the ID token is issued and what to ask for.</summary>
public sealed record GoogleSignInConfiguration
{
    /// <summary>The backend's web client id: the audience of the ID tokens.</summary>
    public required string WebClientId { get; init; }

    public bool UseGameSignIn { get; init; }

    public bool RequestAuthCode { get; init; }

    public bool RequestEmail { get; init; }

    public bool RequestIdToken { get; init; }
}
