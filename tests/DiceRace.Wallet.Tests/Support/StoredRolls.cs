using System.Globalization;

namespace DiceRace.Wallet.Tests.Support;

/// Changes a match's stored rolls behind the wallet's back, as someone with access to the database could.
public static class StoredRolls
{
    /// Turns roll k (from 0) of the match to the next face (6 becomes 1); returns the new face.
    public static int Change(string databasePath, long match, int k)
    {
        using var file = TestDatabase.SqliteFile(databasePath);
        return Change(file, match, k);
    }

    public static int Change(TestDatabase database, long match, int k)
    {
        using var db = database.Open(write: true);
        using var read = db.CreateCommand();
        read.CommandText = "SELECT rolls FROM match_dice WHERE match_id = @m";
        Bind(read, "@m", match);
        var rolls = ((string)read.ExecuteScalar()!).Split(',');
        var (actor, face) = (rolls[k].Split(':')[0], int.Parse(rolls[k].Split(':')[1], CultureInfo.InvariantCulture));
        rolls[k] = string.Create(CultureInfo.InvariantCulture, $"{actor}:{face % 6 + 1}");
        using var write = db.CreateCommand();
        write.CommandText = "UPDATE match_dice SET rolls = @r WHERE match_id = @m";
        Bind(write, "@r", string.Join(',', rolls));
        Bind(write, "@m", match);
        write.ExecuteNonQuery();
        return face % 6 + 1;
    }

    private static void Bind(System.Data.Common.DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
