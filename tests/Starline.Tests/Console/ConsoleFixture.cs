using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;
using Platform.Core;
using Platform.Device;
using Platform.Services.Ads;
using Platform.Services.EventRecording;
using Platform.Services.GamesService;
using Platform.Services.SocialEvents;
using Platform.Storage;
using Platform.UI;
using Vessaro;

/// <summary>
/// The console scene in a fresh world, talking to a real backend on a free loopback port (its database in a
/// temporary folder), with a data folder of its own (so a device id and a guest player of its own), the
/// analytics stand-ins in memory and a quick stand-in ad network.
/// </summary>
public abstract class ConsoleFixture : StarlineFixture
{
    protected const float Dt = 1f / 60f;

    protected readonly string DataDir = Directory.CreateTempSubdirectory("starline-console-").FullName;
    private BackendHost? _backend;

    /// <param name="withGamesService">Hand the servers' games-service key to the stand-in, as the app does for its own servers.</param>
    protected ConsoleFixture(bool withBackend = true, bool withGamesService = false)
    {
        DataPaths.DataDirectory = DataDir;
        Preferences.Store = null;
        DeviceInfo.Reset();
        if (withBackend)
        {
            _backend = BackendHost.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(DataDir, "server"),
                SeedSpecPath = Path.Combine(AppContext.BaseDirectory, "resources", "DefaultSpec.json"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }).GetAwaiter().GetResult();
        }
        if (withGamesService && _backend != null)
            GamesService.Connect(_backend.Config.IdentityProviders["google"].KeyBytes()!, "google");
        // Without a backend the servers are a port nothing listens on.
        ServerUrl = _backend?.BaseAddress ?? "http://127.0.0.1:" + FreeLoopbackPort();
        GameServerInfo.UseServer(ServerUrl);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        FamilyPolicyInfo.Unload();
        ADInfo.Unload();
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
        ServiceEventLog.RecordOutside = false;
        SocialEventService.InitDelaySeconds = 0f;
        AdNetwork.Current.Settings = new AdNetworkSettings { FillDelay = 0.05f, RewardSeconds = 0.2f, Seed = 3 };

        ConsoleScene.Build();
        World.Current.Step(Dt);
    }

    protected string ServerUrl { get; }

    public override void Dispose()
    {
        base.Dispose();
        _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameServerInfo.UseServer(null);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        FamilyPolicyInfo.Unload();
        ADInfo.Unload();
        DeviceInfo.Reset();
        Preferences.Store = null;
        DataPaths.DataDirectory = "";
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    protected static GSLogView LogView => GSLogView.Instance!;

    protected static string Shown => LogView.LogText;

    protected static T Panel<T>() where T : class => GameObject.FindFirst<T>()!;

    protected static T Widget<T>(string name) where T : class =>
        GameObject.Find(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("No " + typeof(T).Name + " named " + name);

    protected static void Press(string buttonName) => Widget<Button>(buttonName).Click();

    /// <summary>Steps frames, real time passing, until the condition holds; false when it never did.</summary>
    protected static bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            World.Current.Step(Dt);
            Thread.Sleep(1);
        }
        return true;
    }

    protected static void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            World.Current.Step(Dt);
    }

    /// <summary>The sign-in panel's login, the age gate answered with <paramref name="age"/>, up to the end of the chain.</summary>
    protected void LogIn(int age = 30)
    {
        int before = Occurrences("authentication from Game Server.");
        Press("Login");
        var checker = Panel<GSLogInOut>()._ageChecker;
        Assert.True(StepUntil(() => checker.ShownPopup != null), "the age gate did not show\n" + Shown);
        var popup = checker.ShownPopup!;
        popup._ageField.Text = age.ToString(System.Globalization.CultureInfo.InvariantCulture);
        popup._btnAccept.Click();
        Assert.True(StepUntil(() => Occurrences("authentication from Game Server.") > before), Shown);
    }

    protected static int Occurrences(string text)
    {
        int count = 0;
        for (int at = Shown.IndexOf(text, StringComparison.Ordinal); at >= 0; at = Shown.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    /// <summary>The player's record as the server holds it now, read with a login of this device's guest.</summary>
    protected JsonElement StoredUser()
    {
        using var http = new HttpClient();
        var login = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["auth_id"] = DeviceInfo.DeviceId, ["auth_type"] = "guest", ["device"] = "android", ["device_id"] = DeviceInfo.DeviceId,
            ["version"] = "1", ["email"] = GameClientInfo.Instance!.GuestEmail, ["name"] = "unknown", ["adid"] = null,
        });
        var content = new StringContent(login, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = http.PostAsync(ServerUrl + "/auth/login", content).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("user").Clone();
    }

    private static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
