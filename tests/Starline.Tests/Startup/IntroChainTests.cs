/*
 * Runs the start-up chain from guest sign-in through version check, table download and login to
 * the main scene, over real HTTP to the fixture's recording server. The constructor routes
 * requests by path to three answer fields, Open loads the intro and listens to its status lines,
 * and StepUntil drives frames until a condition holds. Tests then compare status lines, filtered
 * log lines and recorded requests with the expected order. Failure tests break one answer, wait
 * for the chain to stop, and mostly mend the answer to see where the retry resumes.
 */
using Platform.Core;
using Platform.Logging;
using Vessaro;

/// <summary>The start-up chain on the intro scene, against a scripted game server and content server.</summary>
public class IntroChainTests : ServerFixture
{
    /// <summary>
    /// The spec_version here picks the table document: 2 leads to the request for
    /// starline-spec-2.json, whose answer is DOC.
    /// </summary>
    private const string VERSION = "{\"spec_version\":2,\"status\":1,\"max_version\":3}";
    private const string DOC = "{\"Balance\":[{\"GoldValue1\":10,\"LvPCost1\":100}]}";

    private readonly List<string> _statusLines = new();
    private Intro _intro = null!;

    /// <summary>
    /// These three hold raw HTTP answers, not just bodies. A null would leave that request
    /// unanswered.
    /// </summary>
    private string? _version = RecordingServer.Json(200, VERSION);
    private string? _spec = RecordingServer.Json(200, DOC);
    private string? _auth = RecordingServer.Json(200, AUTH_ANSWER);

    public IntroChainTests()
    {
        // The lambda reads the fields when a request arrives, so a test can assign a new answer in
        // mid-chain and the next request gets it. It runs on the server's tasks, not on the thread
        // that steps frames.
        Server.Respond = request =>
            request.Path.StartsWith("/version", StringComparison.Ordinal) ? _version
            : request.Path.StartsWith("/cdn/", StringComparison.Ordinal) ? _spec
            : request.Path.StartsWith("/auth/login", StringComparison.Ordinal) ? _auth
            : RecordingServer.Json(200, "{}");
        StarlineScenes.RegisterAll();
    }

    /// <summary>
    /// Subscribing after the load still catches the first status line, because the chain reports it
    /// during the first step. Call this after the answers are set up.
    /// </summary>
    private void Open()
    {
        SceneManager.LoadSceneNow(IntroScene.NAME);
        _intro = UnityLikeFind<Intro>();
        _intro.StatusChanged += _statusLines.Add;
    }

    private static T UnityLikeFind<T>() where T : Component
    {
        // Takes the first object in the current world that carries the component, and throws when
        // there is none so that the test stops here and not on a later null.
        foreach (var go in World.Current.Objects)
        {
            if (go.GetComponent<T>() is { } found)
                return found;
        }
        throw new InvalidOperationException("no " + typeof(T).Name);
    }

    private static void Step() => World.Current.Step(1f / 60f);

    /// <summary>
    /// The limit is in real seconds while each step adds 1/60 s of game time, so game waits pass
    /// faster than the clock when frames are quick. The 2 ms sleep lets the server and network
    /// tasks run between frames. The condition is tested before the first step, so one that already
    /// holds costs no frame.
    /// </summary>
    private static bool StepUntil(Func<bool> done, double seconds = 5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    private static bool InMain() => SceneManager.ActiveSceneName == MainScene.NAME;

    /// <summary>
    /// Keeps just the chain's own debug lines, in the order logged, so unrelated logging can't
    /// upset the comparisons. A new or reworded chain message has to be matched here before a test
    /// can see it.
    /// </summary>
    private List<string> ChainLines() => LogLines.Where(l => l.Level == LogLevel.Debug && (
            l.Text.StartsWith("Success IDP", StringComparison.Ordinal) || l.Text.StartsWith("Need Update", StringComparison.Ordinal)
            || l.Text.StartsWith("SepecData", StringComparison.Ordinal) || l.Text.Contains("specdata.", StringComparison.Ordinal)
            || l.Text.Contains("from Game Server.", StringComparison.Ordinal) || l.Text == "Version check failed."))
        .Select(l => l.Text).ToList();

    [Fact]
    public void TheGuestSignInReachesTheVersionCheckInTheFirstFrame()
    {
        Open();

        World.Current.Step(1f / 60f);

        Assert.Equal(new[] { Intro.STATUS_CONNECT, Intro.STATUS_VERSION }, _statusLines);
        Assert.Equal(Intro.STATUS_VERSION, _intro._loadingText!.Value);
        Assert.True(_intro.IsShown);
        Assert.True(IDPConnector.Instance.IsSignIn());
    }

    [Fact]
    public void AStartWalksEveryStatusLineAndOpensMainWithTheRecordBuilt()
    {
        Open();

        Assert.True(StepUntil(InMain));

        Assert.Equal(new[] { Intro.STATUS_CONNECT, Intro.STATUS_VERSION, Intro.STATUS_DATA }, _statusLines);
        Assert.Equal(new[] { "Success IDP login.", "Need Update State : : 1", "SepecData Version : 2", "Download success specdata.",
                             "Succeed authentication from Game Server." }, ChainLines());
        // The whole request list is compared, so an extra or repeated request fails the test as
        // surely as a missing one.
        Assert.Equal(new[] { "/version?device=android&version=1", "/cdn/starline/starline-spec-2.json", "/auth/login" },
                     Server.Requests.Select(r => r.Path));
        Assert.Equal(DOC, SpecData.Instance.GetSpecData());
        Assert.Equal(100, GameSpecData.Instance._balance!.LvPCost1);
        // The gold comes from the JSON text nested in item1 of the login answer, which says 900,
        // and not from the coin field, which says 70.
        Assert.Equal((42, 900), (Connector.GetUID(), GameUserData.Instance.GetGold()));
        Assert.True(AdManager.Instance.IsInitialized);
        Assert.Equal(1, Util.GetAppLaunchCount());
    }

    [Fact]
    public void AFailedDownloadStillLogsInAndOpensMainOnTheShippedTables()
    {
        // A missing document doesn't stop the chain: it logs the failure, goes on to the login and
        // still ends with parsed tables.
        _spec = RecordingServer.Json(404, "{\"error\":{\"code\":404,\"name\":\"NotFound\",\"message\":\"no such document\"}}");
        Open();

        Assert.True(StepUntil(InMain));

        Assert.Contains("Download failed specdata.", ChainLines());
        Assert.True(GameSpecData.Instance.IsParsed);
    }

    [Fact]
    public void AFailedVersionCheckStopsWithAMessageAndTheRetryGoesOnFromThere()
    {
        _version = RecordingServer.Json(503, "<html>maintenance</html>");
        Open();

        Assert.True(StepUntil(() => _intro.IsWaitingForRetry));
        Step();

        Assert.Equal(Intro.STATUS_VERSION, _intro._loadingText!.Value);
        Assert.Equal(new[] { "Success IDP login.", "Version check failed." }, ChainLines());
        Assert.True(_intro._failureRoot!.ActiveInHierarchy);
        Assert.StartsWith(Intro.MESSAGE_UNREACHABLE, _intro._failureText!.Value);
        Assert.True(_intro._retryButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(IntroScene.NAME, SceneManager.ActiveSceneName);

        // The good answer has to be in place before the click, since the click sends the chain
        // back to the server.
        _version = RecordingServer.Json(200, VERSION);
        _intro._retryButton.Click();
        Assert.False(_intro._failureRoot.ActiveSelf);
        Assert.True(StepUntil(InMain));
        // Two version requests and a single login show that the retry resumed at the version check
        // and that nothing went past it the first time.
        Assert.Equal(2, Server.Requests.Count(r => r.Path.StartsWith("/version", StringComparison.Ordinal)));
        Assert.Single(Server.Requests, r => r.Path == "/auth/login");
    }

    /// <summary>
    /// The first text is cut off and isn't valid JSON. The second is valid, but gives a number for
    /// _DevelopmentServer.
    /// </summary>
    [Theory]
    [InlineData("{ \"_projectID\": \"starline\", ")]
    [InlineData("{ \"_projectID\": \"starline\", \"_DevelopmentServer\": 5077 }")]
    public void BrokenServerSettingsSayTheGameIsBrokenAndAskTheServerNothing(string settings)
    {
        string resources = Directory.CreateTempSubdirectory("starline-settings-").FullName;
        try
        {
            // The resources are copied to a temporary folder so that one settings file can be
            // replaced without touching the build output other tests read.
            foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources")))
                File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
            File.WriteAllText(Path.Combine(resources, "GameServerInfo.json"), settings);
            Platform.Resources.ResourceStore.RootDirectory = resources;
            // Unloading comes after the root has moved and before the scene opens, so the settings
            // are read again from the replaced file.
            GameServerInfo.Unload();
            Open();

            Assert.True(StepUntil(() => _intro._failureRoot!.ActiveSelf));
            // 200 frames are about 3.3 s of game time, longer than the 2 s wait before a first
            // automatic retry, so a chain that retried here would be caught.
            for (int i = 0; i < 200; i++)
                Step();

            Assert.Equal(Intro.MESSAGE_SETTINGS, _intro._failureText!.Value);
            Assert.False(_intro._retryButton!.GameObject.ActiveSelf);
            Assert.False(_intro.IsWaitingForRetry);
            Assert.Empty(Server.Requests);
            Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("GameServerInfo", StringComparison.Ordinal));
        }
        finally
        {
            // The root and the loaded settings are static and would leak into later tests, so they
            // are put back even when an assertion throws.
            Platform.Resources.ResourceStore.RootDirectory = "";
            GameServerInfo.Unload();
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void AFailedLoginStopsOnLoadingDataAndTheRetryOnlyLogsInAgain()
    {
        _auth = RecordingServer.Json(500, "{\"error\":{\"code\":500,\"name\":\"Down\",\"message\":\"later\"}}");
        Open();

        Assert.True(StepUntil(() => _intro.IsWaitingForRetry));

        Assert.Equal(Intro.STATUS_DATA, _intro._loadingText!.Value);
        Assert.Equal("Failed authentication from Game Server.", ChainLines()[^1]);
        _auth = RecordingServer.Json(200, AUTH_ANSWER);
        _intro.OnClickRetry();
        Assert.True(StepUntil(InMain));
        // Paths are cut to their prefix to drop the query and the file name. One version check,
        // one download and two logins show that the retry repeats the failed step alone.
        Assert.Equal(new[] { "/version", "/cdn/", "/auth/login", "/auth/login" },
                     Server.Requests.Select(r => r.Path.StartsWith("/version", StringComparison.Ordinal) ? "/version"
                                                  : r.Path.StartsWith("/cdn/", StringComparison.Ordinal) ? "/cdn/" : r.Path));
    }

    [Fact]
    public void WithoutTheButtonTheChainRetriesByItselfWithAWaitThatDoubles()
    {
        // A reset connection gives the client no HTTP status at all, unlike the 503 and 500
        // answers in the other failure tests.
        _version = RecordingServer.Reset;
        Open();
        Assert.True(StepUntil(() => _intro.IsWaitingForRetry));
        Assert.EndsWith("Retrying in 2 s", _intro._failureText!.Value);

        // Two seconds of frames bring the second try, which fails again and waits four.
        Assert.True(StepUntil(() => Server.Requests.Count == 2));
        // The flag alone can't tell the second wait from the first, so the text must also have
        // moved from 2 s to 4 s.
        Assert.True(StepUntil(() => _intro.IsWaitingForRetry && _intro._failureText.Value.EndsWith("Retrying in 4 s", StringComparison.Ordinal)));

        _version = RecordingServer.Json(200, VERSION);
        // The mended answer is met when the 4 s wait runs out, about 240 frames later, hence the
        // longer limit.
        Assert.True(StepUntil(InMain, seconds: 10));
    }

    /// <summary>
    /// The wait is 2 to the power of the failure count, in seconds, cut at 30: four failures give
    /// 16, while five would give 32 and are held to 30.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(4, 16f)]
    [InlineData(5, 30f)]
    [InlineData(12, 30f)]
    public void TheRetryWaitDoublesUpToHalfAMinute(int failures, float wait) => Assert.Equal(wait, Intro.RetryWait(failures));
}
