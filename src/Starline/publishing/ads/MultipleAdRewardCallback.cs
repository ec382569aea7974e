namespace Vessaro;

/// <summary>The answer to one step of a continuous-ad sequence; <paramref name="viewCount"/> is the item's show count after it.</summary>
public delegate void MultipleAdRewardCallback(string key, RewardedAdResult result, int viewCount, string itemType, double amount);
