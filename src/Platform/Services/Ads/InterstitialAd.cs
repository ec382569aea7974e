/*
 * Shows a filled interstitial once per load and reports its progress through events. Show spends
 * the load and opens an overlay, which is handed Click and Close as callbacks. The overlay field
 * doubles as the showing flag, so closing the card must also clear it.
 */
using Platform.Logging;

namespace Platform.Services.Ads;

/// <summary>A full-screen ad: a card over the game with a close button; a click on the card opens the advertiser.</summary>
public sealed class InterstitialAd : AdUnit
{
    private AdOverlay? _overlay;

    public InterstitialAd(string adUnitId) : base(AdFormat.Interstitial, adUnitId)
    {
    }

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The card on screen, or null.</summary>
    public AdOverlay? Overlay => _overlay;

    public bool IsShowing => _overlay != null;

    public void Show()
    {
        // A new load can fill while a card is still up, so being loaded is not enough.
        if (IsDestroyed || !IsLoaded() || _overlay != null)
        {
            Log.Warning("Interstitial " + AdUnitId + " is not ready to show.");
            return;
        }
        Consume();
        _overlay = AdOverlay.ForInterstitial(this, Click, Close);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public override void Destroy()
    {
        base.Destroy();
        // Bypasses the private Close, so this method itself raises no OnAdClosed.
        _overlay?.Close();
        _overlay = null;
    }

    private void Click() => Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    private void Close()
    {
        // A repeated close, or one after Destroy, finds null and raises nothing.
        if (_overlay == null)
            return;
        _overlay.Close();
        _overlay = null;
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
