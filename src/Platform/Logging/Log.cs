namespace Platform.Logging;

/// <summary>
/// The one log of the process. Every line goes to the log file when one is open (<see cref="File"/>), to the
/// console from <see cref="ConsoleLevel"/> up (unless muted), and to the listeners of <see cref="MessageReceived"/>,
/// which is how the game learns of them. Listeners belong to the current world: a line reaches the listeners of
/// the world current where it was written (a worker started from a world writes into that world). Safe to call
/// from any thread; listeners run on the calling thread.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();

    /// <summary>Raised for every line written while the current world is current, with its level and text.</summary>
    public static event Action<LogLevel, string>? MessageReceived
    {
        add => Core.World.Current.LogReceived += value;
        remove => Core.World.Current.LogReceived -= value;
    }

    /// <summary>When false, lines are not echoed to the console (tests keep them quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>The lowest level shown on the console; debug lines are for the file unless asked for (--verbose).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>The file that gets every line, debug ones included; none by default.</summary>
    public static LogFile? File { get; set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        File?.Write(level, message);
        if (EchoToConsole && level >= ConsoleLevel)
        {
            lock (_gate)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(level switch
                {
                    LogLevel.Warning => "[warn] " + message,
                    LogLevel.Error => "[error] " + message,
                    _ => message,
                });
            }
        }
        Core.World.CurrentOrNull?.RaiseLog(level, message);
    }
}
