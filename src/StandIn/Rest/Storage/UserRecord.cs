/*
 * Carries one row of the users table, as UserRepository reads it, in an immutable record.
 */
namespace StandIn.Rest.Storage;

/// <summary>One player as the stand-in keeps it.</summary>
public sealed record UserRecord(
    long Id,
    string Uuid,
    string Name,
    string? Email,
    string? PasswordHash,
    string? FacebookId,
    string? GoogleId,
    string? FbName,
    string? Avatar,
    string? Background,
    int Audio,
    string? Country,
    string? Lang,
    long Level,
    long IdGroup,
    int AllowPersonalization,
    long Coins)
{
    /// <summary>
    /// The invariant culture keeps the text the same on every machine, so 1234 gives "1234".
    /// </summary>
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
