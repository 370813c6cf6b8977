namespace Modules.Net;

/// <summary>One cookie as a Set-Cookie answer header gives it, before the jar applies the request's address.</summary>
public sealed record ParsedSetCookie(
    string Name,
    string Value,
    string? Domain,
    string? Path,
    DateTime? ExpiresUtc,
    bool Secure,
    bool HttpOnly);
