using System.Diagnostics;
using System.Text.RegularExpressions;

namespace DiceRace.Bench.Shared;

/// A server in its own process, so its CPU time and memory are its own. It is ready when it
/// prints the address it listens on ("Now listening on: URL" as the host logs it, or a bench
/// server's "listening URL ..."); all it prints goes to server.log in its folder.
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly LogFile log;
    private readonly TimeSpan stopGrace;
    private readonly bool ownsFolder;

    private ServerProcess(Process process, LogFile log, string folder, bool ownsFolder, string url, string started, TimeSpan stopGrace)
    {
        this.process = process;
        this.log = log;
        this.stopGrace = stopGrace;
        this.ownsFolder = ownsFolder;
        Folder = folder;
        Url = url;
        Started = started;
    }

    /// The address it listens on, without a trailing slash.
    public string Url { get; }
    /// The ready line from the address on (a bench server adds its GC mode there).
    public string Started { get; }
    public string Folder { get; }
    public bool Exited => process.HasExited;
    /// The server's process id (with descriptors, the shell execs the server: the same id).
    public int Pid => process.Id;

    /// User plus system CPU time so far.
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// Resident memory now, in bytes.
    public long Rss
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// A new folder in the temp directory for a server's database and log, removed with the server.
    public static string NewFolder(string purpose) => Directory.CreateTempSubdirectory($"dicerace-{purpose}-").FullName;

    /// Starts the command and waits until it listens. With descriptors, under that open-files limit
    /// (ulimit -n). A stop closes its standard input and gives it stopGrace to end before it is killed.
    public static async Task<ServerProcess> StartAsync(string fileName, IEnumerable<string> arguments, string folder,
        IReadOnlyDictionary<string, string>? environment = null, int? descriptors = null, TimeSpan? stopGrace = null, bool ownsFolder = true)
    {
        var start = new ProcessStartInfo(descriptors is null ? fileName : "/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (descriptors is { } limit)
            foreach (var a in new[] { "-c", $"ulimit -n {limit} && exec \"$0\" \"$@\"", fileName }) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;

        var log = new LogFile(Path.Combine(folder, "server.log"));
        var ready = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        void Line(string? line)
        {
            if (line is null) return;
            log.Write(line);
            if (!ready.Task.IsCompleted && Listening().Match(line) is { Success: true } m) ready.TrySetResult(m);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException(
            $"the server exited with code {process.ExitCode} before it listened; see {Path.Combine(folder, "server.log")}"));
        if (!process.Start()) throw new InvalidOperationException("the server did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var m = await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var url = m.Groups["url"].Value.TrimEnd('/');
            return new ServerProcess(process, log, folder, ownsFolder, url, m.Groups["url"].Value + m.Groups["rest"].Value, stopGrace ?? TimeSpan.FromSeconds(15));
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            log.Close();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            process.StandardInput.Close();
            await process.WaitForExitAsync().WaitAsync(stopGrace);
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        log.Close();
        if (ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// The server's output; lines that arrive after the close are dropped.
    private sealed class LogFile(string path)
    {
        private readonly StreamWriter writer = File.CreateText(path);
        private bool closed;

        public void Write(string line)
        {
            lock (writer) if (!closed) writer.WriteLine(line);
        }

        public void Close()
        {
            lock (writer)
            {
                closed = true;
                writer.Dispose();
            }
        }
    }

    [GeneratedRegex(@"listening(?: on:)? (?<url>https?://\S+)(?<rest>.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex Listening();
}
