/*
 * Shows that servers sharing a PostgreSQL database take their client version, family policy and
 * interstitial settings from it and not from their own files. AnswersAsync reads one value of each
 * setting through public requests, and the tests compare the three as a tuple. A change shows at
 * once on the server that saved it, but other servers pick it up only after a short delay, so the
 * tests poll for it. One test also covers a server that lacks the database's identity key, which
 * must refuse to start.
 */
using Backend.Config;

namespace Backend.Tests;

/// <summary>Servers on one PostgreSQL database answer alike: the settings that decide answers are read from the database.</summary>
[Trait("Engine", "postgres")]
public class SharedSettingsTests
{
    /// <summary>
    /// Reads the settings from outside, one per request. The third needs a login, so every call
    /// adds a login to the database, including calls made while polling.
    /// </summary>
    private static async Task<(int MaxVersion, int PopupOnAndroid, int InterstitialApply)> AnswersAsync(TestServer server)
    {
        using var version = await server.Http.GetAsync("version?device=android&version=1");
        var max = (await Wire.ReadOkAsync(version)).GetProperty("max_version").GetInt32();
        using var family = await server.Http.PostAsync("family-policy",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["studio_id"] = "vessaro", ["app_id"] = "starline" }));
        var popup = (await Wire.ReadOkAsync(family)).GetProperty("popup_on_android").GetInt32();
        var apply = (await server.LoginAsync()).Answer.GetProperty("interstitial")[0].GetProperty("apply").GetInt32();
        return (max, popup, apply);
    }

    [PostgresFact]
    public async Task ASecondServerAnswersWithTheStoredSettingsAndTakesAChangeMadeThroughTheFirstWithinASecond()
    {
        var config = TestServer.Config();
        config.ClientVersion = new ClientVersionPolicy { MinVersion = 1, MaxVersion = 3 };
        await using var first = await TestServer.StartAsync(config, engine: TestEngine.Postgres);

        // The second server's own file says otherwise; the database, seeded by the first start, decides.
        var other = TestServer.Config();
        other.ClientVersion = new ClientVersionPolicy { MinVersion = 1, MaxVersion = 9 };
        other.FamilyPolicy[0].PopupOnAndroid = 0;
        other.Interstitial[0].Apply = 0;
        await using var second = await TestServer.StartBesideAsync(first, other);
        // The 3 is the first server's maximum and not the 9 in the second's file; likewise both
        // ones stand where that file says 0.
        Assert.Equal((3, 1, 1), await AnswersAsync(second));

        var changed = SharedConfig.Of(config);
        changed.ClientVersion = new ClientVersionPolicy { MinVersion = 2, MaxVersion = 5 };
        changed.FamilyPolicy = [new FamilyPolicyApp { StudioId = "vessaro", AppId = "starline", Id = 1, AppName = "Starline", PopupOnAndroid = 0 }];
        changed.Interstitial = [new InterstitialAdInfoRecord { Seq = 2, Apply = 0, TimingApply = 1, TimingValue = 20 }];
        await first.Host.Settings.SaveAsync(changed);
        // No waiting here: the server that saved the change must answer with it immediately.
        Assert.Equal((5, 0, 0), await AnswersAsync(first));

        // Polls every 50 ms and gives up after 5 seconds, so a change that never arrives fails in
        // the assertion instead of hanging. The watch keeps running through the final read, and
        // the extra second allowed on top of MaxAge covers that.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (await AnswersAsync(second) != (5, 0, 0) && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(50);
        Assert.Equal((5, 0, 0), await AnswersAsync(second));
        Assert.InRange(waited.Elapsed.TotalSeconds, 0, second.Host.Settings.MaxAge.TotalSeconds + 1);
    }

    /// <summary>Before the first player (the database has only the first server's key fingerprint) and after it.</summary>
    [PostgresFact]
    public async Task AServerWithoutTheDatabasesIdentityKeyRefusesToStartAndKeepsNoKeyOfItsOwn()
    {
        await using var first = await TestServer.StartAsync(TestServer.Config(), engine: TestEngine.Postgres);
        // The order matters: the login in the second round adds a player that stays, so the empty
        // case has to come first.
        foreach (var withPlayers in new[] { false, true })
        {
            if (withPlayers) await first.LoginAsync();
            var dataDir = Directory.CreateTempSubdirectory("backend-test-").FullName;
            try
            {
                // A data folder without the key, pointed at the database: its start would make a key of its own.
                var options = new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir, Config = TestServer.Config(), Database = first.PostgresConnection };
                // The message must name the missing key file, and the folder must still lack it
                // afterwards. A key left behind would let a second attempt start with a key that
                // does not match the database.
                var refused = await Assert.ThrowsAsync<InvalidDataException>(() => BackendHost.StartAsync(options));
                Assert.Contains(Game.IdentityHasher.FileName, refused.Message);
                Assert.False(File.Exists(Path.Combine(dataDir, Game.IdentityHasher.FileName)));
            }
            finally
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    [PostgresFact]
    public async Task PushSettingsStoresAFilesSettingsForEveryServerAndIsRefusedWithoutPostgres()
    {
        await using var server = await TestServer.StartAsync(TestServer.Config(), engine: TestEngine.Postgres);
        var edited = TestServer.Config();
        edited.ClientVersion = new ClientVersionPolicy { MinVersion = 1, MaxVersion = 8 };
        edited.FamilyPolicy[0].PopupOnAndroid = 0;
        var file = Path.Combine(server.DataDir, "edited-config.json");
        await File.WriteAllTextAsync(file, System.Text.Json.JsonSerializer.Serialize(edited));

        // Run without the database arguments, the command must end with code 2 and say that it
        // needs PostgreSQL.
        var (refused, _, why) = await BackendProgram.RunAsync("push-settings", "--data-dir", server.DataDir, "--config", file);
        Assert.Equal(2, refused);
        Assert.Contains("PostgreSQL", why);

        var (code, stdout, stderr) = await BackendProgram.RunAsync(["push-settings", "--data-dir", server.DataDir, "--config", file, .. server.DatabaseArguments]);
        Assert.True(code == 0, stdout + stderr);
        // The command runs outside the server, which notices the change only when it next reads
        // the settings. Only the version is polled, because the three settings were stored by the
        // same command.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((await AnswersAsync(server)).MaxVersion != 8 && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(50);
        // The version and the popup were edited; the interstitial value was not and stays 1.
        Assert.Equal((8, 0, 1), await AnswersAsync(server));
        // One row only, so the refused run left no audit entry.
        Assert.Equal(1L, server.Scalar("SELECT COUNT(*) FROM ops_audit WHERE address = 'command line'"));
    }
}
