/*
 * Checks that preferences survive saving, crashes, damaged files and unwritable locations, and
 * that the static facade picks the right folder. Most tests write through one PreferenceStore and
 * open a second on the same path, so what they read must have come from disk. The constructor
 * listens to the static log and Dispose undoes that along with the facade's static state, so log
 * lines can be asserted per test.
 */
using Platform.Logging;
using Platform.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public PreferencesTests()
    {
        Log.MessageReceived += OnLine;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLine;
        Preferences.Store = null;
        // Null drops the chosen folder, so the next read works it out again instead of pointing
        // into the folder deleted below.
        DataPaths.DataDirectory = null!;
        Directory.Delete(_dir, recursive: true);
    }

    private void OnLine(LogLevel level, string text) => _lines.Add((level, text));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void ValuesSurviveASaveAndAFreshStore()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("app_launch_count", 3);
        // The smallest int and, below, quotes, non-ASCII characters and a line break are values
        // that careless number or text handling would spoil.
        store.SetInt("neg", int.MinValue);
        store.SetString("LastSpecDataName", "p-spec-5.json");
        store.SetString("p-spec-5.json", "{\"Enemy\":[{\"ResName\":\"\u00e9\U0001F47E\"}]}\n");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = new PreferenceStore(FilePath);
        Assert.Equal(3, again.GetInt("app_launch_count"));
        Assert.Equal(int.MinValue, again.GetInt("neg"));
        Assert.Equal("p-spec-5.json", again.GetString("LastSpecDataName"));
        Assert.Equal(store.GetString("p-spec-5.json"), again.GetString("p-spec-5.json"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("absent", 7));
        Assert.Equal("dflt", again.GetString("absent", "dflt"));
        // A key holds one kind of value: asking for the other kind gives the default.
        Assert.Equal(-1, again.GetInt("LastSpecDataName", -1));
        Assert.Equal("", again.GetString("app_launch_count"));

        // DeleteAll changes memory only; the Save after it is what empties the file.
        again.DeleteAll();
        Assert.True(again.Save());
        Assert.False(new PreferenceStore(FilePath).HasKey("app_launch_count"));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        Assert.False(File.Exists(FilePath));
        Assert.False(new PreferenceStore(FilePath).HasKey("a"));
    }

    /// <summary>
    /// The number is compared with the save stage cast to int, which picks where the crash happens.
    /// </summary>
    [Theory]
    [InlineData(0)] // crash with half of the new file written
    [InlineData(1)] // crash after the new file was written, before it replaced the old one
    public void ACrashDuringSaveKeepsTheLastSavedValues(int stage)
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("age_gate_count", 1);
        store.SetString("name", "first");
        Assert.True(store.Save());

        store.SetInt("age_gate_count", 2);
        // Much longer than the first value, so the old and new file contents differ clearly in
        // size.
        store.SetString("name", new string('x', 4000));
        // Throwing from this hook leaves Save at the chosen stage, with the files as a killed
        // process would leave them.
        store.SaveStageReached = reached =>
        {
            if ((int)reached == stage)
                throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(() => store.Save());
        // The leftover temporary file proves that the crash came after writing had begun and
        // before the swap.
        Assert.True(File.Exists(FilePath + ".tmp"));

        var afterRestart = new PreferenceStore(FilePath);
        Assert.Equal(1, afterRestart.GetInt("age_gate_count"));
        Assert.Equal("first", afterRestart.GetString("name"));
        // Recovery is routine: anything logged above Debug, such as a damage warning, would fail
        // here.
        Assert.DoesNotContain(_lines, l => l.Level != LogLevel.Debug);
        // Opening the store removed the leftover; nothing has been saved since the restart.
        Assert.False(File.Exists(FilePath + ".tmp"));

        afterRestart.SetInt("age_gate_count", 3);
        Assert.True(afterRestart.Save());
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("age_gate_count"));
    }

    private sealed class SimulatedCrash : Exception
    {
    }

    /// <summary>
    /// Rows include text that is valid JSON but not a usable store: an array, a fraction and a
    /// nested object. One bad value rejects the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":\"tex")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":{\"b\":1}}")]
    public void ADamagedFileIsSetAsideAndTheStoreStartsClean(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("a"));
        var warning = Assert.Single(_lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("damaged", warning.Text);
        Assert.False(File.Exists(FilePath));
        // The damaged file is moved, not deleted, so its content can still be recovered unchanged.
        string asideFile = Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(asideFile));

        // The original path must be usable again after the damaged file has moved away.
        store.SetInt("a", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void ASaveThatCannotWriteAnswersFalseAndKeepsTheValues()
    {
        // A plain file in place of the parent folder makes the save fail without depending on
        // access rights.
        string blocked = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocked, "a file where a folder should be");
        var store = new PreferenceStore(Path.Combine(blocked, "preferences.json"));
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("Could not save preferences"));
        // A failed save loses nothing in memory, so a later Save could try again.
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void TheFacadeUsesTheDataFolder()
    {
        // A variable of this test's own, so nothing else running reads or changes it.
        string variable = "PLATFORM_TEST_DATA_" + Guid.NewGuid().ToString("N");
        DataPaths.EnvironmentVariable = variable;
        try
        {
            string fromEnv = Path.Combine(_dir, "env");
            Environment.SetEnvironmentVariable(variable, fromEnv);
            // Clearing the folder makes the next read consult the variable just set.
            DataPaths.DataDirectory = null!;
            Assert.Equal(fromEnv, DataPaths.DataDirectory);

            string fromOption = Path.Combine(_dir, "option");
            // A folder set in code wins over the variable, which still holds the other path.
            DataPaths.DataDirectory = fromOption;
            Assert.Equal(fromOption, DataPaths.DataDirectory);

            // The facade keeps its store, so it is dropped to make the next call open one in the
            // folder now chosen.
            Preferences.Store = null;
            Preferences.SetInt("ClientInfo_FirstLogin", 1);
            Assert.True(Preferences.Save());
            Assert.Equal(1, new PreferenceStore(Path.Combine(fromOption, Preferences.FileName)).GetInt("ClientInfo_FirstLogin"));
            // Reading the path earlier must not have created the folder.
            Assert.False(Directory.Exists(fromEnv));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
