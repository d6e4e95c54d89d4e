/*
 * Keeps the dice record of a match through the store's write queue and reads it back over a kept
 * connection. MatchRecords.FormatRolls turns the rolls into text and ParseRolls reads them back
 * with the seated players' names, so a change to one must suit the other.
 */
namespace DiceRace.Wallet.Store;

// The rolls of refereed matches, kept beside their records: one row per match, the rolls as
// "actor:face" in the order rolled, comma-separated.
internal sealed partial class SqliteWalletStore
{
    /// <summary>
    /// The match id is the primary key, so a second record for the same match is ignored and the
    /// first stands. An id with no row in matches still fails, on the foreign key the writer
    /// enforces.
    /// </summary>
    public Task RecordMatchDiceAsync(long match, string commitment, string seed, string playerSeeds, IReadOnlyList<(int Actor, int Face)> rolls) =>
        WriteAsync(transaction => Sql.Execute(Writer, transaction,
            "INSERT OR IGNORE INTO match_dice (match_id, commitment, seed, player_seeds, rolls) VALUES ($m, $c, $s, $p, $r)",
            ("$m", match), ("$c", commitment), ("$s", seed), ("$p", playerSeeds),
            ("$r", MatchRecords.FormatRolls(rolls))) > 0, _ => true);

    public Task<StoredDice?> MatchDiceAsync(long match) => Read(connection =>
    {
        string commitment, seed, playerSeeds, rolls;
        using (var reader = Sql.Reader(connection, null,
                   "SELECT commitment, seed, player_seeds, rolls FROM match_dice WHERE match_id = $m", ("$m", match)))
        {
            if (!reader.Read()) return null;
            (commitment, seed, playerSeeds, rolls) = (reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
        }
        var names = new Dictionary<int, string>();
        using (var reader = Sql.Reader(connection, null,
                   "SELECT s.actor, u.username FROM match_seats s JOIN users u ON u.id = s.user_id WHERE s.match_id = $m", ("$m", match)))
            while (reader.Read()) names[reader.GetInt32(0)] = reader.GetString(1);
        var parsed = MatchRecords.ParseRolls(rolls, names);
        return (StoredDice?)new StoredDice(match, commitment, seed, playerSeeds, parsed);
    });

    /// <summary>
    /// A seat that never paid or has left still counts, because neither paid nor left_at is looked
    /// at.
    /// </summary>
    public Task<bool> IsSeatedAsync(long match, long userId) =>
        Read(connection => Sql.Scalar(connection, null, "SELECT 1 FROM match_seats WHERE match_id = $m AND user_id = $u",
            ("$m", match), ("$u", userId)) is not null);
}
