using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// Group commit in two stages. Writes wait in a queue, and the writer runs whatever has gathered in
/// one transaction, each write inside its own savepoint (a write alone in its batch needs none); a
/// refused or failed write rolls back to its savepoint alone. The writer commits without syncing
/// (the connection runs synchronous = NORMAL) and hands the batch to the sync stage, which makes the
/// log durable (see WalFile) and only then answers the batch. While one sync runs the writer
/// commits the next batches, and the next sync covers all of them.
/// Nobody is told anything, not even a refusal (it may rest on a commit not yet durable), before
/// a sync that covers its batch. A failed sync fails every batch it covered and every later one:
/// once the system has failed to write the log, a later sync that succeeds says nothing of the
/// frames lost before it, so the queue refuses all work until the store is opened again.
/// A write that finds the writer idle runs its batch on its own thread, and syncs it there too when
/// no sync is under way, so a lone write is answered with no hand-over to another thread.
internal sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly SqliteConnection _writer;
    private readonly Action _sync;
    private readonly Lock _gate = new();
    private List<Job> _queued = new(MaxBatch);
    private List<Job> _batch = new(MaxBatch);
    /// Answers committed and waiting for the next sync.
    private List<Job> _unsynced = new(MaxBatch);
    /// Answers the running sync covers; null between syncs.
    private List<Job>? _covered;
    private List<Job>? _spare = new(MaxBatch);
    /// Reads that came while a batch was being written: they may have seen its commit.
    private readonly List<Job> _afterWrite = [];
    private bool _writing;
    private bool _syncing;
    private bool _closed;
    private Exception? _broken;
    private TaskCompletionSource? _idle;

    /// sync makes everything the writer has committed so far durable, or throws.
    public WriteQueue(SqliteConnection writer, Action sync)
    {
        _writer = writer;
        _sync = sync;
    }

    /// Runs work in the next batch; its changes are kept when keep(result) is true and undone otherwise.
    public Task<T> WriteAsync<T>(Func<SqliteTransaction, T> work, Func<T, bool> keep)
    {
        var job = new Job<T>(work, keep);
        lock (_gate)
        {
            if (_broken is not null) return Task.FromException<T>(_broken);
            if (_closed) throw new InvalidOperationException("The wallet store is shutting down.");
            _queued.Add(job);
            if (_writing) return job.Result;
            _writing = true;
        }
        Write();
        return job.Result;
    }

    /// Completes once every commit a read made now may see is durable: a read waits for this
    /// before it answers (readers see a commit before its sync). Faults when the log could not be
    /// made durable.
    public Task Synced()
    {
        lock (_gate)
        {
            if (_broken is not null) return Task.FromException(_broken);
            // A batch being written may have committed already; a sync under way covers every commit
            // handed to it, and nothing else waits when neither list has anything.
            var after = _writing ? _afterWrite : _unsynced.Count > 0 ? _unsynced : _covered;
            if (after is null) return Task.CompletedTask;
            var barrier = new Barrier();
            after.Add(barrier);
            return barrier.Result;
        }
    }

    /// Lets queued writes commit and their sync finish.
    public async ValueTask DisposeAsync()
    {
        Task idle;
        lock (_gate)
        {
            _closed = true;
            if (!_writing && !_syncing) return;
            idle = (_idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
        await idle;
    }

    /// Holds the writer until the queue is empty. A batch committed when no sync is running makes
    /// this thread the syncer; the writing goes on on the thread pool if more is queued.
    private void Write()
    {
        while (TakeBatch() is { } batch)
        {
            RunBatch(batch);
            bool more, sync;
            lock (_gate)
            {
                foreach (var job in batch)
                    if (job.Done) _unsynced.Add(job);
                _unsynced.AddRange(_afterWrite);
                _afterWrite.Clear();
                more = _queued.Count > 0;
                if (!more) _writing = false;
                sync = !_syncing;
                if (sync) _syncing = true;
            }
            if (!sync)
            {
                if (more) continue;
                return;
            }
            if (more) ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.Write(), this, preferLocal: false);
            Sync(inline: true);
            return;
        }
    }

    /// The next batch; null, the writer released, when the queue is broken (what waited fails).
    private List<Job>? TakeBatch()
    {
        List<Job> failed;
        Exception broken;
        lock (_gate)
        {
            if (_broken is null)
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
            failed = [.. _queued, .. _afterWrite];
            _queued.Clear();
            _afterWrite.Clear();
            _writing = false;
            SignalIdle();
            broken = _broken;
        }
        foreach (var job in failed) job.Fail(broken);
        return null;
    }

    /// Syncs until no committed answer waits, then gives the sync stage up. A write's own thread
    /// (inline) syncs once, for the batch its own answer is in, and leaves the rest to the pool.
    private void Sync(bool inline)
    {
        for (var round = 0; ; round++)
        {
            List<Job> covered;
            Exception? broken;
            lock (_gate)
            {
                if (_unsynced.Count == 0)
                {
                    _syncing = false;
                    SignalIdle();
                    return;
                }
                if (inline && round > 0)
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.Sync(inline: false), this, preferLocal: false);
                    return;
                }
                covered = _covered = _unsynced;
                _unsynced = _spare ?? new List<Job>(MaxBatch);
                _spare = null;
                broken = _broken;
            }
            if (broken is null)
            {
                try
                {
                    _sync();
                }
                catch (Exception e)
                {
                    broken = new IOException("The wallet could not write its log to disk; it takes no more work until it is restarted.", e);
                    lock (_gate) _broken ??= broken;
                }
            }
            // Reads may join the covered list until it is taken back under the lock.
            lock (_gate) _covered = null;
            foreach (var job in covered)
                if (broken is null) job.Complete();
                else job.Fail(broken);
            covered.Clear();
            lock (_gate) _spare = covered;
        }
    }

    /// Under the lock: lets a dispose waiting for the queue go on once neither stage is busy.
    private void SignalIdle()
    {
        if (_closed && !_writing && !_syncing) _idle?.TrySetResult();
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
            foreach (var job in batch)
            {
                job.Done = false;
                job.Fail(e);
            }
        }
    }

    /// A write with the transaction to itself needs no savepoint: a refusal or failure undoes all of it.
    private void RunAlone(Job job)
    {
        try
        {
            using var transaction = _writer.BeginTransaction();
            if (job.Run(transaction)) transaction.Commit();
            else transaction.Rollback();
            job.Done = true;
        }
        catch (Exception e)
        {
            job.Fail(e);
        }
    }

    private abstract class Job
    {
        /// Ran without failing, to be answered once a sync covers its batch.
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

    /// A read's wait for the sync that covers what it may have seen.
    private sealed class Barrier : Job
    {
        private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Result => _completion.Task;

        public override bool Run(SqliteTransaction transaction) => throw new InvalidOperationException("A barrier is not written.");
        public override void Complete() => _completion.TrySetResult();
        public override void Fail(Exception error) => _completion.TrySetException(error);
    }
}
