using System.Diagnostics;

namespace Match.Bench;

/// One thread that steps its matches' clients at a fixed real frame rate, as each client's own
/// frame loop would on its own machine.
public sealed class Worker
{
    public readonly List<BenchMatch> Matches = new();
    private readonly long period;
    private readonly Thread thread;
    /// Rounds that started more than a frame late (the thread had too much to do).
    public long LateRounds;
    /// The thread's kernel id once it runs.
    public volatile int OsThreadId;

    public Worker(int index, double fps)
    {
        period = (long)(Stopwatch.Frequency / fps);
        thread = new Thread(Loop) { IsBackground = true, Name = "bench-worker-" + index };
    }

    public void Start() => thread.Start();
    public void Join() => thread.Join();

    private void Loop()
    {
        OsThreadId = ThreadCpu.OsThreadId();
        var due = Stopwatch.GetTimestamp();
        while (Matches.Any(m => !m.Finished))
        {
            foreach (var m in Matches)
                if (!m.Finished) m.Frame();
            due += period;
            var now = Stopwatch.GetTimestamp();
            if (now > due + period)
            {
                LateRounds++;
                due = now;
            }
            while ((now = Stopwatch.GetTimestamp()) < due)
            {
                var ms = (int)((due - now) * 1000 / Stopwatch.Frequency);
                if (ms >= 2) Thread.Sleep(ms - 1);
                else Thread.Yield();
            }
        }
        foreach (var m in Matches)
            foreach (var c in m.Clients) c.Dispose();
    }
}
