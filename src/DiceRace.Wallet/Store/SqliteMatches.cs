/*
 * Carries a refereed match from open to closed: opening takes the stakes, and settling, calling
 * off or the start-up clean-up ends it. Each change is one unit of work on the write queue, so
 * balances, ledger rows and match state commit together. All three endings must go through Close
 * first and move money only if it returns a stake, which is what stops a match being paid or
 * refunded twice.
 */
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

// Refereed matches: the record, the stakes it holds, the pot paid at settlement and the refunds.
internal sealed partial class SqliteWalletStore
{
    public Task<OpenMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<MatchSeat> seats, DateTimeOffset now) =>
        WriteAsync(transaction =>
        {
            // The referee retries an open whose answer it did not get: the first one stands.
            if (Sql.Scalar(Writer, transaction, "SELECT id FROM matches WHERE open_key = $k", ("$k", key)) is long opened)
                return new OpenMatch(opened, Rows(transaction, "SELECT actor, paid FROM match_seats WHERE match_id = $m AND paid = 1", ("$m", opened))
                    .Select(r => (int)r.Item1).ToList());
            var at = Sql.ToUnixMs(now);
            // The table's CHECK refuses a stake of zero or less here, before any balance is
            // touched.
            var id = (long)Sql.Scalar(Writer, transaction,
                "INSERT INTO matches (room, stake, state, opened_at, open_key) VALUES ($r, $s, 'open', $at, $k) RETURNING id",
                ("$r", room), ("$s", stake), ("$at", at), ("$k", key))!;
            var paid = new List<int>();
            foreach (var seat in seats)
            {
                // Null means nothing was taken: the seat does not pay, or the balance is short.
                // With a stake of 50, a balance of 80 gives 30, a paid seat and a ledger row of
                // -50; a balance of 30 gives null, and the seat is stored unpaid with left_at set
                // to the opening time.
                var balance = seat.Pays ? Sql.Scalar(Writer, transaction, Sql.Withdraw, ("$amount", stake), ("$user", seat.UserId)) : null;
                Sql.Execute(Writer, transaction,
                    "INSERT INTO match_seats (match_id, actor, user_id, paid, left_at) VALUES ($m, $a, $u, $p, $left)",
                    ("$m", id), ("$a", seat.Actor), ("$u", seat.UserId), ("$p", balance is null ? 0 : 1), ("$left", balance is null ? at : null));
                if (balance is not long after) continue;
                Sql.Execute(Writer, transaction, Sql.AppendMatchLedger, ("$user", seat.UserId), ("$kind", "stake"), ("$delta", -stake),
                    ("$balance", after), ("$game", null), ("$at", at), ("$match", id));
                paid.Add(seat.Actor);
            }
            return new OpenMatch(id, paid);
        }, _ => true);

    /// <summary>
    /// Only the first departure from an open match is recorded; a repeat, or a call after the match
    /// has closed, updates no row and raises no error.
    /// </summary>
    public Task SeatLeftAsync(long match, int actor, DateTimeOffset now) =>
        WriteAsync(transaction => Sql.Execute(Writer, transaction,
            """
            UPDATE match_seats SET left_at = $at WHERE match_id = $m AND actor = $a AND left_at IS NULL
            AND EXISTS (SELECT 1 FROM matches WHERE id = $m AND state = 'open')
            """,
            ("$m", match), ("$a", actor), ("$at", Sql.ToUnixMs(now))), _ => true);

    public Task SettleMatchAsync(long match, int winnerActor, DateTimeOffset now) =>
        WriteAsync(transaction =>
        {
            var at = Sql.ToUnixMs(now);
            if (Close(transaction, match, at) is not long stake) return false;
            // Null when the named actor has no seat or did not pay, which sends the match to the
            // refund below.
            var winner = Sql.Scalar(Writer, transaction, "SELECT user_id FROM match_seats WHERE match_id = $m AND actor = $a AND paid = 1",
                ("$m", match), ("$a", winnerActor));
            var paid = (long)Sql.Scalar(Writer, transaction, "SELECT COUNT(*) FROM match_seats WHERE match_id = $m AND paid = 1", ("$m", match))!;
            // Credit comes last because it moves money: the earlier tests must hold first, and
            // when it fails it has written nothing, so refunding is still correct. A stake of 100
            // with 3 paid seats pays 300; 1,000,000,000 with 3 is over int.MaxValue and is
            // refunded. Close has already set the state to void, so only this branch has to change
            // it.
            if (winner is long user && stake * paid <= int.MaxValue && Credit(transaction, user, stake * paid, "payout", match, at))
                Sql.Execute(Writer, transaction,
                    "UPDATE matches SET state = 'settled', winner_id = $u, pot = $p WHERE id = $m",
                    ("$u", user), ("$p", stake * paid), ("$m", match));
            else
                Refund(transaction, match, stake, at);
            return true;
        }, _ => true);

    public Task CallOffMatchAsync(long match, DateTimeOffset now) =>
        WriteAsync(transaction =>
        {
            var at = Sql.ToUnixMs(now);
            if (Close(transaction, match, at) is not long stake) return false;
            Refund(transaction, match, stake, at);
            return true;
        }, _ => true);

    public Task CloseInterruptedMatchesAsync(DateTimeOffset now) =>
        WriteAsync(transaction =>
        {
            var at = Sql.ToUnixMs(now);
            foreach (var (match, _) in Rows(transaction, "SELECT id, stake FROM matches WHERE state = 'open'"))
                if (Close(transaction, match, at) is long stake) Refund(transaction, match, stake, at);
            return true;
        }, _ => true);

    /// A SQLite wallet is one node's own: no other node's matches are in it (its own are called off at its start).
    public Task<int> CallOffNodeMatchesAsync(string node, DateTimeOffset now) => Task.FromResult(0);

    /// The fence: the one write that may close an open match (as called off, until a payout makes it
    /// settled). Its stake, or null when the match was closed already.
    private long? Close(SqliteTransaction transaction, long match, long at) =>
        Sql.Scalar(Writer, transaction, "UPDATE matches SET state = 'void', closed_at = $at WHERE id = $m AND state = 'open' RETURNING stake",
            ("$m", match), ("$at", at)) as long?;

    /// Gives every seat of a closed match that paid its stake back.
    private void Refund(SqliteTransaction transaction, long match, long stake, long at)
    {
        // Seats that left early are included, since only paid is tested.
        foreach (var (user, _) in Rows(transaction, "SELECT user_id, actor FROM match_seats WHERE match_id = $m AND paid = 1", ("$m", match)))
            Credit(transaction, user, stake, "refund", match, at);
    }

    /// <summary>
    /// Deposit matches no row if the result would pass 2147483647, and the early return then skips
    /// the ledger row, keeping ledger and balance in step. Adding 100 to 2147483600 returns false.
    /// </summary>
    private bool Credit(SqliteTransaction transaction, long user, long amount, string kind, long match, long at)
    {
        if (Sql.Scalar(Writer, transaction, Sql.Deposit, ("$amount", amount), ("$user", user)) is not long balance) return false;
        Sql.Execute(Writer, transaction, Sql.AppendMatchLedger, ("$user", user), ("$kind", kind), ("$delta", amount),
            ("$balance", balance), ("$game", null), ("$at", at), ("$match", match));
        return true;
    }

    /// <summary>
    /// Reads exactly two non-null integer columns, so callers select a second one even when they
    /// ignore it. The list is complete and the reader closed before it returns, so callers can
    /// update the very rows they selected while looping.
    /// </summary>
    private List<(long, long)> Rows(SqliteTransaction transaction, string query, params (string, object?)[] parameters)
    {
        using var command = Sql.Command(Writer, transaction, query, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<(long, long)>();
        while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return rows;
    }

    /// The match behind each ledger row that has one, as this account saw it.
    private Dictionary<long, MatchSummary> Summaries(SqliteConnection connection, long userId, IEnumerable<long> matches)
    {
        var summaries = new Dictionary<long, MatchSummary>();
        // A stake and its payout or refund share one match id, so each match is queried once.
        foreach (var match in matches.Distinct())
        {
            using var command = Sql.Command(connection, null, MatchRecords.SummaryQuery, ("@m", match));
            using var reader = command.ExecuteReader();
            var rows = new MatchRecords.SummaryRows(match, userId);
            while (reader.Read()) rows.Add(reader);
            summaries[match] = rows.Summary();
        }
        return summaries;
    }
}
