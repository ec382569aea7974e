/*
 * Drives the game's start-up inside the test process against embedded servers on a loopback port,
 * and finally once more as a child process. Launch clears the static state a new process would not
 * have, StartBackend brings up the servers, OpenIntro loads the first scene, and StepUntil
 * advances the world frame by frame until a condition holds. Launch has to come before OpenIntro,
 * because it resets the world and sets the data folder and server address. The folder and address
 * stay the same through a test, so a second launch finds what the first one stored.
 */
using System.Diagnostics;
using App;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Storage;
using Vessaro;

/// <summary>
/// From an empty data folder to "Main" against the embedded servers, with the game's own code in this
/// process (so its progress record can be spent and earned as the panels do), and a restart of the real app.
/// </summary>
public sealed class StartupRoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder starts empty for each and nothing
    /// stored by one test reaches the other.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("starline-road-").FullName;
    private readonly string _url = "http://127.0.0.1:" + FreePort.Take();
    private readonly List<string> _log = new();
    private readonly List<string> _statusLines = new();
    private EmbeddedBackend? _backend;
    private Intro? _intro;

    public StartupRoadTests()
    {
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        // Null when the test has already stopped the servers or failed before starting them. They
        // stop before the folder is deleted below.
        _backend?.Dispose();
        Log.MessageReceived -= OnLog;
        World.Reset();
        GameServerInfo.UseServer(null);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        DeviceInfo.Reset();
        Preferences.Store = null;
        DataPaths.DataDirectory = "";
        Log.EchoToConsole = true;
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private void OnLog(LogLevel level, string text)
    {
        // The lock lets a message arrive from another thread while a test is searching the list.
        lock (_log)
            _log.Add(text);
    }

    private bool Logged(string text)
    {
        lock (_log)
            return _log.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Matches the whole message, unlike Logged, so a longer line that merely contains the text is
    /// not counted.
    /// </summary>
    private int CountLogged(string text)
    {
        lock (_log)
            return _log.Count(l => l == text);
    }

    /// <summary>Everything a new process would start without: a new world, records, settings and stored preferences read from disk.</summary>
    private void Launch()
    {
        // Resetting first drops the previous launch's listener; otherwise OnLog would be attached
        // twice and CountLogged would double.
        World.Reset();
        // Log listeners belong to a world: each launch listens to its own.
        Log.MessageReceived += OnLog;
        DataPaths.DataDirectory = _dataDir;
        Preferences.Store = null;
        DeviceInfo.Reset();
        // Fresh records replace the loaded ones, so gold seen after a restart cannot be left over
        // from memory.
        SpecData.Instance = new SpecData();
        GameSpecData.Instance = new GameSpecData();
        GameUserData.Instance = new GameUserData();
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
        GameServerInfo.UseServer(_url);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        SceneCatalog.RegisterAll();
        // Both lists are emptied last, so later checks, such as the absence of a download, cover
        // this launch alone.
        _statusLines.Clear();
        lock (_log)
            _log.Clear();
    }

    private void StartBackend() => _backend = EmbeddedBackend.StartIfNeeded(_url);

    private void OpenIntro()
    {
        // No frame is stepped between loading the scene and subscribing, so statuses raised by
        // later steps are all caught.
        SceneManager.LoadSceneNow(IntroScene.NAME);
        _intro = World.Current.Objects.Select(o => o.GetComponent<Intro>()).First(i => i != null);
        _intro!.StatusChanged += _statusLines.Add;
    }

    /// <summary>
    /// The limit is real time, while each step adds 1/60 s of game time. Running out returns false
    /// rather than throwing, so the caller can attach the log to its failure.
    /// </summary>
    private static bool StepUntil(Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            World.Current.Step(1f / 60f);
            // Gives the servers and network calls on other threads a chance to run between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    private static bool InMain() => SceneManager.ActiveSceneName == MainScene.NAME;

    /// <summary>
    /// The gold goes 0 + 750 - 250 = 500, and that number is then looked for in the server's
    /// record, in the restarted game and in the child process's output.
    /// </summary>
    [Fact]
    public async Task ANewPlayerReachesMainAndTheirGoldIsOnTheServerAndBackAfterARestart()
    {
        Launch();
        StartBackend();
        Assert.NotNull(_backend);
        OpenIntro();

        Assert.True(StepUntil(InMain), string.Join("\n", _log));

        Assert.Equal(new[] { Intro.STATUS_CONNECT, Intro.STATUS_VERSION, Intro.STATUS_DATA }, _statusLines);
        Assert.True(Logged("Downloading the balance document " + _url + "/cdn/starline/starline-spec-1.json"));
        Assert.True(GameUserData.Instance.IsNewUser);
        int uid = GameServerConnector.Instance.GetUID();
        Assert.True(uid > 0);

        // A result popup's pay-out, then an upgrade's cost, each saved as the panels save.
        int answered = CountLogged("===== HTTP Response string ========");
        GameUserData.Instance.AddGold(750);
        GameUserData.Instance.SaveItemData();
        GameUserData.Instance.UseGold(250);
        GameUserData.Instance.SaveItemData();
        // Two more responses than before the saves, one for each SaveItemData; logging in sooner
        // could read the record before the 250 was spent.
        Assert.True(StepUntil(() => CountLogged("===== HTTP Response string ========") >= answered + 2));

        var stored = await StoredPlayer.LoginAsync(_url, DeviceInfo.DeviceId);
        Assert.Equal(uid, stored.GetProperty("uid").GetInt32());
        Assert.Equal(500, StoredPlayer.Slot(stored, "item1").GetProperty("gold").GetInt32());

        // The same app started again in this process: a returning player, the stored document, the gold.
        _backend!.Dispose();
        // Cleared so that Dispose does not stop the same servers twice if a step before the next
        // StartBackend fails.
        _backend = null;
        Launch();
        StartBackend();
        OpenIntro();
        Assert.True(StepUntil(InMain), string.Join("\n", _log));
        Assert.Equal((uid, false, 500), (GameServerConnector.Instance.GetUID(), GameUserData.Instance.IsNewUser, GameUserData.Instance.GetGold()));
        Assert.True(Logged("Balance document starline-spec-1.json is taken from the device."));
        Assert.False(Logged("Downloading the balance document"));
        // Releases the address before the child process is started with the same one.
        _backend!.Dispose();
        _backend = null;

        // And the real app, as a player would start it again.
        var result = WindowAppRunner.Run(new[] { "--headless", "--verbose", "--data-dir", _dataDir, "--server", _url, "--until-scene", "Main" },
                                         window: false, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("{\"uid\":" + uid + ",\"isNew\":0,", result.Output);
        // The progress record is JSON text inside a JSON answer, so its quotes appear escaped in
        // the printed response.
        Assert.Contains("\\\"gold\\\":500", result.Output);
        Assert.Contains("Balance document starline-spec-1.json is taken from the device.", result.Output);
        Assert.Contains("First frame of Main", result.Output);
    }

    /// <summary>
    /// Nothing listens on the chosen port at first, so the version check fails; the servers are
    /// started only after the failure has been checked.
    /// </summary>
    [Fact]
    public void WithTheServersStoppedThePlayerSeesWhyAndTheRetryReachesMainOnceTheyRun()
    {
        Launch();
        OpenIntro();

        Assert.True(StepUntil(() => _intro!.IsWaitingForRetry));
        // One more frame runs after the flag turns true, before the retry panel's objects and
        // texts are read.
        World.Current.Step(1f / 60f);

        Assert.Equal(Intro.STATUS_VERSION, _intro!._loadingText!.Value);
        Assert.True(Logged("Version check failed."));
        Assert.True(_intro._failureRoot!.ActiveInHierarchy);
        Assert.True(_intro._retryButton!.GameObject.ActiveInHierarchy);
        Assert.StartsWith(Intro.MESSAGE_UNREACHABLE, _intro._failureText!.Value);
        Assert.Equal(IntroScene.NAME, SceneManager.ActiveSceneName);

        StartBackend();
        Assert.NotNull(_backend);
        // Launch is not called again: the same Intro has to recover within the same world.
        _intro._retryButton.Click();

        Assert.True(StepUntil(InMain), string.Join("\n", _log));
        Assert.True(Logged("Succeed authentication from Game Server."));
    }
}
