using System.Text.Json;
using App;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Services.EventRecording;
using Platform.Storage;
using Vessaro;
using Xunit.Abstractions;

/// <summary>
/// A new player's whole road, end to end: the app's own start-up run in this process, headless, from an empty data
/// folder against its embedded servers; two games played by touch alone (the second's gold doubled by a rewarded ad);
/// then what the servers kept on disk, what the events file holds, and the real app launched again as a returning player.
/// </summary>
public sealed class WholeRoadTests : IDisposable
{
    // Half an hour of frames at most; the player is done in a few minutes of game time.
    private const int MaxFrames = 60 * 60 * 30;

    private readonly string _dataDir = Directory.CreateTempSubdirectory("starline-whole-road-").FullName;
    private readonly string _url = "http://127.0.0.1:" + FreePort.Take();
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private readonly string? _dataVariable = Environment.GetEnvironmentVariable(GameIdentity.DataDirectoryVariable);
    private readonly ITestOutputHelper _output;

    public WholeRoadTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.StrictMode = false;
        World.Reset();
        GameServerInfo.UseServer(null);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        DeviceInfo.Reset();
        Preferences.Store = null;
        DataPaths.DataDirectory = "";
        Environment.SetEnvironmentVariable(GameIdentity.DataDirectoryVariable, _dataVariable);
        Log.EchoToConsole = true;
        Log.ConsoleLevel = LogLevel.Warning;
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (_log)
            _log.Add((level, text));
    }

    private int Count(string line)
    {
        lock (_log)
            return _log.Count(l => l.Text == line);
    }

    private bool Logged(string text)
    {
        lock (_log)
            return _log.Exists(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    // Every request to the game server has had its answer (or its failure).
    private bool ServerIdle() =>
        Count("===== HTTP Request string ========") == Count("===== HTTP Response string ========") + CountStarting("No answer from the game server");

    private int CountStarting(string text)
    {
        lock (_log)
            return _log.Count(l => l.Text.StartsWith(text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ANewPlayerPlaysTwoGamesByTouchAndTheServersKeepWhatTheyEarnedForTheirReturn()
    {
        World.Reset();
        World.StrictMode = true;
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        var statuses = new List<string>();
        var scenes = new List<string>();
        var trace = new List<string>();
        RoadPlayer? player = null;
        SceneManager.SceneLoaded += name =>
        {
            scenes.Add(name);
            if (name == IntroScene.NAME)
                GameObject.FindFirst<Intro>(includeInactive: true)!.StatusChanged += statuses.Add;
            if (name != MainScene.NAME || player != null)
                return;
            player = RoadPlayer.Join(p =>
            {
                p.GamesToPlay = 2;
                p.SuppliesFor = game => game;
                p.DoubleRewardOn = game => game == 2;
                p.Did += trace.Add;
            });
            var quit = new GameObject("Quit") { Hidden = true }.AddComponent<QuitWhen>();
            quit.Condition = () => player.Finished && ServerIdle();
        };

        var options = AppOptions.Parse(new[] { "--headless", "--frames", MaxFrames.ToString(), "--data-dir", _dataDir, "--server", _url, "--seed", "5" }, out var error);
        Assert.True(options != null, error);
        int exit = AppHost.Run(options!);
        string story = string.Join("\n", trace);
        _output.WriteLine(story);

        // Launch: the servers started in the data folder, every status line of the curtain, then "Main" once.
        Assert.Equal(0, exit);
        Assert.True(Logged("Embedded backend listening on " + _url), "no embedded backend");
        Assert.Equal(new[] { Intro.STATUS_CONNECT, Intro.STATUS_VERSION, Intro.STATUS_DATA }, statuses);
        Assert.Equal(new[] { IntroScene.NAME, MainScene.NAME }, scenes);
        Assert.True(Logged("Downloading the balance document " + _url + "/cdn/starline/starline-spec-1.json"));

        // The games: two deaths, every supply taken, a pause each, the second result doubled by the watched ad.
        Assert.NotNull(player);
        Assert.True(player!.Finished, "the player did not get back to the lobby:\n" + story);
        Assert.Equal(2, player.GamesEnded);
        Assert.Equal(2, player.Pauses);
        Assert.True(player.SuppliesTaken >= 3, story);
        Assert.Equal(1, player.AdsWatched);
        Assert.True(player.GoldPaid > 0, story);
        var record = GameUserData.Instance;
        Assert.Equal(player.GoldPaid, record.GetGold());
        Assert.Equal(player.Waves.Max(), record.GetBestWave());
        int uid = GameServerConnector.Instance.GetUID();
        string deviceId = DeviceInfo.DeviceId;
        int bestScore = record.GetBestScore();
        Assert.True(bestScore > 0);
        // With its own servers the desktop has a games service too; nothing went wrong.
        lock (_log)
            Assert.Empty(_log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

        // The events file holds every call the analytics made, in order, and the servers received each of them.
        var recorded = ServiceEventLog.Events;
        var lines = File.ReadAllLines(Path.Combine(_dataDir, ServiceEventLog.FileName));
        Assert.Equal(recorded.Count, lines.Length);
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        _output.WriteLine("events: " + string.Join(", ", names));
        Assert.Equal(recorded.Select(e => e.Name), names);
        // A new player's login and first-day retention, then the one rewarded ad of the result popup, start to end.
        Assert.True(names.IndexOf("af_login_DEV") >= 0 && names.IndexOf("af_login_DEV") < names.IndexOf("vr_retention_d0_DEV"), string.Join(", ", names));
        var rewarded = new[] { "vr_ad_rv_requested_DEV", "REWARD_AD_STARTED_DEV", "vr_ad_rv_initiated_DEV", "REWARD_AD_ENDED_DEV", "vr_ad_rv_completed_DEV" };
        Assert.Equal(rewarded, names.Where(n => n.StartsWith("vr_ad_rv", StringComparison.Ordinal) || n.StartsWith("REWARD_AD", StringComparison.Ordinal)));
        using (var started = JsonDocument.Parse(lines[names.IndexOf("REWARD_AD_STARTED_DEV")]))
        {
            var p = started.RootElement.GetProperty("params");
            Assert.Equal("ResultPopup", p.GetProperty("WHERE").GetString());
            Assert.Equal(1, p.GetProperty("PLAYER_TOTAL_REWARD_AD_START_COUNT").GetInt32());
        }

        // What the servers wrote to disk: their database, opened again by a fresh server on the same folder.
        int port = FreePort.Take();
        await using (var server = await Backend.BackendHost.StartAsync(new Backend.BackendOptions
        {
            Urls = "http://127.0.0.1:" + port,
            DataDir = Path.Combine(_dataDir, "server"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }))
        {
            var stored = await StoredPlayer.LoginAsync(server.BaseAddress, deviceId);
            Assert.Equal(uid, stored.GetProperty("uid").GetInt32());
            Assert.Equal(0, stored.GetProperty("isNew").GetInt32());
            var progress = StoredPlayer.Slot(stored, "item1");
            Assert.Equal(player.GoldPaid, progress.GetProperty("gold").GetInt64());
            Assert.Equal(bestScore, progress.GetProperty("bs").GetInt32());
            Assert.Equal(player.Waves.Max(), progress.GetProperty("bw").GetInt32());
            var rewardHistory = StoredPlayer.Slot(stored, "ad_reward");
            Assert.Equal(1, rewardHistory.GetProperty("start_count").GetInt32());
            Assert.Equal(1, rewardHistory.GetProperty("complete_count").GetInt32());

            using var http = new HttpClient();
            using var listed = JsonDocument.Parse(await http.GetStringAsync(server.BaseAddress + "/events?limit=1000"));
            var kept = listed.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();
            // Posted one by one as they happened, so they may land in another order; none is missing or extra.
            Assert.Equal(names.Order(StringComparer.Ordinal), kept.Order(StringComparer.Ordinal));
        }

        // The real app started again on the same folder: a returning player with the same id, the stored
        // balance document and the gold they earned.
        var again = WindowAppRunner.Run(new[] { "--headless", "--verbose", "--data-dir", _dataDir, "--server", _url, "--until-scene", "Main" },
                                        window: false, TimeSpan.FromSeconds(90));
        Assert.True(again.ExitCode == 0, again.Output + again.Errors);
        Assert.Contains("{\"uid\":" + uid + ",\"isNew\":0,", again.Output);
        Assert.Contains("\\\"gold\\\":" + player.GoldPaid, again.Output);
        Assert.Contains("Balance document starline-spec-1.json is taken from the device.", again.Output);
        Assert.DoesNotContain("Downloading the balance document", again.Output);
    }
}
