/*
 * Creates, finds and updates rows of the users table, opening a fresh connection for each database
 * call. Lookups that return a player run through ReadOne, which maps the shared column list to a
 * UserRecord. Create inserts the row, names it and reads it back, so its caller gets what was
 * stored. Constraints in the database settle races between requests: a failed write becomes a
 * retry in Create and a false result in the methods that add a login.
 */
using Microsoft.Data.Sqlite;
using StandIn.Data;
using StandIn.Rest.Auth;

namespace StandIn.Rest.Storage;

/// <summary>The players table.</summary>
public sealed class UserRepository(StandInDatabase database, TimeProvider time)
{
    /// <summary>
    /// ReadOne takes id, uuid and name by position, so these three must stay first and in this
    /// order. The others are looked up by name, and leaving one out makes the lookup throw.
    /// </summary>
    private const string Columns =
        "id, uuid, name, email, password_hash, facebook_id, google_id, fb_name, avatar, background, audio, country, lang, level, id_group, allow_personalization, coins";

    public UserRecord Create(NewUser user)
    {
        using var connection = database.Open();
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // Only a blank request is replaced here; whether a requested UUID is free is checked in
        // the loop.
        var uuid = string.IsNullOrWhiteSpace(user.RequestedUuid) ? NewUuid() : user.RequestedUuid;
        // Attempts run from 0 to 3, so at most four inserts are tried. The catch filter rejects
        // the fourth failure, which then reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            // Replacing a taken UUID before the insert saves a failed attempt. The check holds no
            // lock, so the insert can still clash, and the catch below deals with that.
            if (UuidTaken(connection, uuid)) uuid = NewUuid();
            try
            {
                using var transaction = connection.BeginTransaction();
                // The name starts empty because the default name contains the id, which exists
                // only after the insert. An absent AcceptVop is stored as 0.
                Sql.Execute(connection, transaction, """
                    INSERT INTO users (uuid, name, email, facebook_id, google_id, fb_name, lang, id_group,
                                       currency, platform, model_name, system_version, app_version, accept_vop,
                                       apps_flyer_id, att_place, created_at, last_seen_at)
                    VALUES ($uuid, '', $email, $facebook, $google, $fb_name, $lang, $group,
                            $currency, $platform, $model, $system, $version, COALESCE($vop, 0),
                            $appsflyer, $att_place, $now, $now)
                    """,
                    ("$uuid", uuid), ("$email", user.Email), ("$facebook", user.FacebookId), ("$google", user.GoogleId),
                    ("$fb_name", user.FbName), ("$lang", user.Lang), ("$group", user.IdGroup),
                    ("$currency", user.Device.Currency), ("$platform", user.Device.Platform), ("$model", user.Device.ModelName),
                    ("$system", user.Device.SystemVersion), ("$version", user.Device.AppVersion), ("$vop", user.Device.AcceptVop),
                    ("$appsflyer", user.Device.AppsFlyerId), ("$att_place", user.Device.AttPlace), ("$now", now));
                // last_insert_rowid belongs to this connection, so inserts by other requests
                // cannot change the answer.
                using (var id = Sql.Command(connection, transaction, "SELECT last_insert_rowid()"))
                {
                    var newId = (long)id.ExecuteScalar()!;
                    // A blank name on the row with id 42 becomes "Manager 42".
                    var name = string.IsNullOrWhiteSpace(user.Name) ? "Manager " + newId : user.Name;
                    Sql.Execute(connection, transaction, "UPDATE users SET name = $name WHERE id = $id", ("$name", name), ("$id", newId));
                    transaction.Commit();
                    // FindById sends its command without a transaction, so it has to come after
                    // the commit.
                    return FindById(connection, newId)!;
                }
            }
            catch (SqliteException e) when (Sql.IsUniqueViolation(e) && attempt < 3)
            {
                // Leaving the try block has disposed the uncommitted transaction and rolled the
                // insert back, so this check can query the same connection without one.
                if (ContactTaken(connection, user)) throw;
                // Another request took the same UUID between the check and the insert.
                uuid = NewUuid();
            }
        }
    }

    public UserRecord? FindById(long id)
    {
        using var connection = database.Open();
        return FindById(connection, id);
    }

    /// <summary>
    /// Both values must match the same row; a valid id with another player's UUID gives null.
    /// </summary>
    public UserRecord? FindByUuidAndId(string uuid, long id)
    {
        using var connection = database.Open();
        return ReadOne(connection, $"SELECT {Columns} FROM users WHERE id = $id AND uuid = $uuid", ("$id", id), ("$uuid", uuid));
    }

    /// <summary>The anonymous account made for this install UUID, when it has no login method and
    /// no device has forgotten it.</summary>
    public UserRecord? FindAnonymousByUuid(string uuid)
    {
        using var connection = database.Open();
        return ReadOne(connection, $"""
            SELECT {Columns} FROM users
            WHERE uuid = $uuid AND email IS NULL AND password_hash IS NULL AND facebook_id IS NULL AND google_id IS NULL
              AND forgotten_at IS NULL
            """, ("$uuid", uuid));
    }

    public void MarkForgotten(long id)
    {
        using var connection = database.Open();
        // The NULL condition keeps the first time: a second call changes nothing. Once set,
        // FindAnonymousByUuid no longer returns the row.
        Sql.Execute(connection, "UPDATE users SET forgotten_at = $now WHERE id = $id AND forgotten_at IS NULL",
            ("$now", time.GetUtcNow().ToUnixTimeSeconds()), ("$id", id));
    }

    /// <summary>By address, ignoring case and surrounding spaces.</summary>
    public UserRecord? FindByEmail(string email)
    {
        using var connection = database.Open();
        // TrySetEmailLogin stores addresses in the same normalized form, so the plain equality
        // here matches them.
        return ReadOne(connection, $"SELECT {Columns} FROM users WHERE email = $email", ("$email", NormalizeEmail(email)));
    }

    public UserRecord? FindBySocial(SocialProvider provider, string providerUserId)
    {
        using var connection = database.Open();
        // A column name cannot be a parameter, so it is placed in the text; it comes from the
        // fixed names in SocialColumn, while the id stays a parameter.
        return ReadOne(connection, $"SELECT {Columns} FROM users WHERE {SocialColumn(provider)} = $id", ("$id", providerUserId));
    }

    /// <summary>Records the device's latest description; absent values keep the stored ones.</summary>
    public void Touch(long id, DeviceReport device)
    {
        using var connection = database.Open();
        // COALESCE picks the stored value only when the parameter is NULL, so a reported 0 for
        // AcceptVop or AttPlace does overwrite. last_seen_at moves on each call, even for an empty
        // report. An unknown id updates no row and raises no error.
        Sql.Execute(connection, """
            UPDATE users SET
                platform = COALESCE($platform, platform),
                model_name = COALESCE($model, model_name),
                system_version = COALESCE($system, system_version),
                app_version = COALESCE($version, app_version),
                accept_vop = COALESCE($vop, accept_vop),
                apps_flyer_id = COALESCE($appsflyer, apps_flyer_id),
                currency = COALESCE($currency, currency),
                att_place = COALESCE($att_place, att_place),
                last_seen_at = $now
            WHERE id = $id
            """,
            ("$platform", device.Platform), ("$model", device.ModelName), ("$system", device.SystemVersion),
            ("$version", device.AppVersion), ("$vop", device.AcceptVop), ("$appsflyer", device.AppsFlyerId),
            ("$currency", device.Currency), ("$att_place", device.AttPlace),
            ("$now", time.GetUtcNow().ToUnixTimeSeconds()), ("$id", id));
    }

    /// <summary>Gives an account its e-mail login; false when another account has the address.</summary>
    public bool TrySetEmailLogin(long id, string email, string passwordHash)
    {
        using var connection = database.Open();
        try
        {
            // The password_hash condition makes this a first-time setting only. An account that
            // already has a password, or an id that does not exist, changes 0 rows and also gives
            // false.
            return Sql.Execute(connection,
                "UPDATE users SET email = $email, password_hash = $hash WHERE id = $id AND password_hash IS NULL",
                ("$email", NormalizeEmail(email)), ("$hash", passwordHash), ("$id", id)) == 1;
        }
        catch (SqliteException e) when (Sql.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>Links a social identity; false when it belongs to another account or this account
    /// already has a different one of that kind.</summary>
    public bool TryLinkSocial(long id, SocialProvider provider, string providerUserId, string? displayName)
    {
        var column = SocialColumn(provider);
        using var connection = database.Open();
        try
        {
            // Linking the same identity again still matches the row, so a repeat returns true. A
            // different stored identity fails the WHERE clause and changes 0 rows. fb_name changes
            // only for Facebook with a display name; a null display name or another provider keeps
            // the old one.
            var changed = Sql.Execute(connection,
                $"UPDATE users SET {column} = $social, fb_name = CASE WHEN $facebook THEN COALESCE($display, fb_name) ELSE fb_name END " +
                $"WHERE id = $id AND ({column} IS NULL OR {column} = $social)",
                ("$social", providerUserId), ("$facebook", provider == SocialProvider.Facebook), ("$display", displayName), ("$id", id));
            return changed == 1;
        }
        catch (SqliteException e) when (Sql.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Invariant lowering gives the same key whatever the server's culture. Stored and searched
    /// addresses must both pass through here to match.
    /// </summary>
    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// Whatever is not Facebook maps to google_id, so a further provider would need its own branch.
    /// The result becomes SQL text and must stay a fixed column name.
    /// </summary>
    private static string SocialColumn(SocialProvider provider) =>
        provider == SocialProvider.Facebook ? "facebook_id" : "google_id";

    /// <summary>
    /// Works on the caller's open connection, which lets Create read its new row without opening
    /// another.
    /// </summary>
    private static UserRecord? FindById(SqliteConnection connection, long id) =>
        ReadOne(connection, $"SELECT {Columns} FROM users WHERE id = $id", ("$id", id));

    private static bool UuidTaken(SqliteConnection connection, string uuid) =>
        Sql.Scalar(connection, "SELECT 1 FROM users WHERE uuid = $uuid", ("$uuid", uuid)) is not null;

    // A clash on an e-mail or social id is not a UUID race; retrying with a new UUID would not help.
    private static bool ContactTaken(SqliteConnection connection, NewUser user) =>
        (user.Email is not null && Sql.Scalar(connection, "SELECT 1 FROM users WHERE email = $e", ("$e", user.Email)) is not null) ||
        (user.FacebookId is not null && Sql.Scalar(connection, "SELECT 1 FROM users WHERE facebook_id = $f", ("$f", user.FacebookId)) is not null) ||
        (user.GoogleId is not null && Sql.Scalar(connection, "SELECT 1 FROM users WHERE google_id = $g", ("$g", user.GoogleId)) is not null);

    private static string NewUuid() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// The text is run as given, so callers interpolate only column names and pass values as
    /// parameters.
    /// </summary>
    private static UserRecord? ReadOne(SqliteConnection connection, string text, params (string, object?)[] parameters)
    {
        using var command = Sql.Command(connection, text, parameters);
        using var reader = command.ExecuteReader();
        // Only the first row is read; no match gives null.
        if (!reader.Read()) return null;
        // The arguments are positional and follow UserRecord's constructor. NULL text columns
        // become null and NULL numbers become 0, but uuid and name are read directly and must not
        // be NULL.
        return new UserRecord(
            reader.GetInt64(0),
            reader.GetString(1),
            reader.GetString(2),
            Sql.Text(reader, "email"),
            Sql.Text(reader, "password_hash"),
            Sql.Text(reader, "facebook_id"),
            Sql.Text(reader, "google_id"),
            Sql.Text(reader, "fb_name"),
            Sql.Text(reader, "avatar"),
            Sql.Text(reader, "background"),
            (int)Sql.Long(reader, "audio"),
            Sql.Text(reader, "country"),
            Sql.Text(reader, "lang"),
            Sql.Long(reader, "level"),
            Sql.Long(reader, "id_group"),
            (int)Sql.Long(reader, "allow_personalization"),
            Sql.Long(reader, "coins"));
    }
}
