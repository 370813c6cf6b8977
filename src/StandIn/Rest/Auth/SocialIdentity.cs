namespace StandIn.Rest.Auth;

/// <summary>The player a verified social token belongs to.</summary>
public sealed record SocialIdentity(string ProviderUserId, string? Name, string? Email);
