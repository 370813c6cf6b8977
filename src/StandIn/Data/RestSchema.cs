/*
 * Defines the REST tables as an ordered list of named SQL steps, which do nothing until something
 * calls their Apply with an open connection and a transaction. Migration.Sql wraps each text in a
 * command bound to that transaction, so a step with several statements is kept or rolled back as a
 * whole. The users table comes first because the later tables point to it through user_id. Those
 * references are enforced on connections from StandInDatabase.Open, which turns foreign_keys on;
 * none has an ON DELETE action, so a user that other rows still refer to cannot be deleted there.
 */
namespace StandIn.Data;

/// <summary>
/// The REST API's tables, appended to the schema after the skeleton's own steps. Secrets are kept
/// only as hashes: passwords as salted PBKDF2, access tokens, session cookies and reset tokens as
/// SHA-256 digests.
/// </summary>
public static class RestSchema
{
    /// <summary>
    /// Order matters: the last two steps alter tables created further up and would fail before
    /// them. CREATE TABLE has no IF NOT EXISTS, so running a step twice fails too; new columns
    /// therefore come as steps at the end. SQLite adds a NOT NULL column only with a non-null
    /// default, so video tokens from before that step read started_at_ms = 0, meaning no known
    /// start, while older users get a null forgotten_at. UNIQUE lets many rows hold NULL, so users
    /// without email may coexist. A transaction_id is unique across users and stores: inserting a
    /// second payment with the same one fails.
    /// </summary>
    public static readonly IReadOnlyList<Migration> Steps =
    [
        Migration.Sql("rest users", """
            CREATE TABLE users (
                id                    INTEGER PRIMARY KEY AUTOINCREMENT,
                uuid                  TEXT NOT NULL UNIQUE,
                name                  TEXT NOT NULL,
                email                 TEXT UNIQUE,
                password_hash         TEXT,
                facebook_id           TEXT UNIQUE,
                google_id             TEXT UNIQUE,
                fb_name               TEXT,
                avatar                TEXT,
                background            TEXT,
                audio                 INTEGER NOT NULL DEFAULT 1,
                country               TEXT,
                lang                  TEXT,
                level                 INTEGER NOT NULL DEFAULT 1,
                id_group              INTEGER NOT NULL DEFAULT 0,
                allow_personalization INTEGER NOT NULL DEFAULT 0,
                coins                 INTEGER NOT NULL DEFAULT 0,
                currency              TEXT,
                platform              TEXT,
                model_name            TEXT,
                system_version        TEXT,
                app_version           TEXT,
                accept_vop            INTEGER NOT NULL DEFAULT 0,
                apps_flyer_id         TEXT,
                att_place             INTEGER,
                created_at            INTEGER NOT NULL,
                last_seen_at          INTEGER NOT NULL
            );
            """),
        Migration.Sql("rest sessions", """
            CREATE TABLE sessions (
                id           INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id      INTEGER NOT NULL REFERENCES users(id),
                token_hash   TEXT NOT NULL UNIQUE,
                cookie_hash  TEXT NOT NULL UNIQUE,
                created_at   INTEGER NOT NULL,
                revoked_at   INTEGER
            );
            CREATE INDEX sessions_by_user ON sessions(user_id);
            """),
        Migration.Sql("rest videos", """
            CREATE TABLE video_tokens (
                token       TEXT PRIMARY KEY NOT NULL,
                user_id     INTEGER NOT NULL REFERENCES users(id),
                created_at  INTEGER NOT NULL,
                ended_at    INTEGER
            );
            """),
        Migration.Sql("rest password resets", """
            CREATE TABLE password_resets (
                id            INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id       INTEGER NOT NULL REFERENCES users(id),
                token_hash    TEXT NOT NULL UNIQUE,
                requested_at  INTEGER NOT NULL,
                expires_at    INTEGER NOT NULL
            );
            CREATE INDEX password_resets_by_user ON password_resets(user_id, requested_at);
            """),
        Migration.Sql("rest push and tracking", """
            CREATE TABLE push_tokens (
                user_id     INTEGER NOT NULL REFERENCES users(id),
                fcm_token   TEXT NOT NULL,
                platform    TEXT NOT NULL,
                updated_at  INTEGER NOT NULL,
                PRIMARY KEY (user_id, fcm_token)
            );
            CREATE TABLE notification_opens (
                id               INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id          INTEGER NOT NULL REFERENCES users(id),
                id_notification  TEXT NOT NULL,
                opened_at        INTEGER NOT NULL
            );
            CREATE TABLE att_results (
                id           INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id      INTEGER REFERENCES users(id),
                kind         TEXT NOT NULL,
                att_place    INTEGER NOT NULL,
                att_version  INTEGER,
                result       INTEGER NOT NULL,
                recorded_at  INTEGER NOT NULL
            );
            """),
        Migration.Sql("rest payments", """
            CREATE TABLE payments (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id         INTEGER NOT NULL REFERENCES users(id),
                pack            TEXT NOT NULL,
                store           TEXT NOT NULL,
                transaction_id  TEXT NOT NULL UNIQUE,
                retail_price    TEXT,
                currency        TEXT,
                granted_at      INTEGER NOT NULL
            );
            """),
        // When a device forgot the account ("disconnect"): from then on its install UUID no longer
        // brings the account back through createUser.
        Migration.Sql("rest users forgotten", """
            ALTER TABLE users ADD COLUMN forgotten_at INTEGER;
            """),
        // Seconds are too coarse to tell a five-second ad from one cut short after four.
        Migration.Sql("rest video start times", """
            ALTER TABLE video_tokens ADD COLUMN started_at_ms INTEGER NOT NULL DEFAULT 0;
            """),
    ];
}
