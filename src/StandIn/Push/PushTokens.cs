/*
 * Queries a player's push tokens afresh on each call, caching nothing.
 */
using StandIn.Data;
using StandIn.Rest.Storage;

namespace StandIn.Push;

/// <summary>The device tokens a player has registered (through "api/setRegistrationId").</summary>
public sealed class PushTokens(StandInDatabase database)
{
    public IReadOnlyList<string> OfUser(long userId)
    {
        using var connection = database.Open();
        // Lowest updated_at first; fcm_token breaks ties, keeping the order repeatable.
        using var command = Sql.Command(connection, "SELECT fcm_token FROM push_tokens WHERE user_id = $user ORDER BY updated_at, fcm_token",
            ("$user", userId));
        using var reader = command.ExecuteReader();
        var tokens = new List<string>();
        while (reader.Read()) tokens.Add(reader.GetString(0));
        // Empty for a player without tokens, so a test send reports 0.
        return tokens;
    }
}
