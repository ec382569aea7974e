using Platform.Core;
using Platform.Logging;
using Platform.Storage;
using Platform.Time;
using Vessaro;

/// <summary>
/// Every game test starts from an empty world of its own that rethrows handler failures, fresh balance and
/// progress singletons, and a log it can read back.
/// </summary>
public abstract class StarlineFixture : IDisposable
{
    protected readonly List<(LogLevel Level, string Text)> LogLines = new();

    // Each test stores its preferences and files in a folder of its own, never in the user's.
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("starline-test-").FullName;

    protected StarlineFixture()
    {
        World.StrictMode = true;
        World.Reset();
        DataPaths.DataDirectory = _dataFolder;
        GameRandom.Seed(1234);
        SpecData.Instance = new SpecData();
        GameSpecData.Instance = new GameSpecData();
        GameUserData.Instance = new GameUserData();
        Log.MessageReceived += OnLog;
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        GameTime.TimeScale = 1f;
        World.Reset();
        World.StrictMode = false;
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected bool Logged(LogLevel level, string text)
    {
        foreach (var line in LogLines)
        {
            if (line.Level == level && line.Text.Contains(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Parses a balance document into fresh tables.</summary>
    protected static void LoadSpec(string json)
    {
        SpecData.Instance.SetData(1, json);
        GameSpecData.Instance.ParseData();
    }

    private void OnLog(LogLevel level, string text) => LogLines.Add((level, text));
}
