/*
 * Collects log output in memory: each category's logger formats its entries and adds them to the
 * one queue of the provider that made it, which tests can read while the server's threads still
 * write.
 */
using System.Collections.Concurrent;

namespace Tracker.Tests.Support;

/// <summary>Keeps every formatted log line (with exception text) the tracker writes.</summary>
public sealed class LogRecorder : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Level filters in the logging setup still apply before this provider.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
