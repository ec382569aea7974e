namespace Vessaro;

/// <summary>The kind of the next step of a continuous-ad sequence, and the ad kind of an impression event.</summary>
public enum ADType
{
    RewardedAdButNotPay = 0,
    RewardedAd = 1,
    Interstitial = 2,
    Banner = 3,
    Unknown = 4,
}
