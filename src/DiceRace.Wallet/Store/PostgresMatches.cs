using Npgsql;

namespace DiceRace.Wallet.Store;

// Refereed matches: the record, the stakes it holds, the pot paid at settlement, the refunds, and
// the rolls. The match row is the fence: only the one write that turns it from open to closed pays
// or refunds, however many servers try at once.
internal sealed partial class PostgresWalletStore
{
    public Task<OpenMatch> OpenMatchAsync(string key, string room, int stake, IReadOnlyList<MatchSeat> seats, DateTimeOffset now) =>
        WriteAsync(async (db, tx) =>
        {
            var at = Sql.ToUnixMs(now);
            // A retried open (the same key) waits for the first one's row and then takes its record.
            if (await PgSql.ScalarAsync(db, tx,
                    """
                    INSERT INTO matches (room, stake, state, opened_at, open_key, node) VALUES (@r, @s, 'open', @at, @k, @n)
                    ON CONFLICT (open_key) DO NOTHING RETURNING id
                    """,
                    ("r", room), ("s", stake), ("at", at), ("k", key), ("n", _node)) is not long id)
            {
                var opened = ToLong((await PgSql.ScalarAsync(db, tx, "SELECT id FROM matches WHERE open_key = @k", ("k", key)))!);
                var held = await PgSql.PairsAsync(db, tx, "SELECT actor, paid FROM match_seats WHERE match_id = @m AND paid = 1", ("m", opened));
                return new OpenMatch(opened, held.Select(r => (int)r.Item1).ToList());
            }
            var paid = new List<int>();
            // In account order, so two opens sharing players lock their rows in the same order.
            foreach (var seat in seats.OrderBy(s => s.UserId).ThenBy(s => s.Actor))
            {
                var balance = seat.Pays ? await PgSql.ScalarAsync(db, tx, PgSql.Withdraw, ("amount", stake), ("user", seat.UserId)) : null;
                await PgSql.ExecuteAsync(db, tx,
                    "INSERT INTO match_seats (match_id, actor, user_id, paid, left_at) VALUES (@m, @a, @u, @p, @left)",
                    ("m", id), ("a", seat.Actor), ("u", seat.UserId), ("p", balance is null ? 0 : 1), ("left", balance is null ? at : null));
                if (balance is not int after) continue;
                await PgSql.ExecuteAsync(db, tx, PgSql.AppendLedger, ("user", seat.UserId), ("kind", "stake"), ("delta", -stake),
                    ("balance", after), ("game", null), ("at", at), ("match", id));
                paid.Add(seat.Actor);
            }
            // Answered in the seats' order, as given.
            return new OpenMatch(id, seats.Select(s => s.Actor).Where(paid.Contains).ToList());
        }, _ => true);

    public Task SeatLeftAsync(long match, int actor, DateTimeOffset now) =>
        WriteAsync((db, tx) => PgSql.ExecuteAsync(db, tx,
            """
            UPDATE match_seats SET left_at = @at WHERE match_id = @m AND actor = @a AND left_at IS NULL
            AND EXISTS (SELECT 1 FROM matches WHERE id = @m AND state = 'open')
            """,
            ("m", match), ("a", actor), ("at", Sql.ToUnixMs(now))), _ => true);

    public Task SettleMatchAsync(long match, int winnerActor, DateTimeOffset now) =>
        WriteAsync(async (db, tx) =>
        {
            var at = Sql.ToUnixMs(now);
            if (await CloseAsync(db, tx, match, at) is not int stake) return false;
            var winner = await PgSql.ScalarAsync(db, tx, "SELECT user_id FROM match_seats WHERE match_id = @m AND actor = @a AND paid = 1",
                ("m", match), ("a", winnerActor));
            var paid = ToLong((await PgSql.ScalarAsync(db, tx, "SELECT COUNT(*) FROM match_seats WHERE match_id = @m AND paid = 1", ("m", match)))!);
            if (winner is long user && stake * paid <= int.MaxValue && await CreditAsync(db, tx, user, stake * paid, "payout", match, at))
                await PgSql.ExecuteAsync(db, tx, "UPDATE matches SET state = 'settled', winner_id = @u, pot = @p WHERE id = @m",
                    ("u", user), ("p", (int)(stake * paid)), ("m", match));
            else
                await RefundAsync(db, tx, match, stake, at);
            return true;
        }, _ => true);

    public Task CallOffMatchAsync(long match, DateTimeOffset now) =>
        WriteAsync(async (db, tx) =>
        {
            var at = Sql.ToUnixMs(now);
            if (await CloseAsync(db, tx, match, at) is not int stake) return false;
            await RefundAsync(db, tx, match, stake, at);
            return true;
        }, _ => true);

    public Task CloseInterruptedMatchesAsync(DateTimeOffset now) => CallOffNodeMatchesAsync(_node, now);

    public Task<int> CallOffNodeMatchesAsync(string node, DateTimeOffset now) =>
        WriteAsync(async (db, tx) =>
        {
            var at = Sql.ToUnixMs(now);
            var closed = 0;
            foreach (var (match, _) in await PgSql.PairsAsync(db, tx, "SELECT id, stake FROM matches WHERE state = 'open' AND node = @n ORDER BY id", ("n", node)))
            {
                if (await CloseAsync(db, tx, match, at) is not int stake) continue;
                await RefundAsync(db, tx, match, stake, at);
                closed++;
            }
            return closed;
        }, _ => true);

    public Task RecordMatchDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls) =>
        WriteAsync((db, tx) => PgSql.ExecuteAsync(db, tx,
            """
            INSERT INTO match_dice (match_id, commitment, seed, player_seeds, rolls) VALUES (@m, @c, @s, @p, @r)
            ON CONFLICT (match_id) DO NOTHING
            """,
            ("m", match), ("c", commitment), ("s", seed), ("p", playerSeeds), ("r", MatchRecords.FormatRolls(rolls))), _ => true);

    public Task<StoredDice?> MatchDiceAsync(long match) =>
        ReadAsync(async db =>
        {
            string commitment, seed, playerSeeds, rolls;
            await using (var command = PgSql.Command(db, null, "SELECT commitment, seed, player_seeds, rolls FROM match_dice WHERE match_id = @m", ("m", match)))
            await using (var reader = await command.ExecuteReaderAsync())
            {
                if (!await reader.ReadAsync()) return null;
                (commitment, seed, playerSeeds, rolls) = (reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
            }
            var names = new Dictionary<int, string>();
            await using (var command = PgSql.Command(db, null,
                             "SELECT s.actor, u.username FROM match_seats s JOIN users u ON u.id = s.user_id WHERE s.match_id = @m", ("m", match)))
            await using (var reader = await command.ExecuteReaderAsync())
                while (await reader.ReadAsync()) names[reader.GetInt32(0)] = reader.GetString(1);
            return (StoredDice?)new StoredDice(match, commitment, seed, playerSeeds, MatchRecords.ParseRolls(rolls, names));
        });

    public Task<bool> IsSeatedAsync(long match, long userId) =>
        ReadAsync(async db => await PgSql.ScalarAsync(db, null, "SELECT 1 FROM match_seats WHERE match_id = @m AND user_id = @u",
            ("m", match), ("u", userId)) is not null);

    /// The fence: the one write that may close an open match (as called off, until a payout makes
    /// it settled). Its stake, or null when the match was closed already.
    private static async Task<int?> CloseAsync(NpgsqlConnection db, NpgsqlTransaction tx, long match, long at) =>
        await PgSql.ScalarAsync(db, tx, "UPDATE matches SET state = 'void', closed_at = @at WHERE id = @m AND state = 'open' RETURNING stake",
            ("m", match), ("at", at)) as int?;

    /// Gives every seat of a closed match that paid its stake back, in account order.
    private static async Task RefundAsync(NpgsqlConnection db, NpgsqlTransaction tx, long match, long stake, long at)
    {
        foreach (var (user, _) in await PgSql.PairsAsync(db, tx,
                     "SELECT user_id, actor FROM match_seats WHERE match_id = @m AND paid = 1 ORDER BY user_id, actor", ("m", match)))
            await CreditAsync(db, tx, user, stake, "refund", match, at);
    }

    private static async Task<bool> CreditAsync(NpgsqlConnection db, NpgsqlTransaction tx, long user, long amount, string kind, long match, long at)
    {
        if (await PgSql.ScalarAsync(db, tx, PgSql.Deposit, ("amount", amount), ("user", user)) is not int balance) return false;
        await PgSql.ExecuteAsync(db, tx, PgSql.AppendLedger, ("user", user), ("kind", kind), ("delta", (int)amount),
            ("balance", balance), ("game", null), ("at", at), ("match", match));
        return true;
    }

    private static async Task<Dictionary<long, MatchSummary>> SummariesAsync(NpgsqlConnection db, long userId, IEnumerable<long> matches)
    {
        var summaries = new Dictionary<long, MatchSummary>();
        foreach (var match in matches.Distinct())
        {
            await using var command = PgSql.Command(db, null, MatchRecords.SummaryQuery, ("m", match));
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new MatchRecords.SummaryRows(match, userId);
            while (await reader.ReadAsync()) rows.Add(reader);
            summaries[match] = rows.Summary();
        }
        return summaries;
    }
}
