using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// Group commit: writes wait in a queue, and one drain runs whatever has gathered in one transaction,
/// each write inside its own savepoint (a write alone in its batch needs none). A refused or failed
/// write rolls back to its savepoint alone; the others commit together with a single sync to disk.
/// Nobody is answered before that commit.
/// A write that finds the queue idle runs its batch on its own thread, with no hand-over to another;
/// writes that gathered meanwhile are drained on the thread pool until the queue is empty again.
internal sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly SqliteConnection _writer;
    private readonly Lock _gate = new();
    private List<Job> _queued = new(MaxBatch);
    private List<Job> _batch = new(MaxBatch);
    private bool _draining;
    private bool _closed;
    private TaskCompletionSource? _drained;

    public WriteQueue(SqliteConnection writer) => _writer = writer;

    /// Runs work in the next batch; its changes are kept when keep(result) is true and undone otherwise.
    public Task<T> WriteAsync<T>(Func<SqliteTransaction, T> work, Func<T, bool> keep)
    {
        var job = new Job<T>(work, keep);
        lock (_gate)
        {
            if (_closed) throw new InvalidOperationException("The wallet store is shutting down.");
            _queued.Add(job);
            if (_draining) return job.Result;
            _draining = true;
        }
        RunBatch(TakeBatch());
        if (!FinishedDraining()) ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.DrainRest(), this, preferLocal: false);
        return job.Result;
    }

    public async ValueTask DisposeAsync()
    {
        Task drained;
        lock (_gate)
        {
            _closed = true;
            if (!_draining) return;
            drained = (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
        await drained;
    }

    private void DrainRest()
    {
        do RunBatch(TakeBatch());
        while (!FinishedDraining());
    }

    private List<Job> TakeBatch()
    {
        lock (_gate)
        {
            if (_queued.Count <= MaxBatch)
            {
                (_batch, _queued) = (_queued, _batch);
                _queued.Clear();
            }
            else
            {
                _batch.Clear();
                _batch.AddRange(_queued.GetRange(0, MaxBatch));
                _queued.RemoveRange(0, MaxBatch);
            }
            return _batch;
        }
    }

    /// True when nothing is left to write; the drain is over then.
    private bool FinishedDraining()
    {
        lock (_gate)
        {
            if (_queued.Count > 0) return false;
            _draining = false;
            _drained?.TrySetResult();
            return true;
        }
    }

    private void RunBatch(List<Job> batch)
    {
        if (batch.Count == 1)
        {
            RunAlone(batch[0]);
            return;
        }
        try
        {
            using var transaction = _writer.BeginTransaction();
            foreach (var job in batch)
            {
                // Savepoints through the connection's prepared statements: the transaction's own
                // Save and Release parse their SQL every time.
                Sql.Execute(_writer, transaction, "SAVEPOINT write");
                try
                {
                    if (!job.Run(transaction)) Sql.Execute(_writer, transaction, "ROLLBACK TO write");
                    Sql.Execute(_writer, transaction, "RELEASE write");
                    job.Done = true;
                }
                catch (Exception e)
                {
                    Sql.Execute(_writer, transaction, "ROLLBACK TO write");
                    Sql.Execute(_writer, transaction, "RELEASE write");
                    job.Fail(e);
                }
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed: everyone still waiting hears of the failure.
            foreach (var job in batch) job.Fail(e);
            return;
        }
        foreach (var job in batch)
            if (job.Done) job.Complete();
    }

    /// A write with the transaction to itself needs no savepoint: a refusal or failure undoes all of it.
    private void RunAlone(Job job)
    {
        try
        {
            using var transaction = _writer.BeginTransaction();
            if (job.Run(transaction)) transaction.Commit();
            else transaction.Rollback();
        }
        catch (Exception e)
        {
            job.Fail(e);
            return;
        }
        job.Complete();
    }

    private abstract class Job
    {
        /// Ran without failing, to be answered once the batch commits.
        public bool Done;
        /// True when the job's changes are to be kept.
        public abstract bool Run(SqliteTransaction transaction);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    private sealed class Job<T>(Func<SqliteTransaction, T> work, Func<T, bool> keep) : Job
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Result => _completion.Task;

        public override bool Run(SqliteTransaction transaction)
        {
            _result = work(transaction);
            return keep(_result);
        }

        public override void Complete() => _completion.TrySetResult(_result!);
        public override void Fail(Exception error) => _completion.TrySetException(error);
    }
}
