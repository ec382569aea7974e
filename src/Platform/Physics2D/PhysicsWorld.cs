using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Logging;

namespace Platform.Physics2D;

/// <summary>
/// The 2-D trigger simulation of one world. Each fixed step brings every enabled collider's shape up to date
/// with its transform, finds the overlapping pairs through a spatial hash, compares them with the last step's pairs
/// and tells both sides: ends first, then begins, then stays. Two colliders touch only when their layers may
/// touch (checked both ways), at least one is a trigger, at least one is attached to a simulated rigid body,
/// and they are not attached to the same body.
/// A step re-reads only the colliders whose transform has moved (each transform tells its watcher at its first
/// change after a read) or whose collider, layer or body has changed; the grid notes each collider's block of cells
/// and lays its cells out afresh once a step when any block changed. Colliders on the crowd layers (those that meet
/// neither themselves nor one another, as bullets, see <see cref="ChooseCrowds"/>) are left out of those cells, and
/// each looks up its own cells among the others' instead. The bullet pool hands over the circles it has just moved (see
/// <see cref="TakeMoved"/>), so a crowd of bullets is placed while their transforms are at hand.
/// Queries (<see cref="Raycast"/>, <see cref="OverlapCircle"/>) see the shapes of the last step, plus
/// collider changes and rigid-body moves made since; after moving bare transforms, call
/// <see cref="SyncTransforms"/> if a query must see it before the next step.
/// </summary>
public sealed class PhysicsWorld : WorldSystem, ITransformWatcher
{
    public const float DefaultCellSize = 1f;

    // A shape reaching over more cells than this is kept aside and tested against everything.
    private const long MaxCellsPerProxy = 1024;

    private readonly SpatialHash _hash = new(DefaultCellSize);
    private readonly uint[] _matrix = new uint[Layers.Count];
    // Free slots below the high-water mark, one bit each, taken in a ring from _slotCursor (see TakeSlot).
    private ulong[] _freeSlots = new ulong[1];
    private int _freeSlotCount;
    private int _slotCursor;
    private readonly List<int> _oversized = new();
    private readonly List<ContactEvent> _events = new();
    private ColliderProxy[] _proxies = new ColliderProxy[64];
    private ProxyBounds[] _bounds = new ProxyBounds[64];
    private readonly int[] _groupCount = new int[Layers.Count];
    private readonly int[] _groupStart = new int[Layers.Count];
    private readonly uint[] _groupMask = new uint[Layers.Count];
    private int[] _cellSorted = new int[64];
    private ProxyBounds[] _cellBounds = new ProxyBounds[64];
    // Candidates whose bounds meet wait here a few at a time, their proxies asked for, so that the exact test and the
    // pair record read proxies already in cache (see QueuePair).
    private const int PendingPairs = 8;
    private readonly int[] _pendingA = new int[PendingPairs];
    private readonly int[] _pendingB = new int[PendingPairs];
    private int _pendingHead;
    private int _pendingCount;
    private readonly List<Collider2D> _changedColliders = new();
    // Proxies to read again at the next sync, each once (see ProxyWatch).
    private const byte ReadTransform = 1;
    private const byte HandedOver = 2;
    private int[] _queue = new int[64];
    private int _queueCount;
    private ProxyWatch[] _watch = new ProxyWatch[64];
    private List<ContactPair> _pairs = new();
    private List<ContactPair> _previousPairs = new();
    private HashSet<long> _pairKeys = new(PairKeyComparer.Instance);
    private HashSet<long> _previousKeys = new(PairKeyComparer.Instance);
    private int _highWater;
    private int _colliderCount;
    private int _nextContactId;
    private int _stamp;
    private bool _dirty;
    private bool _allStale;
    private int _listenersAdded;
    private bool _stepping;
    private Bounds2D _hashBounds;
    private bool _hashBoundsValid;
    // A crowd collider moved without its block in the grid being moved too (see CrowdCells).
    private bool _crowdBlocksStale;

    public PhysicsWorld()
    {
        Array.Fill(_matrix, uint.MaxValue);
    }

    /// <summary>Side of a broadphase cell in world units; about the size of the common collider works best.</summary>
    public float CellSize
    {
        get => _hash.CellSize;
        set
        {
            if (value == _hash.CellSize)
                return;
            _hash.CellSize = value;
            _hash.Clear();
            _oversized.Clear();
            for (int i = 0; i < _highWater; i++)
            {
                _proxies[i].InHash = false;
                _bounds[i].GridLayer = 0;
            }
            _allStale = true;
            SyncAll();
        }
    }

    /// <summary>Finds pairs by testing every collider against every other (the reference the grid is checked against).</summary>
    public bool UseAllPairs { get; set; }

    /// <summary>Colliders registered (enabled, on active objects).</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Where the last step's time went, and how much it found.</summary>
    public PhysicsStepStats LastStep { get; private set; }

    /// <summary>The layers the last step searched as crowds (see <see cref="ChooseCrowds"/>).</summary>
    internal uint CrowdLayers => _hash.CrowdLayers;

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int ContactCount => _pairKeys.Count;

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (collide)
        {
            _matrix[layerA] |= 1u << layerB;
            _matrix[layerB] |= 1u << layerA;
        }
        else
        {
            _matrix[layerA] &= ~(1u << layerB);
            _matrix[layerB] &= ~(1u << layerA);
        }
        // Every collider keeps its layer's mask: all of them take the new one at the next step or query.
        _allStale = true;
        _dirty = true;
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_matrix[layerA] & (1u << layerB)) != 0 && (_matrix[layerB] & (1u << layerA)) != 0;
    }

    /// <summary>By layer names (see <see cref="Layers"/>); an unknown name is logged and changes nothing.</summary>
    public void SetLayerCollision(string layerA, string layerB, bool collide)
    {
        int a = Layers.NameToLayer(layerA);
        int b = Layers.NameToLayer(layerB);
        if (a < 0 || b < 0)
        {
            Log.Error($"SetLayerCollision: unknown layer '{(a < 0 ? layerA : layerB)}'.");
            return;
        }
        SetLayerCollision(a, b, collide);
    }

    /// <summary>False (with a log line) for an unknown layer name.</summary>
    public bool GetLayerCollision(string layerA, string layerB)
    {
        int a = Layers.NameToLayer(layerA);
        int b = Layers.NameToLayer(layerB);
        if (a < 0 || b < 0)
        {
            Log.Error($"GetLayerCollision: unknown layer '{(a < 0 ? layerA : layerB)}'.");
            return false;
        }
        return GetLayerCollision(a, b);
    }

    /// <summary>Whether the last step found the two colliders overlapping.</summary>
    public bool IsTouching(Collider2D a, Collider2D b)
    {
        if (a == null || b == null || a.Slot < 0 || b.Slot < 0)
            return false;
        return _pairKeys.Contains(PairKey(a.ContactId, b.ContactId));
    }

    /// <summary>Re-reads the shape of every collider whose transform has moved, now.</summary>
    public void SyncTransforms() => SyncAll();

    /// <summary>
    /// One physics step: read the shapes, find the pairs, deliver end / begin / stay. Runs by itself after the
    /// fixed-update handlers of every fixed step; a call from inside a contact handler is refused.
    /// </summary>
    public void Simulate()
    {
        if (_stepping)
        {
            Log.Error("PhysicsWorld.Simulate called from a contact handler; ignored.");
            return;
        }
        _stepping = true;
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            SyncAll();
            ChooseCrowds();
            // The grid's upkeep is timed with the sync, not with the pair search that reads it next.
            _hash.EnsureBuilt();
            long t1 = Stopwatch.GetTimestamp();
            (_pairs, _previousPairs) = (_previousPairs, _pairs);
            (_pairKeys, _previousKeys) = (_previousKeys, _pairKeys);
            _pairs.Clear();
            _pairKeys.Clear();
            if (UseAllPairs)
                FindPairsAllPairs();
            else
                FindPairsHashed();
            long t2 = Stopwatch.GetTimestamp();
            BuildEvents();
            int events = _events.Count;
            DeliverEvents();
            long t3 = Stopwatch.GetTimestamp();
            LastStep = new PhysicsStepStats(
                Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
                Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
                Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds,
                _colliderCount, _pairKeys.Count, events);
        }
        finally
        {
            _events.Clear();
            // The last step's pairs are not needed past this point; let go of their colliders.
            _previousPairs.Clear();
            _stepping = false;
        }
    }

    /// <summary>
    /// The nearest collider on the masked layers along the ray (triggers included); a ray that starts inside
    /// a collider hits it at distance 0. A zero direction hits nothing.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.AllLayers)
    {
        if (_dirty)
            SyncAll();
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            return default;
        if (!(distance >= 0f))
            distance = 0f;
        var dir = direction / length;
        var ray = new RayQuery
        {
            Origin = origin,
            Direction = dir,
            Mask = (uint)layerMask,
            Stamp = NextStamp(),
            Distance = distance,
            Slot = -1,
        };

        for (int i = 0; i < _oversized.Count; i++)
            RayTest(_oversized[i], ref ray);

        if (!_hashBoundsValid)
            ComputeHashBounds();
        if (_hashBoundsValid && ClipRay(origin, dir, distance, _hashBounds, out float t0, out float t1))
        {
            var range = _hash.RangeOf(_hashBounds);
            long walk = ((long)range.MaxX - range.MinX + 1) + ((long)range.MaxY - range.MinY + 1);
            if (walk > 4L * _colliderCount + 64)
            {
                for (int slot = 0; slot < _highWater; slot++)
                {
                    if (_proxies[slot].InHash && !_proxies[slot].Oversized)
                        RayTest(slot, ref ray);
                }
            }
            else
            {
                // Each set of cells gives its nearest hit; the second walk stops at the first one's.
                WalkRay(_hash.Cells, ref ray, t0, t1, (int)walk + 4);
                if ((ray.Mask & _hash.CrowdLayers) != 0)
                    WalkRay(CrowdCells, ref ray, t0, t1, (int)walk + 4);
            }
        }

        if (ray.Slot < 0)
            return default;
        ref var hit = ref _proxies[ray.Slot];
        return new RaycastHit2D(hit.Collider!, hit.Body, origin + dir * ray.Distance, ray.Normal, ray.Distance);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders on the masked layers that touch the circle.</summary>
    public int OverlapCircle(Vector2 point, float radius, int layerMask, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_dirty)
            SyncAll();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
            return 0;
        var probe = new Shape2D
        {
            Kind = ShapeKind.Circle,
            Center = point,
            Radius = radius,
            Axis = Vector2.UnitX,
            Bounds = new Bounds2D(point - new Vector2(radius), point + new Vector2(radius)),
        };
        uint mask = (uint)layerMask;
        int stamp = NextStamp();
        for (int i = 0; i < _oversized.Count; i++)
            OverlapTest(_oversized[i], probe, mask, stamp, results);

        var range = _hash.RangeOf(probe.Bounds);
        if (range.CellCount > 4L * _colliderCount + 64)
        {
            for (int slot = 0; slot < _highWater; slot++)
            {
                if (_proxies[slot].InHash && !_proxies[slot].Oversized)
                    OverlapTest(slot, probe, mask, stamp, results);
            }
            return results.Count;
        }
        OverlapCells(_hash.Cells, range, probe, mask, stamp, results);
        if ((mask & _hash.CrowdLayers) != 0)
            OverlapCells(CrowdCells, range, probe, mask, stamp, results);
        return results.Count;
    }

    private void OverlapCells(GridCells cells, in CellRange range, in Shape2D probe, uint mask, int stamp, List<Collider2D> results)
    {
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                int cell = cells.Find(x, y);
                if (cell < 0)
                    continue;
                foreach (ref readonly var entry in cells.Items(cell))
                    OverlapTest(entry.Id, probe, mask, stamp, results);
            }
        }
    }

    protected internal override void FixedStep(float fixedDelta) => Simulate();

    protected internal override void Shutdown()
    {
        _hash.Clear();
        _crowdBlocksStale = false;
        _oversized.Clear();
        _pairs.Clear();
        _previousPairs.Clear();
        _pairKeys.Clear();
        _previousKeys.Clear();
        for (int i = 0; i < _highWater; i++)
        {
            var c = _proxies[i].Collider;
            if (c != null)
                c.Slot = -1;
            var t = _proxies[i].Transform;
            if (t != null && ReferenceEquals(t.Watcher, this))
            {
                t.Watcher = null;
                t.WatchSlot = -1;
            }
        }
        _queueCount = 0;
        Array.Clear(_proxies);
        Array.Clear(_freeSlots);
        _freeSlotCount = 0;
        _slotCursor = 0;
        _highWater = 0;
        _colliderCount = 0;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>
    /// A rigid body was enabled, disabled, destroyed or switched in or out of the simulation: the colliders below
    /// it look for their body again and take its state.
    /// </summary>
    internal void OnBodyChanged(Rigidbody2D body)
    {
        var go = body.GameObject;
        if (go.IsDestroyed)
            return;
        _changedColliders.Clear();
        go.GetComponentsInChildren(_changedColliders, includeInactive: true);
        for (int i = 0; i < _changedColliders.Count; i++)
            MarkStale(_changedColliders[i]);
        _changedColliders.Clear();
        _dirty = true;
    }

    /// <summary>A trigger listener joined an object: the colliders at and below it may have someone to tell now.</summary>
    internal void OnListenerAdded(GameObject go)
    {
        _listenersAdded++;
        if (go.IsDestroyed)
            return;
        _changedColliders.Clear();
        go.GetComponentsInChildren(_changedColliders, includeInactive: true);
        for (int i = 0; i < _changedColliders.Count; i++)
            MarkStale(_changedColliders[i]);
        _changedColliders.Clear();
    }

    private static bool HasListener(GameObject go) => FindListeners(go, out _) > 0;

    /// <summary>How many trigger listeners the object has (counting stops at two), and the first.</summary>
    private static int FindListeners(GameObject go, out Component? first)
    {
        first = null;
        int found = 0;
        for (int i = 0; i < go.ComponentCount && found < 2; i++)
        {
            var component = go.ComponentAt(i);
            if (component is ITriggerListener)
            {
                first ??= component;
                found++;
            }
        }
        return found;
    }

    /// <summary>An object's layer changed: its colliders take the new layer at the next step or query.</summary>
    internal void OnLayerChanged(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is Collider2D collider)
                MarkStale(collider);
        }
        _dirty = true;
    }

    private void MarkStale(Collider2D collider)
    {
        int slot = collider.Slot;
        if (slot >= 0 && slot < _highWater && _proxies[slot].Collider == collider)
        {
            _proxies[slot].Stale = true;
            _watch[slot].Handable = 0;
            Enqueue(slot, ReadTransform);
        }
    }

    void ITransformWatcher.TransformMoved(int slot)
    {
        for (; slot >= 0; slot = _watch[slot].Next)
            Enqueue(slot, ReadTransform);
    }

    void ITransformWatcher.TransformPlaced(int slot, Vector3 position)
    {
        ref var w = ref _watch[slot];
        if (w.Handable == 0)
        {
            ((ITransformWatcher)this).TransformMoved(slot);
            return;
        }
        if (w.Queued == ReadTransform)
            return; // the sync reads the transform anyway
        w.Handed = new Vector2(position.X, position.Y);
        if (w.Queued == 0)
            Enqueue(slot, HandedOver);
    }

    private void Enqueue(int slot, byte how)
    {
        if (_watch[slot].Queued != 0)
        {
            _watch[slot].Queued = ReadTransform; // whatever was handed over is older than this
            return;
        }
        _watch[slot].Queued = how;
        if (_queueCount == _queue.Length)
            Array.Resize(ref _queue, _queue.Length * 2);
        _queue[_queueCount++] = slot;
    }

    /// <summary>
    /// A transform that its owner has just moved: when a lone circle collider without offset sits on it, its
    /// position and scale are taken now, while the transform is at hand, and the next sync places the circle from
    /// them without reading the transform again. Reading it here also lets the next move be heard.
    /// </summary>
    internal void TakeMoved(Transform transform)
    {
        int slot = transform.WatchSlot;
        if (slot < 0 || _watch[slot].Queued != ReadTransform || _watch[slot].Handable == 0 || !ReferenceEquals(transform.Watcher, this))
            return;
        var position = transform.Position;
        var scale = transform.LossyScale;
        _watch[slot].Handed = new Vector2(position.X, position.Y);
        _watch[slot].HandScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        _watch[slot].Queued = HandedOver;
    }

    /// <summary>
    /// The proxy slot and contact id of the lone circle collider on a transform, which <see cref="Hand"/> can place
    /// from a position alone (slot -1 when no collider is on it). False when a collider is on it that cannot be
    /// placed that way (another shape, an offset, more than one, a change not yet read into it).
    /// </summary>
    internal bool TryGetHandSlot(Transform transform, out int slot, out int id)
    {
        slot = -1;
        id = 0;
        if (transform.Watcher == null)
            return true;
        if (!ReferenceEquals(transform.Watcher, this))
            return false;
        int s = transform.WatchSlot;
        if (s < 0 || _watch[s].Handable == 0)
            return false;
        slot = s;
        id = _watch[s].Id;
        return true;
    }

    /// <summary>
    /// A driven transform's new position, for the lone circle on it (see <see cref="TryGetHandSlot"/>): the next sync
    /// places the circle there without reading the transform. False when the collider there has changed since;
    /// the caller then lets the transform be read instead.
    /// </summary>
    internal bool Hand(int slot, int id, Vector3 position)
    {
        ref var w = ref _watch[slot];
        if (w.Id != id || w.Handable == 0)
            return false;
        if (w.Queued == ReadTransform)
            return true; // the sync reads the transform, which catches up with the driver first
        w.Handed = new Vector2(position.X, position.Y);
        if (w.Queued == 0)
            Enqueue(slot, HandedOver);
        return true;
    }

    /// <summary>Asks for the place a later <see cref="Hand"/> writes to: bullets reach their slots in no set order.</summary>
    internal void PrefetchHand(int slot)
    {
        if ((uint)slot < (uint)_watch.Length)
            Prefetch.At(ref _watch[slot]);
    }

    /// <summary>
    /// Places a lone circle from the pose handed over for it. Only the watch record, the bounds record and the grid
    /// are touched; the shape is read from the bounds record from now on (see <see cref="ShapeOf"/>).
    /// </summary>
    private void PlaceHanded(int slot)
    {
        ref var w = ref _watch[slot];
        float r = w.LocalRadius * w.HandScale;
        var center = w.Handed;
        var bounds = new Bounds2D(center - new Vector2(r), center + new Vector2(r));
        var range = _hash.RangeOf(bounds);
        if (!bounds.IsFinite || range.CellCount > MaxCellsPerProxy)
        {
            SyncProxy(slot); // out of the common case: the full way
            return;
        }
        _hashBoundsValid = false;
        ref var hot = ref _bounds[slot];
        MoveBlock(slot, hot, range);
        hot.Bounds = bounds;
        hot.MinCellX = range.MinX;
        hot.MinCellY = range.MinY;
        hot.Center = center;
        hot.Radius = r;
        hot.Handed = true;
    }

    /// <summary>
    /// The proxy's shape. A circle placed by a hand-over is read from its bounds record: its proxy is left alone, so a
    /// crowd of bullets moving costs neither a pass over their proxies at the sync nor scattered writes to them later.
    /// </summary>
    private Shape2D ShapeOf(int slot)
    {
        ref readonly var hot = ref _bounds[slot];
        if (!hot.Handed)
            return _proxies[slot].Shape;
        return new Shape2D
        {
            Kind = ShapeKind.Circle,
            Center = hot.Center,
            Radius = hot.Radius,
            Axis = Vector2.UnitX,
            Bounds = hot.Bounds,
        };
    }

    internal void Register(Collider2D collider)
    {
        if (collider.Slot >= 0)
            return;
        int slot = TakeSlot();
        if (slot >= _proxies.Length)
        {
            Array.Resize(ref _proxies, _proxies.Length * 2);
            Array.Resize(ref _bounds, _proxies.Length);
            Array.Resize(ref _watch, _proxies.Length);
        }
        int id = unchecked(++_nextContactId);
        var transform = collider.Transform;
        // A transform driven from elsewhere is read from now on: this collider must hear its moves.
        transform.Driver?.Detach();
        _proxies[slot] = new ColliderProxy { Collider = collider, Transform = transform, ContactId = id, Stale = true };
        _watch[slot].Next = -1;
        _watch[slot].Id = id;
        _bounds[slot].Handed = false;
        collider.Slot = slot;
        collider.ContactId = id;
        _colliderCount++;
        if (ReferenceEquals(transform.Watcher, this))
        {
            // Not alone on its transform any more: the one there stops taking hand-overs.
            _watch[transform.WatchSlot].Handable = 0;
            _watch[slot].Next = transform.WatchSlot;
        }
        transform.Watcher = this;
        transform.WatchSlot = slot;
        SyncProxy(slot);
    }

    internal void Unregister(Collider2D collider)
    {
        int slot = collider.Slot;
        if (slot < 0 || slot >= _highWater || _proxies[slot].Collider != collider)
            return;
        Withdraw(slot);
        Unwatch(slot);
        _proxies[slot] = default; // a queued entry for the slot finds no collider and is skipped
        _watch[slot].Handable = 0;
        _bounds[slot].Handed = false;
        _freeSlots[slot >> 6] |= 1UL << slot;
        _freeSlotCount++;
        collider.Slot = -1;
        _colliderCount--;
    }

    internal void Refresh(Collider2D collider)
    {
        int slot = collider.Slot;
        if (slot >= 0 && slot < _highWater && _proxies[slot].Collider == collider)
        {
            _proxies[slot].Stale = true;
            SyncProxy(slot);
        }
    }

    /// <summary>
    /// The first free slot from where the last one was taken, going round: colliders made one after another (a
    /// stream of bullets, whose oldest go first) get slots one after another, so passes in slot order meet them in
    /// the order the bullet pool keeps them.
    /// </summary>
    private int TakeSlot()
    {
        if (_freeSlotCount == 0)
        {
            int top = _highWater++;
            if ((top >> 6) >= _freeSlots.Length)
                Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
            return top;
        }
        int words = (_highWater + 63) >> 6;
        int start = _slotCursor < _highWater ? _slotCursor : 0;
        int word = start >> 6;
        ulong bits = _freeSlots[word] & (ulong.MaxValue << (start & 63));
        for (int n = 0; bits == 0; n++)
        {
            word = word + 1 < words ? word + 1 : 0;
            bits = _freeSlots[word];
            if (n > words)
                throw new InvalidOperationException("Free slot count out of step with the free slots.");
        }
        int slot = (word << 6) + BitOperations.TrailingZeroCount(bits);
        _freeSlots[word] &= ~(1UL << slot);
        _freeSlotCount--;
        _slotCursor = slot + 1;
        return slot;
    }

    /// <summary>Takes a proxy out of its transform's chain; the last one out stops watching the transform.</summary>
    private void Unwatch(int slot)
    {
        var transform = _proxies[slot].Transform;
        if (transform == null || !ReferenceEquals(transform.Watcher, this))
            return;
        int next = _watch[slot].Next;
        if (transform.WatchSlot == slot)
        {
            transform.WatchSlot = next;
            if (next < 0)
                transform.Watcher = null;
            return;
        }
        for (int s = transform.WatchSlot; s >= 0; s = _watch[s].Next)
        {
            if (_watch[s].Next == slot)
            {
                _watch[s].Next = next;
                return;
            }
        }
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= Layers.Count)
            throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            for (int i = 0; i < _proxies.Length; i++)
                _proxies[i].Stamp = 0;
            _stamp = 1;
        }
        return _stamp;
    }

    private void SyncAll()
    {
        _dirty = false;
        if (_allStale)
        {
            _allStale = false;
            for (int slot = 0; slot < _highWater; slot++)
            {
                _watch[slot].Queued = 0;
                ref var p = ref _proxies[slot];
                if (p.Collider == null)
                    continue;
                p.Stale = true;
                SyncProxy(slot);
            }
            _queueCount = 0;
            return;
        }
        if (_queueCount == 0)
            return;
        // Only what moved or changed since the last sync; reading a shape changes nothing that would queue more.
        // A few go straight from the queue; many are taken in slot order, which walks the proxies in order.
        if (_queueCount * 8 < _highWater)
        {
            for (int i = 0; i < _queueCount; i++)
                SyncQueued(_queue[i]);
        }
        else
        {
            var watch = _watch;
            for (int slot = 0; slot < _highWater; slot++)
            {
                if (watch[slot].Queued != 0)
                    SyncQueued(slot);
            }
        }
        _queueCount = 0;
    }

    private void SyncQueued(int slot)
    {
        ref var w = ref _watch[slot];
        byte how = w.Queued;
        if (how == 0)
            return;
        w.Queued = 0;
        // A slot takes hand-overs only while its collider is registered, so this path need not look at the proxy.
        if (how == HandedOver && w.Handable != 0)
            PlaceHanded(slot);
        else if (_proxies[slot].Collider != null)
            SyncProxy(slot);
    }

    /// <summary>
    /// Reads a collider's shape from its transform and puts it where it belongs in the grid. A stale proxy (new,
    /// or its collider, layer or body changed) first takes its layer, trigger flag and body afresh; the others keep
    /// what they had, so a moving collider costs a read of its transform and no more.
    /// </summary>
    private void SyncProxy(int slot)
    {
        ref var p = ref _proxies[slot];
        var collider = p.Collider!;
        var transform = p.Transform!;
        _hashBoundsValid = false;
        uint layerBit = p.LayerBit;
        uint collideMask = p.CollideMask;
        bool stale = p.Stale;
        if (stale)
        {
            p.Stale = false;
            int layer = collider.GameObject.Layer;
            if ((uint)layer >= Layers.Count)
                layer = 0;
            layerBit = 1u << layer;
            collideMask = _matrix[layer];
            p.IsTrigger = collider.IsTrigger;
        }
        // A body on the collider's own object stays its body until a body below or at it changes (which makes
        // the proxy stale); one further up is looked for again at every move, as the object may have been moved
        // to another parent.
        if (stale || !p.BodyOnSelf)
        {
            var go = collider.GameObject;
            var body = go.GetComponentInParent<Rigidbody2D>();
            p.Body = body;
            p.BodyOnSelf = body != null && body.GameObject == go;
            p.BodyActive = body == null || (body.Simulated && body.IsActiveAndEnabled);
            // Who can hear this collider's contacts; a listener added later makes the proxy stale again.
            int listeners = FindListeners(go, out var sole);
            p.Listens = listeners > 0;
            p.SoleListener = listeners == 1 ? sole : null;
            p.BodyListens = body != null && !p.BodyOnSelf && HasListener(body.GameObject);
        }
        if (stale)
        {
            // A circle round its object's position needs only that position and the scale; it is placed here
            // without asking the collider (whose radius and offset changes make the proxy stale).
            p.PlainCircle = collider is CircleCollider2D circle && circle.Offset == Vector2.Zero;
            p.LocalRadius = p.PlainCircle ? ((CircleCollider2D)collider).Radius : 0f;
        }
        // The shape is built afresh below (or the proxy withdrawn): nothing handed over is left to catch up.
        _bounds[slot].Handed = false;
        bool active = p.BodyActive;
        if (active)
        {
            if (p.PlainCircle && !stale)
                PlaceCircle(ref p.Shape, transform, p.LocalRadius);
            else
                collider.BuildShape(ref p.Shape);
            active = p.Shape.IsValid;
        }
        p.Active = active;
        if (!active)
        {
            _watch[slot].Handable = 0;
            Withdraw(slot);
            p.LayerBit = layerBit;
            p.CollideMask = collideMask;
            return;
        }

        var range = _hash.RangeOf(p.Shape.Bounds);
        bool oversized = range.CellCount > MaxCellsPerProxy;
        if (p.InHash && !oversized && !p.Oversized && layerBit == p.LayerBit && collideMask == p.CollideMask)
        {
            // The common case: still in the grid with the same filter, moved or not.
            MoveBlock(slot, _bounds[slot], range);
        }
        else
        {
            Withdraw(slot);
            p.Oversized = oversized;
            p.InHash = true;
            if (oversized)
                _oversized.Add(slot);
            else
                _hash.Insert(slot, range, layerBit, collideMask);
        }
        p.LayerBit = layerBit;
        p.CollideMask = collideMask;
        ref var hot = ref _bounds[slot];
        hot.Bounds = p.Shape.Bounds;
        hot.MinCellX = range.MinX;
        hot.MinCellY = range.MinY;
        hot.GridLayer = oversized ? (byte)0 : (byte)(BitOperations.TrailingZeroCount(layerBit) + 1);
        bool handable = p.PlainCircle && !oversized && _watch[slot].Next < 0 && transform.WatchSlot == slot;
        _watch[slot].Handable = (byte)(handable ? 1 : 0);
        if (handable)
        {
            var scale = transform.LossyScale;
            _watch[slot].HandScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            _watch[slot].LocalRadius = p.LocalRadius;
        }
    }

    /// <summary>The shape <see cref="CircleCollider2D"/> builds for a circle without offset.</summary>
    private static void PlaceCircle(ref Shape2D shape, Transform transform, float radius)
    {
        var position = transform.Position;
        var scale = transform.LossyScale;
        float r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var center = new Vector2(position.X, position.Y);
        shape.Center = center;
        shape.Radius = r;
        shape.Bounds = new Bounds2D(center - new Vector2(r), center + new Vector2(r));
    }

    /// <summary>The union of the bounds of everything in the grid, for clipping rays; made when a ray needs it.</summary>
    private void ComputeHashBounds()
    {
        bool valid = false;
        Bounds2D union = default;
        for (int slot = 0; slot < _highWater; slot++)
        {
            ref var p = ref _proxies[slot];
            if (!p.InHash || p.Oversized)
                continue;
            union = valid ? union.Union(_bounds[slot].Bounds) : _bounds[slot].Bounds;
            valid = true;
        }
        _hashBounds = union;
        _hashBoundsValid = valid;
    }

    /// <summary>
    /// Gives a proxy in the grid's cells its new block; a crowd collider's block is left until it is read (see
    /// <see cref="CrowdCells"/>), so a storm of bullets moving costs the grid nothing.
    /// </summary>
    private void MoveBlock(int slot, in ProxyBounds hot, in CellRange range)
    {
        if (OnCrowd(hot, _hash.CrowdLayers))
            _crowdBlocksStale = true;
        else
            _hash.Move(slot, range);
    }

    private static bool OnCrowd(in ProxyBounds hot, uint crowds) =>
        hot.GridLayer != 0 && (crowds & (1u << (hot.GridLayer - 1))) != 0;

    /// <summary>The block of cells a proxy's bounds cover; its first cell is kept in the record, only the last is worked out.</summary>
    private CellRange BlockOf(in ProxyBounds hot) =>
        new(hot.MinCellX, hot.MinCellY, _hash.CellCoordinate(hot.Bounds.Max.X), _hash.CellCoordinate(hot.Bounds.Max.Y));

    /// <summary>The crowds' own cells, for queries, with every crowd collider's block brought up to date first.</summary>
    private GridCells CrowdCells
    {
        get
        {
            CatchUpCrowdBlocks();
            return _hash.CrowdCells;
        }
    }

    private void CatchUpCrowdBlocks()
    {
        if (!_crowdBlocksStale)
            return;
        _crowdBlocksStale = false;
        uint crowds = _hash.CrowdLayers;
        for (int slot = 0; slot < _highWater; slot++)
        {
            ref readonly var hot = ref _bounds[slot];
            if (OnCrowd(hot, crowds))
                _hash.Move(slot, BlockOf(hot));
        }
    }

    private void Withdraw(int slot)
    {
        _bounds[slot].GridLayer = 0;
        ref var p = ref _proxies[slot];
        if (!p.InHash)
            return;
        if (p.Oversized)
            _oversized.Remove(slot);
        else
            _hash.Remove(slot);
        p.InHash = false;
    }

    private void FindPairsHashed()
    {
        var cells = _hash.Cells;
        for (int cell = 0; cell < cells.Count; cell++)
        {
            ref readonly var info = ref cells.CellAt(cell);
            if (info.Count >= 2 && AnyLayersMeet(info.Layers))
                FindPairsInCell(cells, cell);
        }
        if (_hash.CrowdLayers != 0)
            FindCrowdPairs(cells);
        FlushPairs();

        var proxies = _proxies;
        for (int k = 0; k < _oversized.Count; k++)
        {
            int o = _oversized[k];
            for (int s = 0; s < _highWater; s++)
            {
                ref var other = ref proxies[s];
                if (s == o || !other.InHash || (other.Oversized && s < o))
                    continue;
                TryFilteredPair(o, s);
            }
        }
    }

    private bool AnyLayersMeet(uint layers)
    {
        for (uint rest = layers; rest != 0; rest &= rest - 1)
        {
            if ((_matrix[BitOperations.TrailingZeroCount(rest)] & layers) != 0)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The crowd layers of this step, taken largest first: every layer that meets neither itself nor a crowd taken
    /// before it. Pairs on a crowd layer are found by each of its colliders looking up its own cells among the others
    /// (see <see cref="FindCrowdPairs"/>), so a stream of bullets costs no cell lists for the bullets, and the ship,
    /// beams and blasts that meet only enemies are not sorted into cells beside them either. The layers that crowds
    /// meet are their targets, put first in each cell.
    /// </summary>
    private void ChooseCrowds()
    {
        var counts = _hash.LayerCounts;
        uint left = 0;
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            if (counts[layer] > 0)
                left |= 1u << layer;
        }
        uint crowds = 0;
        uint targets = 0;
        while (left != 0)
        {
            int largest = -1;
            for (uint rest = left; rest != 0; rest &= rest - 1)
            {
                int layer = BitOperations.TrailingZeroCount(rest);
                if (largest < 0 || counts[layer] > counts[largest])
                    largest = layer;
            }
            uint bit = 1u << largest;
            left &= ~bit;
            uint meets = 0;
            for (uint rest = _matrix[largest]; rest != 0; rest &= rest - 1)
            {
                int layer = BitOperations.TrailingZeroCount(rest);
                if ((_matrix[layer] & bit) != 0)
                    meets |= 1u << layer;
            }
            if ((meets & (bit | crowds)) == 0)
            {
                crowds |= bit;
                targets |= meets;
            }
        }
        // Colliders leaving a crowd go back into the cells where they are now.
        if (crowds != _hash.CrowdLayers)
            CatchUpCrowdBlocks();
        _hash.SetCrowds(crowds, targets);
    }

    /// <summary>
    /// Each collider on a crowd layer, in slot order, against the target entries of the other cells its block covers.
    /// No two crowd layers meet, so every pair with a crowd collider in it has its other side among those.
    /// </summary>
    private void FindCrowdPairs(GridCells cells)
    {
        if (cells.Count == 0)
            return;
        uint crowds = _hash.CrowdLayers;
        uint targets = _hash.TargetLayers;
        // The bounds records are all the walk reads of a crowd collider: its block in the grid may lag behind.
        var bounds = _bounds;
        for (int id = 0; id < _highWater; id++)
        {
            ref readonly var a = ref bounds[id];
            if (!OnCrowd(a, crowds))
                continue;
            int layer = a.GridLayer - 1;
            uint bit = 1u << layer;
            uint meets = _matrix[layer];
            // A layer may be a crowd for meeting nothing at all: there is nothing to look up for it.
            if ((meets & targets) == 0)
                continue;
            var r = BlockOf(a);
            for (int x = r.MinX; x <= r.MaxX; x++)
            {
                for (int y = r.MinY; y <= r.MaxY; y++)
                {
                    int cell = cells.Find(x, y);
                    if (cell < 0 || (cells.CellAt(cell).Layers & meets) == 0)
                        continue;
                    foreach (ref readonly var e in cells.Targets(cell))
                    {
                        if ((e.LayerBit & meets) != 0 && (bit & e.CollideMask) != 0 && Candidate(a, bounds[e.Id], x, y))
                            QueuePair(id, e.Id);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Sorts the cell's entries by layer, then pairs only the layer groups the matrix lets touch: many of one
    /// layer that cannot touch itself (enemies passing through one another) cost nothing beyond the sort.
    /// </summary>
    private void FindPairsInCell(GridCells cells, int cell)
    {
        var entries = cells.Items(cell);
        int count = entries.Length;
        ref readonly var info = ref cells.CellAt(cell);
        uint layers = info.Layers;
        if (_cellSorted.Length < count)
            _cellSorted = new int[Math.Max(count, _cellSorted.Length * 2)];
        var sorted = _cellSorted;
        var groupCount = _groupCount;
        var groupStart = _groupStart;
        var groupMask = _groupMask;

        for (int i = 0; i < count; i++)
        {
            int layer = BitOperations.TrailingZeroCount(entries[i].LayerBit);
            groupCount[layer]++;
            groupMask[layer] = entries[i].CollideMask;
            Prefetch.At(ref _bounds[entries[i].Id]);
        }
        int offset = 0;
        for (uint rest = layers; rest != 0; rest &= rest - 1)
        {
            int layer = BitOperations.TrailingZeroCount(rest);
            groupStart[layer] = offset;
            offset += groupCount[layer];
            groupCount[layer] = 0;
        }
        if (_cellBounds.Length < count)
            _cellBounds = new ProxyBounds[Math.Max(count, _cellBounds.Length * 2)];
        var near = _cellBounds;
        var bounds = _bounds;
        // Each entry's bounds are read once, beside its slot, rather than once for every other entry it meets.
        for (int i = 0; i < count; i++)
        {
            int layer = BitOperations.TrailingZeroCount(entries[i].LayerBit);
            int at = groupStart[layer] + groupCount[layer]++;
            int id = entries[i].Id;
            sorted[at] = id;
            near[at] = bounds[id];
        }

        int cx = info.X;
        int cy = info.Y;
        for (uint restA = layers; restA != 0; restA &= restA - 1)
        {
            int la = BitOperations.TrailingZeroCount(restA);
            uint maskA = groupMask[la];
            int startA = groupStart[la];
            int endA = startA + groupCount[la];
            for (uint restB = restA; restB != 0; restB &= restB - 1)
            {
                int lb = BitOperations.TrailingZeroCount(restB);
                if ((maskA & (1u << lb)) == 0 || (groupMask[lb] & (1u << la)) == 0)
                    continue;
                int startB = groupStart[lb];
                int endB = startB + groupCount[lb];
                for (int i = startA; i < endA; i++)
                {
                    int first = la == lb ? i + 1 : startB;
                    ref readonly var a = ref near[i];
                    for (int j = first; j < endB; j++)
                    {
                        if (Candidate(a, near[j], cx, cy))
                            QueuePair(sorted[i], sorted[j]);
                    }
                }
            }
        }
        for (uint rest = layers; rest != 0; rest &= rest - 1)
            groupCount[BitOperations.TrailingZeroCount(rest)] = 0;
    }

    /// <summary>
    /// A candidate for <see cref="TryPair"/>, tried once a few more have come in (or at <see cref="FlushPairs"/>):
    /// candidates are tried in the order they came, each on proxies asked for when it was queued.
    /// </summary>
    private void QueuePair(int slotA, int slotB)
    {
        if (_pendingCount == PendingPairs)
        {
            TryPair(_pendingA[_pendingHead], _pendingB[_pendingHead]);
            _pendingHead = (_pendingHead + 1) & (PendingPairs - 1);
            _pendingCount--;
        }
        int tail = (_pendingHead + _pendingCount) & (PendingPairs - 1);
        _pendingA[tail] = slotA;
        _pendingB[tail] = slotB;
        _pendingCount++;
        // The lines a pair test and its record read.
        Prefetch.At(ref _proxies[slotA], lines: 3);
        Prefetch.At(ref _proxies[slotB], lines: 3);
    }

    private void FlushPairs()
    {
        for (; _pendingCount > 0; _pendingCount--)
        {
            TryPair(_pendingA[_pendingHead], _pendingB[_pendingHead]);
            _pendingHead = (_pendingHead + 1) & (PendingPairs - 1);
        }
    }

    /// <summary>
    /// Bounds that meet, taken only in the first cell the two share (a pair sharing several cells is met in each).
    /// Tested without early outs: about four in five fail, at no predictable test.
    /// </summary>
    private static bool Candidate(in ProxyBounds a, in ProxyBounds b, int cellX, int cellY) =>
        (Math.Max(a.MinCellX, b.MinCellX) == cellX) & (Math.Max(a.MinCellY, b.MinCellY) == cellY) &
        (a.Bounds.Min.X <= b.Bounds.Max.X) & (b.Bounds.Min.X <= a.Bounds.Max.X) &
        (a.Bounds.Min.Y <= b.Bounds.Max.Y) & (b.Bounds.Min.Y <= a.Bounds.Max.Y);

    private void FindPairsAllPairs()
    {
        var proxies = _proxies;
        for (int i = 0; i < _highWater; i++)
        {
            if (!proxies[i].Active)
                continue;
            for (int j = i + 1; j < _highWater; j++)
            {
                if (proxies[j].Active)
                    TryFilteredPair(i, j);
            }
        }
    }

    private void TryFilteredPair(int slotA, int slotB)
    {
        ref var a = ref _proxies[slotA];
        ref var b = ref _proxies[slotB];
        if ((a.CollideMask & b.LayerBit) == 0 || (b.CollideMask & a.LayerBit) == 0 ||
            !_bounds[slotA].Bounds.Intersects(_bounds[slotB].Bounds))
            return;
        TryPair(slotA, slotB);
    }

    /// <summary>The rest of the rules and the exact test, for two proxies whose layers and bounds already agree.</summary>
    private void TryPair(int slotA, int slotB)
    {
        ref var a = ref _proxies[slotA];
        ref var b = ref _proxies[slotB];
        if (!a.IsTrigger && !b.IsTrigger)
            return;
        if (a.Body == null ? b.Body == null : a.Body == b.Body)
            return;
        if (!Geometry2D.Overlaps(ShapeOf(slotA), ShapeOf(slotB)))
            return;
        long key = PairKey(a.ContactId, b.ContactId);
        if (!_pairKeys.Add(key))
            return;
        _pairs.Add(a.ContactId < b.ContactId
            ? new ContactPair(key, a.Collider!, a.Body, a.ContactId, Hearers(a), a.SoleListener, b.Collider!, b.Body, b.ContactId, Hearers(b), b.SoleListener)
            : new ContactPair(key, b.Collider!, b.Body, b.ContactId, Hearers(b), b.SoleListener, a.Collider!, a.Body, a.ContactId, Hearers(a), a.SoleListener));
    }

    private static Hearer Hearers(in ColliderProxy p) =>
        (p.Listens ? Hearer.Object : Hearer.None) | (p.BodyListens ? Hearer.Body : Hearer.None);

    private void BuildEvents()
    {
        for (int i = 0; i < _previousPairs.Count; i++)
        {
            var pair = _previousPairs[i];
            if (!pair.Dropped && !_pairKeys.Contains(pair.Key))
                _events.Add(new ContactEvent(ContactKind.End, i));
        }
        var pairs = CollectionsMarshal.AsSpan(_pairs);
        for (int i = 0; i < pairs.Length; i++)
        {
            pairs[i].Continued = _previousKeys.Contains(pairs[i].Key);
            if (!pairs[i].Continued)
                _events.Add(new ContactEvent(ContactKind.Begin, i));
        }
        for (int i = 0; i < pairs.Length; i++)
        {
            if (pairs[i].Continued)
                _events.Add(new ContactEvent(ContactKind.Stay, i));
        }
        _previousKeys.Clear();
    }

    private void DeliverEvents()
    {
        int listenersBefore = _listenersAdded;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var list = e.Kind == ContactKind.End ? _previousPairs : _pairs;
            if (e.PairIndex >= list.Count)
                break; // the world was shut down by a handler
            ref readonly var pair = ref CollectionsMarshal.AsSpan(list)[e.PairIndex];
            if (e.Kind != ContactKind.End && (!IsCurrent(pair.A, pair.IdA) || !IsCurrent(pair.B, pair.IdB)))
            {
                // A handler earlier in this pass took one of them out: a begin never happened, a stay ends next step.
                if (e.Kind == ContactKind.Begin)
                {
                    _pairKeys.Remove(pair.Key);
                    CollectionsMarshal.AsSpan(_pairs)[e.PairIndex].Dropped = true;
                }
                continue;
            }
            // A listener added by a handler earlier in this pass hears the rest of it, as it would have before.
            bool walkAll = _listenersAdded != listenersBefore;
            if (walkAll)
            {
                Notify(pair.A, pair.BodyA, Hearer.Object | Hearer.Body, null, pair.B, e.Kind);
                Notify(pair.B, pair.BodyB, Hearer.Object | Hearer.Body, null, pair.A, e.Kind);
            }
            else
            {
                Notify(pair.A, pair.BodyA, pair.HearA, pair.SoleA, pair.B, e.Kind);
                Notify(pair.B, pair.BodyB, pair.HearB, pair.SoleB, pair.A, e.Kind);
            }
        }
    }

    private static bool IsCurrent(Collider2D collider, int id) => collider.Slot >= 0 && collider.ContactId == id;

    /// <summary>Tells the collider's object and, if different, its body's object; objects with no listener are not walked.</summary>
    private static void Notify(Collider2D self, Rigidbody2D? body, Hearer hear, Component? sole, Collider2D other, ContactKind kind)
    {
        var go = self.GameObject;
        if ((hear & Hearer.Object) != 0)
        {
            if (sole == null)
                NotifyObject(go, other, kind);
            else if (!go.IsDestroyed && sole.IsActiveAndEnabled)
                Tell(sole, (ITriggerListener)sole, other, kind);
        }
        if ((hear & Hearer.Body) != 0 && body != null && body.GameObject != go)
            NotifyObject(body.GameObject, other, kind);
    }

    private static void NotifyObject(GameObject go, Collider2D other, ContactKind kind)
    {
        if (go.IsDestroyed)
            return;
        int count = go.ComponentCount;
        for (int i = 0; i < count && i < go.ComponentCount; i++)
        {
            var component = go.ComponentAt(i);
            if (component is ITriggerListener listener && component.IsActiveAndEnabled)
                Tell(component, listener, other, kind);
        }
    }

    private static void Tell(Component component, ITriggerListener listener, Collider2D other, ContactKind kind)
    {
        try
        {
            switch (kind)
            {
                case ContactKind.Begin:
                    listener.OnTriggerBegin(other);
                    break;
                case ContactKind.Stay:
                    listener.OnTriggerStay(other);
                    break;
                default:
                    listener.OnTriggerEnd(other);
                    break;
            }
        }
        catch (Exception ex) when (!World.StrictMode)
        {
            Log.Error($"Trigger {kind} of {component} failed: {ex}");
        }
    }

    private void RayTest(int slot, ref RayQuery ray)
    {
        ref var p = ref _proxies[slot];
        if (p.Stamp == ray.Stamp)
            return;
        p.Stamp = ray.Stamp;
        if (!p.Active || (p.LayerBit & ray.Mask) == 0)
            return;
        if (!Geometry2D.Raycast(ShapeOf(slot), ray.Origin, ray.Direction, ray.Distance, out float t, out var normal))
            return;
        // Equal distances go to the earlier registration, so the answer does not depend on the grid.
        if (ray.Slot >= 0 && (t > ray.Distance || (t == ray.Distance && p.ContactId > _proxies[ray.Slot].ContactId)))
            return;
        ray.Slot = slot;
        ray.Distance = t;
        ray.Normal = normal;
    }

    /// <summary>Visits the grid cells along the ray in order until the nearest hit is known.</summary>
    private void WalkRay(GridCells cells, ref RayQuery ray, float t0, float t1, int maxSteps)
    {
        var origin = ray.Origin;
        var dir = ray.Direction;
        var start = origin + dir * t0;
        float size = _hash.CellSize;
        int cx = _hash.CellCoordinate(start.X);
        int cy = _hash.CellCoordinate(start.Y);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepY = dir.Y > 0f ? 1 : dir.Y < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((cx + 1) * size - origin.X) / dir.X : stepX < 0 ? (cx * size - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? ((cy + 1) * size - origin.Y) / dir.Y : stepY < 0 ? (cy * size - origin.Y) / dir.Y : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? size / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? size / MathF.Abs(dir.Y) : float.PositiveInfinity;
        for (int step = 0; step < maxSteps; step++)
        {
            int cell = cells.Find(cx, cy);
            if (cell >= 0)
            {
                foreach (ref readonly var entry in cells.Items(cell))
                    RayTest(entry.Id, ref ray);
            }
            float tExit = MathF.Min(tMaxX, tMaxY);
            // Every shape lies in the cells its bounds cover, so a hit before this cell's exit is the nearest.
            if ((ray.Slot >= 0 && ray.Distance < tExit) || tExit > t1)
                return;
            if (tMaxX < tMaxY)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cy += stepY;
                tMaxY += tDeltaY;
            }
        }
    }

    private static bool ClipRay(Vector2 origin, Vector2 dir, float maxDistance, in Bounds2D bounds, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        return ClipAxis(origin.X, dir.X, bounds.Min.X, bounds.Max.X, ref t0, ref t1) &&
               ClipAxis(origin.Y, dir.Y, bounds.Min.Y, bounds.Max.Y, ref t0, ref t1);
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f)
            return o >= min && o <= max;
        float a = (min - o) / d;
        float b = (max - o) / d;
        if (a > b)
            (a, b) = (b, a);
        if (a > t0)
            t0 = a;
        if (b < t1)
            t1 = b;
        return t0 <= t1;
    }

    private void OverlapTest(int slot, in Shape2D probe, uint mask, int stamp, List<Collider2D> results)
    {
        ref var p = ref _proxies[slot];
        if (p.Stamp == stamp)
            return;
        p.Stamp = stamp;
        if (!p.Active || (p.LayerBit & mask) == 0)
            return;
        if (_bounds[slot].Bounds.Intersects(probe.Bounds) && Geometry2D.Overlaps(probe, ShapeOf(slot)))
            results.Add(p.Collider!);
    }

    /// <summary>
    /// What a transform move touches of a proxy, in one small record apart from the proxy: whether it waits for the
    /// next sync (and how), whether it may take a hand-over, the pose handed over, and the next proxy on the same
    /// transform. One record, so a crowd of moves costs one small read each, whatever order the proxies are in.
    /// </summary>
    private struct ProxyWatch
    {
        public Vector2 Handed;
        public float HandScale;
        /// <summary>The circle's radius before scale, for placing it from the watch record alone.</summary>
        public float LocalRadius;
        public int Id;
        public int Next;
        public byte Queued;
        public byte Handable;
    }

    [Flags]
    private enum Hearer : byte
    {
        None = 0,
        Object = 1,
        Body = 2,
    }

    private enum ContactKind : byte
    {
        Begin,
        Stay,
        End,
    }

    /// <summary>Two overlapping colliders, the lower contact id first, with the bodies they were attached to.</summary>
    private struct ContactPair
    {
        public readonly long Key;
        public readonly Collider2D A;
        public readonly Collider2D B;
        public readonly Rigidbody2D? BodyA;
        public readonly Rigidbody2D? BodyB;
        public readonly int IdA;
        public readonly int IdB;
        public readonly Hearer HearA;
        public readonly Hearer HearB;
        public readonly Component? SoleA;
        public readonly Component? SoleB;
        public bool Dropped;

        /// <summary>The pair touched in the last step too (a stay, not a begin).</summary>
        public bool Continued;

        public ContactPair(long key, Collider2D a, Rigidbody2D? bodyA, int idA, Hearer hearA, Component? soleA,
                           Collider2D b, Rigidbody2D? bodyB, int idB, Hearer hearB, Component? soleB)
        {
            SoleA = soleA;
            SoleB = soleB;
            HearA = hearA;
            HearB = hearB;
            Key = key;
            A = a;
            BodyA = bodyA;
            IdA = idA;
            B = b;
            BodyB = bodyB;
            IdB = idB;
            Dropped = false;
            Continued = false;
        }
    }

    private readonly struct ContactEvent
    {
        public readonly ContactKind Kind;

        /// <summary>Into the last step's pairs for an end, this step's for a begin or a stay.</summary>
        public readonly int PairIndex;

        public ContactEvent(ContactKind kind, int pairIndex)
        {
            Kind = kind;
            PairIndex = pairIndex;
        }
    }

    private struct RayQuery
    {
        public Vector2 Origin;
        public Vector2 Direction;
        public uint Mask;
        public int Stamp;
        public float Distance;
        public Vector2 Normal;
        public int Slot;
    }
}
