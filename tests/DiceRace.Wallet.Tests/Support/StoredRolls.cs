using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests.Support;

/// Changes a match's stored rolls behind the wallet's back, as someone with the database file could.
public static class StoredRolls
{
    /// Turns roll k (from 0) of the match to the next face (6 becomes 1); returns the new face.
    public static int Change(string databasePath, long match, int k)
    {
        using var db = new SqliteConnection($"Data Source={databasePath}");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT rolls FROM match_dice WHERE match_id = $m";
        read.Parameters.AddWithValue("$m", match);
        var rolls = ((string)read.ExecuteScalar()!).Split(',');
        var (actor, face) = (rolls[k].Split(':')[0], int.Parse(rolls[k].Split(':')[1], CultureInfo.InvariantCulture));
        rolls[k] = string.Create(CultureInfo.InvariantCulture, $"{actor}:{face % 6 + 1}");
        using var write = db.CreateCommand();
        write.CommandText = "UPDATE match_dice SET rolls = $r WHERE match_id = $m";
        write.Parameters.AddWithValue("$r", string.Join(',', rolls));
        write.Parameters.AddWithValue("$m", match);
        write.ExecuteNonQuery();
        return face % 6 + 1;
    }
}
