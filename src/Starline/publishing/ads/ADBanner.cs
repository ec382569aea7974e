/*
 * Owns at most one banner view of the ad service and replaces it when needed. CreateBanner with
 * arguments stores size and position, then calls the version without arguments, which drops the
 * old view, builds and hooks a new one and requests an ad. Closing an ad leads back to that second
 * version after a short wait, so the stored values shape the new view as well. Service events that
 * need work here go through OnMainLoop, which starts the routines for recreation and click
 * reports.
 */
using System.Collections;
using Platform.Logging;
using Platform.Routines;
using Platform.Services.Ads;
using Platform.Time;

namespace Vessaro;

/// <summary>One banner view: made, loaded, moved, shown and hidden for the ad manager; a click is reported to it.</summary>
public class ADBanner : ADFormatBase
{
    private const float RECREATE_AFTER_CLOSE_SECONDS = 2f;

    private BannerView? _bannerView;
    private AdSize? _size;
    private AdPosition _adPosl;
    private DateTime _clickTime;

    public Action<string, DateTime>? OnClickCallback;

    public BannerView? BannerView => _bannerView;

    public void CreateBanner(BannerSize bannerSize, BannerPosition pos)
    {
        _size = ToAdSize(bannerSize);
        // The cast goes by number, so the two position enums must keep matching values.
        _adPosl = (AdPosition)(int)pos;
        CreateBanner();
    }

    /// <summary>
    /// Reuses the stored size and position, so the version with arguments must have run before.
    /// </summary>
    public void CreateBanner()
    {
        // Unhooks and destroys the previous view first; otherwise it would stay alive with no
        // reference left to remove it.
        DropView();
        string id = ADInfo.Instance?.GetBannerID() ?? "";
        _bannerView = new BannerView(id, _size!, _adPosl);
        Log.Debug("@@@CreateBanner:" + id);
        // Handlers are attached before the request, so that its outcome cannot arrive unheard.
        _bannerView.OnAdLoaded += HandleAdLoaded;
        _bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        _bannerView.OnAdOpening += HandleAdOpened;
        _bannerView.OnAdClosed += HandleAdClosed;
        _bannerView.OnAdLeavingApplication += HandleAdLeavingApplication;
        RequestAD();
    }

    public void RequestAD()
    {
        if (_bannerView == null)
        {
            Log.Error("Banner is null.");
            return;
        }
        var info = ADInfo.Instance;
        // Without the ad settings a plain request is sent, lacking any test device.
        _bannerView.LoadAd(info != null ? info.CreateBannerRequest() : new AdRequest.Builder().Build());
    }

    public void SetPosition(BannerPosition pos)
    {
        if (_bannerView == null)
        {
            Log.Error("AdMob banner is null.");
            return;
        }
        // Remembered so that a view recreated after closing appears in the same place. With no
        // view the method has already returned, and the position is not stored.
        _adPosl = (AdPosition)(int)pos;
        _bannerView.SetPosition(_adPosl);
    }

    public void Show(bool show)
    {
        if (_bannerView == null)
        {
            Log.Error("AdMob banner is null.");
            return;
        }
        if (show)
            _bannerView.Show();
        else
            _bannerView.Hide();
    }

    /// <summary>
    /// Once the view is gone, Show, SetPosition and RequestAD only log an error until a banner is
    /// created again.
    /// </summary>
    public void SetAdFree() => DropView();

    /// <summary>The service size of a banner size; an unknown size has none (the service then uses its standard banner).</summary>
    public static AdSize? ToAdSize(BannerSize size) => size switch
    {
        BannerSize._320x50 => AdSize.Banner,
        BannerSize._300x250 => AdSize.MediumRectangle,
        BannerSize._468x60 => AdSize.IABBanner,
        BannerSize._728x90 => AdSize.Leaderboard,
        BannerSize.Smart => AdSize.SmartBanner,
        _ => null,
    };

    protected override void OnDestroy()
    {
        DropView();
        OnClickCallback = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Does nothing without a view, so it can be called repeatedly. Handlers come off before
    /// Destroy, so the old view no longer calls into this component.
    /// </summary>
    private void DropView()
    {
        if (_bannerView == null)
            return;
        _bannerView.OnAdLoaded -= HandleAdLoaded;
        _bannerView.OnAdFailedToLoad -= HandleAdFailedToLoad;
        _bannerView.OnAdOpening -= HandleAdOpened;
        _bannerView.OnAdClosed -= HandleAdClosed;
        _bannerView.OnAdLeavingApplication -= HandleAdLeavingApplication;
        _bannerView.Destroy();
        _bannerView = null;
    }

    private void HandleAdLoaded(object? sender, EventArgs args) => Log.Debug("HandleAdLoaded event received");

    private void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Debug("HandleFailedToReceiveAd event received with message: " + args.Message);

    private void HandleAdOpened(object? sender, EventArgs args) => Log.Debug("HandleAdOpened event received");

    private void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Debug("HandleAdClosed event received");
        // The routine is started from the main loop, and not at all if this component is destroyed
        // or inactive by then.
        OnMainLoop(() => StartRoutine(RecreateAfterClose()));
    }

    private void HandleAdLeavingApplication(object? sender, EventArgs args)
    {
        Log.Debug("HandleAdLeavingApplication event received");
        // A sender of another type becomes null, for which NetworkName reports the text "null".
        var view = sender as BannerView;
        OnMainLoop(() =>
        {
            // Stamped when the main loop runs the work, which may be slightly after the event
            // itself.
            _clickTime = GameTime.UtcNow;
            StartRoutine(ReportClick(NetworkName(view), _clickTime));
        });
    }

    private IEnumerator RecreateAfterClose()
    {
        yield return new WaitForSecondsRealtime(RECREATE_AFTER_CLOSE_SECONDS);
        CreateBanner();
    }

    private IEnumerator ReportClick(string networkName, DateTime clickTime)
    {
        OnClickCallback?.Invoke(networkName, clickTime);
        yield return null;
    }
}
