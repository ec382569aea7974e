using System.Numerics;
using Platform.Core;
using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// The world's pattern bullets, pooled per template. Bullets are made inactive (by a preload or when a
/// template runs dry), handed out active at a point, stepped once a frame while shooting, and taken back on
/// release. Once warm, handing out, stepping and releasing allocate nothing.
/// Bullets are ordinary scene objects: they go with their scene, and the pool forgets destroyed ones.
/// The flight records of the bullets that are out sit in one array in hand-out order (their rarely read rest in a
/// second one beside it); the step walks it in order and moves bullets of classes with the default movement
/// straight from their records, so a crowd of bullets costs a pass over plain data, not over bullet objects.
/// </summary>
public sealed class BulletPool : WorldSystem
{
    private readonly Dictionary<Prefab, TemplatePool> _pools = new();
    // How many records ahead the step asks for the objects it will touch.
    private const int PrefetchDistance = 6;
    private const int HandPrefetchDistance = 8;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _defaultMovement = new();

    private BulletState[] _states = new BulletState[256];
    private BulletColdState[] _cold = new BulletColdState[256]; // beside _states, index for index
    private int _liveEnd;   // used length of _states; released slots are left empty until compacted
    private int _liveCount;
    private bool _stepping;
    private int _createdTotal;
    private PatternTimer? _timer;

#if DEBUG
    private const bool DefaultStrictRelease = true;
#else
    private const bool DefaultStrictRelease = false;
#endif

    /// <summary>The pool of the current world (made on first use).</summary>
    public static BulletPool Current => World.Current.GetSystem<BulletPool>();

    /// <summary>The pool of the current world if one has been made, else null.</summary>
    public static BulletPool? Existing => World.Current.FindSystem<BulletPool>();

    /// <summary>
    /// A release of a bullet that is not out of this pool (released twice, or never taken) throws when set and is
    /// ignored with a warning otherwise. Set in debug builds.
    /// </summary>
    public bool StrictRelease { get; set; } = DefaultStrictRelease;

    /// <summary>Bullets handed out and not yet given back.</summary>
    public int LiveCount => _liveCount;

    /// <summary>Bullet objects made by this pool and still existing, all templates.</summary>
    public int CreatedCount
    {
        get
        {
            foreach (var pool in _pools.Values)
                DropDestroyedFree(pool);
            return _createdTotal;
        }
    }

    public int GetCreatedCount(Prefab template)
    {
        if (!_pools.TryGetValue(template, out var pool))
            return 0;
        DropDestroyedFree(pool);
        return pool.Created;
    }

    /// <summary>Bullets of a template waiting in the pool.</summary>
    public int GetFreeCount(Prefab template)
    {
        if (!_pools.TryGetValue(template, out var pool))
            return 0;
        int n = 0;
        foreach (var b in pool.Free)
        {
            if (!b.IsDestroyed)
                n++;
        }
        return n;
    }

    /// <summary>Makes bullets of a template until it has <paramref name="count"/> (inactive, waiting in the pool).</summary>
    public void Preload(Prefab template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolFor(template);
        DropDestroyedFree(pool);
        if (count > pool.Preloaded)
            pool.Preloaded = count;
        int target = Math.Min(count, pool.Capacity);
        while (pool.Created < target)
        {
            var bullet = Create(pool);
            if (bullet == null)
                return;
            pool.Free.Add(bullet);
        }
        EnsureLiveCapacity(_createdTotal);
    }

    /// <summary>Caps the bullets a template may ever have; beyond it <see cref="Get"/> returns null.</summary>
    public void SetCapacity(Prefab template, int maxCount)
    {
        ArgumentNullException.ThrowIfNull(template);
        PoolFor(template).Capacity = Math.Max(0, maxCount);
    }

    /// <summary>
    /// Hands out a bullet of the template at a point, activated through its own <see cref="PatternBullet.SetActive"/>.
    /// Null when the template has no bullet component or is at its capacity.
    /// </summary>
    public PatternBullet? Get(Prefab template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolFor(template);
        PatternBullet? bullet = null;
        while (pool.Free.Count > 0)
        {
            var candidate = pool.PopFree();
            if (!candidate.IsDestroyed)
            {
                bullet = candidate;
                PrefetchNextFree(pool);
                break;
            }
            Forget(candidate);
        }
        if (bullet == null)
        {
            if (pool.Created >= pool.Capacity)
            {
                if (!pool.WarnedFull)
                {
                    pool.WarnedFull = true;
                    Log.Warning($"Bullet pool '{template.Name}' is at its capacity of {pool.Capacity}.");
                }
                return null;
            }
            bullet = Create(pool);
            if (bullet == null)
                return null;
            if (pool.Preloaded > 0 && pool.Created > pool.Preloaded && !pool.WarnedGrowth)
            {
                pool.WarnedGrowth = true;
                Log.Warning($"Bullet pool '{template.Name}' grew beyond its preload of {pool.Preloaded}.");
            }
        }
        bullet.Transform.Position = position;
        AddLive(bullet);
        bullet.SetActive(true);
        return bullet;
    }

    /// <summary>
    /// Takes a bullet back: ends its flight (shooting off, transform target cleared), deactivates it through its
    /// own <see cref="PatternBullet.SetActive"/> and keeps it for reuse. False for a bullet not out of this pool.
    /// </summary>
    public bool Release(PatternBullet bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        if (bullet.IsDestroyed)
        {
            // Gone with its scene or destroyed by hand: nothing to keep.
            bullet._shooting = false;
            Forget(bullet);
            return false;
        }
        if (bullet._poolOwner != this || bullet._poolSlot < 0)
        {
            string text = $"Bullet '{bullet.Name}' released but not out of this pool (released twice?).";
            if (StrictRelease)
                throw new InvalidOperationException(text);
            Log.Warning(text);
            return false;
        }
        bullet._shooting = false;
        bullet.ClearHomingTarget();
        RemoveLive(bullet);
        try
        {
            bullet.SetActive(false);
        }
        finally
        {
            // Kept only after deactivation, so a handler run by it cannot take the same bullet.
            var pool = bullet._poolTemplate;
            if (pool != null && !bullet.IsDestroyed && !bullet._poolForgotten)
                pool.Free.Add(bullet);
        }
        return true;
    }

    /// <summary>Takes back every bullet that is out (bullets handed out by release handlers stay out).</summary>
    public void ReleaseAll()
    {
        int end = _liveEnd;
        for (int i = 0; i < end && i < _liveEnd; i++)
        {
            var bullet = _cold[i].Bullet;
            if (bullet != null)
                Release(bullet);
        }
    }

    /// <summary>Adds the bullets that are out to <paramref name="results"/>, in the order they were handed out.</summary>
    public void GetLiveBullets(List<PatternBullet> results)
    {
        for (int i = 0; i < _liveEnd; i++)
        {
            var bullet = _cold[i].Bullet;
            if (bullet != null)
                results.Add(bullet);
        }
    }

    /// <summary>Steps every shooting bullet once with the pattern timer's delta.</summary>
    protected internal override void FrameUpdate()
    {
        var timer = _timer ??= World.GetSystem<PatternTimer>();
        Step(timer.DeltaTime);
    }

    internal void Step(float deltaTime)
    {
        // Gaps left by releases are skipped; closing them moves every record behind them, so it waits until
        // they are a fair share of the array.
        int holes = _liveEnd - _liveCount;
        if (holes > 0 && holes * 4 >= _liveEnd)
            Compact();
        // Bullets handed out during the step wait for the next frame; released ones leave an empty slot.
        // Each bullet's collider is placed in the physics grid right after its move, while its transform is at hand.
        var physics = World.FindSystem<Physics2D.PhysicsWorld>();
        int end = _liveEnd;
        _stepping = true;
        try
        {
            int i = 0;
            while (i < end)
            {
                try
                {
                    for (; i < end; i++)
                    {
                        // The array is read afresh for every bullet: a handler run by a step may have grown it.
                        var states = _states;
                        ref var st = ref states[i];
                        if (!st.Shooting)
                            continue;
                        ref var cold = ref _cold[i];
                        if (st.Driven)
                        {
                            // The record is the bullet: nothing else is read or written but the grid's note of
                            // its collider, which lies anywhere; it is asked for a few records ahead.
                            if (i + HandPrefetchDistance < end && physics != null)
                                physics.PrefetchHand(states[i + HandPrefetchDistance].ProxySlot);
                            if (deltaTime > 0f && PatternBullet.FlyDriven(ref st, ref cold, deltaTime) && st.ProxySlot >= 0 &&
                                !physics!.Hand(st.ProxySlot, st.ProxyId, st.Position))
                                Undrive(ref st, ref cold, tellWatcher: true);
                            continue;
                        }
                        // The objects a record leads to are far apart in memory: ask for those of a record a few
                        // ahead now, so that their loads overlap this one's work instead of queueing behind it.
                        if (i + PrefetchDistance < states.Length && !states[i + PrefetchDistance].Driven)
                        {
                            ref var ahead = ref _cold[i + PrefetchDistance];
                            Prefetch.Object(ahead.GameObject);
                            Prefetch.Object(ahead.Transform);
                        }
                        if (st.DefaultMovement)
                        {
                            var go = cold.GameObject!;
                            if (go.IsDestroyed)
                            {
                                Forget(cold.Bullet!);
                                continue;
                            }
                            if (deltaTime > 0f && go.ActiveSelf)
                            {
                                if (TryDrive(ref st, ref cold, physics))
                                {
                                    if (PatternBullet.FlyDriven(ref st, ref cold, deltaTime) && st.ProxySlot >= 0 &&
                                        !physics!.Hand(st.ProxySlot, st.ProxyId, st.Position))
                                        Undrive(ref st, ref cold, tellWatcher: true);
                                    continue;
                                }
                                var transform = cold.Transform!;
                                PatternBullet.Fly(ref st, ref cold, deltaTime);
                                physics?.TakeMoved(transform);
                            }
                            continue;
                        }
                        var bullet = cold.Bullet!;
                        if (bullet.IsDestroyed)
                        {
                            Forget(bullet);
                            continue;
                        }
                        var moved = cold.Transform!;
                        bullet.UpdateMove(deltaTime);
                        physics?.TakeMoved(moved);
                    }
                }
                catch (Exception ex) when (!World.StrictMode)
                {
                    Log.Error($"Bullet step of {_cold[i].Bullet} failed: {ex}");
                    i++;
                }
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>The flight record of the bullet out in this slot.</summary>
    internal ref BulletState StateAt(int slot) => ref _states[slot];

    /// <summary>The rarely read rest of the flight record in this slot.</summary>
    internal ref BulletColdState ColdAt(int slot) => ref _cold[slot];

    /// <summary>
    /// Starts driving a bullet from its record when it is a lone root (no parent, no children) whose collider, if it
    /// has one, is a lone circle the physics world can place from a position: the record takes the transform's
    /// placement, and from then on the step moves only the record.
    /// </summary>
    private static bool TryDrive(ref BulletState st, ref BulletColdState cold, Physics2D.PhysicsWorld? physics)
    {
        var transform = cold.Transform!;
        if (transform.Parent != null || transform.ChildCount > 0 || transform.Driver != null)
            return false;
        int proxySlot = -1;
        int proxyId = 0;
        if (physics != null && !physics.TryGetHandSlot(transform, out proxySlot, out proxyId))
            return false;
        if (physics == null && transform.Watcher != null)
            return false;
        var rotation = transform.Rotation;
        if (rotation != st.AppliedRotation)
            PatternBullet.SyncHeadingFromRotation(ref st, ref cold, rotation);
        st.Position = transform.Position;
        st.ProxySlot = proxySlot;
        st.ProxyId = proxyId;
        st.Driven = true;
        st.Behind = false;
        transform.Driver = cold.Bullet;
        return true;
    }

    /// <summary>Writes a driven bullet's placement into its transform if it lags.</summary>
    internal void PullRecord(int slot)
    {
        if ((uint)slot >= (uint)_liveEnd)
            return;
        ref var st = ref _states[slot];
        if (!st.Behind)
            return;
        st.Behind = false;
        _cold[slot].Transform!.SetDriven(st.Position, st.AppliedRotation);
    }

    /// <summary>A driven bullet's transform was set from outside: the record takes its placement.</summary>
    internal void TakeWritten(int slot)
    {
        if ((uint)slot >= (uint)_liveEnd)
            return;
        ref var st = ref _states[slot];
        if (!st.Driven)
            return;
        ref var cold = ref _cold[slot];
        var transform = cold.Transform!;
        var rotation = transform.Rotation;
        if (rotation != st.AppliedRotation)
            PatternBullet.SyncHeadingFromRotation(ref st, ref cold, rotation);
        st.Position = transform.Position;
        st.Behind = false;
    }

    /// <summary>Stops driving the bullet in this slot (its transform is brought up to date); the next step looks at it afresh.</summary>
    internal void Undrive(int slot)
    {
        if ((uint)slot < (uint)_liveEnd)
            Undrive(ref _states[slot], ref _cold[slot], tellWatcher: false);
    }

    private static void Undrive(ref BulletState st, ref BulletColdState cold, bool tellWatcher)
    {
        if (!st.Driven)
            return;
        st.Driven = false;
        var transform = cold.Transform!;
        if (st.Behind)
        {
            st.Behind = false;
            transform.SetDriven(st.Position, st.AppliedRotation);
        }
        transform.Driver = null;
        // The physics world refused the position: it reads the transform instead.
        if (tellWatcher)
            transform.NotifyWatcher();
    }

    /// <summary>Registers a bullet made by hand (no template): it is stepped while out and dropped on release.</summary>
    internal void Adopt(PatternBullet bullet)
    {
        if (bullet._poolSlot >= 0)
            return;
        bullet._poolOwner = this;
        bullet._poolTemplate = null;
        bullet._poolForgotten = false;
        bullet._defaultMovement = HasDefaultMovement(bullet.GetType());
        AddLive(bullet);
    }

    /// <summary>Drops a destroyed bullet from the books; safe to call more than once.</summary>
    internal void Forget(PatternBullet bullet)
    {
        if (bullet._poolOwner != this || bullet._poolForgotten)
            return;
        bullet._poolForgotten = true;
        if (bullet._poolSlot >= 0)
            RemoveLive(bullet);
        var pool = bullet._poolTemplate;
        if (pool != null)
        {
            pool.Created--;
            _createdTotal--;
        }
    }

    private TemplatePool PoolFor(Prefab template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(template);
            _pools.Add(template, pool);
        }
        return pool;
    }

    private PatternBullet? Create(TemplatePool pool)
    {
        if (pool.Broken)
            return null;
        var go = pool.Template.Instantiate(active: false);
        var bullet = go.GetComponent<PatternBullet>();
        if (bullet == null)
        {
            pool.Broken = true;
            Log.Error($"Bullet template '{pool.Template.Name}' has no pattern bullet on its root object.");
            GameObject.Destroy(go);
            return null;
        }
        bullet._poolOwner = this;
        bullet._poolTemplate = pool;
        bullet._poolSlot = -1;
        bullet._defaultMovement = HasDefaultMovement(bullet.GetType());
        pool.Created++;
        _createdTotal++;
        return bullet;
    }

    /// <summary>
    /// A bullet that waited is cold in memory, and bullets are mostly handed out in runs: ask for the next one's
    /// objects and the one after it now, so that their loads overlap this one's activation.
    /// </summary>
    private static void PrefetchNextFree(TemplatePool pool)
    {
        int n = pool.Free.Count;
        if (n > 1)
            Prefetch.Object(pool.Free[n - 2], lines: 4);
        if (n > 0)
        {
            var next = pool.Free[n - 1];
            Prefetch.Object(next.GameObject);
            Prefetch.Object(next.Transform);
        }
    }

    private static void DropDestroyedFree(TemplatePool pool)
    {
        if (pool.Free.Count == 0)
            return;
        bool any = false;
        foreach (var b in pool.Free)
        {
            if (b.IsDestroyed)
            {
                any = true;
                break;
            }
        }
        if (!any)
            return;
        var keep = new List<PatternBullet>(pool.Free.Count);
        while (pool.Free.Count > 0)
        {
            var b = pool.PopFree();
            if (b.IsDestroyed)
                b._poolOwner?.Forget(b); // never activated, so its destroy handler did not run
            else
                keep.Add(b);
        }
        for (int i = keep.Count - 1; i >= 0; i--)
            pool.Free.Add(keep[i]);
    }

    /// <summary>A class that keeps the base movement step and active test can be stepped from its record alone.</summary>
    private static bool HasDefaultMovement(Type type) =>
        _defaultMovement.GetOrAdd(type, static t =>
            t.GetMethod(nameof(PatternBullet.UpdateMove), new[] { typeof(float) })!.DeclaringType == typeof(PatternBullet) &&
            t.GetProperty(nameof(PatternBullet.isActive))!.GetMethod!.DeclaringType == typeof(PatternBullet));

    private void AddLive(PatternBullet bullet)
    {
        if (_liveEnd == _states.Length)
        {
            if (_liveCount < _liveEnd && !_stepping)
                Compact();
            if (_liveEnd == _states.Length)
                Resize(_states.Length * 2);
        }
        int slot = _liveEnd++;
        ref var st = ref _states[slot];
        ref var cold = ref _cold[slot];
        // The bullet's own record, before the slot is its.
        st = bullet.State;
        cold = bullet.Cold;
        cold.Bullet = bullet;
        cold.GameObject = bullet.GameObject;
        cold.Transform = bullet.Transform;
        st.DefaultMovement = bullet._defaultMovement;
        bullet._poolSlot = slot;
        _liveCount++;
    }

    private void RemoveLive(PatternBullet bullet)
    {
        int slot = bullet._poolSlot;
        if (slot < 0)
            return;
        ref var st = ref _states[slot];
        ref var cold = ref _cold[slot];
        Undrive(ref st, ref cold, tellWatcher: false);
        var record = st;
        var rest = cold;
        st = default;
        cold = default;
        bullet._poolSlot = -1;
        // The bullet keeps its record while it waits.
        bullet.State = record;
        bullet.Cold = rest;
        _liveCount--;
    }

    /// <summary>Closes the gaps left by releases, keeping the order in which bullets were handed out.</summary>
    private void Compact()
    {
        var states = _states;
        var cold = _cold;
        int write = 0;
        for (int read = 0; read < _liveEnd; read++)
        {
            var bullet = cold[read].Bullet;
            if (bullet == null)
                continue;
            if (write != read)
            {
                states[write] = states[read];
                cold[write] = cold[read];
                bullet._poolSlot = write;
            }
            write++;
        }
        Array.Clear(states, write, _liveEnd - write);
        Array.Clear(cold, write, _liveEnd - write);
        _liveEnd = write;
    }

    private void EnsureLiveCapacity(int count)
    {
        if (_states.Length >= count)
            return;
        int size = _states.Length;
        while (size < count)
            size *= 2;
        Resize(size);
    }

    private void Resize(int size)
    {
        Array.Resize(ref _states, size);
        Array.Resize(ref _cold, size);
    }

    /// <summary>The bullets of one template.</summary>
    internal sealed class TemplatePool
    {
        public readonly Prefab Template;
        /// <summary>The bullets waiting, taken from the end (the one released last is the warmest in memory).</summary>
        public readonly List<PatternBullet> Free = new();
        public int Created;
        public int Preloaded;
        public int Capacity = int.MaxValue;
        public bool WarnedGrowth;
        public bool WarnedFull;
        public bool Broken;

        public TemplatePool(Prefab template) => Template = template;

        public PatternBullet PopFree()
        {
            var last = Free[^1];
            Free.RemoveAt(Free.Count - 1);
            return last;
        }
    }
}
