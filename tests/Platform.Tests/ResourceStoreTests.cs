/*
 * Checks how ResourceStore finds settings and text below its root folder, and that it refuses
 * paths that lead out of it or are badly formed. Each test gets its own temporary directory, with
 * the root folder inside it and two decoy files beside that folder. Log lines are gathered through
 * a static event, since a failed load returns null and reports its reason there. The root and the
 * event outlive the test object, so Dispose has to undo both.
 */
using Platform.Json;
using Platform.Logging;
using Platform.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("resources-").FullName;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public ResourceStoreTests()
    {
        Log.MessageReceived += OnLine;
        ResourceStore.RootDirectory = Path.Combine(_dir, "resources");
        Directory.CreateDirectory(Path.Combine(_dir, "resources", "Stage"));
        // The decoys lie one level above the root. A path that climbed out would find real content
        // here, so null then means refused and not merely missing.
        File.WriteAllText(Path.Combine(_dir, "secret.json"), "{\"_projectID\":\"stolen\"}");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "stolen");
    }

    public void Dispose()
    {
        // The event is static: without this the handler would keep this object alive and go on
        // collecting lines from later tests.
        Log.MessageReceived -= OnLine;
        ResourceStore.RootDirectory = null!;
        Directory.Delete(_dir, recursive: true);
    }

    private void OnLine(LogLevel level, string text) => _lines.Add((level, text));

    private void Put(string relative, string text) => File.WriteAllText(Path.Combine(_dir, "resources", relative), text);

    public class ServerSettings
    {
        [JsonField] private string _projectID = "";
        [JsonField] private string _DevelopmentServer = "";
        [JsonField] private string _serverAddress = "";

        public string ProjectId => _projectID;
        public string Development => _DevelopmentServer;
        public string Address => _serverAddress;
    }

    [Fact]
    public void SettingsAreReadFromTheFileNamedAfterTheClass()
    {
        Put("ServerSettings.json", "{\"_projectID\":\"starline\",\"_DevelopmentServer\":\"http://127.0.0.1:5080\"}");
        var settings = ResourceStore.LoadSettings<ServerSettings>();
        Assert.NotNull(settings);
        Assert.Equal("starline", settings.ProjectId);
        Assert.Equal("http://127.0.0.1:5080", settings.Development);
        // The JSON has no such key, so the field keeps its initial empty string and loading still
        // succeeds.
        Assert.Equal("", settings.Address);
    }

    /// <summary>
    /// Three failures, each with its own clue in the message: no file at all, text cut off in the
    /// middle (names the line), and a number where a string belongs (names the JSON path).
    /// </summary>
    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{\"_projectID\":", "line 1")]
    [InlineData("{\"_projectID\":5}", "$._projectID")]
    public void MissingOrBrokenSettingsGiveNullAndAnErrorLine(string? content, string expectedInError)
    {
        if (content != null)
            Put("ServerSettings.json", content);
        Assert.Null(ResourceStore.LoadSettings<ServerSettings>());
        // Exactly one error line is allowed, so a failure reported twice would fail here.
        var error = Assert.Single(_lines, l => l.Level == LogLevel.Error);
        Assert.Contains("ServerSettings", error.Text);
        Assert.Contains(expectedInError, error.Text);
    }

    [Fact]
    public void TextIsFoundByPathWithoutExtensionJsonFirst()
    {
        // stage_0000 exists with both extensions and the .json text must win; stage_0001 has only
        // .txt and shows the fallback.
        Put("Stage/stage_0000.json", "{\"_stageIndex\":0}");
        Put("Stage/stage_0000.txt", "older");
        Put("Stage/stage_0001.txt", "plain");
        Assert.Equal("{\"_stageIndex\":0}", ResourceStore.LoadText("Stage/stage_0000"));
        Assert.Equal("plain", ResourceStore.LoadText("Stage/stage_0001"));
        Assert.True(ResourceStore.TextExists("Stage/stage_0001"));
        // Has to come before the load of stage_0002, which logs an error on purpose.
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);

        Assert.Null(ResourceStore.LoadText("Stage/stage_0002"));
        Assert.False(ResourceStore.TextExists("Stage/stage_0002"));
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("Stage/stage_0002"));
    }

    /// <summary>
    /// Covers climbing with either kind of slash, an absolute path, an empty path, a doubled slash
    /// and a null character. The last two come close to the name of a file that exists, so they
    /// must be refused for their form.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Stage/../../secret")]
    [InlineData("Stage/./../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData("Stage//stage_0000")]
    [InlineData("Stage/stage_0000\0")]
    public void PathsOutsideTheFolderAreRefused(string path)
    {
        Put("Stage/stage_0000.json", "inside");
        Assert.Null(ResourceStore.LoadText(path));
        // Settings can also be loaded by an explicit path, and secret.json would parse as valid
        // settings, so this route needs the same refusal.
        Assert.Null(ResourceStore.LoadSettings<ServerSettings>(path));
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("Refused resource path"));
    }
}
