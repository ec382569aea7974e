using Platform.Core;
using Platform.Resources;
using Platform.Services.Ads;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;
using Platform.Storage;
using Platform.Time;
using Vessaro;

/// <summary>
/// Ad tests run against the stand-in network in a fresh world with a recording game server: their own
/// resources folder (the app's settings with a test ADInfo), a manual wall clock, analytics kept in memory
/// and a seeded network. A step also waits for the network's thread, so each frame sees every event raised
/// before it.
/// </summary>
public abstract class AdsFixture : ServerFixture
{
    protected const float Dt = 1f / 60f;

    protected const string DefaultAdInfo = """
        {
          "_androidAppId": "ca-app-test~1",
          "_androidAdUnitMiner": { "_bannerId": "kid-banner", "_interstitialIds": ["kid-int"], "_rewardedAdIds": ["kid-rv"] },
          "_androidAdUnitAdult": { "_bannerId": "adult-banner", "_interstitialIds": ["adult-int-1", "adult-int-2"], "_rewardedAdIds": ["adult-rv"] },
          "_testAdUnit": { "_bannerId": "test-banner", "_interstitialIds": ["test-int"], "_rewardedAdIds": ["test-rv"] },
          "_partnerInterstitialPlacementId": "orbit-int",
          "_partnerRewardedAdPlacementId": "orbit-rv",
          "_loadWaitingLimitTime": 2,
          "_useTestAD": false,
          "_testDeviceID": ""
        }
        """;

    private readonly string _root;

    protected AdsFixture()
    {
        _root = Path.Combine(Path.GetTempPath(), "starline-ads-" + Guid.NewGuid().ToString("N"));
        string resources = Path.Combine(_root, "resources");
        Directory.CreateDirectory(resources);
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources")))
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        ResourceStore.RootDirectory = resources;
        WriteAdInfo(DefaultAdInfo);
        FamilyPolicyInfo.Unload();

        Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc));
        GameTime.Clock = Clock;
        ServiceEventLog.RecordOutside = false;
        SocialEventService.InitDelaySeconds = 0f;
        Network.Settings = new AdNetworkSettings { FillDelay = 0.1f, RewardSeconds = 1f, RewardType = "coin", RewardAmount = 5, Seed = 7 };
        ResetHistory();
        Util._appLaunchCount = 1;
    }

    protected ManualClock Clock { get; }

    protected static AdNetwork Network => AdNetwork.Current;

    public override void Dispose()
    {
        base.Dispose();
        ADInfo.Unload();
        FamilyPolicyInfo.Unload();
        ResourceStore.RootDirectory = null!;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected void WriteAdInfo(string json)
    {
        File.WriteAllText(Path.Combine(ResourceStore.RootDirectory, "ADInfo.json"), json);
        ADInfo.Unload();
    }

    /// <summary>Switches the age gate's outcome: an enabled policy with this stored age, or a disabled policy.</summary>
    protected static void SetFamilyPolicy(bool enabled, int age)
    {
        Preferences.SetInt("google_fam_user_age", age);
        FamilyPolicyInfo.Instance!.EnabledFamilyPolicy = enabled;
    }

    protected static void ResetHistory()
    {
        var history = new UserHistoryData();
        history.SetBannerHistory("");
        history.SetInterstitialHistory("");
        history.SetRewaredAdHistory("");
        history.SetMultipleAdHistory("");
        UserHistoryData.Instance = history;
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Whatever the network raised before this frame reaches the frame's main-loop drain.
            Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)), "the ad network's events did not arrive");
            World.Current.Step(Dt);
            Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)), "the ad network's events did not arrive");
        }
    }

    /// <summary>Steps until the condition holds; the frames it took.</summary>
    protected int StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition())
                return i;
        }
        throw new Xunit.Sdk.XunitException("The condition did not hold within " + maxFrames + " frames.");
    }

    protected void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));
}
