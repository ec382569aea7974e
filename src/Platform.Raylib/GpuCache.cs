using Platform.Rendering;

namespace Platform.Raylib;

/// <summary>
/// GPU copies of one kind of engine resource: uploaded on first use, refreshed when the resource's version
/// moves, freed at the next frame after the resource is released, and swept now and then when nobody holds
/// the resource any more (the cache holds it weakly). Uploads and frees happen on the window thread.
/// </summary>
public sealed class GpuCache<TResource, TNative> where TResource : class, IGpuResource
{
    private const int SweepInterval = 600;

    private readonly Func<TResource, TNative> _upload;
    private readonly Func<TResource, TNative, TNative> _refresh;
    private readonly Action<TNative> _free;
    private readonly List<Copy> _live = new();
    private readonly List<Copy> _released = new();
    private readonly object _gate = new();
    private int _sweepCountdown = SweepInterval;

    public GpuCache(Func<TResource, TNative> upload, Func<TResource, TNative, TNative> refresh, Action<TNative> free)
    {
        _upload = upload;
        _refresh = refresh;
        _free = free;
    }

    /// <summary>Copies on the GPU now.</summary>
    public int LiveCount => _live.Count;

    /// <summary>The resource's GPU copy, uploading or refreshing it as needed.</summary>
    public TNative Get(TResource resource)
    {
        if (resource.GpuCopy is Copy copy && ReferenceEquals(copy.Cache, this) && !copy.Freed)
        {
            if (copy.Version != resource.Version)
            {
                copy.Native = _refresh(resource, copy.Native);
                copy.Version = resource.Version;
            }
            return copy.Native;
        }
        copy = new Copy(this, resource, _upload(resource));
        resource.GpuCopy = copy;
        _live.Add(copy);
        return copy.Native;
    }

    /// <summary>Frees the copies of released resources, and every so often those whose resource is gone; once a frame.</summary>
    public void Collect()
    {
        lock (_gate)
        {
            for (int i = 0; i < _released.Count; i++)
                Free(_released[i]);
            _released.Clear();
        }
        if (--_sweepCountdown > 0)
            return;
        _sweepCountdown = SweepInterval;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (!_live[i].Owner.TryGetTarget(out _))
                Free(_live[i]);
        }
    }

    /// <summary>Frees every copy (the window is closing).</summary>
    public void Shutdown()
    {
        lock (_gate)
            _released.Clear();
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var copy = _live[i];
            Free(copy);
            if (copy.Owner.TryGetTarget(out var resource) && ReferenceEquals(resource.GpuCopy, copy))
                resource.GpuCopy = null;
        }
    }

    private void Free(Copy copy)
    {
        if (copy.Freed)
            return;
        copy.Freed = true;
        _free(copy.Native);
        _live.Remove(copy);
    }

    private void QueueRelease(Copy copy)
    {
        lock (_gate)
            _released.Add(copy);
    }

    private sealed class Copy : IGpuCopy
    {
        public Copy(GpuCache<TResource, TNative> cache, TResource owner, TNative native)
        {
            Cache = cache;
            Owner = new WeakReference<TResource>(owner);
            Native = native;
            Version = owner.Version;
        }

        public GpuCache<TResource, TNative> Cache { get; }

        public WeakReference<TResource> Owner { get; }

        public TNative Native;
        public int Version;
        public bool Freed;

        public void Release() => Cache.QueueRelease(this);
    }
}
