/*
 * FacebookSDK copies these values into its UserInfo after a login, where userId replaces the
 * token's; values left unset are empty strings, not null.
 */
namespace Modules;

/// <summary>The logged-in Facebook user's public profile.</summary>
public sealed record FacebookProfile
{
    public string userId { get; init; } = "";

    public string name { get; init; } = "";

    public string email { get; init; } = "";

    public string firstName { get; init; } = "";

    public string middleName { get; init; } = "";

    public string lastName { get; init; } = "";

    public string imageURL { get; init; } = "";

    public string linkURL { get; init; } = "";
}
