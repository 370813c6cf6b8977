using System.Globalization;
using Microsoft.Data.Sqlite;
using StandIn.Data;
using StandIn.Rest.Auth;

namespace App.Tests.Seams;

/// <summary>
/// What the stand-in backend holds, read straight from its database: who a token or cookie
/// belongs to (revoked sessions included: a token of a forgotten account still names it), who
/// owns a UUID, what was granted and paid, and where the device's push token is registered.
/// </summary>
internal sealed class StandInRecords(StandInDatabase database)
{
    private readonly Dictionary<string, long?> sessionOwners = new(StringComparer.Ordinal);

    /// <summary>The user a bearer token or a session cookie was handed to.</summary>
    public long? OwnerOfSecret(string secret)
    {
        lock (sessionOwners)
        {
            if (sessionOwners.TryGetValue(secret, out var known) && known is not null) return known;
        }
        var hash = SecretTokens.Hash(secret);
        var owner = Long("SELECT user_id FROM sessions WHERE token_hash = $h OR cookie_hash = $h", ("$h", hash));
        lock (sessionOwners) sessionOwners[secret] = owner;
        return owner;
    }

    public long? OwnerOfUuid(string uuid) => Long("SELECT id FROM users WHERE uuid = $u", ("$u", uuid));

    public bool UserExists(long id) => Long("SELECT id FROM users WHERE id = $id", ("$id", id)) is not null;

    public long? UserWithEmail(string email) => Long("SELECT id FROM users WHERE email = $e", ("$e", email));

    public string? UuidOf(long id)
    {
        using var connection = database.Open();
        using var command = Command(connection, "SELECT uuid FROM users WHERE id = $id", ("$id", id));
        return command.ExecuteScalar() as string;
    }

    /// <summary>The personalisation choice the backend keeps for this user.</summary>
    public bool AllowsPersonalization(long id) => Long("SELECT allow_personalization FROM users WHERE id = $id", ("$id", id)) == 1;

    public long CoinsOf(long id) => Long("SELECT coins FROM users WHERE id = $id", ("$id", id)) ?? 0;

    /// <summary>Rewarded videos of this user whose end the backend accepted (each paid once).</summary>
    public long PaidVideosOf(long id) => Long("SELECT COUNT(*) FROM video_tokens WHERE user_id = $id AND ended_at IS NOT NULL", ("$id", id)) ?? 0;

    /// <summary>Every granted purchase: store transaction, player, pack.</summary>
    public IReadOnlyList<(string Transaction, long User, string Pack)> Grants()
    {
        using var connection = database.Open();
        using var command = Command(connection, "SELECT transaction_id, user_id, pack FROM payments ORDER BY id");
        using var reader = command.ExecuteReader();
        var grants = new List<(string, long, string)>();
        while (reader.Read()) grants.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
        return grants;
    }

    public IReadOnlyList<long> Users()
    {
        using var connection = database.Open();
        using var command = Command(connection, "SELECT id FROM users ORDER BY id");
        using var reader = command.ExecuteReader();
        var users = new List<long>();
        while (reader.Read()) users.Add(reader.GetInt64(0));
        return users;
    }

    /// <summary>The users the device's push token is registered for.</summary>
    public IReadOnlyList<long> PushTokenOwners(string token)
    {
        using var connection = database.Open();
        using var command = Command(connection, "SELECT user_id FROM push_tokens WHERE fcm_token = $t ORDER BY user_id", ("$t", token));
        using var reader = command.ExecuteReader();
        var owners = new List<long>();
        while (reader.Read()) owners.Add(reader.GetInt64(0));
        return owners;
    }

    private long? Long(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = Command(connection, sql, parameters);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
