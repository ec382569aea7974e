namespace Platform.Services.Ads;

/// <summary>
/// A banner: once loaded it shows as a strip at its position until hidden or destroyed. A click on the
/// strip opens the advertiser (opening, leaving the application), and coming back closes it.
/// </summary>
public sealed class BannerView : AdUnit
{
    private AdOverlay? _overlay;
    private bool _hidden;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(AdFormat.Banner, adUnitId)
    {
        Size = size ?? AdSize.Banner;
        Position = position;
    }

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public AdSize Size { get; }

    public AdPosition Position { get; private set; }

    /// <summary>The strip on screen, or null while nothing is shown.</summary>
    public AdOverlay? Overlay => _overlay;

    public bool IsVisible => _overlay != null && !_hidden;

    public void Show()
    {
        _hidden = false;
        _overlay?.SetVisible(true);
    }

    public void Hide()
    {
        _hidden = true;
        _overlay?.SetVisible(false);
    }

    public void SetPosition(AdPosition position)
    {
        Position = position;
        _overlay?.PlaceBanner(Size, position);
    }

    public override void Destroy()
    {
        base.Destroy();
        _overlay?.Close();
        _overlay = null;
    }

    protected override void OnFilled()
    {
        _overlay?.Close();
        _overlay = AdOverlay.ForBanner(this, Click);
        _overlay.SetVisible(!_hidden);
    }

    private void Click()
    {
        Raise(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }
}
