namespace Platform.Services.Ads;

/// <summary>
/// A rewarded video: a countdown over the game; when it runs out the reward is earned. The close button
/// works at any time; closing before the end earns nothing.
/// </summary>
public sealed class RewardedAd : AdUnit
{
    private AdOverlay? _overlay;

    public RewardedAd(string adUnitId) : base(AdFormat.Rewarded, adUnitId)
    {
    }

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The countdown on screen, or null.</summary>
    public AdOverlay? Overlay => _overlay;

    public bool IsShowing => _overlay != null;

    public void Show()
    {
        if (IsDestroyed || !IsLoaded() || _overlay != null)
        {
            var args = new AdErrorEventArgs(_overlay != null ? "The ad is already showing." : "The ad is not ready.");
            Raise(() => OnAdFailedToShow?.Invoke(this, args));
            return;
        }
        Consume();
        var settings = Network.Settings;
        var reward = new Reward(settings.RewardType, settings.RewardAmount);
        _overlay = AdOverlay.ForRewarded(this, settings.RewardSeconds, reward, () => Earn(reward), Close);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public override void Destroy()
    {
        base.Destroy();
        _overlay?.Close();
        _overlay = null;
    }

    private void Earn(Reward reward) => Raise(() => OnUserEarnedReward?.Invoke(this, reward));

    private void Close()
    {
        if (_overlay == null)
            return;
        _overlay.Close();
        _overlay = null;
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
