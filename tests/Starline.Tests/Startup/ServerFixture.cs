using System.Diagnostics;
using Platform.Core;
using Platform.Device;
using Platform.Storage;
using Vessaro;

/// <summary>
/// A game world whose game server is a <see cref="RecordingServer"/>, with a data folder, stored
/// preferences and device facts of its own, and fresh publishing records.
/// </summary>
public abstract class ServerFixture : StarlineFixture
{
    public const string DEVICE_ID = "0123456789abcdef0123456789abcdef";

    protected readonly RecordingServer Server = new();
    protected readonly string DataDir = Directory.CreateTempSubdirectory("starline-server-").FullName;

    protected ServerFixture()
    {
        DataPaths.DataDirectory = DataDir;
        Preferences.Store = null;
        DeviceInfo.Reset();
        DeviceInfo.DeviceId = DEVICE_ID;
        // The advertising id stays away unless a test waits for it.
        DeviceInfo.AdvertisingIdDelay = TimeSpan.FromHours(1);
        GameServerInfo.UseServer(Server.Url);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
    }

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
        GameServerInfo.UseServer(null);
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        DeviceInfo.Reset();
        Preferences.Store = null;
        DataPaths.DataDirectory = "";
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    protected static GameServerConnector Connector => GameServerConnector.Instance;

    /// <summary>Steps frames (real time passing) until the condition holds; false when it never did.</summary>
    protected static bool Pump(Func<bool> until, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            World.Current.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Runs one request to its answer and returns what its callback heard (null: never called).</summary>
    protected static bool? Answer(Action<GameServerConnector.RequestCallback> start, double seconds = 5)
    {
        bool? heard = null;
        int calls = 0;
        start(ok => { heard = ok; calls++; });
        Pump(() => calls > 0, seconds);
        // A second answer would show up here.
        for (int i = 0; i < 3; i++)
            World.Current.Step(1f / 60f);
        Assert.True(calls <= 1, "the callback was answered " + calls + " times");
        return heard;
    }

    public const string AUTH_ANSWER =
        "{\"uid\":42,\"isNew\":0,\"token\":\"tok-SECRET-7f3a9c\",\"serverTime\":1,\"adStatisticsLog\":\"Y\"," +
        "\"user\":{\"name\":\"Ace\",\"coin\":70,\"item1\":\"{\\\"flv\\\":3,\\\"gold\\\":900}\",\"item2\":\"two\",\"record1\":\"r1\",\"idle3\":\"i3\"," +
        "\"play_count\":5,\"nru_impression\":2,\"ad_banner\":\"{\\\"click_count\\\":4}\",\"ad_interstitial\":\"\"," +
        "\"ad_continuous\":\"\",\"ad_reward\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":1,\\\"rewarded_count\\\":1}\"," +
        "\"reg_timestamp\":1700000000}," +
        "\"banner\":[],\"continuous\":[],\"interstitial\":[{\"seq\":1,\"apply\":1,\"target\":0,\"ab_test\":\"A\",\"rdate\":\"\",\"timing_apply\":1,\"timing_value\":30,\"condition\":0,\"condition_value\":0}]}";

    /// <summary>Logs in as the guest against an answer the test gives.</summary>
    protected void LogIn(string answer = AUTH_ANSWER, UserData? record = null)
    {
        var before = Server.Respond;
        Server.Respond = RecordingServer.ByPath(("/auth/login", RecordingServer.Json(200, answer)), ("/", RecordingServer.Json(200, "{}")));
        IDPConnector.Instance.FroceSignInGuest(_ => { });
        Assert.True(Answer(cb => Connector.ReqAuth(record ?? GameUserData.Instance, cb)));
        Server.Respond = before;
        while (Server.Requests.TryDequeue(out _)) { }
    }
}
