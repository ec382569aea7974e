/*
 * Drives rewarded ads and settles whether the player earned the reward. Show either puts a loaded
 * ad on screen at once or requests ads and sets _reloadAd, after which Update polls until one is
 * loaded or the limit passes. The ad's events are passed to the main loop: an earned reward is
 * just noted in fields, and End reads those fields after the close and reports them. Load and show
 * failures go through NoReward and Fail instead. _isShowing spans the whole request, waiting
 * included, and admits one show at a time.
 */
using System.Collections;
using Platform.Logging;
using Platform.Routines;
using Platform.Services.Ads;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// One rewarded ad object per configured ad unit, kept loaded. A show takes the first loaded one or waits
/// up to the load-wait limit for one; the reward outcome is reported to the ad manager when the ad closes.
/// </summary>
public class ADReward : ADFormatBase
{
    private const int FAIL_DELAY_FRAMES = 3;
    private const int END_DELAY_FRAMES = 2;
    private const float END_DELAY_SECONDS = 0.1f;

    private bool _isShowing;
    /// <summary>
    /// True while Show has asked for ads and Update is looking for a loaded one; clearing it
    /// cancels the pending show.
    /// </summary>
    private bool _reloadAd;
    private float _reloadWaitingTime;
    private readonly List<RewardedAd?> _rewardedAd = new();
    /// <summary>
    /// Says that an outcome has been noted: set by an earned reward or by NoReward, taken down by
    /// End.
    /// </summary>
    private bool _reserveCallReward;
    private bool _rewardResult;
    private string _rewardItemType = "";
    private double _rewardItemAmount;
    private List<string> _rewardIds = new();
    /// <summary>
    /// Starts out of range, so the lookups by this index give an empty id and no ad until an ad has
    /// been handed out.
    /// </summary>
    private int _lastShownIndex = int.MinValue;
    private DateTime _startTime;
    private DateTime _closeTime;

    public Action<string, DateTime>? OnStartCallback;
    public Action<bool, string, double, string, DateTime>? OnResultCallback;

    /// <summary>The slots' ad objects, in ad unit order (a slot may be empty).</summary>
    public IReadOnlyList<RewardedAd?> Ads => _rewardedAd;

    public bool IsWaitingForLoad => _reloadAd;

    protected override void Awake()
    {
        base.Awake();
        _rewardIds = new List<string>(ADInfo.Instance?.GetRewardID() ?? new List<string>());
        for (int i = 0; i < _rewardIds.Count; i++)
            _rewardedAd.Add(null);
    }

    public void RequestAD()
    {
        for (int i = 0; i < _rewardIds.Count; i++)
        {
            var held = _rewardedAd[i];
            // A loaded ad is kept. One that is still loading is replaced like a used one, and its
            // handlers are removed so that its events are not taken for those of the new ad.
            if (held != null && held.IsLoaded())
                continue;
            if (held != null)
                Unsubscribe(held);
            string id = _rewardIds[i];
            var ad = new RewardedAd(id);
            Log.Debug("@@@CreateRewardAd:" + id);
            ad.OnAdLoaded += HandleRewardedAdLoaded;
            ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
            ad.OnAdOpening += HandleRewardedAdOpening;
            ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
            ad.OnUserEarnedReward += HandleUserEarnedReward;
            ad.OnAdClosed += HandleRewardedAdClosed;
            _rewardedAd[i] = ad;
            var info = ADInfo.Instance;
            ad.LoadAd(info != null ? info.CreateAdRequest(true) : new AdRequest.Builder().Build());
        }
    }

    public RewardedAd? GetLoadedRewardAd()
    {
        int i = FirstLoaded(_rewardedAd, _rewardIds);
        if (i < 0)
            return null;
        _lastShownIndex = i;
        return _rewardedAd[i];
    }

    /// <summary>True when an ad was on hand and is being shown; false when a show is already on or the ad must load first.</summary>
    public bool Show()
    {
        if (_isShowing)
        {
            Log.Debug("##1");
            return false;
        }
        var ad = GetLoadedRewardAd();
        // Raised even when nothing is loaded: the request is then pending, and a second Show is
        // turned away until Update or a failure settles it.
        _isShowing = true;
        if (ad != null)
        {
            Log.Debug("##3");
            ad.Show();
            _reloadWaitingTime = 0f;
            _reloadAd = false;
            return true;
        }
        Log.Debug("##2");
        RequestAD();
        _reloadWaitingTime = 0f;
        _reloadAd = true;
        // False does not mean failure here: the ad may still play later from Update, and the
        // outcome comes through OnResultCallback.
        return false;
    }

    public bool IsShowing() => _isShowing;

    public string GetLastShownAdUid() => Util.IsSafeRange(_rewardIds, _lastShownIndex) ? _rewardIds[_lastShownIndex] : "";

    protected override void Update()
    {
        if (!_reloadAd)
            return;
        _reloadWaitingTime += GameTime.UnscaledDeltaTime;
        Log.Debug("##4");
        var ad = GetLoadedRewardAd();
        // Tested before the limit, so an ad found loaded in the very frame in which the limit
        // passes is still shown.
        if (ad != null)
        {
            Log.Debug("##5");
            _reloadAd = false;
            _reloadWaitingTime = 0f;
            ad.Show();
            return;
        }
        // Example: with a limit of 8 seconds and no ad, the first frame whose sum is above 8 ends
        // the request; a sum of exactly 8 waits one frame more.
        if (_reloadWaitingTime > (ADInfo.Instance?.GetLoadWaitingLimitTime() ?? 8f))
        {
            Log.Debug("##6");
            _reloadAd = false;
            _reloadWaitingTime = 0f;
            // All waiting state is down before the callback runs, so the caller can ask for its
            // next ad from inside it.
            _isShowing = false;
            if (OnResultCallback != null)
            {
                Log.Debug("##7");
                OnResultCallback(false, _rewardItemType, 0, "", _closeTime);
            }
        }
    }

    protected override void OnDestroy()
    {
        OnResultCallback = null;
        for (int i = 0; i < _rewardedAd.Count; i++)
        {
            if (_rewardedAd[i] is { } ad)
                Unsubscribe(ad);
        }
        base.OnDestroy();
    }

    private string LastShownNetworkName() =>
        NetworkName(Util.IsSafeRange(_rewardedAd, _lastShownIndex) ? _rewardedAd[_lastShownIndex] : null);

    private void Unsubscribe(RewardedAd ad)
    {
        ad.OnAdLoaded -= HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.OnAdOpening -= HandleRewardedAdOpening;
        ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward -= HandleUserEarnedReward;
        ad.OnAdClosed -= HandleRewardedAdClosed;
    }

    private void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Debug("HandleRewardedAdLoaded event received");

    private void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Error("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        OnMainLoop(NoReward);
    }

    private void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Log.Debug("HandleRewardedAdOpening event received");
        OnMainLoop(() =>
        {
            _isShowing = true;
            _startTime = GameTime.UtcNow;
            StartRoutine(ReportStart());
        });
    }

    private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Log.Debug("HandleRewardedAdFailedToShow event received with message: " + args.Message);
        OnMainLoop(NoReward);
    }

    private void HandleUserEarnedReward(object? sender, Reward reward)
    {
        Log.Debug("HandleRewardedAdRewarded event received for " + reward.Amount + " " + reward.Type);
        OnMainLoop(() =>
        {
            _rewardItemType = reward.Type;
            _rewardItemAmount = reward.Amount;
            // Nothing is reported yet. End does that after the close, so the caller is answered
            // once the ad has left the screen.
            _reserveCallReward = true;
            _rewardResult = true;
        });
    }

    private void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Debug("HandleRewardedAdClosed event received " + args);
        OnMainLoop(() =>
        {
            _closeTime = GameTime.UtcNow;
            StartRoutine(End());
        });
    }

    /// <summary>
    /// Shared by load and show failures. The outcome fields are reset first, so that Fail reports
    /// no item and an amount of 0, with nothing left over from an earlier reward.
    /// </summary>
    private void NoReward()
    {
        _rewardItemType = "";
        _rewardItemAmount = 0;
        _reserveCallReward = true;
        _rewardResult = false;
        // The failure ends a show still waiting for a load: an ad that arrives later must not play
        // for a caller that has already heard "failed".
        _reloadAd = false;
        _reloadWaitingTime = 0f;
        StartRoutine(Fail());
    }

    private IEnumerator ReportStart()
    {
        OnStartCallback?.Invoke(LastShownNetworkName(), _startTime);
        yield return null;
    }

    private IEnumerator End()
    {
        // The frames and the real-time delay give a reward event that reaches the main loop around
        // the close time to be stored before the outcome is read below. Without them such a reward
        // could be reported as not earned.
        yield return Frames(END_DELAY_FRAMES);
        yield return new WaitForSecondsRealtime(END_DELAY_SECONDS);
        if (_reserveCallReward)
        {
            _reserveCallReward = false;
            if (OnResultCallback != null && _isShowing)
                OnResultCallback(_rewardResult, _rewardItemType, _rewardItemAmount, LastShownNetworkName(), _closeTime);
        }
        else if (OnResultCallback != null && _isShowing)
        {
            OnResultCallback(false, _rewardItemType, _rewardItemAmount, LastShownNetworkName(), _closeTime);
        }
        _isShowing = false;
        // Comes last because it replaces the closed ad, through which the network name above is
        // looked up.
        RequestAD();
    }

    private IEnumerator Fail()
    {
        yield return Frames(FAIL_DELAY_FRAMES);
        // If Update has already timed out and answered the request, _isShowing is down and this
        // stays silent, so the caller is not told twice.
        if (OnResultCallback != null && _isShowing)
            OnResultCallback(false, _rewardItemType, _rewardItemAmount, LastShownNetworkName(), _closeTime);
        _isShowing = false;
    }
}
