using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>Hands a caller's provider to the host without letting the host dispose it at shutdown.</summary>
internal sealed class NonDisposingLoggerProvider(ILoggerProvider inner) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
