using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// Schema versions, applied in order at start; PRAGMA user_version records how far a file has come.
internal static class SqliteSchema
{
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK (balance BETWEEN 0 AND 2147483647),
            created_at INTEGER NOT NULL
        );
        CREATE TABLE tokens (
            hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            device_name TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE games (
            id TEXT PRIMARY KEY,
            allowed INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL,
            amount INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            game_id TEXT REFERENCES games(id),
            at INTEGER NOT NULL
        );
        CREATE INDEX ledger_by_user ON ledger(user_id, id);
        CREATE TABLE entitlements (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            game_id TEXT NOT NULL REFERENCES games(id),
            remaining INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX entitlements_by_user ON entitlements(user_id, game_id, expires_at);
        CREATE TABLE allowance_used (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            used INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        ) WITHOUT ROWID;
        CREATE TABLE idempotency (
            user_id INTEGER NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            request TEXT NOT NULL,
            balance INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (user_id, key)
        ) WITHOUT ROWID;
        """,
        // User names are unique regardless of case; this serves the sign-up check.
        "CREATE INDEX users_by_username_nocase ON users(username COLLATE NOCASE);",
        // Refereed matches replace the cover a withdrawal used to open for deposits.
        """
        CREATE TABLE matches (
            id INTEGER PRIMARY KEY,
            room TEXT NOT NULL,
            stake INTEGER NOT NULL CHECK (stake > 0),
            state TEXT NOT NULL CHECK (state IN ('open', 'settled', 'void')),
            winner_id INTEGER REFERENCES users(id),
            pot INTEGER,
            claimed INTEGER NOT NULL DEFAULT 0,
            opened_at INTEGER NOT NULL,
            closed_at INTEGER
        );
        CREATE INDEX matches_open ON matches(state) WHERE state = 'open';
        CREATE TABLE match_seats (
            match_id INTEGER NOT NULL REFERENCES matches(id),
            actor INTEGER NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            paid INTEGER NOT NULL DEFAULT 0,
            left_at INTEGER,
            PRIMARY KEY (match_id, actor)
        ) WITHOUT ROWID;
        CREATE INDEX match_seats_by_user ON match_seats(user_id, match_id);
        ALTER TABLE ledger ADD COLUMN match_id INTEGER REFERENCES matches(id);
        DROP TABLE entitlements;
        """,
        // The payout sweep looks for unclaimed pots every half minute; this keeps that off the full table.
        "CREATE INDEX matches_unclaimed ON matches(closed_at) WHERE state = 'settled' AND claimed = 0;",
        // The referee now holds the stakes from the open and pays the pot in the settling write, so
        // nothing is claimed any more: the pots an older service left unclaimed are credited here,
        // one payout row each, and the referee's open carries a key that makes its retry harmless.
        """
        INSERT INTO ledger (user_id, kind, amount, balance_after, game_id, at, match_id)
        SELECT m.winner_id, 'payout', m.pot,
               u.balance + SUM(m.pot) OVER (PARTITION BY m.winner_id ORDER BY m.id), NULL, m.closed_at, m.id
        FROM matches m JOIN users u ON u.id = m.winner_id
        WHERE m.state = 'settled' AND m.claimed = 0 ORDER BY m.id;
        UPDATE users SET balance = balance + (SELECT SUM(pot) FROM matches WHERE winner_id = users.id AND state = 'settled' AND claimed = 0)
        WHERE id IN (SELECT winner_id FROM matches WHERE state = 'settled' AND claimed = 0);
        DROP INDEX matches_unclaimed;
        ALTER TABLE matches DROP COLUMN claimed;
        ALTER TABLE matches ADD COLUMN open_key TEXT;
        CREATE UNIQUE INDEX matches_by_key ON matches(open_key) WHERE open_key IS NOT NULL;
        """,
        // The server's die: the seed revealed at the end of a match and every roll drawn from it,
        // "actor:face" in the order rolled, comma-separated (one row per match keeps the write small).
        """
        CREATE TABLE match_dice (
            match_id INTEGER PRIMARY KEY REFERENCES matches(id),
            commitment TEXT NOT NULL,
            seed TEXT NOT NULL,
            player_seeds TEXT NOT NULL,
            rolls TEXT NOT NULL
        );
        """,
        // Idempotency keys expire; the sweep deletes by age.
        "CREATE INDEX idempotency_by_age ON idempotency(at);",
    ];

    /// A file damaged inside (a bad disk, a copy taken mid-write) opens fine and fails later, part-way
    /// through requests; refuse it at start instead.
    public static void CheckIntegrity(SqliteConnection connection, string path)
    {
        using var command = Sql.Command(connection, null, "PRAGMA quick_check(5)");
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read()) problems.Add(reader.GetString(0));
        if (problems is ["ok"]) return;
        throw new InvalidOperationException(
            $"The wallet database '{path}' is damaged ({string.Join("; ", problems)}). " +
            "Restore it from a backup, or move it away to start with an empty wallet.");
    }

    /// Brings the file to the latest version, or (tests of older files) to the version given.
    public static void Migrate(SqliteConnection connection, int? upTo = null)
    {
        var target = upTo ?? Migrations.Length;
        using var transaction = connection.BeginTransaction();
        var current = Convert.ToInt32(Sql.Scalar(connection, transaction, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (current > Migrations.Length)
            throw new InvalidOperationException(
                $"The wallet database is at schema version {current}, newer than this service knows ({Migrations.Length}).");
        for (var version = current; version < target; version++)
            Sql.Execute(connection, transaction, Migrations[version]);
        Sql.Execute(connection, transaction, $"PRAGMA user_version = {Math.Max(current, target)}");
        transaction.Commit();
    }
}
