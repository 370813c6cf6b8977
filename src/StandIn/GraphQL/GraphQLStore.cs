/*
 * Keeps players, push tokens and tracked notifications in SQLite and passes purchases on to the
 * REST payment validation. Each database method opens its own connection and disposes it on
 * return, so nothing is cached between calls. A login, a stored push token, a tracked notification
 * and a granted purchase are each followed by an event in the hub under the player's id, which is
 * how subscriptions learn of them.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using StandIn.Data;
using StandIn.Rest.Payments;

namespace StandIn.GraphQL;

/// <summary>The GraphQL backend's state: players, push tokens, tracked notifications; payments go through the REST API's validation.</summary>
public sealed class GraphQLStore(StandInDatabase database, UserEventHub events, TimeProvider clock)
{
    /// <summary>Platform number of the Android build, the one this shell reports.</summary>
    public const int AndroidPlatform = 4;

    /// <summary>
    /// UTC text of fixed width with three decimals, so half a second past noon ends in
    /// T12:00:00.500Z and plain text order equals time order.
    /// </summary>
    private string Now() => clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The player of a device token, made on first sight; a changed display name is taken over.</summary>
    public PlayerRecord Authenticate(string deviceToken, string username)
    {
        using var connection = database.Open();
        // Both lookups and the write between them share one transaction; an exception before the
        // commit rolls the whole login back on disposal.
        using var transaction = connection.BeginTransaction();
        var player = FindPlayer(connection, transaction, deviceToken);
        if (player is null)
        {
            // A new player starts with an empty country and platform 4. The insert names no
            // id_user, so the table has to assign it.
            using var insert = Command(connection, transaction,
                "INSERT INTO graphql_players (device_token, username, country, reg_platform, created_at) VALUES ($token, $name, '', $platform, $now)");
            insert.Parameters.AddWithValue("$token", deviceToken);
            insert.Parameters.AddWithValue("$name", username);
            insert.Parameters.AddWithValue("$platform", AndroidPlatform);
            insert.Parameters.AddWithValue("$now", Now());
            insert.ExecuteNonQuery();
        }
        else if (player.username != username)
        {
            // Only the name changes, the token being the lookup key. The comparison is
            // case-sensitive, so going from "Ann" to "ann" also leads here.
            using var update = Command(connection, transaction, "UPDATE graphql_players SET username = $name WHERE id_user = $id");
            update.Parameters.AddWithValue("$name", username);
            update.Parameters.AddWithValue("$id", player.id_user);
            update.ExecuteNonQuery();
        }
        // Read again because a new row's id_user, or the changed name, is not in the earlier
        // result. The row exists by now, hence the "!".
        player = FindPlayer(connection, transaction, deviceToken)!;
        transaction.Commit();
        // Comes after the commit, so a subscriber that reacts by reading the database finds the
        // player. A login that changed nothing is announced too.
        Publish(player.id_user, "authenticated", player.username);
        return player;
    }

    /// <summary>
    /// Keeps one token per player, a later call replacing the earlier token and its time. An id of
    /// 0 or below, or an empty token, gives false with neither a write nor an event.
    /// </summary>
    public bool SetPushToken(int userId, string deviceToken)
    {
        if (userId <= 0 || deviceToken.Length == 0) return false;
        using var connection = database.Open();
        // The upsert needs a unique constraint on id_user to detect the conflict; "excluded" is
        // the row that the insert tried to add.
        using var upsert = Command(connection, null, """
            INSERT INTO graphql_push_tokens (id_user, device_token, updated_at) VALUES ($id, $token, $now)
            ON CONFLICT (id_user) DO UPDATE SET device_token = excluded.device_token, updated_at = excluded.updated_at
            """);
        upsert.Parameters.AddWithValue("$id", userId);
        upsert.Parameters.AddWithValue("$token", deviceToken);
        upsert.Parameters.AddWithValue("$now", Now());
        upsert.ExecuteNonQuery();
        Publish(userId, "push_token", "");
        return true;
    }

    public string? PushTokenOf(int userId)
    {
        using var connection = database.Open();
        using var select = Command(connection, null, "SELECT device_token FROM graphql_push_tokens WHERE id_user = $id");
        select.Parameters.AddWithValue("$id", userId);
        // ExecuteScalar returns null when no row matches, and "as" passes that on, so a player
        // without a token yields null.
        return select.ExecuteScalar() as string;
    }

    /// <summary>
    /// Adds a row per accepted call instead of replacing one, so a player's notifications
    /// accumulate. An id of 0 or below gives false and leaves no trace.
    /// </summary>
    public bool TrackNotification(int userId, string notificationData)
    {
        if (userId <= 0) return false;
        using var connection = database.Open();
        using var insert = Command(connection, null,
            "INSERT INTO graphql_tracked_notifications (id_user, notification_data, tracked_at) VALUES ($id, $data, $now)");
        insert.Parameters.AddWithValue("$id", userId);
        insert.Parameters.AddWithValue("$data", notificationData);
        insert.Parameters.AddWithValue("$now", Now());
        insert.ExecuteNonQuery();
        Publish(userId, "notification_tracked", notificationData);
        return true;
    }

    public IReadOnlyList<string> TrackedNotificationsOf(int userId)
    {
        // Rows come back in ascending id order; a player without any gets an empty list, not null.
        using var connection = database.Open();
        using var select = Command(connection, null,
            "SELECT notification_data FROM graphql_tracked_notifications WHERE id_user = $id ORDER BY id");
        select.Parameters.AddWithValue("$id", userId);
        using var reader = select.ExecuteReader();
        var list = new List<string>();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    /// <summary>
    /// Validates a purchase as the REST API does (genuine receipt for this pack and player, each
    /// store transaction granted once, the same receipt confirmed again without a second grant);
    /// a grant is announced to the player's subscriptions.
    /// </summary>
    public async Task<bool> VerifyPayment(PaymentVerification payment, PurchaseValidation validation, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(payment);
        ArgumentNullException.ThrowIfNull(validation);
        var receipt = new PurchaseReceipt(payment.id_user, payment.pack, payment.store, payment.signature, payment.payload,
            payment.retail_price, payment.currency);
        var decision = await validation.ValidateAsync(receipt, cancellationToken).ConfigureAwait(false);
        // Granted publishes and returns true, Refused does neither, and any other decision returns
        // true without an event, so confirming a receipt again does not announce it twice.
        if (decision == PurchaseDecision.Granted) Publish(payment.id_user, "payment_verified", payment.pack);
        return decision != PurchaseDecision.Refused;
    }

    /// <summary>
    /// Takes its own timestamp, so created_at can be slightly later than the time stored in the
    /// row. The hub calls its observers before this returns.
    /// </summary>
    private void Publish(int userId, string kind, string data) => events.Publish(new UserEvent(userId, kind, data, Now()));

    /// <summary>
    /// Runs inside the caller's transaction and therefore sees its uncommitted insert. Columns are
    /// read by position, so the select list and the indexes 0 to 4 must change together.
    /// </summary>
    private static PlayerRecord? FindPlayer(SqliteConnection connection, SqliteTransaction transaction, string deviceToken)
    {
        using var select = Command(connection, transaction,
            "SELECT device_token, username, country, reg_platform, id_user FROM graphql_players WHERE device_token = $token");
        select.Parameters.AddWithValue("$token", deviceToken);
        using var reader = select.ExecuteReader();
        return reader.Read()
            ? new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4))
            : null;
    }

    /// <summary>
    /// SQLite refuses to run a command without the transaction pending on its connection, so
    /// Authenticate hands its own over; the other methods have none and pass null. The caller
    /// disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
