using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// A timed change sampled from its own elapsed time: every frame the value is computed afresh from the
/// position on the tween's clock (so a tween can be sought with <see cref="Goto"/>), never accumulated.
/// A tween joins the current world's <see cref="TweenSystem"/> when made, starts on the system's next frame
/// update (after its delay; the start value is read then) and is killed when it completes, when its target's
/// object is destroyed, or on request. Settings are chained through <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    // Tick sums of float deltas land a hair short of the end; this much counts as arrived.
    private const float EndEpsilon = 1e-5f;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;
    private float _delayElapsed;
    private float _position;
    private int _renderedLoop = -1;
    private float _renderedProgress;
    private bool _clockRunning;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private bool _paused;

    private protected Tween(float duration, Ease ease)
    {
        Duration = duration > 0f ? duration : 0f;
        Ease = ease;
        System = World.Current.GetSystem<TweenSystem>();
        System.Add(this);
    }

    internal TweenSystem System { get; }

    /// <summary>The sequence that drives this tween, if any; such a tween leaves the system's list.</summary>
    internal Sequence? Parent { get; set; }

    public string? Id { get; internal set; }

    /// <summary>A game object or component whose destruction kills the tween (any other object is just a key).</summary>
    public object? Target { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; internal set; }

    /// <summary>Passes to run; -1 runs forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Runs on real time, so it keeps going while the time scale is 0.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>Killed on completion (the default); otherwise it stays at its end and can be restarted or sought.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Seconds since the start (delay excluded), over all passes.</summary>
    public float Elapsed => _position;

    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * PassCount;

    /// <summary>Passes fully run so far.</summary>
    public int CompletedLoops => _completed ? PassCount : Math.Max(0, _renderedLoop);

    /// <summary>Not killed (a completed tween that is not auto-killed stays active).</summary>
    public bool IsActive => !_killed;

    public bool IsPlaying => !_killed && !_paused && !_completed;

    public bool IsPaused => _paused;

    public bool IsStarted => _started;

    public bool IsComplete => _completed;

    private int PassCount => Loops < 0 ? int.MaxValue : Math.Max(1, Loops);

    internal float NestedTotal => Duration * (Loops < 0 ? 1 : Math.Max(1, Loops));

    public void Play()
    {
        if (!_killed)
            _paused = false;
    }

    public void Pause()
    {
        if (!_killed)
            _paused = true;
    }

    /// <summary>Back to the start values and playing; the start values read at the first start are kept.</summary>
    public void Restart()
    {
        ThrowIfNested();
        if (_killed)
            return;
        _completed = false;
        _paused = false;
        if (!_started)
            return;
        _position = 0f;
        RenderAt(0f, jump: true);
        _onUpdate?.Invoke();
    }

    /// <summary>Jumps to a time (seconds, delay excluded, over all passes). Reaching the end completes the tween.</summary>
    public void Goto(float seconds)
    {
        ThrowIfNested();
        if (_killed)
            return;
        EnsureStarted();
        if (_killed)
            return;
        _completed = false;
        _position = Math.Clamp(seconds, 0f, TotalDuration);
        Render(jump: true);
    }

    /// <summary>
    /// Jumps to the end and fires completion. A tween looping forever ends its current pass instead.
    /// Callbacks inside a sequence are not fired on the way.
    /// </summary>
    public void Complete()
    {
        ThrowIfNested();
        if (_killed || _completed)
            return;
        EnsureStarted();
        if (_killed)
            return;
        if (Loops >= 0)
        {
            _position = TotalDuration;
            Render(jump: true);
            return;
        }
        _position = Duration * (Math.Max(_renderedLoop, 0) + 1);
        RenderAt(_position, jump: true);
        _onUpdate?.Invoke();
        FinishRun();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed)
            return;
        if (complete && !_completed && Parent == null)
            Complete();
        KillNow();
    }

    internal void SetOnStart(Action? a) => _onStart = a;

    internal void SetOnUpdate(Action? a) => _onUpdate = a;

    internal void SetOnStepComplete(Action? a) => _onStepComplete = a;

    internal void SetOnComplete(Action? a) => _onComplete = a;

    internal void SetOnKill(Action? a) => _onKill = a;

    /// <summary>One frame of the system's clock for this tween.</summary>
    internal void Tick(float delta)
    {
        if (_killed)
            return;
        if (IsTargetGone())
        {
            KillNow();
            return;
        }
        if (_paused || _completed)
            return;
        if (!_clockRunning)
        {
            // The frame a tween is first seen is its time zero: the delta before it existed is not its own.
            _clockRunning = true;
            delta = 0f;
        }
        if (!_started)
        {
            _delayElapsed += delta;
            if (_delayElapsed < Delay)
                return;
            delta = _delayElapsed - Delay;
            EnsureStarted();
            if (_killed || _paused)
                return;
        }
        _position += delta;
        Render(jump: false);
    }

    /// <summary>Drawn by a parent sequence at a time on this tween's own clock.</summary>
    internal void RenderNested(float seconds, bool jump)
    {
        if (_killed)
            return;
        if (IsTargetGone())
        {
            KillNow();
            return;
        }
        EnsureStarted();
        _position = Math.Clamp(seconds, 0f, NestedTotal);
        RenderAt(_position, jump);
        _onUpdate?.Invoke();
    }

    internal void FireNestedComplete() => _onComplete?.Invoke();

    /// <summary>Killed without callbacks (the world is going).</summary>
    internal void Abandon() => _killed = true;

    internal bool IsTargetGone() => Target switch
    {
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    internal void ThrowIfStarted()
    {
        if (_started || _killed)
            throw new InvalidOperationException("A tween can no longer be changed this way once it has started or been killed.");
    }

    /// <summary>Reads start values; runs once, when the delay is over.</summary>
    private protected virtual void Startup()
    {
    }

    /// <summary>
    /// Draws the state at <paramref name="progress"/> (0..1 through a pass, already mirrored for backward passes).
    /// <paramref name="previous"/> is the last drawn progress, or -1 at the fresh start of a pass; a jump skips
    /// anything that should only fire when played through.
    /// </summary>
    private protected abstract void ApplyProgress(float previous, float progress, bool jump);

    private protected virtual void OnKilled()
    {
    }

    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        _clockRunning = true;
        Startup();
        _onStart?.Invoke();
    }

    private void Render(bool jump)
    {
        bool reachedEnd = Loops >= 0 && _position >= TotalDuration - EndEpsilon;
        if (reachedEnd)
            _position = TotalDuration;
        RenderAt(_position, jump);
        if (_killed)
            return;
        _onUpdate?.Invoke();
        if (reachedEnd && !_killed)
            FinishRun();
    }

    private void FinishRun()
    {
        _completed = true;
        _onStepComplete?.Invoke();
        _onComplete?.Invoke();
        // A completion handler may have restarted or killed it.
        if (AutoKill && _completed)
            KillNow();
    }

    private void RenderAt(float position, bool jump)
    {
        int passes = PassCount;
        float d = Duration;
        int loop;
        float p;
        if (d <= 0f)
        {
            loop = Loops < 0 ? 0 : passes - 1;
            p = 1f;
        }
        else
        {
            loop = (int)MathF.Floor(position / d);
            if (loop < 0)
                loop = 0;
            p = Math.Clamp((position - loop * d) / d, 0f, 1f);
            // A pass boundary belongs to the pass that ends there.
            if (loop > 0 && p <= 0f)
            {
                loop--;
                p = 1f;
            }
            if (loop >= passes)
            {
                loop = passes - 1;
                p = 1f;
            }
        }
        float progress = Directed(loop, p);

        if (_renderedLoop < 0)
        {
            ApplyProgress(-1f, progress, jump);
        }
        else if (jump || loop <= _renderedLoop)
        {
            ApplyProgress(_renderedProgress, progress, jump);
        }
        else
        {
            ApplyProgress(_renderedProgress, Directed(_renderedLoop, 1f), false);
            for (int i = _renderedLoop; i < loop && !_killed; i++)
                _onStepComplete?.Invoke();
            if (_killed)
                return;
            if (LoopType == LoopType.Restart)
            {
                ApplyProgress(1f, 0f, true);
                ApplyProgress(-1f, progress, false);
            }
            else
            {
                ApplyProgress(Directed(loop, 0f), progress, false);
            }
        }
        _renderedLoop = loop;
        _renderedProgress = progress;
    }

    private float Directed(int loop, float p) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - p : p;

    private void KillNow()
    {
        if (_killed)
            return;
        _killed = true;
        OnKilled();
        _onKill?.Invoke();
    }

    private void ThrowIfNested()
    {
        if (Parent != null)
            throw new InvalidOperationException("A tween inside a sequence is driven by its sequence.");
    }
}
