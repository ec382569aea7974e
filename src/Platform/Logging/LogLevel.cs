/*
 * Severities in ascending order, which Log.Write relies on when comparing with ConsoleLevel.
 */
namespace Platform.Logging;

public enum LogLevel
{
    Debug,
    Warning,
    Error,
}
