using Platform.Core;
using Platform.Logging;

namespace Platform.Services.Ads;

/// <summary>
/// The stand-in advertising service with mediation, one per world. It starts with an app id, fills
/// loads after <see cref="AdNetworkSettings.FillDelay"/> seconds of real time at the configured fill
/// rate, names the mediation adapter that filled, shows its ads as overlays in the window and raises
/// every ad event on its own thread. Every load is recorded with its request in <see cref="Loads"/>.
/// </summary>
public sealed class AdNetwork : WorldSystem
{
    private readonly List<PendingFill> _pending = new();
    private readonly List<AdLoadRecord> _loads = new();
    private readonly object _eventsGate = new();
    private AdEventThread? _events;
    private Random? _random;
    private bool _shutDown;

    /// <summary>The network of the current world.</summary>
    public static AdNetwork Current => World.Current.GetSystem<AdNetwork>();

    public AdNetworkSettings Settings { get; set; } = new();

    /// <summary>What the mediation partners have been told about consent.</summary>
    public MediationConsent Consent { get; } = new();

    public bool IsStarted { get; private set; }

    public string AppId { get; private set; } = "";

    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => _loads;

    /// <summary>The thread that raises the network's events.</summary>
    public int EventThreadId => EnsureEvents()?.ManagedThreadId ?? -1;

    /// <summary>Starts the network; <paramref name="completed"/> is raised on the network's thread.</summary>
    public void Start(string appId, Action? completed = null)
    {
        if (string.IsNullOrEmpty(appId))
        {
            Log.Error("The ad network needs an app id; it stays stopped and fills nothing.");
            return;
        }
        AppId = appId;
        IsStarted = true;
        Log.Debug("Ad network started with app id " + appId + ".");
        if (completed != null)
            Raise(completed);
    }

    /// <summary>Blocks until every event raised so far has reached its listeners (tests and tools).</summary>
    public bool WaitForEvents(TimeSpan timeout)
    {
        var events = EnsureEvents();
        return events == null || events.WaitIdle(timeout);
    }

    internal void Raise(Action work) => EnsureEvents()?.Post(work);

    internal void RecordLoad(AdUnit unit, AdRequest request, int generation)
    {
        _loads.Add(new AdLoadRecord(unit.Format, unit.AdUnitId, request));
        // Whether it fills is decided now, so that a "no fill" can answer sooner than a fill.
        bool fills = IsStarted && !Settings.UnfilledAdUnits.Contains(unit.AdUnitId) && Random.NextDouble() < Settings.FillRate;
        float delay = fills ? Settings.FillDelay : Settings.NoFillDelay ?? Settings.FillDelay;
        _pending.Add(new PendingFill(unit, generation, fills, World.Time.RealtimeSinceStartup + Math.Max(0f, delay)));
    }

    internal int NextRandom(int count) => count <= 1 ? 0 : Random.Next(count);

    protected internal override void FrameUpdate()
    {
        if (_pending.Count == 0)
            return;
        float now = World.Time.RealtimeSinceStartup;
        for (int i = 0; i < _pending.Count; i++)
        {
            var fill = _pending[i];
            if (fill.Due > now)
                continue;
            _pending.RemoveAt(i--);
            Answer(fill);
        }
    }

    protected internal override void Shutdown()
    {
        _pending.Clear();
        lock (_eventsGate)
        {
            _shutDown = true;
            _events?.Dispose();
            _events = null;
        }
    }

    private Random Random => _random ??= Settings.Seed is int seed ? new Random(seed) : new Random();

    private void Answer(PendingFill fill)
    {
        if (!IsStarted)
        {
            fill.Unit.CompleteLoad(fill.Generation, null, "The ad network is not started.");
            return;
        }
        if (!fill.Fills)
        {
            fill.Unit.CompleteLoad(fill.Generation, null, "No fill.");
            return;
        }
        var adapters = Settings.AdapterNames;
        string adapter = adapters.Count == 0 ? "" : adapters[NextRandom(adapters.Count)];
        fill.Unit.CompleteLoad(fill.Generation, adapter, null);
    }

    private AdEventThread? EnsureEvents()
    {
        lock (_eventsGate)
        {
            if (_shutDown)
                return null;
            return _events ??= new AdEventThread();
        }
    }

    private readonly record struct PendingFill(AdUnit Unit, int Generation, bool Fills, float Due);
}
