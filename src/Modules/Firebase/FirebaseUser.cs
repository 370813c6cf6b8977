namespace Modules.Firebase;

/// <summary>A Firebase Authentication user as the SDK reports it. Holds no secret.</summary>
public sealed record FirebaseUser
{
    public string UserId { get; init; } = "";

    public string DisplayName { get; init; } = "";

    public bool IsAnonymous { get; init; }

    /// <summary>"firebase" for anonymous users, else the provider that signed the user in ("facebook.com", ...).</summary>
    public string ProviderId { get; init; } = "";
}
