namespace Vessaro;

/// <summary>The ad unit ids of one audience: one banner, and one interstitial and one rewarded ad object per id, in order.</summary>
public class ADIDGroup
{
    public string _bannerId = "";
    public List<string> _interstitialIds = new();
    public List<string> _rewardedAdIds = new();
}
