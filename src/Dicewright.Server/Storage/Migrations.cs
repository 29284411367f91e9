/*
 * Holds the SQL that builds the store's tables and indexes, as an ordered list of scripts that
 * each run several statements. The scripts are plain raw strings, so {ID} and {BLOB} stay in them
 * as text until SqlDialect.expand replaces them: {BLOB} becomes BLOB on SQLite and BYTEA on
 * PostgreSQL. The keys declared here carry rules that StoreTransaction's statements lean on. An ON
 * CONFLICT (name_key) or ON CONFLICT (match_id, seq) works only because that column or pair is
 * UNIQUE or a primary key, so dropping such a constraint breaks the insert that names it.
 */
namespace Dicewright.Server.Storage;

/// <summary>
/// Schema steps in order. A step is never edited once released: changes are new steps. Column types
/// are those both databases share; {ID}, {BLOB} and {GREATEST} are filled in by the dialect.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Order matters because later steps build on earlier ones: the first creates players, which
    /// other tables reference, and the sixth adds owner and lease_until_ms to the room_matches of
    /// the second. A column added to a filled table must suit the rows already there, so those two
    /// may be null and row_version is NOT NULL with a default of 0. A null owner equals no name, so
    /// such a match counts as held by nobody. room_match_entries has no foreign key to
    /// room_matches; its rows go only when deleted by match id. The CHECKs on coins and gems make
    /// the database refuse a write that would take a balance below zero.
    /// </summary>
    public static readonly IReadOnlyList<string> steps =
    [
        """
        CREATE TABLE players (
            id {ID},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            auth_key {BLOB} NOT NULL,
            social_id TEXT UNIQUE,
            relay_token TEXT,
            pp_url TEXT NOT NULL,
            wins INTEGER NOT NULL DEFAULT 0,
            losses INTEGER NOT NULL DEFAULT 0,
            coins BIGINT NOT NULL DEFAULT 0 CHECK (coins >= 0),
            gems BIGINT NOT NULL DEFAULT 0 CHECK (gems >= 0),
            coins_won BIGINT NOT NULL DEFAULT 0,
            computer_wins INTEGER NOT NULL DEFAULT 0,
            computer_losses INTEGER NOT NULL DEFAULT 0,
            ads_left INTEGER NOT NULL,
            last_ad_watch BIGINT NOT NULL DEFAULT 0,
            spins_left INTEGER NOT NULL,
            last_spin_time BIGINT NOT NULL DEFAULT 0,
            login_days INTEGER NOT NULL DEFAULT 0,
            day_claimed INTEGER NOT NULL DEFAULT 0,
            last_login_day BIGINT NOT NULL DEFAULT -1,
            offline_hour_start BIGINT NOT NULL DEFAULT 0,
            offline_wins_in_hour INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX players_coins_won ON players (coins_won DESC);
        CREATE INDEX players_relay_token ON players (relay_token);
        CREATE TABLE ledger (
            id {ID},
            player_id BIGINT NOT NULL REFERENCES players (id),
            idem_key TEXT NOT NULL UNIQUE,
            coins BIGINT NOT NULL,
            gems BIGINT NOT NULL,
            reason TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX ledger_player ON ledger (player_id);
        CREATE TABLE progress (
            player_id BIGINT NOT NULL REFERENCES players (id),
            kind INTEGER NOT NULL,
            idx INTEGER NOT NULL,
            counter INTEGER NOT NULL,
            pos INTEGER NOT NULL,
            day BIGINT NOT NULL,
            PRIMARY KEY (player_id, kind, idx)
        );
        CREATE TABLE buddies (
            player_id BIGINT NOT NULL REFERENCES players (id),
            buddy_id BIGINT NOT NULL REFERENCES players (id),
            since BIGINT NOT NULL,
            PRIMARY KEY (player_id, buddy_id)
        );
        CREATE TABLE buddy_requests (
            from_id BIGINT NOT NULL REFERENCES players (id),
            to_id BIGINT NOT NULL REFERENCES players (id),
            sent_at BIGINT NOT NULL,
            PRIMARY KEY (from_id, to_id)
        );
        CREATE INDEX buddy_requests_to ON buddy_requests (to_id);
        """,
        """
        CREATE TABLE room_matches (
            match_id TEXT PRIMARY KEY,
            state TEXT NOT NULL,
            data TEXT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE INDEX room_matches_state ON room_matches (state);
        """,
        """
        CREATE TABLE request_stamps (
            player_id BIGINT NOT NULL REFERENCES players (id),
            stamp BIGINT NOT NULL,
            PRIMARY KEY (player_id, stamp)
        );
        """,
        """
        CREATE TABLE dice_checks (
            player_id BIGINT PRIMARY KEY REFERENCES players (id),
            score DOUBLE PRECISION NOT NULL,
            rolls BIGINT NOT NULL,
            flagged_at BIGINT
        );
        """,
        """
        CREATE TABLE operators (
            id {ID},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            failed_signins INTEGER NOT NULL DEFAULT 0,
            locked_until BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE operator_sessions (
            token_hash TEXT PRIMARY KEY,
            operator_id BIGINT NOT NULL REFERENCES operators (id) ON DELETE CASCADE,
            csrf_token TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_seen BIGINT NOT NULL,
            flash TEXT
        );
        CREATE TABLE player_bans (
            player_id BIGINT PRIMARY KEY REFERENCES players (id),
            reason TEXT NOT NULL,
            operator_name TEXT NOT NULL,
            banned_at BIGINT NOT NULL
        );
        CREATE TABLE operator_actions (
            id {ID},
            operator_name TEXT NOT NULL,
            action TEXT NOT NULL,
            subject TEXT NOT NULL,
            detail TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX operator_actions_subject ON operator_actions (subject, created_at);
        CREATE INDEX ledger_player_id ON ledger (player_id, id);
        """,
        """
        ALTER TABLE room_matches ADD COLUMN owner TEXT;
        ALTER TABLE room_matches ADD COLUMN lease_until_ms BIGINT;
        CREATE INDEX room_matches_owner ON room_matches (owner, state);
        """,
        """
        CREATE TABLE room_match_entries (
            match_id TEXT NOT NULL,
            seq BIGINT NOT NULL,
            data TEXT NOT NULL,
            PRIMARY KEY (match_id, seq)
        );
        """,
        """
        ALTER TABLE players ADD COLUMN row_version BIGINT NOT NULL DEFAULT 0;
        """,
    ];
}
