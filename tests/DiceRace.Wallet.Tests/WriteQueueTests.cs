using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

/// Writes committed together must still succeed or fail one by one.
public sealed class WriteQueueTests
{
    [Fact]
    public async Task AFailingOrRefusedWriteUndoesOnlyItselfAndTheOthersCommit()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "queue.db");
        var writer = Sql.OpenWriter(path);
        Sql.Execute(writer, null, "CREATE TABLE t (v INTEGER)");
        var queue = new WriteQueue(writer);
        Task<bool> Insert(int value, bool keep, bool fail = false) => queue.WriteAsync(transaction =>
        {
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES ($v)", ("$v", value));
            if (fail) Sql.Execute(writer, transaction, "INSERT INTO no_such_table VALUES (1)");
            return keep;
        }, kept => kept);

        var writes = Enumerable.Range(0, 60).Select(i => Insert(i, keep: i % 3 != 1, fail: i % 3 == 2 && i % 2 == 0)).ToList();
        var outcomes = await Task.WhenAll(writes.Select(async w => { try { return await w ? "kept" : "undone"; } catch (SqliteException) { return "failed"; } }));
        await queue.DisposeAsync();
        writer.Dispose();

        var expectedKept = Enumerable.Range(0, 60).Where(i => i % 3 == 0 || (i % 3 == 2 && i % 2 == 1)).ToList();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => i % 3 == 1 ? "undone" : i % 3 == 2 && i % 2 == 0 ? "failed" : "kept"), outcomes);
        using var db = LedgerAudit.Open(path);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT v FROM t ORDER BY v";
        using var reader = command.ExecuteReader();
        var stored = new List<int>();
        while (reader.Read()) stored.Add(reader.GetInt32(0));
        Assert.Equal(expectedKept, stored);
    }
}
