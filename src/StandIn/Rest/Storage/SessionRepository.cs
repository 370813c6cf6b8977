/*
 * Issues, looks up and revokes login sessions in the sessions table. Create returns both plain
 * secrets to its caller, and the two public finders hash a presented secret and match it against
 * the column for its kind through the shared Find. Revocation marks a row instead of deleting it,
 * and Find skips marked rows, so it takes effect at the next lookup.
 */
using StandIn.Data;
using StandIn.Rest.Auth;

namespace StandIn.Rest.Storage;

/// <summary>
/// Login sessions. Each has two secrets: the access token (the REST client's bearer token and the
/// web game's login token) and the session cookie. Only their digests are stored.
/// </summary>
public sealed class SessionRepository(StandInDatabase database, TimeProvider time)
{
    public IssuedSession Create(long userId)
    {
        var accessToken = SecretTokens.New();
        var cookie = SecretTokens.New();
        using var connection = database.Open();
        Sql.Execute(connection,
            "INSERT INTO sessions (user_id, token_hash, cookie_hash, created_at) VALUES ($user, $token, $cookie, $now)",
            ("$user", userId), ("$token", SecretTokens.Hash(accessToken)), ("$cookie", SecretTokens.Hash(cookie)),
            ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
        // The plain secrets leave only in this result; the table cannot give them back later.
        return new IssuedSession(userId, accessToken, cookie);
    }

    public ActiveSession? FindByAccessToken(string accessToken) => Find("token_hash", accessToken);

    public ActiveSession? FindByCookie(string cookie) => Find("cookie_hash", cookie);

    /// <summary>
    /// The revoked_at IS NULL condition keeps the first revocation time, so a repeated call changes
    /// nothing, and neither does an unknown id.
    /// </summary>
    public void Revoke(long sessionId)
    {
        using var connection = database.Open();
        Sql.Execute(connection, "UPDATE sessions SET revoked_at = $now WHERE id = $id AND revoked_at IS NULL",
            ("$now", time.GetUtcNow().ToUnixTimeSeconds()), ("$id", sessionId));
    }

    /// <summary>
    /// Returns how many sessions this call ended; ones revoked earlier are not counted, so a second
    /// call in a row gives 0.
    /// </summary>
    public int RevokeAll(long userId)
    {
        using var connection = database.Open();
        return Sql.Execute(connection, "UPDATE sessions SET revoked_at = $now WHERE user_id = $user AND revoked_at IS NULL",
            ("$now", time.GetUtcNow().ToUnixTimeSeconds()), ("$user", userId));
    }

    private ActiveSession? Find(string column, string secret)
    {
        if (string.IsNullOrEmpty(secret)) return null;
        using var connection = database.Open();
        // The column name is one of two constants above, never caller input.
        using var command = Sql.Command(connection,
            $"SELECT id, user_id FROM sessions WHERE {column} = $hash AND revoked_at IS NULL", ("$hash", SecretTokens.Hash(secret)));
        using var reader = command.ExecuteReader();
        // An unknown secret and a revoked session both give null, so callers cannot tell them
        // apart.
        return reader.Read() ? new ActiveSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }
}

public sealed record IssuedSession(long UserId, string AccessToken, string Cookie);

public sealed record ActiveSession(long Id, long UserId);
