/*
 * Defines the hub's database schema as SQL text in numbered steps; nothing here runs it. A step's
 * text is not valid SQL until the key marker has been replaced with a column definition of the
 * database in use, so the replacement has to come before execution. Within a step, statements
 * stand in dependency order: accounts come before sessions and charts, and both come before the
 * ratings, reports and scores that reference them.
 */
namespace Lumora.Hub.Data;

/// <summary>
/// The schema, one numbered step at a time. A step never changes once shipped: a later change is a new step.
/// The SQL is what SQLite and PostgreSQL share; the only difference, the key column, is filled in per database.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Has to match the marker in the SQL below letter for letter. Those strings are raw but not
    /// interpolated, so the braces stay in the text until something replaces them.
    /// </summary>
    public const string KEY = "{key}";

    /// <summary>
    /// The composite primary keys carry rules: one rating and one score row per account and chart.
    /// The average rating is derived from two columns, so a sum of 9 over 2 ratings reads as 4.5.
    /// After chart_id, scores_rank lists its columns in the order ScoreEntry.Beats compares them.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE accounts (
                id {key},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL);
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE TABLE charts (
                id {key},
                author_id BIGINT NOT NULL REFERENCES accounts(id),
                title TEXT NOT NULL,
                artist TEXT NOT NULL,
                difficulty INTEGER NOT NULL,
                chart_sha256 TEXT NOT NULL,
                audio_sha256 TEXT NOT NULL,
                chart_bytes BIGINT NOT NULL,
                audio_bytes BIGINT NOT NULL,
                audio_extension TEXT NOT NULL,
                audio_seconds DOUBLE PRECISION NOT NULL,
                previous_id BIGINT NULL REFERENCES charts(id),
                published INTEGER NOT NULL,
                plays BIGINT NOT NULL DEFAULT 0,
                rating_sum BIGINT NOT NULL DEFAULT 0,
                rating_count BIGINT NOT NULL DEFAULT 0,
                fairness TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX charts_listing ON charts(published, created_at);
            CREATE INDEX charts_author ON charts(author_id);
            CREATE TABLE ratings (
                chart_id BIGINT NOT NULL REFERENCES charts(id),
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                stars INTEGER NOT NULL,
                PRIMARY KEY (chart_id, account_id));
            CREATE TABLE reports (
                id {key},
                chart_id BIGINT NOT NULL REFERENCES charts(id),
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                reason TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE TABLE scores (
                chart_id BIGINT NOT NULL REFERENCES charts(id),
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                stars INTEGER NOT NULL,
                progress DOUBLE PRECISION NOT NULL,
                hits INTEGER NOT NULL,
                lives INTEGER NOT NULL,
                completed INTEGER NOT NULL,
                submitted_at BIGINT NOT NULL,
                replay_sha256 TEXT NOT NULL,
                PRIMARY KEY (chart_id, account_id));
            CREATE INDEX scores_rank ON scores(chart_id, stars, progress, hits, submitted_at);
            """),
    ];
}
