namespace StandIn.Data;

/// <summary>
/// The schema, step by step. A step's version is its position in this list (first step = 1), so
/// new tables are added by appending a step; a step that has shipped is never edited or reordered.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<Migration> All =
    [
        Migration.Sql("server info", """
            CREATE TABLE server_info (
                key   TEXT PRIMARY KEY NOT NULL,
                value TEXT NOT NULL
            );
            INSERT INTO server_info (key, value) VALUES ('created_at', strftime('%Y-%m-%dT%H:%M:%fZ', 'now'));
            """),
        .. RestSchema.Steps,
    ];
}
