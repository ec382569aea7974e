using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Backend.Tests;

/// <summary>
/// Every log line any test server writes, and every token and device id the tests have handed out or received,
/// so that one check at the end can prove no secret reached a log.
/// </summary>
public static class LogCapture
{
    public static readonly ConcurrentQueue<string> Lines = new();
    public static readonly ConcurrentDictionary<string, byte> Secrets = new();
    public static readonly ILoggerProvider Provider = new CaptureProvider();

    /// <summary>Remembers a secret; an empty text is none (it would match every line).</summary>
    public static void AddSecret(string secret)
    {
        if (secret.Length > 0) Secrets.TryAdd(secret, 0);
    }

    /// <summary>A device id of a fixed shape, remembered as a secret.</summary>
    public static string NewDeviceId()
    {
        var id = "dev-" + Guid.NewGuid().ToString("N");
        AddSecret(id);
        return id;
    }

    private sealed class CaptureProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CaptureLogger(categoryName);
        public void Dispose() { }
    }

    private sealed class CaptureLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The structured values too: a secret must not hide in a parameter that a formatter leaves out.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => p.Key + "=" + p.Value))
                : "";
            Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} | {values} | {exception}");
        }
    }
}
