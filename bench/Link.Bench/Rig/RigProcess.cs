using System.Diagnostics;

namespace Link.Bench.Rig;

/// A program the rig started: its output kept line by line (with the time each line was read, on
/// the machine's monotonic clock, which every namespace shares), so the rig can wait for a line
/// and the benches can time what the line reports.
public sealed class RigProcess : IDisposable
{
    private readonly Process process;
    private readonly List<(long At, string Line)> lines = new();
    private readonly List<string> errors = new();
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name { get; }
    public int Id { get; }

    private RigProcess(string name, ProcessStartInfo start)
    {
        Name = name;
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add((Stopwatch.GetTimestamp(), e.Data));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.Add(e.Data);
        };
        process.Exited += (_, _) =>
        {
            ExitCode = process.ExitCode;
            exited.TrySetResult();
        };
        process.Start();
        Id = process.Id;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// Starts FILE with the arguments; its standard input stays open (some tools end on its end)
    /// until the process is disposed.
    public static RigProcess Start(string name, string file, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        return new RigProcess(name, start);
    }

    public bool HasExited => exited.Task.IsCompleted;
    public int ExitCode { get; private set; }

    public string Output
    {
        get { lock (lines) return string.Join('\n', lines.Select(l => l.Line)); }
    }

    public string Errors
    {
        get { lock (errors) return string.Join('\n', errors); }
    }

    /// The lines read so far, each with the monotonic timestamp it was read at.
    public IReadOnlyList<(long At, string Line)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// The last lines of both outputs, for a failure message.
    public string Tail(int count = 30) =>
        $"--- {Name} (pid {Id}{(HasExited ? $", exit {ExitCode}" : "")})\n{string.Join('\n', Output.Split('\n').TakeLast(count))}\n--- stderr\n{string.Join('\n', Errors.Split('\n').TakeLast(10))}";

    /// Waits until a line matches, the process exits without one, or the bound passes.
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan bound, int skip = 0)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(bound.TotalSeconds * Stopwatch.Frequency);
        for (var seen = skip; ; )
        {
            var now = Lines;
            for (; seen < now.Count; seen++)
                if (match(now[seen].Line)) return now[seen].Line;
            if (HasExited)
            {
                // The last lines may still be on their way out of the pipe.
                await Task.Delay(100);
                if (Lines.Count > seen) continue;
                throw new InvalidOperationException($"{Name} exited before the awaited line.\n{Tail()}");
            }
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"{Name} did not print the awaited line within {bound}.\n{Tail()}");
            await Task.Delay(50);
        }
    }

    /// Waits for the exit; kills the process if it has not exited within the bound.
    public async Task<int> WaitForExitAsync(TimeSpan bound)
    {
        if (await Task.WhenAny(exited.Task, Task.Delay(bound)) != exited.Task)
        {
            Kill();
            throw new TimeoutException($"{Name} did not exit within {bound}.\n{Tail()}");
        }
        // The exit event can come before the last output lines.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
