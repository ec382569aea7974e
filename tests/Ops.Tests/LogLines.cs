/*
 * Stands in as a logging provider whose loggers all write to one locked list, which tests read
 * through Snapshot.
 */
using Microsoft.Extensions.Logging;

/// <summary>Collects what the backend logs, one formatted line per entry.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly List<string> _lines = new();

    public List<string> Snapshot()
    {
        // A copy lets the test enumerate while the backend goes on logging.
        lock (_lines) return new List<string>(_lines);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Level and category are dropped; only the formatted text is kept.
            lock (owner._lines) owner._lines.Add(formatter(state, exception));
        }
    }
}
