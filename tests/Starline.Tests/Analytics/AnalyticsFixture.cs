using Platform.Core;
using Platform.Device;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;
using Platform.Storage;
using Platform.Time;
using Vessaro;

/// <summary>
/// A publishing-layer world on a fixed clock with its own data folder and stored preferences; the analytics
/// stand-ins keep what they get in memory, and the social-network service starts on the next frame.
/// </summary>
public abstract class AnalyticsFixture : StarlineFixture
{
    protected static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "starline-analytics-" + Guid.NewGuid().ToString("N"));
    protected readonly ManualClock Clock = new(Now);
    private readonly PreferenceStore _previousPreferences = Preferences.Store;

    protected AnalyticsFixture()
    {
        Directory.CreateDirectory(DataDir);
        DataPaths.DataDirectory = DataDir;
        DeviceInfo.Reset();
        Preferences.Store = new PreferenceStore(Path.Combine(DataDir, Preferences.FileName));
        GameTime.Clock = Clock;
        ServiceEventLog.RecordOutside = false;
        SocialEventService.InitDelaySeconds = 0f;
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
        GameServerInfo.UseServer(null);
        FamilyPolicyInfo.Unload();
    }

    public override void Dispose()
    {
        GameServerInfo.UseServer(null);
        FamilyPolicyInfo.Unload();
        Preferences.Store = _previousPreferences;
        DataPaths.DataDirectory = "";
        DeviceInfo.Reset();
        base.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The manager with both services started and the social-network service ready.</summary>
    protected static AppEventManager InitializedManager()
    {
        var manager = AppEventManager.Instance;
        manager.Init(null);
        FrameLoop.Step();
        Assert.True(manager.IsInitialized);
        return manager;
    }

    protected static List<ServiceEvent> Sent(string source) =>
        ServiceEventLog.Events.Where(e => e.Source == source).ToList();

    /// <summary>The app events (social) sent, by name, without the service's own calls.</summary>
    protected static List<ServiceEvent> AppEvents() =>
        Sent(SocialEventService.Source).Where(e => e.Name.EndsWith("_DEV", StringComparison.Ordinal)).ToList();

    /// <summary>The attribution events sent, without the service's set-up calls.</summary>
    protected static List<ServiceEvent> AttributionEvents() =>
        Sent(Platform.Services.Attribution.AttributionService.Source).Where(e => e.Name.EndsWith("_DEV", StringComparison.Ordinal)).ToList();

    protected static void Pump(Func<bool> done, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            FrameLoop.Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }
}
