namespace DiceRace.Wallet.Store;

// The rolls of refereed matches, kept beside their records.
internal sealed partial class SqliteWalletStore
{
    public Task RecordMatchDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls) =>
        WriteAsync(transaction =>
        {
            if (Sql.Execute(Writer, transaction,
                    "INSERT OR IGNORE INTO match_dice (match_id, commitment, seed, player_seeds) VALUES ($m, $c, $s, $p)",
                    ("$m", match), ("$c", commitment), ("$s", seed), ("$p", playerSeeds)) == 0)
                return false;
            using var command = Sql.Command(Writer, transaction,
                "INSERT INTO match_rolls (match_id, k, actor, face) VALUES ($m, $k, $a, $f)", ("$m", match), ("$k", 0), ("$a", 0), ("$f", 0));
            for (var k = 0; k < rolls.Count; k++)
            {
                command.Parameters["$k"].Value = k;
                command.Parameters["$a"].Value = rolls[k].Actor;
                command.Parameters["$f"].Value = rolls[k].Face;
                command.ExecuteNonQuery();
            }
            return true;
        }, _ => true);

    public Task<StoredDice?> MatchDiceAsync(long match)
    {
        using var connection = OpenReader();
        string commitment, seed, playerSeeds;
        using (var command = Sql.Command(connection, null, "SELECT commitment, seed, player_seeds FROM match_dice WHERE match_id = $m", ("$m", match)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return Task.FromResult<StoredDice?>(null);
            (commitment, seed, playerSeeds) = (reader.GetString(0), reader.GetString(1), reader.GetString(2));
        }
        var rolls = new List<StoredRoll>();
        using (var command = Sql.Command(connection, null,
                   """
                   SELECT r.actor, COALESCE(u.username, ''), r.face FROM match_rolls r
                   LEFT JOIN match_seats s ON s.match_id = r.match_id AND s.actor = r.actor
                   LEFT JOIN users u ON u.id = s.user_id
                   WHERE r.match_id = $m ORDER BY r.k
                   """, ("$m", match)))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) rolls.Add(new StoredRoll(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2)));
        return Task.FromResult<StoredDice?>(new StoredDice(match, commitment, seed, playerSeeds, rolls));
    }

    public Task<bool> IsSeatedAsync(long match, long userId)
    {
        using var connection = OpenReader();
        return Task.FromResult(Sql.Scalar(connection, null, "SELECT 1 FROM match_seats WHERE match_id = $m AND user_id = $u",
            ("$m", match), ("$u", userId)) is not null);
    }
}
