using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// Group commit: writes wait in a queue, and one loop runs whatever has gathered in one transaction,
/// each write inside its own savepoint. A refused or failed write rolls back to its savepoint alone;
/// the others commit together with a single sync to disk. Nobody is answered before that commit.
internal sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly SqliteConnection _writer;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public WriteQueue(SqliteConnection writer)
    {
        _writer = writer;
        _loop = Task.Run(RunAsync);
    }

    /// Runs work in the next batch; its changes are kept when keep(result) is true and undone otherwise.
    public Task<T> WriteAsync<T>(Func<SqliteTransaction, T> work, Func<T, bool> keep)
    {
        var job = new Job<T>(work, keep);
        if (!_jobs.Writer.TryWrite(job))
            throw new InvalidOperationException("The wallet store is shutting down.");
        return job.Result;
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _loop;
    }

    private async Task RunAsync()
    {
        var batch = new List<Job>(MaxBatch);
        while (await _jobs.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var job)) batch.Add(job);
            RunBatch(batch);
        }
    }

    private void RunBatch(List<Job> batch)
    {
        var done = new List<Job>(batch.Count);
        try
        {
            using var transaction = _writer.BeginTransaction();
            foreach (var job in batch)
            {
                transaction.Save("write");
                try
                {
                    if (!job.Run(transaction)) transaction.Rollback("write");
                    transaction.Release("write");
                    done.Add(job);
                }
                catch (Exception e)
                {
                    transaction.Rollback("write");
                    transaction.Release("write");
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
        foreach (var job in done) job.Complete();
    }

    private abstract class Job
    {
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
