/*
 * Exercises the life of GPU copies held by a cache: upload on first use, refresh after a change,
 * and freeing on release, collection or shutdown. The delegates handed to the cache append to a
 * shared call list and number the copies from 1, so a test can compare the exact sequence of
 * calls.
 */
using System.Runtime.CompilerServices;
using Platform.Raylib;
using Platform.Rendering;

/// <summary>The backend's cache of GPU copies, with uploads and frees counted instead of made.</summary>
public class GpuCacheTests
{
    private readonly List<string> _calls = new();
    private int _next;

    /// <summary>
    /// Refresh hands back the old id, so a changed texture keeps its copy; a new number appears
    /// only through an upload.
    /// </summary>
    private GpuCache<Texture2D, int> NewCache() => new(
        t => { _calls.Add("upload " + t.Name); return ++_next; },
        (t, old) => { _calls.Add("refresh " + t.Name); return old; },
        id => _calls.Add("free " + id));

    [Fact]
    public void ACopyIsMadeOnceAndRefreshedOnlyWhenTheResourceChanges()
    {
        var cache = NewCache();
        var texture = new Texture2D(2, 2, "t");
        Assert.Equal(1, cache.Get(texture));
        Assert.Equal(1, cache.Get(texture));
        // Apply marks the content as changed. The next Get refreshes once and the one after it
        // finds the copy up to date.
        texture.Apply();
        Assert.Equal(1, cache.Get(texture));
        Assert.Equal(1, cache.Get(texture));
        Assert.Equal(new[] { "upload t", "refresh t" }, _calls);
    }

    [Fact]
    public async Task AReleaseFromAnyThreadFreesTheCopyAtTheNextCollect()
    {
        var cache = NewCache();
        var texture = new Texture2D(2, 2, "t");
        cache.Get(texture);
        await Task.Run(texture.Release);
        Assert.DoesNotContain("free 1", _calls);
        cache.Collect();
        // The second collect shows that a released copy is not freed again.
        cache.Collect();
        Assert.Equal(new[] { "upload t", "free 1" }, _calls);
        Assert.Equal(0, cache.LiveCount);
    }

    [Fact]
    public void CopiesOfResourcesNobodyHoldsAreSweptNowAndThen()
    {
        var cache = NewCache();
        var kept = new Texture2D(2, 2, "kept");
        cache.Get(kept);
        UploadAndDrop(cache);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The sweep for dead resources runs only on some collects; 600 rounds are enough to reach
        // one.
        for (int i = 0; i < 600; i++)
            cache.Collect();
        Assert.Equal(new[] { "upload kept", "upload dropped", "free 2" }, _calls);
        Assert.Equal(1, cache.LiveCount);
        // Keeps the first texture reachable up to here, since the runtime may otherwise collect a
        // local after its last use.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Not inlined, so no reference to the texture lingers in the caller's frame and the collector
    /// can reclaim it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadAndDrop(GpuCache<Texture2D, int> cache) => cache.Get(new Texture2D(2, 2, "dropped"));

    [Fact]
    public void ShuttingDownFreesEverythingAndAResourceUsedAgainIsUploadedAfresh()
    {
        var cache = NewCache();
        var a = new Texture2D(2, 2, "a");
        var b = new Texture2D(2, 2, "b");
        cache.Get(a);
        cache.Get(b);
        b.Release(); // waiting to be freed: freed once, not twice
        cache.Shutdown();
        cache.Collect();
        // The copy already waiting, 2, is freed before the live one, 1.
        Assert.Equal(new[] { "upload a", "upload b", "free 2", "free 1" }, _calls);
        Assert.Null(((IGpuResource)a).GpuCopy);
        Assert.Equal(3, cache.Get(a));
    }

    [Fact]
    public void AResourceSeenByAnotherCacheGetsItsOwnCopyThere()
    {
        var first = NewCache();
        var second = NewCache();
        var texture = new Texture2D(2, 2, "t");
        Assert.Equal(1, first.Get(texture));
        // The copy is remembered on the texture itself, so a cache must notice that it belongs to
        // another cache and upload its own.
        Assert.Equal(2, second.Get(texture));
        Assert.Equal(2, second.Get(texture));
    }
}
