using System.Globalization;

namespace DiceRace.Wallet.Store;

/// A depositor's or withdrawer's seat in its latest refereed match, and what the game's own stake
/// withdrawal or pot deposit for that match is answered with. The same rules for every store.
internal sealed record LatestSeat(long Match, string State, int Stake, int Seats, bool Paid, bool Left, long? Winner)
{
    /// The referee took the stake when the match opened: the game's withdrawal of it is answered
    /// from the record (Answered carries no balance yet). Null: a plain withdrawal.
    public MoveOutcome? Withdrawal(int amount)
    {
        if (Stake != amount) return null;
        return Paid
            ? new MoveOutcome(MoveStatus.Answered, 0, $"The stake of match {Match} is paid already: it was taken when the match opened.")
            : Refuse($"This account's seat in match {Match} is closed: it had left, or its balance did not cover the stake, when the match opened.");
    }

    /// The referee paid the pot when it settled the match: the game's deposit of it (stake × seats)
    /// is answered from the record. Null: a plain deposit, which needs the allowance.
    public MoveOutcome? Deposit(int amount, long user)
    {
        if (Stake * (long)Seats != amount) return null;
        if (State == "void") return Refuse($"Match {Match} was called off; the stakes paid were refunded.");
        if (Left) return Refuse($"This account left match {Match}; its pot went to the winner.");
        if (State == "open") return new MoveOutcome(MoveStatus.NotOver, 0, $"Match {Match} is not over yet.");
        return Winner == user
            ? new MoveOutcome(MoveStatus.Answered, 0, $"The pot of match {Match} is paid already: it was credited when the match was settled.")
            : Refuse($"Match {Match} was won by another player.");
    }

    private static MoveOutcome Refuse(string reason) => new(MoveStatus.Refused, 0, reason);
}

/// How matches and their rolls read in the history and on the rolls page.
internal static class MatchRecords
{
    /// The depositor's seat in its latest match that opened after @since (SQLite and PostgreSQL alike).
    public const string LatestSeatQuery =
        """
        SELECT m.id, m.state, m.stake, (SELECT COUNT(*) FROM match_seats x WHERE x.match_id = m.id), s.paid, s.left_at IS NOT NULL, m.winner_id
        FROM match_seats s JOIN matches m ON m.id = s.match_id
        WHERE s.user_id = @u AND m.opened_at > @since ORDER BY m.id DESC LIMIT 1
        """;

    /// The seats of a match with the players' names, for its history summary.
    public const string SummaryQuery =
        """
        SELECT m.room, m.state, m.winner_id, u.username, s.user_id, s.left_at IS NOT NULL
        FROM matches m JOIN match_seats s ON s.match_id = m.id JOIN users u ON u.id = s.user_id
        WHERE m.id = @m ORDER BY s.actor
        """;

    /// One match's summary for the account, read row by row from SummaryQuery's results.
    public sealed class SummaryRows(long match, long userId)
    {
        private readonly List<string> players = new();
        private string room = "", result = "";

        public void Add(System.Data.Common.DbDataReader row)
        {
            room = row.GetString(0);
            players.Add(row.GetString(3));
            if (row.GetInt64(4) == userId)
                result = Result(row.GetString(1), row.IsDBNull(2) ? null : row.GetInt64(2), userId, row.GetBoolean(5));
        }

        public MatchSummary Summary() => new(match, room, players, result);
    }

    /// How the match went for the account.
    public static string Result(string state, long? winner, long user, bool left) => state switch
    {
        "void" => "called off",
        "open" => left ? "left" : "playing",
        _ => winner == user ? "won" : left ? "left" : "lost",
    };

    /// Rolls as stored: "actor:face" in the order rolled, comma-separated.
    public static string FormatRolls(IReadOnlyList<(int Actor, int Face)> rolls) =>
        string.Join(',', rolls.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Actor}:{r.Face}")));

    public static List<StoredRoll> ParseRolls(string rolls, IReadOnlyDictionary<int, string> names)
    {
        var parsed = new List<StoredRoll>();
        foreach (var roll in rolls.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A row changed by hand into something unreadable counts as a face no die has.
            var parts = roll.Split(':');
            var actor = parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var a) ? a : 0;
            var face = parts.Length == 2 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var f) ? f : 0;
            parsed.Add(new StoredRoll(actor, names.GetValueOrDefault(actor, ""), face));
        }
        return parsed;
    }
}
