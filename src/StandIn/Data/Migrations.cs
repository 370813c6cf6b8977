/*
 * Builds the ordered list of schema steps in the form SchemaMigrator.Migrate takes. Two steps are
 * written out here, and the spread of RestSchema.Steps puts the REST tables after them. Migrate
 * compares only the highest recorded version with list positions, not step names, so the order of
 * both lists together decides what a database still gets.
 */
namespace StandIn.Data;

/// <summary>
/// The schema, step by step. A step's version is its position in this list (first step = 1), so
/// new tables are added by appending a step; a step that has shipped is never edited or reordered.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// With two steps before the spread, "rest users" is version 3 and "rest payments" version 8. A
    /// step inserted ahead of the spread would move "rest payments" to 9: a database at 8 would
    /// then skip the new step and fail on creating the payments table again. Growth belongs at the
    /// end of RestSchema.Steps.
    /// </summary>
    public static readonly IReadOnlyList<Migration> All =
    [
        Migration.Sql("server info", """
            CREATE TABLE server_info (
                key   TEXT PRIMARY KEY NOT NULL,
                value TEXT NOT NULL
            );
            INSERT INTO server_info (key, value) VALUES ('created_at', strftime('%Y-%m-%dT%H:%M:%fZ', 'now'));
            """),
        Migration.Sql("graphql player data", """
            CREATE TABLE graphql_players (
                id_user      INTEGER PRIMARY KEY AUTOINCREMENT,
                device_token TEXT NOT NULL UNIQUE,
                username     TEXT NOT NULL,
                country      TEXT NOT NULL DEFAULT '',
                reg_platform INTEGER NOT NULL,
                created_at   TEXT NOT NULL
            );
            CREATE TABLE graphql_push_tokens (
                id_user      INTEGER PRIMARY KEY NOT NULL,
                device_token TEXT NOT NULL,
                updated_at   TEXT NOT NULL
            );
            CREATE TABLE graphql_tracked_notifications (
                id                INTEGER PRIMARY KEY AUTOINCREMENT,
                id_user           INTEGER NOT NULL,
                notification_data TEXT NOT NULL,
                tracked_at        TEXT NOT NULL
            );
            CREATE TABLE graphql_verified_payments (
                id             INTEGER PRIMARY KEY AUTOINCREMENT,
                id_user        INTEGER NOT NULL,
                platform       INTEGER NOT NULL,
                pack           TEXT NOT NULL,
                store          TEXT NOT NULL,
                transaction_id TEXT NOT NULL,
                payload        TEXT NOT NULL,
                retail_price   TEXT NOT NULL,
                currency       TEXT NOT NULL,
                verified_at    TEXT NOT NULL,
                UNIQUE (store, transaction_id)
            );
            """),
        .. RestSchema.Steps,
    ];
}
