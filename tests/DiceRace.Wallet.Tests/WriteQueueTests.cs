using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

/// Writes committed together must still succeed or fail one by one.
public sealed class WriteQueueTests
{
    // A write that finds the queue idle has its transaction to itself, with no savepoint.
    [Theory]
    [InlineData(true, false, "kept", new[] { 1, 2 })]
    [InlineData(false, false, "undone", new int[0])]
    [InlineData(true, true, "failed", new int[0])]
    public async Task AWriteAloneInItsBatchIsKeptOrUndoneWhole(bool keep, bool fail, string expected, int[] stored)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "alone.db");
        var writer = Sql.OpenWriter(path);
        Sql.Execute(writer, null, "CREATE TABLE t (v INTEGER)");
        var queue = new WriteQueue(writer);
        var write = queue.WriteAsync(transaction =>
        {
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES (1)");
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES (2)");
            if (fail) Sql.Execute(writer, transaction, "INSERT INTO no_such_table VALUES (1)");
            return keep;
        }, kept => kept);
        var outcome = await Outcome(write);
        // The connection is fit for the next write: no transaction was left open.
        var after = await Outcome(queue.WriteAsync(transaction => Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES (3)") == 1, kept => kept));
        await queue.DisposeAsync();
        writer.Dispose();

        Assert.Equal((expected, "kept"), (outcome, after));
        Assert.Equal([.. stored, 3], Stored(path));
    }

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
        var outcomes = await Task.WhenAll(writes.Select(Outcome));
        await queue.DisposeAsync();
        writer.Dispose();

        var expectedKept = Enumerable.Range(0, 60).Where(i => i % 3 == 0 || (i % 3 == 2 && i % 2 == 1)).ToList();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => i % 3 == 1 ? "undone" : i % 3 == 2 && i % 2 == 0 ? "failed" : "kept"), outcomes);
        Assert.Equal(expectedKept, Stored(path));
    }

    private static async Task<string> Outcome(Task<bool> write)
    {
        try
        {
            return await write ? "kept" : "undone";
        }
        catch (SqliteException)
        {
            return "failed";
        }
    }

    private static List<int> Stored(string path)
    {
        using var db = LedgerAudit.Open(path);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT v FROM t ORDER BY v";
        using var reader = command.ExecuteReader();
        var stored = new List<int>();
        while (reader.Read()) stored.Add(reader.GetInt32(0));
        return stored;
    }
}
