namespace DiceRace.Wallet.Tests.Support;

/// The money rules of refereed matches, read from the database at any moment: the balances
/// plus the stakes open matches hold equal what came in from outside (opening balances, allowance
/// deposits, less plain withdrawals); a closed match's rows sum to zero and an open one's to the
/// stakes it holds; no match pays a pot twice, refunds a seat twice, or does both.
public static class MoneyAudit
{
    /// The same for a SQLite file.
    public static List<string> Problems(string databasePath)
    {
        using var file = TestDatabase.SqliteFile(databasePath);
        return Problems(file);
    }

    public static List<string> Problems(TestDatabase database)
    {
        // One read transaction: the figures are of one moment, however busy the writers are.
        using var db = database.Open();
        using var transaction = database.Snapshot(db);
        var problems = LedgerAudit.Problems(db, transaction);
        long Scalar(string sql)
        {
            using var command = db.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        }
        var balances = Scalar("SELECT COALESCE(SUM(balance), 0) FROM users");
        var escrow = Scalar("SELECT COALESCE(SUM(m.stake), 0) FROM matches m JOIN match_seats s ON s.match_id = m.id WHERE m.state = 'open' AND s.paid = 1");
        var outside = Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind IN ('opening', 'deposit', 'withdraw')");
        if (balances + escrow != outside)
            problems.Add($"balances {balances} + stakes held {escrow} = {balances + escrow}, but {outside} came in from outside");
        void Each(string what, string sql)
        {
            using var command = db.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read()) problems.Add($"match {reader.GetInt64(0)}: {what} ({reader.GetValue(1)})");
        }
        Each("its rows do not sum to zero though it is closed",
            "SELECT m.id, SUM(l.amount) FROM matches m JOIN ledger l ON l.match_id = m.id WHERE m.state <> 'open' GROUP BY m.id HAVING SUM(l.amount) <> 0");
        Each("its rows are not the stakes it holds",
            """
            SELECT m.id, SUM(l.amount) FROM matches m JOIN ledger l ON l.match_id = m.id WHERE m.state = 'open' GROUP BY m.id
            HAVING SUM(l.amount) <> -m.stake * (SELECT COUNT(*) FROM match_seats s WHERE s.match_id = m.id AND s.paid = 1)
            """);
        Each("more than one payout", "SELECT match_id, COUNT(*) FROM ledger WHERE kind = 'payout' GROUP BY match_id HAVING COUNT(*) > 1");
        Each("a seat refunded twice", "SELECT match_id, user_id FROM ledger WHERE kind = 'refund' GROUP BY match_id, user_id HAVING COUNT(*) > 1");
        Each("both a payout and refunds",
            "SELECT match_id, COUNT(DISTINCT kind) FROM ledger WHERE kind IN ('payout', 'refund') GROUP BY match_id HAVING COUNT(DISTINCT kind) > 1");
        Each("a payout but not settled",
            "SELECT m.id, m.state FROM matches m JOIN ledger l ON l.match_id = m.id AND l.kind = 'payout' WHERE m.state <> 'settled'");
        Each("settled without its pot paid",
            "SELECT m.id, m.pot FROM matches m WHERE m.state = 'settled' AND NOT EXISTS (SELECT 1 FROM ledger l WHERE l.match_id = m.id AND l.kind = 'payout')");
        return problems;
    }
}
