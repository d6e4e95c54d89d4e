using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace DiceRace.Wallet.Tests.Support;

public sealed record LogLine(string Category, LogLevel Level, string Message);

/// Keeps every line a server logs, for tests that check what it reports.
public sealed class LogLines
{
    private readonly ConcurrentQueue<LogLine> _lines = new();

    public IReadOnlyList<LogLine> All => _lines.ToList();

    /// A provider for the server's logging, which owns and disposes it.
    public ILoggerProvider Provider() => new Capture(_lines);

    private sealed class Capture(ConcurrentQueue<LogLine> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
        public void Dispose() { }
    }

    private sealed class Logger(string category, ConcurrentQueue<LogLine> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(new LogLine(category, logLevel, formatter(state, exception)));
    }
}
