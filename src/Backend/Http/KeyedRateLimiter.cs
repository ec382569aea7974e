using System.Collections.Concurrent;
using Backend.Config;

namespace Backend.Http;

/// <summary>
/// A token bucket per key (an address or a device id): up to the rule's permits at once, refilled evenly over
/// its window. Keys are held only in memory.
/// </summary>
internal sealed class KeyedRateLimiter
{
    private sealed class Bucket
    {
        public double Tokens;
        public long LastTicks;
    }

    private const int SweepAboveKeys = 10_000;

    private readonly int _permits;
    private readonly double _perSecond;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _lastSweepTicks;
    // ConcurrentDictionary.Count takes every lock of the dictionary; this approximate count does not.
    private int _keyCount;

    public KeyedRateLimiter(RateLimitRule rule, TimeProvider clock)
    {
        _permits = rule.Permits;
        _perSecond = rule.Permits > 0 ? rule.Permits / rule.WindowSeconds : 0;
        _clock = clock;
    }

    public bool Enabled => _permits > 0;

    /// <summary>Takes one permit, or throws 429 with the seconds until the next one.</summary>
    public void Acquire(string key, string what)
    {
        var wait = TryAcquire(key);
        if (wait > 0) throw TooMany(what, wait);
    }

    /// <summary>Takes one permit and answers 0, or answers the whole seconds until the next one.</summary>
    public int TryAcquire(string key)
    {
        if (!Enabled) return 0;
        var now = _clock.GetTimestamp();
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            var fresh = new Bucket { Tokens = _permits, LastTicks = now };
            bucket = _buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(bucket, fresh)) Interlocked.Increment(ref _keyCount);
        }
        double wait;
        lock (bucket)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                wait = 0;
            }
            else
            {
                wait = (1 - bucket.Tokens) / _perSecond;
            }
        }
        if (Volatile.Read(ref _keyCount) > SweepAboveKeys) Sweep(now);
        return wait > 0 ? Math.Max(1, (int)Math.Ceiling(wait)) : 0;
    }

    public static ApiException TooMany(string what, int retryAfterSeconds) =>
        new(429, "TooManyRequests", $"Too many {what} requests; try again later.") { RetryAfterSeconds = retryAfterSeconds };

    private void Refill(Bucket bucket, long now)
    {
        var seconds = _clock.GetElapsedTime(bucket.LastTicks, now).TotalSeconds;
        if (seconds > 0)
        {
            bucket.Tokens = Math.Min(_permits, bucket.Tokens + seconds * _perSecond);
            bucket.LastTicks = now;
        }
    }

    /// <summary>Drops buckets that have refilled completely; they carry no state worth keeping.</summary>
    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweepTicks);
        if (_clock.GetElapsedTime(last, now).TotalSeconds < 1 || Interlocked.CompareExchange(ref _lastSweepTicks, now, last) != last) return;
        foreach (var pair in _buckets)
        {
            lock (pair.Value)
            {
                Refill(pair.Value, now);
                if (pair.Value.Tokens >= _permits && _buckets.TryRemove(pair)) Interlocked.Decrement(ref _keyCount);
            }
        }
    }
}
