using System.Globalization;
using DiceRace.Rules;
using DiceRace.Wallet.Store;

namespace DiceRace.Wallet.Matches;

/// Recomputes a match's stored rolls from its revealed seed: "fair", or where they differ first.
public static class DiceCheck
{
    public const string Fair = "fair";

    internal static string Verdict(StoredDice dice)
    {
        byte[] seed;
        try
        {
            seed = Convert.FromHexString(dice.Seed);
        }
        catch (FormatException)
        {
            return "not fair: the stored seed is not hexadecimal";
        }
        return FairDice.Check(dice.Commitment, seed, dice.PlayerSeeds, dice.Rolls.Select(r => r.Face).ToList()) is { } differs
            ? "not fair: " + differs
            : Fair;
    }

    /// The "verify MATCH" command: reads the wallet database (only reads it; a running server may
    /// share it), prints every roll and the verdict. Exit code 0 fair, 1 not fair, 2 no such rolls.
    public static Task<int> VerifyAsync(string? database, long match, TextWriter output) =>
        VerifyAsync(new WalletOptions { Database = database ?? "" }, match, output);

    /// The same on the database the settings name: the SQLite file, or PostgreSQL when set.
    public static async Task<int> VerifyAsync(WalletOptions options, long match, TextWriter output)
    {
        StoredDice? stored;
        if (options.OnPostgreSql)
        {
            var where = PostgresConnection.Describe(options.PostgreSql);
            try
            {
                await using var store = PostgresWalletStore.ForReading(options.PostgreSql);
                stored = await store.MatchDiceAsync(match);
            }
            catch (Npgsql.NpgsqlException e)
            {
                await output.WriteLineAsync($"The wallet database at {where} could not be read: {e.Message}");
                return 2;
            }
        }
        else
        {
            var path = options.DatabasePath;
            if (!File.Exists(path))
            {
                await output.WriteLineAsync($"No wallet database at {path}.");
                return 2;
            }
            await using var store = new SqliteWalletStore(path);
            try
            {
                stored = await store.MatchDiceAsync(match);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // Not a wallet database, or one from before rolls were kept.
                await output.WriteLineAsync($"The wallet database at {path} could not be read: {e.Message}");
                return 2;
            }
        }
        if (stored is not { } dice)
        {
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Match {match} has no stored rolls (not staked, not over, or unknown)."));
            return 2;
        }
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"match {match}: commitment {dice.Commitment}"));
        await output.WriteLineAsync($"seed {dice.Seed}");
        await output.WriteLineAsync($"player seeds \"{dice.PlayerSeeds}\"");
        for (var k = 0; k < dice.Rolls.Count; k++)
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"roll {k + 1}: {dice.Rolls[k].Player} (actor {dice.Rolls[k].Actor}) {dice.Rolls[k].Face}"));
        var verdict = Verdict(dice);
        await output.WriteLineAsync(verdict);
        return verdict == Fair ? 0 : 1;
    }
}
