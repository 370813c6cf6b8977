using StandIn.Data;
using StandIn.Rest.Auth;

namespace StandIn.Rest.Storage;

/// <summary>The smaller records: rewarded videos, reset requests, push tokens, opened
/// notifications and tracking answers.</summary>
public sealed class ActivityRepository(StandInDatabase database, TimeProvider time)
{
    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public string StartVideo(long userId)
    {
        var token = SecretTokens.New(16);
        using var connection = database.Open();
        Sql.Execute(connection, "INSERT INTO video_tokens (token, user_id, created_at, started_at_ms) VALUES ($token, $user, $now, $nowMs)",
            ("$token", token), ("$user", userId), ("$now", Now), ("$nowMs", time.GetUtcNow().ToUnixTimeMilliseconds()));
        return token;
    }

    /// <summary>Ends an announced video of this user and grants its reward, once. False when the
    /// token is unknown, someone else's, too old, already used, or confirmed
    /// sooner than <paramref name="shortest"/> after it was announced.</summary>
    public bool EndVideo(long userId, string token, int reward, TimeSpan lifetime, TimeSpan shortest)
    {
        var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var ended = Sql.Execute(connection, transaction, """
            UPDATE video_tokens SET ended_at = $now
            WHERE token = $token AND user_id = $user AND ended_at IS NULL AND created_at >= $oldest
              AND started_at_ms <= $latestStart
            """,
            ("$now", Now), ("$token", token), ("$user", userId), ("$oldest", Now - (long)lifetime.TotalSeconds),
            ("$latestStart", nowMs - (long)Math.Ceiling(shortest.TotalMilliseconds)));
        if (ended != 1) return false;
        Sql.Execute(connection, transaction, "UPDATE users SET coins = coins + $reward WHERE id = $user", ("$reward", reward), ("$user", userId));
        transaction.Commit();
        return true;
    }

    /// <summary>When this user last asked for a password reset, in Unix seconds.</summary>
    public long? LastResetRequest(long userId)
    {
        using var connection = database.Open();
        return Sql.Scalar(connection, "SELECT MAX(requested_at) FROM password_resets WHERE user_id = $user", ("$user", userId)) as long?;
    }

    /// <summary>Records a reset request; the token would go out by mail, which the stand-in never
    /// sends, so only its digest is kept.</summary>
    public void RecordResetRequest(long userId, TimeSpan validFor)
    {
        using var connection = database.Open();
        Sql.Execute(connection,
            "INSERT INTO password_resets (user_id, token_hash, requested_at, expires_at) VALUES ($user, $hash, $now, $expires)",
            ("$user", userId), ("$hash", SecretTokens.Hash(SecretTokens.New())), ("$now", Now), ("$expires", Now + (long)validFor.TotalSeconds));
    }

    /// <summary>
    /// Keeps the token for the user. A token addresses one device, so it has one owner: after an
    /// account switch on the device the previous player's pushes must not reach it. A device that
    /// changes player signs in first and registers its token after, so a token held by another
    /// player moves only to a session that began after that player last registered it; a session
    /// older than that (a player signed in elsewhere presenting a token it came by) is refused
    /// and the token stays where it is. False when refused.
    /// </summary>
    public bool SavePushToken(long userId, long sessionId, string fcmToken, string platform)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var sessionStart = Sql.Scalar(connection, transaction, "SELECT created_at FROM sessions WHERE id = $session", ("$session", sessionId)) as long? ?? long.MaxValue;
        var lastByOthers = Sql.Scalar(connection, transaction,
            "SELECT MAX(updated_at) FROM push_tokens WHERE fcm_token = $token AND user_id <> $user",
            ("$user", userId), ("$token", fcmToken)) as long?;
        if (lastByOthers > sessionStart) return false;
        Sql.Execute(connection, transaction, "DELETE FROM push_tokens WHERE fcm_token = $token AND user_id <> $user",
            ("$user", userId), ("$token", fcmToken));
        Sql.Execute(connection, transaction, """
            INSERT INTO push_tokens (user_id, fcm_token, platform, updated_at) VALUES ($user, $token, $platform, $now)
            ON CONFLICT (user_id, fcm_token) DO UPDATE SET platform = excluded.platform, updated_at = excluded.updated_at
            """,
            ("$user", userId), ("$token", fcmToken), ("$platform", platform), ("$now", Now));
        transaction.Commit();
        return true;
    }

    public void RecordNotificationOpen(long userId, string notificationId)
    {
        using var connection = database.Open();
        Sql.Execute(connection, "INSERT INTO notification_opens (user_id, id_notification, opened_at) VALUES ($user, $id, $now)",
            ("$user", userId), ("$id", notificationId), ("$now", Now));
    }

    public void RecordTracking(long? userId, string kind, int attPlace, int? attVersion, int result)
    {
        using var connection = database.Open();
        Sql.Execute(connection, """
            INSERT INTO att_results (user_id, kind, att_place, att_version, result, recorded_at)
            VALUES ($user, $kind, $place, $version, $result, $now)
            """,
            ("$user", userId), ("$kind", kind), ("$place", attPlace), ("$version", attVersion), ("$result", result), ("$now", Now));
    }
}
