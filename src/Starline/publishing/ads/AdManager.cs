using Platform.Logging;

namespace Vessaro;

/// <summary>
/// Temporary ad manager until the ad network is built: every rewarded ad answers Failed at once,
/// so no reward is ever granted without an ad.
/// </summary>
public class AdManager : ServiceSingleton<AdManager>
{
    public bool IsInitialized { get; private set; }

    public void Init() => IsInitialized = true;

    public void ShowRewardedAd(RewardCallback rewardcallback, string appEventWhere)
    {
        Log.Debug("@@@ Ads are not available in this build (" + appEventWhere + ").");
        rewardcallback?.Invoke(RewardedAdResult.Failed, "", 0);
    }
}
