using Platform.Core;
using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// Runs an ordered list of shot patterns: starts an entry's shot, waits its after-delay on the pattern
/// timer, goes on to the next entry and, when looping, starts over from the first. It starts by itself
/// when its object becomes active (unless told not to) and stops, together with the shots it started,
/// when it is stopped or its object goes inactive.
/// </summary>
public class ShotController : Behaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.Update;

    private const float TimeEpsilon = 1e-5f;

    /// <summary>The plane the bullets of its patterns fly in.</summary>
    public AxisMove m_axisMove = AxisMove.XY;

    /// <summary>Bullets add this controller's <see cref="CurrentAngle"/> to their launch angle.</summary>
    public bool m_inheritAngle;

    /// <summary>Start the list whenever the object becomes active.</summary>
    public bool m_startOnEnable = true;

    /// <summary>Start over from the first entry after the last one.</summary>
    public bool m_loop = true;

    public List<ShotEntry> m_shotList = new();

    private readonly List<ShotPattern> _runningShots = new();
    private PatternTimer? _timer;
    private bool _sequenceRunning;
    private int _nextIndex;
    private float _waitLeft;
    private int _startFrame = -1;
    private bool _firstShotPending;

    /// <summary>True from a start until a stop (or, without looping, until the last after-delay has passed).</summary>
    public bool IsShooting => _sequenceRunning;

    /// <summary>Index of the entry that will be started next.</summary>
    public int NextIndex => _nextIndex;

    /// <summary>
    /// The controller's rotation in the movement plane, in degrees: the z Euler angle for XY, the y Euler angle for XZ.
    /// A bullet turns to this + its angle (XY) or this − its angle about y (XZ), so in both planes it follows the
    /// controller's turn.
    /// </summary>
    public float CurrentAngle
    {
        get
        {
            var euler = Transform.EulerAngles;
            return m_axisMove == AxisMove.XY ? euler.Z : euler.Y;
        }
    }

    public ShotEntry AddShot(ShotPattern pattern, float afterDelay)
    {
        var entry = new ShotEntry(pattern, afterDelay);
        m_shotList.Add(entry);
        return entry;
    }

    /// <summary>
    /// Starts the list from its first entry after <paramref name="startDelay"/> seconds of pattern time.
    /// Ignored while already running. Asked while the object is inactive, it takes effect when it becomes active.
    /// </summary>
    public void StartShot(float startDelay = 0f)
    {
        if (_sequenceRunning)
            return;
        if (m_shotList.Count == 0)
        {
            Log.Warning($"Shot controller '{Name}' has no shots to start.");
            return;
        }
        _sequenceRunning = true;
        _nextIndex = 0;
        _waitLeft = startDelay > 0f ? startDelay : 0f;
        _startFrame = GameObject.World.Time.FrameCount;
        _firstShotPending = true;
    }

    /// <summary>Stops the list and every shot it started that is still firing.</summary>
    public void StopShot()
    {
        _sequenceRunning = false;
        for (int i = _runningShots.Count - 1; i >= 0; i--)
        {
            if (i < _runningShots.Count)
                _runningShots[i].StopShot();
        }
        _runningShots.Clear();
    }

    internal void OnShotFinished(ShotPattern pattern) => _runningShots.Remove(pattern);

    protected override void OnEnable()
    {
        if (m_startOnEnable)
            StartShot();
    }

    protected override void OnDisable() => StopShot();

    protected override void Update()
    {
        if (!_sequenceRunning)
            return;
        var world = GameObject.World;
        var timer = _timer ??= world.GetSystem<PatternTimer>();
        // The frame in which the start was asked for has already passed its time.
        if (_startFrame != world.Time.FrameCount)
            _waitLeft -= timer.DeltaTime;

        // At most one lap per frame, so a list of zero delays cannot spin within a frame.
        int lap = Math.Max(1, m_shotList.Count);
        int started = 0;
        while (_sequenceRunning && _waitLeft <= TimeEpsilon)
        {
            if (_nextIndex >= m_shotList.Count)
            {
                if (!m_loop || m_shotList.Count == 0)
                {
                    _sequenceRunning = false;
                    break;
                }
                _nextIndex = 0;
            }
            if (started >= lap)
            {
                _waitLeft = 0f;
                break;
            }
            var entry = m_shotList[_nextIndex++];
            started++;
            if (_firstShotPending)
            {
                // The rhythm counts from the first shot, not from a start that waited for its frame.
                _firstShotPending = false;
                _waitLeft = 0f;
            }
            StartEntry(entry.Pattern);
            // The wait carries the overshoot, so the rhythm does not drift with the frame length.
            _waitLeft += entry.AfterDelay > 0f ? entry.AfterDelay : 0f;
        }
    }

    private void StartEntry(ShotPattern? pattern)
    {
        if (pattern == null || !pattern.IsActiveAndEnabled)
            return; // an inactive pattern could never finish its shot
        pattern.Controller = this;
        pattern.Shot();
        if (pattern.Shooting && _sequenceRunning && !_runningShots.Contains(pattern))
            _runningShots.Add(pattern);
    }
}
