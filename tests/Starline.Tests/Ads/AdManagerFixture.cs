using Platform.Services.Attribution;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;
using Platform.Time;
using Vessaro;

/// <summary>An ad manager started on the stand-in network with the server's conditions handed over, as the login does.</summary>
public abstract class AdManagerFixture : AdsFixture
{
    protected static ResponseInterstitialAdInfo Rule(InterstitialApplyType timing, int timingValue, InterstitialType condition, int conditionValue, int apply = 1) =>
        new() { apply = apply, timing_apply = (int)timing, timing_value = timingValue, condition = (int)condition, condition_value = conditionValue };

    protected static AdManager Manager => AdManager.Instance;

    /// <summary>Init, the server's records (banner and continuous on) and the analytics, ready.</summary>
    protected AdManager StartManager(MultipleAdType mode = MultipleAdType.LastReward, params ResponseInterstitialAdInfo[] rules)
    {
        var manager = Manager;
        manager.Init();
        manager.SetAdConditionData(new ResponseAdInfo { apply = 1 }, new ResponseContinuousAdInfo { apply = 1, condition = (int)mode },
            rules.Length > 0 ? rules.ToList() : new List<ResponseInterstitialAdInfo> { Rule(InterstitialApplyType.AfterFewSeconds, 10, InterstitialType.ReactiveApp, 30) });
        manager.AuthTime = GameTime.Now.AddSeconds(-100);
        AppEventManager.Instance.Init(null);
        Step();
        Assert.True(AppEventManager.Instance.IsInitialized);
        return manager;
    }

    protected static List<ServiceEvent> AppEvents() =>
        ServiceEventLog.Events.Where(e => e.Source == SocialEventService.Source && e.Name.EndsWith("_DEV", StringComparison.Ordinal)).ToList();

    protected static List<ServiceEvent> AttributionEvents() =>
        ServiceEventLog.Events.Where(e => e.Source == AttributionService.Source && e.Name.EndsWith("_DEV", StringComparison.Ordinal)).ToList();

    /// <summary>Steps until the interstitial is on screen, closes it and steps until the manager has heard the result.</summary>
    protected void CloseInterstitialWhenShown()
    {
        var interstitial = Manager.Interstitial!;
        StepUntil(() => interstitial.Ads.Any(a => a?.IsShowing == true));
        Step(2);
        interstitial.Ads.First(a => a?.IsShowing == true)!.Overlay!.CloseButton!.Click();
        StepUntil(() => !interstitial.IsShowing());
    }

    /// <summary>Steps until the rewarded ad is on screen, optionally waits for its reward, closes it and steps until it is done.</summary>
    protected void CloseRewardedWhenShown(bool earn)
    {
        var reward = Manager.Reward!;
        StepUntil(() => reward.Ads.Any(a => a?.IsShowing == true));
        var ad = reward.Ads.First(a => a?.IsShowing == true)!;
        Step(2);
        if (earn)
            StepUntil(() => ad.Overlay!.RewardEarned);
        Step();
        ad.Overlay!.CloseButton!.Click();
        StepUntil(() => !reward.IsShowing());
    }
}
