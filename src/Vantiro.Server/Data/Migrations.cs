/*
 * Brings the database to the newest schema version and reads the daily tower's secret from it.
 * RunAsync opens one write transaction, reads the highest version recorded in schema_migrations,
 * runs the later entries of Steps and records each. All of that commits together, so a failure
 * part way leaves neither half a schema nor a false version. DailySecretAsync needs RunAsync to
 * have finished first, because that run creates the settings table and the secret in it.
 */
using System.Data.Common;
using System.Security.Cryptography;

namespace Vantiro.Server.Data;

/// <summary>
/// The schema, one numbered step at a time. A step once shipped never changes: a change is a new step. Every
/// server process runs them at start; on PostgreSQL an advisory lock makes the others wait for the first.
/// </summary>
internal static class Migrations
{
    private const long LockKey = 0x56414e5449524f; // any fixed number shared by every process

    /// <summary>
    /// Versions must rise through the list: RunAsync takes the last one as the newest and skips
    /// those not above the current.
    /// </summary>
    public static IReadOnlyList<(int Version, string Sql)> Steps(Database db)
    {
        // Both forms let the database number the rows in rising order, which the games_queue index
        // relies on for its order within a status.
        var seq = db.Dialect == Dialect.Postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        var blob = db.BlobType;
        // Tables come before those that reference them. The partial index games_counted allows
        // many games without a key but only one for each key. The primary key of board_entries
        // holds a player to one entry per board, and board_rank sorts equal values by earlier
        // time.
        return
        [
            (1, $"""
                CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE players (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    name_key TEXT NOT NULL UNIQUE,
                    token_hash {blob} NOT NULL UNIQUE,
                    created_ms BIGINT NOT NULL,
                    state TEXT);
                CREATE TABLE sessions (
                    id TEXT PRIMARY KEY,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    stamp_ms BIGINT NOT NULL,
                    seed BIGINT NOT NULL);
                CREATE INDEX sessions_player ON sessions(player_id);
                CREATE TABLE games (
                    seq {seq},
                    id TEXT NOT NULL UNIQUE,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    recording_sha TEXT NOT NULL UNIQUE,
                    received_ms BIGINT NOT NULL,
                    status TEXT NOT NULL,
                    reason TEXT,
                    lease_until_ms BIGINT,
                    attempts INTEGER NOT NULL DEFAULT 0,
                    game_key TEXT,
                    kind TEXT,
                    daily_date TEXT,
                    score BIGINT,
                    level BIGINT,
                    finished_ms BIGINT);
                CREATE INDEX games_queue ON games(status, seq);
                CREATE INDEX games_player ON games(player_id, seq);
                CREATE UNIQUE INDEX games_counted ON games(game_key) WHERE game_key IS NOT NULL;
                CREATE TABLE recordings (game_id TEXT PRIMARY KEY REFERENCES games(id), body {blob} NOT NULL);
                CREATE TABLE earned_states (player_id TEXT NOT NULL REFERENCES players(id), state_sha TEXT NOT NULL,
                    PRIMARY KEY (player_id, state_sha));
                CREATE TABLE board_entries (
                    board TEXT NOT NULL,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    value BIGINT NOT NULL,
                    game_id TEXT NOT NULL,
                    at_ms BIGINT NOT NULL,
                    PRIMARY KEY (board, player_id));
                CREATE INDEX board_rank ON board_entries(board, value DESC, at_ms);
                """),
        ];
    }

    /// <summary>
    /// Returns the version the database ends at. Running it again changes nothing: the steps are
    /// skipped and the secret already there is kept.
    /// </summary>
    public static async Task<int> RunAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // Done before the transaction starts, because SQLite cannot switch to WAL inside one.
        if (db.Dialect == Dialect.Sqlite)
        {
            // WAL lets board reads go on while the worker writes; it is a property of the file, set once.
            await Sql.ExecAsync(c, null, "PRAGMA journal_mode = WAL;");
        }

        await using var tx = await Database.BeginAsync(c, ct);
        // Taken before the version is read, so a process that waited here sees the steps the first
        // one committed. The lock belongs to the transaction and ends with it, on commit or
        // rollback.
        if (db.Dialect == Dialect.Postgres)
        {
            await Sql.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", LockKey));
        }

        await Sql.ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)");
        // An empty table gives 0, so every step runs. The conversion is needed because SQLite
        // returns a long and PostgreSQL an int.
        var current = Convert.ToInt32(await Sql.ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations") ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        var steps = Steps(db);
        // Leaving here disposes the transaction uncommitted, so a newer database stays as it was.
        if (current > steps[^1].Version)
        {
            throw new ServerStartException($"the database is at schema version {current}, newer than this server ({steps[^1].Version}): run a newer server");
        }

        foreach (var (version, sql) in steps)
        {
            // With current at 0, step 1 runs and current becomes 1; at the next start 1 <= 1 skips
            // it.
            if (version <= current)
            {
                continue;
            }

            await Sql.ExecAsync(c, tx, sql);
            await Sql.ExecAsync(c, tx, "INSERT INTO schema_migrations (version, applied_ms) VALUES (@v, @t)",
                ("v", version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            current = version;
        }

        // The daily tower's secret: made once, shared by every process through the database.
        await Sql.ExecAsync(c, tx, "INSERT INTO settings (name, value) VALUES ('daily_secret', @v) ON CONFLICT (name) DO NOTHING",
            ("v", Convert.ToHexString(RandomNumberGenerator.GetBytes(32))));
        await tx.CommitAsync(ct);
        return current;
    }

    /// <summary>
    /// Decodes the 64 hexadecimal digits RunAsync stored into the 32 bytes of the key. A missing
    /// row stops the start rather than letting a process make a secret of its own, which would give
    /// it different towers.
    /// </summary>
    public static async Task<byte[]> DailySecretAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        var hex = (string?)await Sql.ScalarAsync(c, null, "SELECT value FROM settings WHERE name = 'daily_secret'")
            ?? throw new ServerStartException("the database has no daily secret");
        return Convert.FromHexString(hex);
    }
}
