using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// Moves its object along waypoints: set the fields, then it plays on start (<see cref="AutoPlay"/>) or on
/// <see cref="Play"/>. The settings are read when the path tween is made; <see cref="Restart"/> after a change.
/// Disabling the object pauses the path; enabling it resumes.
/// </summary>
public sealed class PathAnimator : Behaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private readonly Action<int> _waypointHandler;
    private readonly Action _completeHandler;
    private PathTween? _tween;
    private bool _resumeOnEnable;

    public PathAnimator()
    {
        _waypointHandler = HandleWaypoint;
        _completeHandler = HandleComplete;
    }

    public List<Vector3> Waypoints { get; } = new();

    public PathType PathType { get; set; } = PathType.CatmullRom;

    public PathMode PathMode { get; set; } = PathMode.Full3D;

    /// <summary>Seconds for one pass, unless <see cref="SpeedBased"/>.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Move at <see cref="Speed"/> units per second; the duration becomes the path length over the speed.</summary>
    public bool SpeedBased { get; set; }

    public float Speed { get; set; } = 1f;

    public Ease Ease { get; set; } = Ease.Linear;

    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; } = LoopType.Restart;

    public float Delay { get; set; }

    public bool IgnoreTimeScale { get; set; }

    public string? Id { get; set; }

    /// <summary>Connect the last waypoint back to the start.</summary>
    public bool ClosedPath { get; set; }

    /// <summary>Waypoints are local positions (relative to the parent).</summary>
    public bool UseLocalSpace { get; set; }

    /// <summary>The path begins where the object is; otherwise at the first waypoint.</summary>
    public bool StartFromCurrentPosition { get; set; } = true;

    public PathOrientation Orientation { get; set; } = PathOrientation.None;

    /// <summary>Fraction of the path length ahead that the object faces.</summary>
    public float LookAhead { get; set; } = 0.01f;

    public AxisConstraint LockRotation { get; set; } = AxisConstraint.None;

    /// <summary>Play when the component starts.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Drop the path tween on completion; otherwise it stays at its end for <see cref="Restart"/> or seeking.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>Index into <see cref="Waypoints"/> of a waypoint just passed.</summary>
    public event Action<int>? WaypointReached;

    public event Action? Completed;

    /// <summary>The live path tween, if one has been made and not killed.</summary>
    public PathTween? Tween => _tween != null && _tween.IsActive ? _tween : null;

    public bool IsPlaying => Tween?.IsPlaying ?? false;

    /// <summary>Plays from where it was paused, or lays out a new path from the current position.</summary>
    public void Play()
    {
        var tween = Tween;
        if (tween == null || tween.IsComplete)
        {
            tween?.Kill();
            tween = Build();
        }
        tween.Play();
        _resumeOnEnable = false;
    }

    public void Pause()
    {
        Tween?.Pause();
        _resumeOnEnable = false;
    }

    /// <summary>Lays out the path again from the current position and plays it from the start.</summary>
    public void Restart()
    {
        Tween?.Kill();
        Build();
    }

    public void Kill(bool complete = false)
    {
        Tween?.Kill(complete);
        _tween = null;
    }

    protected override void Start()
    {
        if (AutoPlay && Tween == null)
            Play();
    }

    protected override void OnEnable()
    {
        if (_resumeOnEnable)
        {
            _resumeOnEnable = false;
            Tween?.Play();
        }
    }

    protected override void OnDisable()
    {
        var tween = Tween;
        if (tween != null && tween.IsPlaying)
        {
            tween.Pause();
            _resumeOnEnable = true;
        }
    }

    protected override void OnDestroy() => Kill();

    private PathTween Build()
    {
        if (Waypoints.Count == 0)
            throw new InvalidOperationException($"{Name}: a path needs at least one waypoint.");
        var tween = SpeedBased
            ? new PathTween(Transform, Waypoints, Speed, speedBased: true, PathType, PathMode)
            : new PathTween(Transform, Waypoints, Duration, speedBased: false, PathType, PathMode);
        tween.SetOptions(ClosedPath, UseLocalSpace, StartFromCurrentPosition)
            .SetOrientation(Orientation, LookAhead, LockRotation)
            .OnWaypoint(_waypointHandler)
            .SetEase(Ease)
            .SetLoops(Loops, LoopType)
            .SetDelay(Delay)
            .SetUpdate(IgnoreTimeScale)
            .SetId(Id)
            .SetAutoKill(AutoKill)
            .SetTarget(this)
            .OnComplete(_completeHandler);
        _tween = tween;
        return tween;
    }

    private void HandleWaypoint(int index) => WaypointReached?.Invoke(index);

    private void HandleComplete() => Completed?.Invoke();
}
