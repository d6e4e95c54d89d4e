/*
 * Fills a SQLite wallet database, overwrites part of the file and expects the next server start to
 * fail with a message naming that file. The first server must be disposed before the file is
 * touched.
 */
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

public sealed class DamagedDatabaseTests
{
    [Fact]
    public async Task ADatabaseDamagedInTheMiddleStopsTheServiceAtStartWithTheReason()
    {
        using var folder = new TempFolder();
        var database = Path.Combine(folder.Path, "wallet.db");
        var settings = new Dictionary<string, string?> { ["Wallet:Database"] = database };
        await using (var server = await WalletServer.StartAsync(settings))
            for (var i = 0; i < 60; i++) await server.Api.NewAccountAsync();
        using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            connection.Open();
            using var checkpoint = connection.CreateCommand();
            // Moves the write-ahead log into the main file and empties it, so intact copies of
            // pages in the log can't hide the damage.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        var pages = new FileInfo(database).Length / 4096;
        Assert.True(pages >= 6, $"only {pages} pages");
        // Scribble over the middle third, as bad sectors or a torn copy would; the first page stays intact.
        await using (var file = new FileStream(database, FileMode.Open, FileAccess.Write))
        {
            // Whole pages only: 20 pages give 20 / 3 = 6, so pages 6 to 11, counted from 0, are
            // overwritten.
            file.Position = pages / 3 * 4096;
            file.Write(Enumerable.Range(0, (int)(pages / 3) * 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => WalletServer.StartAsync(settings));

        Assert.Contains(database, error.Message);
        Assert.Matches("damaged|malformed", error.Message);
    }
}
