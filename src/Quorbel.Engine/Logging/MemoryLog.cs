using Microsoft.Extensions.Logging;

namespace Quorbel.Engine.Logging;

/// <summary>
/// Keeps every log line in memory. It is both a logger factory (hand it to a host directly)
/// and a provider (add it to a real factory beside the console).
/// </summary>
public sealed class MemoryLog : ILoggerFactory, ILoggerProvider
{
    private readonly object gate = new();
    private readonly List<LogLine> lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Lines.Where(l => !l.IsError).Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.IsError).Select(l => l.Message).ToArray();

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
        // This factory is its own only sink.
    }

    public void Dispose()
    {
    }

    private void Add(LogLine line)
    {
        lock (gate) lines.Add(line);
    }

    private sealed class Sink(MemoryLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Add(new LogLine(logLevel, category, formatter(state, exception), exception));
        }
    }
}
