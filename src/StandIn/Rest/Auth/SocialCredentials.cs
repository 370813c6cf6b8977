namespace StandIn.Rest.Auth;

/// <summary>What a social login sent: Facebook's access and auth tokens, or Google's ID token.</summary>
public sealed record SocialCredentials(string? AccessToken, string? AuthToken, string? IdToken);
