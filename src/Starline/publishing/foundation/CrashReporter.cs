using Platform.Logging;

namespace Vessaro;

/// <summary>Placeholder for a crash service: nothing subscribes it, so it reports nothing.</summary>
public class CrashReporter : ServiceSingleton<CrashReporter>
{
    public bool Initialized { get; set; }

    public void LogCallback(string condition, string stackTrace, LogLevel type)
    {
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= OnLogMessage;
        base.OnDestroy();
    }

    private void OnLogMessage(LogLevel level, string message) => LogCallback(message, "", level);
}
