namespace Korvanta.Server.Store;

/// <summary>One step of the schema. Steps are applied once each, in order, and never change once released.</summary>
internal sealed record Migration(int Version, string Description, string Sql);

/// <summary>
/// The schema of each engine as numbered steps. A start applies the steps the database lacks, all in one transaction
/// (on PostgreSQL under a lock that every node takes, so two nodes starting at once apply each step once), and refuses
/// a database that a newer server has moved past.
/// </summary>
internal static class Migrations
{
    public static readonly Migration[] Sqlite =
    [
        new(1, "players, sessions, data, statistics, inventory, push", """
            CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY,
                public_id TEXT NOT NULL UNIQUE,
                device_hash BLOB UNIQUE,
                display_name TEXT,
                display_name_key TEXT UNIQUE,
                created_at INTEGER NOT NULL,
                data_version INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS sessions (
                ticket_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions(player_id, created_at);
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_at);
            CREATE TABLE IF NOT EXISTS player_data (
                player_id INTEGER NOT NULL REFERENCES players(id),
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                is_public INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, key)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS statistics (
                player_id INTEGER NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                reached_seq INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, name)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, value DESC, reached_seq ASC, player_id);
            CREATE TABLE IF NOT EXISTS currencies (
                player_id INTEGER NOT NULL REFERENCES players(id),
                code TEXT NOT NULL,
                balance INTEGER NOT NULL,
                recharge_anchor INTEGER,
                PRIMARY KEY (player_id, code)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS item_instances (
                instance_id TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                catalog TEXT NOT NULL,
                item_id TEXT NOT NULL,
                remaining_uses INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS item_instances_player ON item_instances(player_id, catalog, item_id);
            CREATE TABLE IF NOT EXISTS push_tokens (
                token_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                registered_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS push_tokens_player ON push_tokens(player_id);
            CREATE TABLE IF NOT EXISTS push_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT, -- ids are never reused: clients acknowledge by id
                token_hash BLOB NOT NULL,
                payload TEXT NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS push_messages_token ON push_messages(token_hash, id);
            """),
        new(2, "outcomes of paying writes by request id", """
            CREATE TABLE request_outcomes (
                player_id INTEGER NOT NULL REFERENCES players(id),
                request_id TEXT NOT NULL,
                operation TEXT NOT NULL,
                answer TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, request_id)) WITHOUT ROWID;
            CREATE INDEX request_outcomes_age ON request_outcomes(created_at);
            """),
        new(3, "bans; seeded opponents marked and out of the endless highscore", SeededAndBanned("INTEGER")),
        new(4, "matches, wall grants and endless runs; walls beyond the rules' reach reset", MatchesAndRuns("INTEGER", "X'01'")),
        new(5, "the queue of endless results waiting for their replay", ReplayJobs("INTEGER", "BLOB")),
        // a player's expired outcomes, which each of his writes removes, are found without reading all he keeps
        new(6, "request outcomes found by their player and age", "CREATE INDEX request_outcomes_player_age ON request_outcomes(player_id, created_at);"),
    ];

    // Text compares byte by byte (as in SQLite), whatever the server's locale; balances cannot go below zero even
    // if a bug let two writes race.
    public static readonly Migration[] Postgres =
    [
        new(1, "players, sessions, data, statistics, inventory, push", """
            CREATE TABLE meta (name TEXT COLLATE "C" PRIMARY KEY, value BYTEA NOT NULL);
            CREATE TABLE players (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                public_id TEXT COLLATE "C" NOT NULL UNIQUE,
                device_hash BYTEA UNIQUE,
                display_name TEXT COLLATE "C",
                display_name_key TEXT COLLATE "C" UNIQUE,
                created_at BIGINT NOT NULL,
                data_version BIGINT NOT NULL DEFAULT 0);
            CREATE TABLE sessions (
                ticket_hash BYTEA PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE INDEX sessions_player ON sessions(player_id, created_at);
            CREATE INDEX sessions_expiry ON sessions(expires_at);
            CREATE TABLE player_data (
                player_id BIGINT NOT NULL REFERENCES players(id),
                key TEXT COLLATE "C" NOT NULL,
                value TEXT NOT NULL,
                is_public BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, key));
            CREATE TABLE statistics (
                player_id BIGINT NOT NULL REFERENCES players(id),
                name TEXT COLLATE "C" NOT NULL,
                value BIGINT NOT NULL,
                reached_seq BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, name));
            CREATE INDEX statistics_rank ON statistics(name, value DESC, reached_seq ASC, player_id);
            CREATE SEQUENCE statistic_seq;
            CREATE TABLE currencies (
                player_id BIGINT NOT NULL REFERENCES players(id),
                code TEXT COLLATE "C" NOT NULL,
                balance BIGINT NOT NULL CHECK (balance >= 0),
                recharge_anchor BIGINT,
                PRIMARY KEY (player_id, code));
            CREATE TABLE item_instances (
                instance_id TEXT COLLATE "C" PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                catalog TEXT COLLATE "C" NOT NULL,
                item_id TEXT COLLATE "C" NOT NULL,
                remaining_uses INTEGER NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX item_instances_player ON item_instances(player_id, catalog, item_id);
            CREATE TABLE push_tokens (
                token_hash BYTEA PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                registered_at BIGINT NOT NULL);
            CREATE INDEX push_tokens_player ON push_tokens(player_id);
            CREATE TABLE push_messages (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                token_hash BYTEA NOT NULL,
                payload TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX push_messages_token ON push_messages(token_hash, id);
            """),
        new(2, "outcomes of paying writes by request id", """
            CREATE TABLE request_outcomes (
                player_id BIGINT NOT NULL REFERENCES players(id),
                request_id TEXT COLLATE "C" NOT NULL,
                operation TEXT COLLATE "C" NOT NULL,
                answer TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, request_id));
            CREATE INDEX request_outcomes_age ON request_outcomes(created_at);
            """),
        new(3, "bans; seeded opponents marked and out of the endless highscore", SeededAndBanned("BIGINT")),
        new(4, "matches, wall grants and endless runs; walls beyond the rules' reach reset", MatchesAndRuns("BIGINT", "'\\x01'::bytea")),
        new(5, "the queue of endless results waiting for their replay", ReplayJobs("BIGINT", "BYTEA")),
        // a player's expired outcomes, which each of his writes removes, are found without reading all he keeps
        new(6, "request outcomes found by their player and age", "CREATE INDEX request_outcomes_player_age ON request_outcomes(player_id, created_at);"),
    ];

    // Seeded opponents are the players no device signs in as; they keep their walls (PVP) but hold no highscore.
    private static string SeededAndBanned(string integer) => $"""
        ALTER TABLE players ADD COLUMN banned_at {integer};
        ALTER TABLE players ADD COLUMN seeded {integer} NOT NULL DEFAULT 0;
        UPDATE players SET seeded = 1 WHERE device_hash IS NULL;
        DELETE FROM statistics WHERE name = 'highscore' AND player_id IN (SELECT id FROM players WHERE seeded = 1);
        """;

    /// <summary>The walls stored before the back-end applied the rules are checked once, by the server's first start on this step.</summary>
    public const string WallCheckPending = "wall_check_pending";

    // The opponent is no foreign key: deleting an account leaves the matches fought against it. Each reset wall is
    // kept in wall_resets (the old value, the new one, when), and the server logs each.
    private static string MatchesAndRuns(string integer, string one) => $"""
        CREATE TABLE pvp_matches (
            match_id TEXT PRIMARY KEY,
            player_id {integer} NOT NULL REFERENCES players(id),
            opponent_id {integer} NOT NULL,
            wall_at_start {integer} NOT NULL,
            opponent_wall {integer} NOT NULL,
            started_at {integer} NOT NULL,
            ended_at {integer},
            result TEXT);
        CREATE INDEX pvp_matches_player ON pvp_matches(player_id, started_at);
        CREATE TABLE wall_grants (
            player_id {integer} PRIMARY KEY REFERENCES players(id),
            granted_at {integer} NOT NULL);
        CREATE TABLE endless_runs (
            run_id TEXT PRIMARY KEY,
            player_id {integer} NOT NULL REFERENCES players(id),
            seed {integer} NOT NULL,
            game_version TEXT,
            started_at {integer} NOT NULL,
            posted_at {integer},
            score {integer});
        CREATE INDEX endless_runs_player ON endless_runs(player_id, started_at);
        CREATE TABLE wall_resets (
            player_id {integer} NOT NULL REFERENCES players(id),
            old_value {integer} NOT NULL,
            new_value {integer} NOT NULL,
            reset_at {integer} NOT NULL);
        INSERT INTO meta(name, value) VALUES ('{WallCheckPending}', {one});
        """;

    // One row per posted result. A job is open while status is 'pending'; a worker claims it by setting claimed_by
    // and lease_until, and a claim whose lease has passed (its node died) is taken again. Once replayed the row
    // keeps the outcome (ranked or refused, the replayed value, why) for the player's status, and loses its log.
    private static string ReplayJobs(string integer, string blob) => $"""
        CREATE TABLE replay_jobs (
            run_id TEXT PRIMARY KEY,
            player_id {integer} NOT NULL REFERENCES players(id),
            seed {integer} NOT NULL,
            game_version TEXT,
            score {integer} NOT NULL,
            log {blob},
            posted_at {integer} NOT NULL,
            status TEXT NOT NULL,
            claimed_by TEXT,
            lease_until {integer},
            attempts {integer} NOT NULL DEFAULT 0,
            replayed_score {integer},
            message TEXT,
            finished_at {integer});
        CREATE INDEX replay_jobs_open ON replay_jobs(status, posted_at);
        CREATE INDEX replay_jobs_player ON replay_jobs(player_id, status);
        """;

    /// <summary>Applies the missing steps inside the caller's transaction; answers the versions applied now.</summary>
    public static List<int> Apply(StoreSession s, IReadOnlyList<Migration> steps, long nowMs)
    {
        s.LockNamed("schema");
        s.Exec("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)");
        var current = Convert.ToInt32(s.Scalar("SELECT MAX(version) FROM schema_migrations") ?? 0);
        var latest = steps[^1].Version;
        if (current > latest)
            throw new InvalidOperationException($"The database was written by a newer server version (schema {current}, this server knows {latest}).");
        var applied = new List<int>();
        foreach (var step in steps.Where(m => m.Version > current).OrderBy(m => m.Version))
        {
            s.Exec(step.Sql);
            s.Exec("INSERT INTO schema_migrations(version, description, applied_at) VALUES (@v, @d, @t)",
                ("@v", step.Version), ("@d", step.Description), ("@t", nowMs));
            applied.Add(step.Version);
        }
        return applied;
    }
}
