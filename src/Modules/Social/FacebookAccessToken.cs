namespace Modules;

/// <summary>A Facebook access token. <see cref="TokenString"/> is a secret: never log it.</summary>
public sealed record FacebookAccessToken(string TokenString, string UserId, DateTimeOffset ExpirationTime)
{
    // Keeps the token out of log lines that print the record.
    public override string ToString() => $"FacebookAccessToken {{ UserId = {UserId}, ExpirationTime = {ExpirationTime:O} }}";
}
