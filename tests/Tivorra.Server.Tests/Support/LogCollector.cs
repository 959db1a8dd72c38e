/*
 * Collects log output in memory for tests to search. Each logger made by CreateLogger writes to
 * the one list of its LogCollector under a lock, since server threads log at the same time, and
 * Lines returns a copy taken under that lock.
 */
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Tests.Support;

/// <summary>Keeps every log line of a server, with its exception, so tests can look for leaked secrets.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly List<string> _lines = [];
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The state is written as well as the formatted message, so a value that a custom
            // formatter leaves out can still be found.
            lock (owner._lines) owner._lines.Add($"{category} {logLevel}: {formatter(state, exception)} {exception} {state}");
        }
    }
}
