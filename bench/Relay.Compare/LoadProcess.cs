/*
 * Wraps a child process so that its line protocol can be awaited. Start launches it and hooks its
 * output, Line turns the "ready" and "result" lines into completed tasks, and an early exit fails
 * both tasks so that a waiter gets the reason instead of a timeout. Callers await ReadyAsync, send
 * the commands through Tell, and call ResultAsync only after telling it to report. Output events
 * arrive on other threads, hence the lock around the error list.
 */
using System.Diagnostics;
using System.Text.Json;

/// One load process, driven by lines on its standard input: after it prints "ready N" (its N
/// clients joined their rooms), "go" starts the clients sending, "measure" starts the window,
/// "report" ends it and has it print "result JSON" (a LoadResult); closing its input stops it.
sealed class LoadProcess : IAsyncDisposable
{
    public const string Go = "go";
    public const string Measure = "measure";
    public const string Report = "report";
    public const string ResultPrefix = "result ";
    private const string ReadyPrefix = "ready ";

    private readonly Process process;
    /// <summary>
    /// Continuations run asynchronously, so code awaiting the task doesn't run on the thread that
    /// delivers the child's output.
    /// </summary>
    private readonly TaskCompletionSource<int> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<LoadResult> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> errors = new();

    private LoadProcess(Process process) => this.process = process;

    public int Pid => process.Id;
    /// Lines it wrote to standard error (at most the first 20).
    public IReadOnlyList<string> Errors { get { lock (errors) return errors.ToArray(); } }

    public static LoadProcess Start(string fileName, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList does the quoting, so paths with spaces arrive as one argument.
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var load = new LoadProcess(new Process { StartInfo = start, EnableRaisingEvents = true });
        load.process.OutputDataReceived += (_, e) => load.Line(e.Data);
        load.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (load.errors) if (load.errors.Count < 20) load.errors.Add(e.Data);
        };
        // Fires on a normal exit as well; the Try calls then leave tasks that are already
        // completed as they are.
        load.process.Exited += (_, _) =>
        {
            var why = new InvalidOperationException($"a load process ({fileName}) exited with code {load.process.ExitCode}: {string.Join(" | ", load.Errors)}");
            load.ready.TrySetException(why);
            load.result.TrySetException(why);
        };
        if (!load.process.Start()) throw new InvalidOperationException("a load process did not start");
        // Both streams are read all the time, or the child could block on a full pipe. Reading can
        // begin only once the process has started.
        load.process.BeginOutputReadLine();
        load.process.BeginErrorReadLine();
        return load;
    }

    private void Line(string? line)
    {
        // A null line marks the end of the stream. Lines with neither prefix are ignored; "ready
        // 200" completes the ready task with 200.
        if (line is null) return;
        if (line.StartsWith(ReadyPrefix, StringComparison.Ordinal)) ready.TrySetResult(int.Parse(line[ReadyPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture));
        else if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
            result.TrySetResult(JsonSerializer.Deserialize<LoadResult>(line[ResultPrefix.Length..], LoadResult.Json)!);
    }

    /// The number of clients it opened, once they are all in their rooms.
    public Task<int> ReadyAsync(TimeSpan timeout) => ready.Task.WaitAsync(timeout);

    public void Tell(string line)
    {
        // The fresh source must be in place before the command is written, or a quick answer would
        // complete the old one. ResultAsync waits on whichever source is current when it is
        // called.
        if (line == Report) result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public Task<LoadResult> ResultAsync() => result.Task.WaitAsync(TimeSpan.FromSeconds(30));

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The end of its input is the child's signal to finish; it then has 20 s to leave by
            // itself.
            process.StandardInput.Close();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            // Reached when the child didn't leave in time or its input pipe was already broken;
            // the kill takes its own children along.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
