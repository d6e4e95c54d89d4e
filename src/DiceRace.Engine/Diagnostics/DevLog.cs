using System.Buffers;

namespace DiceRace.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, double Time, int Frame, string Text)
{
    public override string ToString() => $"[{Time,8:0.000}s #{Frame}] {LevelName} {Text}";

    private string LevelName => Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARNING", _ => "ERROR" };

    /// Writes the line as ToString makes it, in one write, without making the string.
    public void WriteTo(TextWriter writer)
    {
        var text = new System.Runtime.CompilerServices.DefaultInterpolatedStringHandler(0, 0, null, stackalloc char[256]);
        // The numbers are formatted by hand: the handler's generic path boxes them until the JIT has optimised it.
        Span<char> number = stackalloc char[32];
        text.AppendLiteral("[");
        if (!Time.TryFormat(number, out var n, "0.000", System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        for (var pad = n; pad < 8; pad++) text.AppendLiteral(" ");
        text.AppendFormatted((ReadOnlySpan<char>)number[..n]);
        text.AppendLiteral("s #");
        if (!Frame.TryFormat(number, out n, default, System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        text.AppendFormatted((ReadOnlySpan<char>)number[..n]);
        text.AppendLiteral("] ");
        text.AppendLiteral(LevelName);
        text.AppendLiteral(" ");
        text.AppendLiteral(Text);
        writer.WriteLine(text.Text);
        text.Clear();
    }
}

/// The developer log: console, a file in the user's data folder, and lines kept for tests.
public sealed class DevLog : IDisposable
{
    private readonly GameEngine engine;
    private readonly bool console;
    private readonly StreamWriter? file;
    private readonly FileStream? claim;
    // The last Kept lines, oldest at first, in a ring that grows to Kept. Its arrays come from the
    // shared pool and go back to it when they are outgrown or the log is closed, so an engine made
    // after another (a new game in a bench or a test) logs without making its own arrays again.
    private LogLine[] lines = [];
    private bool pooled;
    private int first, count;
    private readonly object gate = new();
    private const int Kept = 5000;

    internal DevLog(GameEngine engine, bool console, string? filePath)
    {
        this.engine = engine;
        this.console = console;
        if (filePath == null) return;
        try
        {
            // The log is opened for others to read while it is written, so a share mode cannot keep a
            // second copy on the same profile from truncating it: an exclusive lock on a file beside it does.
            claim = Storage.LockFile.Take(filePath);
            // Sign-in replies and errors pass through the log: owner-only, like the credentials.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            file = new StreamWriter(new FileStream(filePath, options)) { AutoFlush = true };
            // A log left by an older version keeps its mode when overwritten.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (IOException e)
        {
            claim?.Dispose();
            claim = null;
            // Two clients with one profile: the second logs to the console only.
            System.Console.Error.WriteLine($"Log file unavailable ({e.Message}); logging to the console only.");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            claim?.Dispose();
            KeepOwnCopy();
        }
    }

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                var copy = new LogLine[count];
                for (var i = 0; i < count; i++) copy[i] = At(i);
                return copy;
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
        {
            for (var i = 0; i < count; i++)
            {
                var l = At(i);
                if ((level == null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    private LogLine At(int i) => lines[(first + i) % lines.Length];

    private void Keep(in LogLine line)
    {
        if (count < Kept && count == lines.Length)
        {
            var grown = ArrayPool<LogLine>.Shared.Rent(Math.Min(Kept, Math.Max(64, count * 2)));
            for (var i = 0; i < count; i++) grown[i] = At(i);
            GiveBack();
            (lines, first, pooled) = (grown, 0, true);
        }
        var capacity = Math.Min(Kept, lines.Length);
        if (count < capacity) lines[(first + count++) % lines.Length] = line;
        else
        {
            // Full: the oldest line gives way.
            lines[first] = default;
            first = (first + 1) % lines.Length;
            lines[(first + count - 1) % lines.Length] = line;
        }
    }

    private void GiveBack()
    {
        if (pooled) ArrayPool<LogLine>.Shared.Return(lines, clearArray: true);
        (lines, pooled) = ([], false);
    }

    // A closed log keeps its lines for those who read them after, in an array of its own.
    private void KeepOwnCopy()
    {
        if (!pooled) return;
        var own = count == 0 ? [] : new LogLine[count];
        for (var i = 0; i < count; i++) own[i] = At(i);
        GiveBack();
        (lines, first) = (own, 0);
    }

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, engine.Time?.Time ?? 0, engine.Time?.FrameCount ?? 0, text);
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            Keep(line);
            if (console)
            {
                if (level == LogLevel.Info) System.Console.Out.WriteLine(line);
                else System.Console.Error.WriteLine(line);
            }
            try { if (file != null) line.WriteTo(file); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }
}
