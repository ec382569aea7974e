/*
 * Checks which log lines reach the console at each console level, and that the log file gets them
 * regardless. The constructor points both console streams at one StringWriter and Dispose puts the
 * real ones back, along with the static Log settings. Because that state belongs to the whole
 * process, the class sits in a collection that does not run in parallel with others.
 */
using Platform.Logging;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    /// <summary>Tests that swap the process's console run alone.</summary>
    public const string Name = "Console";
}

/// <summary>The console shows warnings and errors; debug lines only when asked for, while the file gets them all.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LogConsoleTests : IDisposable
{
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly StringWriter _console = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("logconsole-").FullName;

    public LogConsoleTests()
    {
        Console.SetOut(_console);
        Console.SetError(_console);
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
        Log.ConsoleLevel = LogLevel.Warning;
        Log.EchoToConsole = false;
        Log.File = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(LogLevel.Warning, "[warn] w|[error] e")]
    [InlineData(LogLevel.Debug, "d|[warn] w|[error] e")]
    [InlineData(LogLevel.Error, "[error] e")]
    public void TheConsoleShowsLinesFromItsLevelUpAndTheFileShowsThemAll(LogLevel consoleLevel, string shown)
    {
        Log.EchoToConsole = true;
        Log.ConsoleLevel = consoleLevel;
        using var file = new LogFile(Path.Combine(_dir, "log.txt"));
        Log.File = file;
        // The unique tag ends each line of this run, so lines logged by anything else can be
        // filtered out below.
        string tag = Guid.NewGuid().ToString("N");
        Log.Debug("d " + tag);
        Log.Warning("w " + tag);
        Log.Error("e " + tag);
        Log.File = null;

        // Cuts the tag and the space before it, so "[warn] w <tag>" becomes "[warn] w".
        var mine = _console.ToString().Split(Environment.NewLine).Where(l => l.EndsWith(tag, StringComparison.Ordinal))
            .Select(l => l[..^(tag.Length + 1)]);
        Assert.Equal(shown, string.Join("|", mine));
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_dir, "log.txt")).Count(l => l.EndsWith(tag, StringComparison.Ordinal)));
    }
}
