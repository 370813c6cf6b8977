namespace Modules.Firebase;

/// <summary>A dynamic link as the SDK reports it.</summary>
public sealed record ReceivedDynamicLink(Uri Url, LinkMatchStrength MatchStrength);
