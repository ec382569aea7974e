/*
 * Asks AdManager for one ad of the kind in Show, once. Start initialises the manager if needed,
 * hands it the condition data and settles a banner on the spot; the other two kinds are polled in
 * Update, frame by frame, until their ad reports that it is loaded. The _shown flag links the two
 * methods and makes Update return at once afterwards.
 */
using Platform.Core;
using Platform.Logging;
using Vessaro;

namespace App.AdPreview;

/// <summary>Starts the ad manager with banners on and shows the chosen ad once it has loaded.</summary>
public sealed class AdPreviewDriver : Behaviour
{
    public enum Kind
    {
        Interstitial,
        Rewarded,
        Banner,
    }

    private bool _shown;

    /// <summary>
    /// Must be set before Start runs, since the banner case is decided only there.
    /// </summary>
    public Kind Show { get; set; }

    protected override void Start()
    {
        var manager = AdManager.Instance;
        if (!manager.IsInitialized)
            manager.Init();
        manager.SetAdConditionData(new ResponseAdInfo { apply = 1 }, new ResponseContinuousAdInfo { apply = 1, condition = (int)MultipleAdType.LastReward },
            new List<ResponseInterstitialAdInfo> { new() { apply = 1 } });
        if (Show == Kind.Banner)
        {
            manager.CreateBanner(BannerSize.Smart, BannerPosition.Bottom);
            manager.ShowBanner(true);
            _shown = true;
        }
    }

    protected override void Update()
    {
        if (_shown)
            return;
        var manager = AdManager.Instance;
        if (Show == Kind.Interstitial && manager.Interstitial?.IsLoaded() == true)
        {
            _shown = true;
            manager.ShowInterstitial((result, _, _) => Log.Debug("Preview interstitial answered " + result + "."));
        }
        else if (Show == Kind.Rewarded && manager.Reward?.Ads.Count > 0 && manager.Reward.Ads[0]?.IsLoaded() == true)
        {
            _shown = true;
            manager.ShowRewardedAd((result, type, amount) => Log.Debug("Preview rewarded ad answered " + result + " " + amount + " " + type + "."), "Preview");
        }
    }
}
