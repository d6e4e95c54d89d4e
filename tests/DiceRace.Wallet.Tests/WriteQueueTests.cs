/*
 * The tests give WriteQueue a SQLite connection and a sync function, then queue delegates that
 * write inside the transaction they are handed. A delegate returning true keeps its rows, false
 * undoes them, and an exception undoes them and reaches the caller through the task. The last test
 * holds the sync at a gate to show that commits go on while answers wait. In each test the queue
 * is disposed before the writer connection it uses.
 */
using DiceRace.Wallet.Store;
using DiceRace.Wallet.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Tests;

/// Writes committed together must still succeed or fail one by one, and be answered only once durable.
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
        using var log = new WalFile(path);
        var queue = new WriteQueue(writer, log.Sync);
        // The first delegate does the writing and says whether to keep it; the second turns that
        // verdict into the caller's answer, here unchanged.
        var write = queue.WriteAsync(transaction =>
        {
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES (1)");
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES (2)");
            // Fails only after two good inserts, so an empty result proves that the rows already
            // written were rolled back too.
            if (fail) Sql.Execute(writer, transaction, "INSERT INTO no_such_table VALUES (1)");
            return keep;
        }, kept => kept);
        var outcome = await Outcome(write);
        // The connection is fit for the next write: no transaction was left open.
        var after = await Outcome(queue.WriteAsync(transaction => Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES (3)") == 1, kept => kept));
        await queue.DisposeAsync();
        writer.Dispose();

        Assert.Equal((expected, "kept"), (outcome, after));
        // The 3 comes from the follow-up write and must be there in every case, even after a
        // failure or a refusal.
        Assert.Equal([.. stored, 3], Stored(path));
    }

    [Fact]
    public async Task AFailingOrRefusedWriteUndoesOnlyItselfAndTheOthersCommit()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "queue.db");
        var writer = Sql.OpenWriter(path);
        Sql.Execute(writer, null, "CREATE TABLE t (v INTEGER)");
        using var log = new WalFile(path);
        var queue = new WriteQueue(writer, log.Sync);
        Task<bool> Insert(int value, bool keep, bool fail = false) => queue.WriteAsync(transaction =>
        {
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES ($v)", ("$v", value));
            if (fail) Sql.Execute(writer, transaction, "INSERT INTO no_such_table VALUES (1)");
            return keep;
        }, kept => kept);

        // The remainder by 3 picks the fate: 0 is kept, 1 is refused, and 2 fails when even but is
        // kept when odd. So 0, 3 and 5 stay, 1 and 4 are undone, 2 and 8 fail. ToList starts all
        // sixty before any is awaited, which gives the queue the chance to commit them together.
        var writes = Enumerable.Range(0, 60).Select(i => Insert(i, keep: i % 3 != 1, fail: i % 3 == 2 && i % 2 == 0)).ToList();
        var outcomes = await Task.WhenAll(writes.Select(Outcome));
        await queue.DisposeAsync();
        writer.Dispose();

        // Twenty multiples of three and ten odd numbers with remainder 2 remain, thirty rows in
        // all.
        var expectedKept = Enumerable.Range(0, 60).Where(i => i % 3 == 0 || (i % 3 == 2 && i % 2 == 1)).ToList();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => i % 3 == 1 ? "undone" : i % 3 == 2 && i % 2 == 0 ? "failed" : "kept"), outcomes);
        Assert.Equal(expectedKept, Stored(path));
    }

    [Fact]
    public async Task AnswersWaitForTheSyncCoveringTheirBatchWhileLaterBatchesCommit()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "log.db");
        using var sync = new GatedSync();
        var writer = Sql.OpenWriter(path);
        // With NORMAL, SQLite in WAL mode does not sync the log at each commit, so durability
        // rests on the sync function given to the queue.
        Sql.Execute(writer, null, "CREATE TABLE t (v INTEGER); PRAGMA synchronous = NORMAL;");
        using var log = new WalFile(path);
        var queue = new WriteQueue(writer, sync.Wrap(log.Sync));
        Task<bool> Insert(int value, bool keep = true) => queue.WriteAsync(transaction =>
            Sql.Execute(writer, transaction, "INSERT INTO t (v) VALUES ($v)", ("$v", value)) == 1, _ => keep);

        // The first write syncs on its own thread, held at the gate.
        var first = Task.Run(() => Insert(1));
        // Wait until the first sync has begun, so that the writes queued next fall outside what it
        // covers.
        await sync.EnteredAsync();
        // Two more batches commit meanwhile, one refused: its answer may rest on the first commit.
        var second = Insert(2);
        var refused = Insert(3, keep: false);
        // A read also has to wait: it may have seen rows that are committed but not yet durable.
        var read = queue.Synced();

        Assert.Equal([1, 2], Stored(path));
        Assert.Equal((false, false, false, false), (first.IsCompleted, second.IsCompleted, refused.IsCompleted, read.IsCompleted));

        sync.Release();
        Assert.True(await first.WaitAsync(GatedSync.Patience));
        // The next sync covers both later batches and the read; until it is through none is answered.
        await sync.EnteredAsync();
        Assert.Equal((false, false, false), (second.IsCompleted, refused.IsCompleted, read.IsCompleted));
        sync.Release();
        var answers = await Task.WhenAll(second, refused).WaitAsync(GatedSync.Patience);
        Assert.Equal([true, true], answers);
        await read.WaitAsync(GatedSync.Patience);
        // Two syncs served three writes and a read, because the batches that gathered behind the
        // first sync shared the second.
        Assert.Equal(2, sync.Completed);

        // With nothing committed since, a read waits for no sync.
        Assert.True(queue.Synced().IsCompletedSuccessfully);
        await queue.DisposeAsync();
        writer.Dispose();
    }

    /// <summary>
    /// Turns a database failure into text so that one failed write does not make WhenAll throw and
    /// hide the other outcomes. Any other exception still fails the test.
    /// </summary>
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

    /// <summary>
    /// Reads through a connection of its own, so it sees committed rows only, not what the writer
    /// has pending. Sorting makes the result independent of the order in which writes ran.
    /// </summary>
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
