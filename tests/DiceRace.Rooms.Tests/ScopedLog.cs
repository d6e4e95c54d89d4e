/*
 * Keeps what the server logs in memory, so that a test can look at it afterwards. Each logger the
 * provider creates carries only its category and reaches back to the provider for the least level,
 * the scopes and the one queue, so lines of different categories end up in a single sequence. A
 * scope counts only while it is open on the writing flow, which is why scopes are flattened into
 * the line when it is written.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace DiceRace.Rooms.Tests;

/// Captures the server's log lines, from the least level on, with the category, the values and the
/// scopes each was written with.
public sealed class ScopedLog(LogLevel least = LogLevel.Information) : ILoggerProvider, ISupportExternalScope
{
    public sealed record Line(string Category, string? Event, string Message, IReadOnlyDictionary<string, object?> Values,
        IReadOnlyDictionary<string, object?> Scope);

    private readonly LogLevel _least = least;
    private readonly ConcurrentQueue<Line> _lines = new();
    /// <summary>
    /// Serves until the logging framework hands over its shared one; loggers read this field
    /// through their owner on each call, so those created earlier follow the change.
    /// </summary>
    private IExternalScopeProvider _scopes = new LoggerExternalScopeProvider();

    /// <summary>
    /// A copy of the queue at this moment: lines logged later do not appear in a list already
    /// taken.
    /// </summary>
    public IReadOnlyList<Line> Lines => _lines.ToArray();

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => _scopes = scopeProvider;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(ScopedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => owner._scopes.Push(state);
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._least;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var scope = new Dictionary<string, object?>();
            // Scopes are visited from the outermost in, so a key set twice keeps the inner value.
            // A scope that is not a set of key-value pairs, such as a plain string, adds nothing.
            owner._scopes.ForEachScope((s, into) =>
            {
                if (s is IEnumerable<KeyValuePair<string, object?>> pairs)
                    foreach (var (key, value) in pairs) into[key] = value;
            }, scope);
            var values = state is IEnumerable<KeyValuePair<string, object?>> own ? own.ToDictionary(p => p.Key, p => p.Value) : new();
            owner._lines.Enqueue(new Line(category, eventId.Name, formatter(state, exception), values, scope));
        }
    }
}
