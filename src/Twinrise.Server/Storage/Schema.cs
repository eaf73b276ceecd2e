namespace Twinrise.Server.Storage;

/// <summary>
/// The schema as an ordered list of migrations. Each step is applied once, in order, and recorded in
/// schema_version; "{id}" stands for the provider's auto-numbered primary key column and "{unlogged}" marks a
/// table whose rows may be lost in a crash (PostgreSQL keeps it out of its write-ahead log); a statement
/// starting with <see cref="SqliteOnly"/> runs on SQLite only.
/// </summary>
internal static class Schema
{
    public static IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE accounts (
                account_id TEXT PRIMARY KEY,
                username TEXT NOT NULL,
                secret_salt TEXT NOT NULL,
                secret_hash TEXT NOT NULL,
                experience BIGINT NOT NULL DEFAULT 0,
                energy INTEGER NOT NULL,
                energy_stamp BIGINT NOT NULL,
                login_streak INTEGER NOT NULL DEFAULT 0,
                last_login_day INTEGER NOT NULL DEFAULT -1,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE holdings (
                account_id TEXT NOT NULL,
                kind INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                amount BIGINT NOT NULL,
                PRIMARY KEY (account_id, kind, item_id)
            )
            """,
            """
            CREATE TABLE grants (
                grant_id {id},
                account_id TEXT NOT NULL,
                row_id INTEGER NOT NULL,
                quantity BIGINT NOT NULL,
                source TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX grants_by_account_row ON grants (account_id, row_id)",
            """
            CREATE TABLE match_sessions (
                session_id {id},
                account_id TEXT NOT NULL,
                level_id INTEGER NOT NULL,
                started_at BIGINT NOT NULL,
                reported INTEGER NOT NULL DEFAULT 0,
                reward_booked INTEGER NOT NULL DEFAULT 0
            )
            """,
            "CREATE INDEX match_sessions_by_account ON match_sessions (account_id, started_at)",
            """
            CREATE TABLE matches (
                match_id {id},
                account_id TEXT NOT NULL,
                level_id INTEGER NOT NULL,
                coins INTEGER NOT NULL,
                distance DOUBLE PRECISION NOT NULL,
                time_elapsed DOUBLE PRECISION NOT NULL,
                bounces INTEGER NOT NULL,
                remaining_lives INTEGER NOT NULL,
                ball_skin INTEGER NOT NULL,
                bar_skin INTEGER NOT NULL,
                experience INTEGER NOT NULL,
                score BIGINT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE best_scores (
                level_id INTEGER NOT NULL,
                account_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                match_id BIGINT NOT NULL,
                time_elapsed DOUBLE PRECISION NOT NULL,
                coins INTEGER NOT NULL,
                distance DOUBLE PRECISION NOT NULL,
                ball_skin INTEGER NOT NULL,
                bar_skin INTEGER NOT NULL,
                completions INTEGER NOT NULL,
                PRIMARY KEY (account_id, level_id)
            )
            """,
            "CREATE INDEX best_scores_ranking ON best_scores (level_id, score DESC, match_id)",
            """
            CREATE TABLE account_events (
                account_id TEXT NOT NULL,
                event_id INTEGER NOT NULL,
                redeemed INTEGER NOT NULL DEFAULT 0,
                started_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, event_id)
            )
            """,
            """
            CREATE TABLE event_progress (
                account_id TEXT NOT NULL,
                event_id INTEGER NOT NULL,
                event_type INTEGER NOT NULL,
                value DOUBLE PRECISION NOT NULL,
                PRIMARY KEY (account_id, event_id, event_type)
            )
            """,
            """
            CREATE TABLE ranking_rewards (
                account_id TEXT NOT NULL,
                level_id INTEGER NOT NULL,
                best_rank INTEGER NOT NULL,
                PRIMARY KEY (account_id, level_id)
            )
            """,
            """
            CREATE TABLE daily_counters (
                account_id TEXT NOT NULL,
                counter TEXT NOT NULL,
                day INTEGER NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (account_id, counter)
            )
            """,
        ],
        [
            // How many accounts hold each best score of a level: a rank sums the counts of the
            // scores above, which stays bounded by the range of scores however many results exist.
            """
            CREATE TABLE score_counts (
                level_id INTEGER NOT NULL,
                score BIGINT NOT NULL,
                accounts BIGINT NOT NULL,
                PRIMARY KEY (level_id, score)
            )
            """,
            "INSERT INTO score_counts (level_id, score, accounts) SELECT level_id, score, COUNT(*) FROM best_scores GROUP BY level_id, score",
        ],
        [
            // A report looks for the account's oldest open match of the level, and a coin booking for
            // its oldest unpaid one. Only these few rows are in the partial indexes, in session order,
            // so neither lookup walks the sessions of other accounts or the ones long closed.
            "CREATE INDEX match_sessions_open ON match_sessions (account_id, level_id, session_id) WHERE reported = 0",
            "CREATE INDEX match_sessions_unpaid ON match_sessions (account_id, session_id) WHERE reward_booked = 0",
        ],
        [
            // Lost and implausible matches stay in the history without counting for the rankings.
            "ALTER TABLE matches ADD COLUMN ranked INTEGER NOT NULL DEFAULT 1",
            "CREATE INDEX matches_by_account_level ON matches (account_id, level_id, score DESC, match_id)",
            // Data migrations that need the catalog run in code after the schema; each is recorded here once done.
            "CREATE TABLE data_migrations (name TEXT PRIMARY KEY)",
        ],
        [
            // What the matches an account started allow its event counters to reach: the number of
            // matches and, summed over their levels, the coins and the distance a match can report.
            // Each running event keeps these totals as they stood when it started.
            "ALTER TABLE accounts ADD COLUMN started_matches BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE accounts ADD COLUMN started_coins BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE accounts ADD COLUMN started_distance DOUBLE PRECISION NOT NULL DEFAULT 0",
            "ALTER TABLE account_events ADD COLUMN matches_at_start BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE account_events ADD COLUMN coins_at_start BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE account_events ADD COLUMN distance_at_start DOUBLE PRECISION NOT NULL DEFAULT 0",
            // Accounts from before count the matches they reported.
            """
            UPDATE accounts SET
                started_matches = (SELECT COUNT(*) FROM matches m WHERE m.account_id = accounts.account_id),
                started_coins = (SELECT COALESCE(SUM(m.coins), 0) FROM matches m WHERE m.account_id = accounts.account_id),
                started_distance = (SELECT COALESCE(SUM(m.distance), 0) FROM matches m WHERE m.account_id = accounts.account_id)
            """,
        ],
        [
            // Bookings the client marked with a key: a booking sent again (its answer was lost) is
            // answered from here instead of being applied twice. Keys are kept for a day.
            """
            CREATE TABLE booking_keys (
                account_id TEXT NOT NULL,
                booking_key TEXT NOT NULL,
                row_id INTEGER NOT NULL,
                quantity INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, booking_key)
            )
            """,
            // The request limits that every server process on one database shares: a token bucket per
            // account and per client address. Losing them in a crash only refills the buckets, so
            // PostgreSQL keeps them out of its log ({unlogged}).
            """
            CREATE {unlogged}TABLE rate_buckets (
                bucket TEXT PRIMARY KEY,
                tokens DOUBLE PRECISION NOT NULL,
                stamp DOUBLE PRECISION NOT NULL
            )
            """,
        ],
        [
            // Accounts per band of 64 consecutive best scores of a level. A rank adds up the bands above
            // the player's band and the score counts above the player's score within the band, so the
            // rows it reads stay few however many different scores a level collects.
            """
            CREATE TABLE score_bands (
                level_id INTEGER NOT NULL,
                band BIGINT NOT NULL,
                accounts BIGINT NOT NULL,
                PRIMARY KEY (level_id, band)
            )
            """,
            "INSERT INTO score_bands (level_id, band, accounts) SELECT level_id, " + ScoreBands.BandOfScoreSql + ", SUM(accounts) FROM score_counts GROUP BY level_id, " + ScoreBands.BandOfScoreSql,
            // A rank sums the counts straight from these indexes, without a look-up of each row.
            "CREATE INDEX score_bands_sums ON score_bands (level_id, band, accounts)",
            "CREATE INDEX score_counts_sums ON score_counts (level_id, score, accounts)",
        ],
        [
            // A result whose report carried a replay waits, unranked, until the replay is played again
            // (0 unverified, 1 pending, 2 verified, 3 refused, with the reason). The replay is kept
            // with the fingerprint of the match it plays, so one match cannot be reported twice.
            "ALTER TABLE matches ADD COLUMN verification INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN verification_reason TEXT",
            "CREATE INDEX matches_pending ON matches (match_id) WHERE verification = 1",
            """
            CREATE TABLE match_replays (
                match_id BIGINT PRIMARY KEY,
                account_id TEXT NOT NULL,
                match_hash TEXT NOT NULL UNIQUE,
                replay TEXT NOT NULL
            )
            """,
        ],
        [
            // A refused result gives back what its report booked: its replay row keeps the started match it
            // reported, and a started match keeps what its coin reward paid (row and quantity).
            "ALTER TABLE match_replays ADD COLUMN session_id BIGINT",
            "ALTER TABLE match_sessions ADD COLUMN reward_row INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE match_sessions ADD COLUMN reward_paid BIGINT NOT NULL DEFAULT 0",
        ],
        [
            // A started match keeps the consumables the account owned when it started ("id:count,..."), which
            // the consumables its replay takes in may not exceed; null for matches started before it was kept.
            "ALTER TABLE match_sessions ADD COLUMN consumables TEXT",
        ],
        [
            // SQLite keeps a table with a primary key other than an integer as two b-trees (the rows
            // by rowid, and the key pointing at them), so every report looked up and changed both for
            // the account and each score count. Clustered on their keys, each is one b-tree: the single
            // writer changes fewer pages per report, and the rank sums read the counts straight from the
            // table (their covering indexes go). The best results stay by rowid, the number the ranking
            // index finds a line's row by: clustered on the account's key, a ranking at a million stored
            // matches took 1.4 times as long as at ten thousand. PostgreSQL keeps its tables.
            .. Clustered("accounts", """
                account_id TEXT PRIMARY KEY,
                username TEXT NOT NULL,
                secret_salt TEXT NOT NULL,
                secret_hash TEXT NOT NULL,
                experience BIGINT NOT NULL DEFAULT 0,
                energy INTEGER NOT NULL,
                energy_stamp BIGINT NOT NULL,
                login_streak INTEGER NOT NULL DEFAULT 0,
                last_login_day INTEGER NOT NULL DEFAULT -1,
                created_at BIGINT NOT NULL,
                started_matches BIGINT NOT NULL DEFAULT 0,
                started_coins BIGINT NOT NULL DEFAULT 0,
                started_distance DOUBLE PRECISION NOT NULL DEFAULT 0
                """, "account_id, username, secret_salt, secret_hash, experience, energy, energy_stamp, login_streak, last_login_day, created_at, " +
                     "started_matches, started_coins, started_distance"),
            .. Clustered("score_counts", "level_id INTEGER NOT NULL, score BIGINT NOT NULL, accounts BIGINT NOT NULL, PRIMARY KEY (level_id, score)",
                "level_id, score, accounts"),
            .. Clustered("score_bands", "level_id INTEGER NOT NULL, band BIGINT NOT NULL, accounts BIGINT NOT NULL, PRIMARY KEY (level_id, band)",
                "level_id, band, accounts"),
        ],
    ];

    /// <summary>Marks a statement that runs on SQLite only; the step still counts as applied on PostgreSQL.</summary>
    public const string SqliteOnly = "{sqlite}";

    /// <summary>
    /// SQLite statements that rebuild <paramref name="table"/> as a table clustered on its primary key
    /// (WITHOUT ROWID), rows and all. Dropping the old table drops its indexes; the caller makes again
    /// the ones the new table still needs.
    /// </summary>
    private static string[] Clustered(string table, string columns, string columnList) =>
    [
        $"{SqliteOnly}CREATE TABLE {table}_clustered ({columns}) WITHOUT ROWID",
        $"{SqliteOnly}INSERT INTO {table}_clustered ({columnList}) SELECT {columnList} FROM {table}",
        $"{SqliteOnly}DROP TABLE {table}",
        $"{SqliteOnly}ALTER TABLE {table}_clustered RENAME TO {table}",
    ];

    /// <summary>Every table, for tests and tools that compare whole database contents.</summary>
    public static IReadOnlyList<string> Tables { get; } =
    [
        "accounts", "holdings", "grants", "match_sessions", "matches", "best_scores",
        "account_events", "event_progress", "ranking_rewards", "daily_counters", "score_counts", "score_bands", "data_migrations", "booking_keys",
        "match_replays",
    ];
}
