/*
 * Collects a server's log output in memory so that tests can search it. The provider hands its one
 * queue to each logger it creates, and the loggers append formatted lines that Lines and All read
 * back. The queue is concurrent because server threads may log while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Tests.Support;

/// <summary>Every log line the server writes, at every level, with exceptions.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public string All => string.Join("\n", lines);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    /// <summary>
    /// The lines stay readable after the server has shut down and disposed its providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        private readonly string category;
        private readonly ConcurrentQueue<string> lines;

        public Logger(string category, ConcurrentQueue<string> lines)
        {
            this.category = category;
            this.lines = lines;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The named values are appended as Key=Value besides the formatted message, so a
            // search also finds values as they were passed, before formatting.
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : string.Empty;
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {structured} {exception}");
        }
    }
}
