namespace Vessaro;

/// <summary>The answer to one rewarded ad or one interstitial.</summary>
public delegate void RewardCallback(RewardedAdResult result, string itemType, double amount);
