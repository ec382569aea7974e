/*
 * Checks how the device layer answers its callers: identifiers, interface language, web pages,
 * cache folder, quitting and the application id. The code under test keeps its state in static
 * classes, so the constructor points the data folder into a fresh temporary directory and resets
 * that state before a test, and Dispose undoes it afterwards. Log lines are captured through a
 * static event and later searched by the assertions. Answers that come later are queued for the
 * main thread, so a test has to drain the queue itself before it can see them.
 */
using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Routines;
using Platform.Storage;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this directory
    /// or the captured lines.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("device-").FullName;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public DeviceInfoTests()
    {
        // Subscribing comes first so that whatever the following resets log is captured as well.
        Log.MessageReceived += OnLine;
        // The path is set but the folder is not created, so code that writes there has to create
        // it first.
        DataPaths.DataDirectory = Path.Combine(_dir, "data");
        DeviceInfo.Reset();
        MainThreadQueue.Clear();
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and go on
        // collecting lines from later tests.
        Log.MessageReceived -= OnLine;
        DeviceInfo.Reset();
        // Null drops the explicit folder, so a later read works the path out again instead of
        // pointing into the directory deleted below.
        DataPaths.DataDirectory = null!;
        MainThreadQueue.Clear();
        Directory.Delete(_dir, recursive: true);
    }

    private void OnLine(LogLevel level, string text)
    {
        // Lines may be logged from threads other than the test's, and List does not support
        // concurrent adds.
        lock (_lines)
            _lines.Add((level, text));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptInTheDataFolder()
    {
        // The first read makes the id and writes it. The file must equal the id exactly, so it
        // holds the 32 lowercase hex digits with no line break after them.
        string id = DeviceInfo.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(DataPaths.DataDirectory, DeviceInfo.DeviceIdFileName)));

        DeviceInfo.Reset(); // as a new run
        Assert.Equal(id, DeviceInfo.DeviceId);

        // There is no Reset here, so an id remembered in memory must be tied to its folder: moving
        // to another folder has to yield another id.
        DataPaths.DataDirectory = Path.Combine(_dir, "other");
        Assert.NotEqual(id, DeviceInfo.DeviceId);
    }

    [Fact]
    public void AnUnreadableStoredIdIsReplaced()
    {
        // The file must exist before the id is first read, and WriteAllText does not create
        // folders, so the folder is made here.
        string file = Path.Combine(DataPaths.EnsureDataDirectory(), DeviceInfo.DeviceIdFileName);
        File.WriteAllText(file, "not-an-id\n");
        string id = DeviceInfo.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(file));
        // Replacing an id loses the old identity, so it must leave a warning that names the file
        // concerned.
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains(file));
    }

    [Fact]
    public void TheAdvertisingIdArrivesLaterOnTheMainThread()
    {
        // The delay leaves time for the drain just after the request to find nothing, which shows
        // that the callback is not run from inside the request.
        DeviceInfo.AdvertisingIdDelay = TimeSpan.FromMilliseconds(50);
        int mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(string Id, bool Tracking, string Error, int Thread)>();
        DeviceInfo.RequestAdvertisingId((id, tracking, error) => answers.Add((id, tracking, error, Environment.CurrentManagedThreadId)));
        MainThreadQueue.Drain();
        Assert.Empty(answers);

        DrainUntil(() => answers.Count == 1);
        var first = answers[0];
        Assert.True(Guid.TryParseExact(first.Id, "D", out _));
        Assert.True(first.Tracking);
        Assert.Equal("", first.Error);
        // Callbacks run inside Drain, on the thread that calls it, which is why the plain list
        // needs no lock.
        Assert.Equal(mainThread, first.Thread);

        // Reset stands for a new run. The same id must come back afterwards, so it has to be kept
        // somewhere that outlives the in-memory state.
        DeviceInfo.Reset();
        DeviceInfo.AdvertisingIdDelay = TimeSpan.Zero;
        DeviceInfo.RequestAdvertisingId((id, tracking, error) => answers.Add((id, tracking, error, 0)));
        DrainUntil(() => answers.Count == 2);
        Assert.Equal(first.Id, answers[1].Id);
        Assert.NotEqual(first.Id, DeviceInfo.DeviceId);
    }

    [Fact]
    public void AMissingAdvertisingServiceAnswersWithAnError()
    {
        DeviceInfo.AdvertisingIdDelay = TimeSpan.Zero;
        DeviceInfo.AdvertisingIdAvailable = false;
        (string Id, bool Tracking, string Error)? answer = null;
        DeviceInfo.RequestAdvertisingId((id, tracking, error) => answer = (id, tracking, error));
        // The nullable tuple stays null until the callback runs, so an error answer can be told
        // from no answer at all.
        DrainUntil(() => answer != null);
        Assert.Equal("", answer!.Value.Id);
        Assert.False(answer.Value.Tracking);
        Assert.NotEqual("", answer.Value.Error);
    }

    /// <summary>
    /// Pumps the queue on the calling thread until the condition holds. The condition is tested
    /// before the deadline, so an answer that has already arrived passes at once, while one that
    /// never comes fails after ten seconds instead of hanging the run. The short sleep lets
    /// background work proceed.
    /// </summary>
    private static void DrainUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the main-thread queue");
            MainThreadQueue.Drain();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The region matters for Chinese, where it picks the script: zh-CN gives simplified and zh-TW
    /// traditional. A script named in the culture decides over the region, so zh-Hans-HK is
    /// simplified, and plain zh stays undecided. A language with no match, such as sw-KE, gives
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.English)]
    public void TheLanguageComesFromTheCulture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(new CultureInfo(culture)));
    }

    [Fact]
    public void TheLanguageCanBeOverridden()
    {
        // The UI culture belongs to the thread, which the runner may reuse, so it is put back even
        // if an assertion fails.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
            Assert.Equal(SystemLanguage.Korean, DeviceInfo.SystemLanguage);
            DeviceInfo.LanguageOverride = SystemLanguage.French;
            Assert.Equal(SystemLanguage.French, DeviceInfo.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://files.example.test/a", null)]
    [InlineData("--help", null)]
    [InlineData("www.example.test", null)]
    [InlineData("", null)]
    [InlineData("https://example.test/terms", "https://example.test/terms")]
    public void OnlyWebPagesAreOpened(string url, string? opened)
    {
        UseRecordingOpener();
        var starts = new List<System.Diagnostics.ProcessStartInfo>();
        // Replaces the real process start, so the arguments are recorded and nothing runs.
        World.Current.GetSystem<DeviceSystem>().StartProcess = start =>
        {
            starts.Add(start);
            return null;
        };
        DeviceInfo.OpenUrl(url);
        // The arguments of all starts are flattened into one list, so an accepted address must
        // appear exactly once with no extra argument beside it.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, starts.SelectMany(s => s.ArgumentList));
        Assert.Equal(opened == null, _lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("only http and https")));
    }

    /// <summary>
    /// The second address carries shell syntax. Its spaces become %20 and its backticks %60, while
    /// $( and ; stay as they are, so the address must travel as one plain argument and not through
    /// a shell command line.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/terms?a=1&b=2", "https://example.test/terms?a=1&b=2")]
    [InlineData("http://example.test/p a;$(touch x)`id`", "http://example.test/p%20a;$(touch%20x)%60id%60")]
    public void AWebPageGoesToTheOpenerAsOneArgument(string url, string expected)
    {
        string record = UseRecordingOpener();
        Assert.True(DeviceInfo.OpenUrl(url));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The opener runs in its own process, so its record is polled for. The finished text is
        // the count, the address and a final line break, which split into three pieces, the last
        // of them empty.
        while (!File.Exists(record) || File.ReadAllText(record).Split('\n').Length < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the opener never ran");
            Thread.Sleep(10);
        }
        Assert.Equal(new[] { "1", expected, "" }, File.ReadAllText(record).Split('\n'));
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    private string UseRecordingOpener()
    {
        string record = Path.Combine(_dir, "opened.txt");
        string script = Path.Combine(_dir, "opener.sh");
        // The script writes the number of arguments and the first argument to a side file, then
        // renames it, so the polling test does not read a half-written record.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"" + record + ".part\"\nmv \"" + record + ".part\" \"" + record + "\"\n");
        // A script needs the execute bit to be started on Unix; SetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        World.Current.GetSystem<DeviceSystem>().BrowserOpenerOverride = script;
        return record;
    }

    [Fact]
    public void TheCacheFolderSitsInTheDataFolder()
    {
        // The test creates neither the data folder nor the cache folder, so reading the property
        // has to make both.
        string cache = DeviceInfo.CacheDirectory;
        Assert.Equal(Path.Combine(DataPaths.DataDirectory, "cache"), cache);
        Assert.True(Directory.Exists(cache));
    }

    [Fact]
    public void QuitIsHandedToTheApp()
    {
        // With nobody subscribed the request cannot be carried out, so it must leave a warning
        // rather than pass silently.
        DeviceInfo.Quit();
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Quit"));

        int quits = 0;
        void OnQuit() => quits++;
        DeviceInfo.QuitRequested += OnQuit;
        try
        {
            DeviceInfo.Quit();
            Assert.Equal(1, quits);
        }
        finally
        {
            DeviceInfo.QuitRequested -= OnQuit;
        }
    }

    [Fact]
    public void TheApplicationIdIsTheProgramsUntilTheAppNamesItself()
    {
        Assert.Equal(DeviceSystem.ProgramName, DeviceInfo.ApplicationId);
        DeviceInfo.ApplicationId = "com.example.other";
        Assert.Equal("com.example.other", DeviceInfo.ApplicationId);
        DeviceInfo.Reset();
        Assert.Equal(DeviceSystem.ProgramName, DeviceInfo.ApplicationId);
    }

    [Fact]
    public void WithoutAFolderOrAVariableTheDataFolderIsNamedAsTheAppSays()
    {
        // With no explicit folder and no variable to consult, FolderName decides the last part of
        // the path. The parent depends on the machine, so it is not compared.
        DataPaths.DataDirectory = null!;
        DataPaths.EnvironmentVariable = null;
        DataPaths.FolderName = "SomeGame";
        Assert.Equal("SomeGame", Path.GetFileName(DataPaths.DataDirectory));
    }
}
