using Platform.Logging;

namespace Platform.Services.Ads;

/// <summary>
/// What the three ad formats share: an ad unit id, loading with a request, the loaded state and the
/// name of the mediation adapter that filled. Events are raised on the network's thread.
/// </summary>
public abstract class AdUnit
{
    private volatile bool _loaded;
    private volatile string? _adapter;
    private int _generation;

    protected AdUnit(AdFormat format, string adUnitId)
    {
        Format = format;
        AdUnitId = adUnitId ?? "";
        Network = AdNetwork.Current;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public AdNetwork Network { get; }

    public bool IsDestroyed { get; private set; }

    public bool IsLoading { get; private set; }

    public bool IsLoaded() => _loaded;

    /// <summary>The adapter that filled the last load, or null before any fill.</summary>
    public string? MediationAdapterClassName() => _adapter;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            Log.Warning("Ad " + AdUnitId + " is destroyed; the load is ignored.");
            return;
        }
        _loaded = false;
        IsLoading = true;
        Network.RecordLoad(this, request, ++_generation);
    }

    /// <summary>Frees the ad; a destroyed ad loads and shows nothing.</summary>
    public virtual void Destroy()
    {
        IsDestroyed = true;
        IsLoading = false;
        _loaded = false;
    }

    /// <summary>The network's answer to a load, on the main thread: an adapter name when it filled, else a message.</summary>
    internal void CompleteLoad(int generation, string? adapter, string? failure)
    {
        if (IsDestroyed || generation != _generation)
            return;
        IsLoading = false;
        if (adapter != null)
        {
            _adapter = adapter;
            _loaded = true;
            OnFilled();
            Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            var args = new AdErrorEventArgs(failure ?? "No fill.");
            Raise(() => OnAdFailedToLoad?.Invoke(this, args));
        }
    }

    /// <summary>Called on the main thread when a load has filled.</summary>
    protected virtual void OnFilled()
    {
    }

    /// <summary>The ad has been taken for showing: it plays once, then needs a new load.</summary>
    protected void Consume() => _loaded = false;

    protected void Raise(Action work) => Network.Raise(work);
}
