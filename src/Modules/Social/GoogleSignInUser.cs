namespace Modules;

/// <summary>A signed-in Google user. <see cref="IdToken"/> and <see cref="AuthCode"/> are
/// secrets: never log them.</summary>
public sealed record GoogleSignInUser
{
    /// <summary>The signed ID token (a JWT) the backend verifies.</summary>
    public string IdToken { get; init; } = "";

    /// <summary>Server authorisation code, when one was requested.</summary>
    public string AuthCode { get; init; } = "";

    public string UserId { get; init; } = "";

    public string Email { get; init; } = "";

    public string DisplayName { get; init; } = "";

    public string GivenName { get; init; } = "";

    public string FamilyName { get; init; } = "";

    public string ImageUrl { get; init; } = "";

    // Keeps the tokens out of log lines that print the record.
    public override string ToString() => $"GoogleSignInUser {{ UserId = {UserId}, Email = {Email}, DisplayName = {DisplayName} }}";
}
