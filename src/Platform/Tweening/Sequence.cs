namespace Platform.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline and driven as one tween (loops, id, real time, delay).
/// A nested tween reads its start value when the timeline first reaches it; a tween looping forever runs
/// once inside a sequence. The layout is fixed once the sequence has started. The default ease is linear.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastStart;

    internal Sequence()
        : base(0f, Ease.Linear)
    {
    }

    /// <summary>Places a tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places a tween at the start of the item added last.</summary>
    public Sequence Join(Tween tween)
    {
        float start = _lastStart;
        Insert(start, tween);
        return this;
    }

    /// <summary>Places a tween at a time on the timeline (seconds).</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (tween == this || tween is Sequence s && s.Contains(this))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent != null || !tween.IsActive || tween.IsStarted)
            throw new ArgumentException("Only a fresh tween that is in no other sequence can be added.", nameof(tween));
        tween.Parent = this;
        if (tween.Loops < 0)
            tween.Loops = 1;
        time = MathF.Max(0f, time);
        _entries.Add(new Entry(time, tween, null));
        _lastStart = time;
        Duration = MathF.Max(Duration, time + tween.Delay + tween.NestedTotal);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        time = MathF.Max(0f, time);
        _entries.Add(new Entry(time, null, callback));
        _lastStart = time;
        Duration = MathF.Max(Duration, time);
        return this;
    }

    private bool Contains(Sequence other)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t == other || t is Sequence s && s.Contains(other))
                return true;
        }
        return false;
    }

    private protected override void ApplyProgress(float previous, float progress, bool jump)
    {
        float d = Duration;
        float to = Easing.Evaluate(Ease, progress) * d;
        float from = previous < 0f ? -1f : Easing.Evaluate(Ease, previous) * d;
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                var entry = _entries[i];
                if (entry.Callback != null)
                {
                    if (!jump && entry.Start > from && entry.Start <= to)
                        entry.Callback();
                    continue;
                }
                var tween = entry.Tween!;
                if (!tween.IsActive)
                    continue;
                float start = entry.Start + tween.Delay;
                float end = start + tween.NestedTotal;
                if (start > to || end < from)
                    continue;
                tween.RenderNested(to - start, jump);
                if (!jump && end > from && end <= to && tween.IsActive)
                    tween.FireNestedComplete();
            }
        }
        else
        {
            // Backwards, later items first, so earlier ones have the last word where they overlap.
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var entry = _entries[i];
                if (entry.Callback != null)
                {
                    if (!jump && entry.Start < from && entry.Start >= to)
                        entry.Callback();
                    continue;
                }
                var tween = entry.Tween!;
                if (!tween.IsActive || !tween.IsStarted)
                    continue;
                float start = entry.Start + tween.Delay;
                float end = start + tween.NestedTotal;
                if (start > from || end < to)
                    continue;
                tween.RenderNested(to - start, jump);
            }
        }
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.Kill();
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);
}
