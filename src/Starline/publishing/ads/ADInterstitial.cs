/*
 * Drives interstitial ads from load to answer. RequestAD fills the slots, Show raises the busy
 * flag and starts WaitAndShow, and that routine either puts a loaded ad on screen or hands over to
 * Fail. From there the ad object's events take over: the handlers hop to the main loop, note the
 * time and start a short routine that calls the callback fields. Result and Fail both lower the
 * busy flag at their end, which lets the next Show in. Awake has to run before RequestAD, because
 * it sizes the slot list that RequestAD walks.
 */
using System.Collections;
using Platform.Logging;
using Platform.Routines;
using Platform.Services.Ads;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// One interstitial ad object per configured ad unit, kept loaded. A show takes the first loaded one or
/// waits up to the load-wait limit for one; start, click and result reach the ad manager on the main loop.
/// </summary>
public class ADInterstitial : ADFormatBase
{
    private const int RESULT_DELAY_FRAMES = 3;

    /// <summary>
    /// Raised by Show before an ad is on screen, so it also covers the wait for a load. Result and
    /// Fail test it to see whether a show is owed an answer, so a load failure with no show pending
    /// stays silent.
    /// </summary>
    private bool _isShowing;
    private Routine? _waitingObject;
    private List<string> _interstitialIds = new();
    private readonly List<InterstitialAd?> _interstitial = new();
    /// <summary>
    /// Slot of the ad last handed out by GetLoadedInterstitialAd; the callbacks look up their
    /// network name through it.
    /// </summary>
    private int _currentIndex;
    private DateTime _startTime;
    private DateTime _clickTime;
    private DateTime _closeTime;

    public Action<string, DateTime>? OnStartCallback;
    public Action<string, DateTime>? OnClickCallback;
    public Action<bool, string, DateTime>? OnResultCallback;

    /// <summary>The slots' ad objects, in ad unit order (a slot may be empty).</summary>
    public IReadOnlyList<InterstitialAd?> Ads => _interstitial;

    /// <summary>
    /// Tests IsRunning and not just null, so a handle to a routine that has ended does not block
    /// Show.
    /// </summary>
    public bool IsWaitingForLoad => _waitingObject is { IsRunning: true };

    protected override void Awake()
    {
        base.Awake();
        // A copy of the id list, matched by one empty slot per id: index i means the same ad unit
        // in both lists. Without settings both stay empty, and a show then waits out its limit and
        // fails.
        _interstitialIds = new List<string>(ADInfo.Instance?.GetInterstitialID() ?? new List<string>());
        for (int i = 0; i < _interstitialIds.Count; i++)
            _interstitial.Add(null);
    }

    public void RequestAD()
    {
        for (int i = 0; i < _interstitial.Count; i++)
        {
            var held = _interstitial[i];
            // An ad on screen is kept too: dropping it would lose its close.
            if (held != null && (held.IsLoaded() || held.IsShowing))
                continue;
            // What gets this far is neither loaded nor on screen, which includes an ad that is
            // still loading. Its handlers come off before it is destroyed, so its later events do
            // not reach this object.
            if (held != null)
            {
                Unsubscribe(held);
                held.Destroy();
            }
            string id = _interstitialIds[i];
            var ad = new InterstitialAd(id);
            Log.Debug("@@@CreateInterstitial:" + id);
            ad.OnAdLoaded += HandleAdLoaded;
            ad.OnAdFailedToLoad += HandleAdFailedToLoad;
            ad.OnAdOpening += HandleAdOpened;
            ad.OnAdClosed += HandleAdClosed;
            ad.OnAdLeavingApplication += HandleAdLeavingApplication;
            _interstitial[i] = ad;
            var info = ADInfo.Instance;
            ad.LoadAd(info != null ? info.CreateAdRequest(false) : new AdRequest.Builder().Build());
        }
    }

    public bool IsLoaded()
    {
        for (int i = 0; i < _interstitial.Count; i++)
        {
            if (_interstitial[i]?.IsLoaded() == true)
                return true;
        }
        return false;
    }

    public InterstitialAd? GetLoadedInterstitialAd()
    {
        int i = FirstLoaded(_interstitial, _interstitialIds);
        if (i < 0)
            return null;
        // Remembered as a side effect: calling this method changes which ad the callbacks name.
        _currentIndex = i;
        return _interstitial[i];
    }

    public void Show()
    {
        if (_isShowing || IsWaitingForLoad)
            return;
        var ad = GetLoadedInterstitialAd();
        _isShowing = true;
        if (ad == null)
            RequestAD();
        // Also used when an ad is ready: the loop in WaitAndShow then ends at once and the ad is
        // shown without a wait.
        _waitingObject = StartRoutine(WaitAndShow());
    }

    public bool IsShowing() => _isShowing;

    protected override void OnDestroy()
    {
        for (int i = 0; i < _interstitial.Count; i++)
        {
            var ad = _interstitial[i];
            if (ad == null)
                continue;
            Unsubscribe(ad);
            ad.Destroy();
        }
        _interstitial.Clear();
        OnStartCallback = null;
        OnClickCallback = null;
        OnResultCallback = null;
        base.OnDestroy();
    }

    private IEnumerator WaitAndShow()
    {
        float limit = ADInfo.Instance?.GetLoadWaitingLimitTime() ?? 8f;
        float waited = 0f;
        while (!IsLoaded() && waited < limit)
        {
            // Unscaled time keeps the limit in real seconds even when the game runs slowed or
            // stopped.
            waited += GameTime.UnscaledDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        // Cleared before the ad is shown, so a load failure in another slot finds no waiting
        // routine to stop.
        _waitingObject = null;
        var ad = GetLoadedInterstitialAd();
        if (ad != null)
        {
            ad.Show();
            yield break;
        }
        // Nothing arrived in time: the request ends as unsuccessful, so the caller hears back and the
        // next show is accepted.
        StartRoutine(Fail(false, ""));
    }

    private string CurrentNetworkName() =>
        NetworkName(_currentIndex >= 0 && _currentIndex < _interstitial.Count ? _interstitial[_currentIndex] : null);

    private void Unsubscribe(InterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleAdLoaded;
        ad.OnAdFailedToLoad -= HandleAdFailedToLoad;
        ad.OnAdOpening -= HandleAdOpened;
        ad.OnAdClosed -= HandleAdClosed;
        ad.OnAdLeavingApplication -= HandleAdLeavingApplication;
    }

    private void HandleAdLoaded(object? sender, EventArgs args) => Log.Debug("HandleAdLoaded event received");

    private void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Error("HandleFailedToReceiveAd interstitialAd event received with message: " + args.Message);
        OnMainLoop(() =>
        {
            // A load failure ends a show that is still waiting: no ad may pop up after the caller heard "failed".
            if (IsWaitingForLoad)
                StopRoutine(_waitingObject);
            _waitingObject = null;
            StartRoutine(Fail(false, ""));
        });
    }

    private void HandleAdOpened(object? sender, EventArgs args)
    {
        Log.Debug("HandleAdOpened event received");
        OnMainLoop(() =>
        {
            _isShowing = true;
            _startTime = GameTime.UtcNow;
            StartRoutine(ReportStart());
        });
    }

    private void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Debug("HandleAdClosed event received " + args);
        OnMainLoop(() =>
        {
            _closeTime = GameTime.UtcNow;
            // The name is read now and not inside the routine, because Result calls RequestAD
            // first and that can replace the closed ad in this slot.
            StartRoutine(Result(true, CurrentNetworkName()));
        });
    }

    private void HandleAdLeavingApplication(object? sender, EventArgs args)
    {
        Log.Debug("HandleAdLeavingApplication event received");
        OnMainLoop(() =>
        {
            _clickTime = GameTime.UtcNow;
            StartRoutine(ReportClick());
        });
    }

    private IEnumerator ReportStart()
    {
        yield return null;
        OnStartCallback?.Invoke(CurrentNetworkName(), _startTime);
    }

    private IEnumerator ReportClick()
    {
        OnClickCallback?.Invoke(CurrentNetworkName(), _clickTime);
        yield return null;
    }

    private IEnumerator Result(bool result, string networkName)
    {
        yield return Frames(RESULT_DELAY_FRAMES);
        RequestAD();
        if (OnResultCallback != null && _isShowing)
            OnResultCallback(result, networkName, _closeTime);
        // Lowered last, because the test above needs it still raised.
        _isShowing = false;
    }

    /// <summary>
    /// Ends a show that put up no ad. Unlike Result it requests nothing; the next Show that finds
    /// no loaded ad does that.
    /// </summary>
    private IEnumerator Fail(bool result, string networkName)
    {
        yield return Frames(RESULT_DELAY_FRAMES);
        if (OnResultCallback != null && _isShowing)
        {
            Log.Debug("FailHandle인터스티셜");
            OnResultCallback(result, networkName, _closeTime);
        }
        Log.Debug("FailHandle인터스티셜222");
        _isShowing = false;
    }
}
