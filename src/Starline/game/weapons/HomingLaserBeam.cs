/*
 * Each frame Update first calls the inherited UpdateFire, then glides the way point, makes sure
 * there is a living target, and samples the curve once into both the line and the edge collider.
 * CurvePoint needs the muzzle, its header, the way point and the target, so the target is settled
 * before sampling begins. Start creates the way point and calls Fire; while _fired is false, or
 * without a muzzle, Update stops after UpdateFire. The looped sound is tied to the end effect:
 * switching the effect on starts it, and losing the target, being disabled or being destroyed
 * stops it.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;
using Platform.Time;

/// <summary>
/// The lock-on beam: a cubic curve from the muzzle to a randomly chosen enemy, through a way point that
/// follows the target with a lag, so the curve swings as the target moves. It damages along the curve.
/// </summary>
public class HomingLaserBeam : DeathFire
{
    public const string SFX_LOOP_NAME = "SFX_LockOnLaser";
    public const string WAY_POINT_NAME = "LazerWayPoint";
    public const float WAY_POINT_MOVE_PERIOD = 0.2f;
    public const float WAY_POINT_MOVE_TIME = 0.14f;

    internal GameObject? _startEff;
    internal GameObject? _endEff;
    /// <summary>
    /// Counts curve segments, not points: 8 segments need 9 points, which is why the line and
    /// _points are sized _nodeCount + 1.
    /// </summary>
    internal int _nodeCount = 8;
    internal Transform? _muzzile;
    internal Transform? _muzzileHeader;
    internal Fighter? _target;
    internal GameObject? _wayPoint;
    internal float _wayPointMoveTicker;
    internal LineRenderer? _lineRenderer;
    internal EdgeCollider2D? _edgeCollider2D;
    /// <summary>
    /// One buffer, allocated in Awake and refilled every frame with the curve in this transform's
    /// local space for the collider.
    /// </summary>
    internal Vector2[] _points = Array.Empty<Vector2>();
    internal float _curveTickStep;
    internal bool _fired;

    // The way point's smooth move (ease out, as the tween library's default), kept here so it allocates nothing.
    private Vector3 _wayFrom;
    private Vector3 _wayTo;
    /// <summary>
    /// Seconds into the current glide; a negative value means that no glide is running.
    /// </summary>
    private float _wayElapsed = -1f;
    private Vector3 _startEffScale = Vector3.One;
    private bool _soundOn;

    public Fighter? Target => _target;

    public bool Fired => _fired;

    protected override void Awake()
    {
        base.Awake();
        _lineRenderer ??= GetComponent<LineRenderer>();
        _edgeCollider2D ??= GetComponent<EdgeCollider2D>();
        // At least one segment keeps the division for _curveTickStep below valid.
        if (_nodeCount < 1)
            _nodeCount = 1;
        if (_lineRenderer != null)
        {
            _lineRenderer.Enabled = false;
            _lineRenderer.PositionCount = _nodeCount + 1;
        }
        _points = new Vector2[_nodeCount + 1];
        if (_edgeCollider2D != null)
        {
            _edgeCollider2D.Enabled = false;
            _edgeCollider2D.SetPoints(_points);
        }
        // With 8 segments the step is 0.125, so index 0 gives t = 0 at the muzzle and index 8
        // gives t = 1 at the target.
        _curveTickStep = 1f / _nodeCount;
        if (_startEff != null)
            _startEffScale = _startEff.Transform.LocalScale;
    }

    protected override void Start()
    {
        Transform.LocalRotation = Quaternion.Identity;
        _wayPoint = new GameObject(WAY_POINT_NAME);
        // The way point starts at the muzzle header, so the curve first leaves straight and bends
        // only once the first glide begins.
        _wayPoint.Transform.Position = _muzzileHeader != null ? _muzzileHeader.Position : Transform.Position;
        Fire();
    }

    protected override void OnDestroy()
    {
        StopSound();
        // Fire detaches the way point from any parent, so it would outlive the beam unless it is
        // destroyed here.
        if (_wayPoint != null && !_wayPoint.IsDestroyed)
            GameObject.Destroy(_wayPoint);
    }

    protected override void OnDisable()
    {
        // A beam switched off with its weapon must not leave its loop playing; the end effect goes too,
        // so that switching it on again restarts the sound with it.
        StopSound();
        SetActiveIfChanged(_endEff, false);
    }

    public void Fire()
    {
        _fired = true;
        // Kept without a parent, the way point holds its world position while the weapon moves,
        // which produces the lag.
        _wayPoint?.Transform.SetParent(null, true);
        if (_lineRenderer != null)
            _lineRenderer.Enabled = true;
        if (_edgeCollider2D != null)
            _edgeCollider2D.Enabled = true;
    }

    public void Stop()
    {
        _fired = false;
        if (_lineRenderer != null)
            _lineRenderer.Enabled = false;
        if (_edgeCollider2D != null)
            _edgeCollider2D.Enabled = false;
    }

    /// <summary>Line width; the muzzle effect grows with it (from its template size, so repeated calls do not compound).</summary>
    public void SetWidth(float width)
    {
        if (_lineRenderer != null)
        {
            _lineRenderer.StartWidth = width;
            _lineRenderer.EndWidth = width;
        }
        // Width 2 shows the effect at 0.8 of its template scale, and width 2.5 at exactly that
        // scale.
        if (_startEff != null)
            _startEff.Transform.LocalScale = _startEffScale * (width * 0.4f);
    }

    protected override void Update()
    {
        UpdateFire();
        if (!_fired || _muzzile == null)
            return;
        float dt = GameTime.DeltaTime;
        MoveWayPoint(dt);

        // A lost target is replaced in the same frame; the destroyed check comes before IsDead, so
        // a destroyed fighter is not asked for its state.
        if (_target == null || _target.IsDestroyed || _target.IsDead())
            _target = GameManager.Instance?.GetRandomEnemy();
        if (_target == null)
        {
            // Switching the end effect off also arms the sound, because the next target switches
            // it on again and that change restarts the loop. The search repeats next frame, since
            // _target stays null.
            SetActiveIfChanged(_endEff, false);
            SetActiveIfChanged(_startEff, false);
            if (_lineRenderer != null)
                _lineRenderer.Enabled = false;
            StopSound();
            return;
        }

        if (_lineRenderer != null)
            _lineRenderer.Enabled = true;
        _wayPointMoveTicker += dt;
        // A glide lasts 0.14 s and a new one starts after more than 0.2 s, so the way point rests
        // briefly between glides. Keep the move time below the period, or glides would be cut off
        // before they arrive.
        if (_wayPointMoveTicker > WAY_POINT_MOVE_PERIOD && _wayPoint != null)
        {
            _wayPointMoveTicker = 0f;
            var p = Transform.Position;
            var t = _target.Transform.Position;
            _wayFrom = _wayPoint.Transform.Position;
            // The goal lies 80% of the way from the beam to the target: from (0, 0) with a target
            // at (0, 10) it is (0, 8).
            _wayTo = p - (p - t) * 0.8f;
            _wayElapsed = 0f;
        }

        var last = Vector3.Zero;
        for (int i = 0; i <= _nodeCount; i++)
        {
            var c = CurvePoint(_curveTickStep * i);
            _lineRenderer?.SetPosition(i, c);
            // The line is given the world point, but the collider gets the same point converted to
            // local space.
            var local = Transform.InverseTransformPoint(c);
            _points[i] = new Vector2(local.X, local.Y);
            last = c;
        }
        _edgeCollider2D?.SetPoints(_points);

        if (_endEff != null)
        {
            // Only the change from inactive to active starts the loop, so it is not started again
            // each frame; with no end effect assigned it does not start at all.
            if (!_endEff.ActiveSelf)
            {
                _endEff.SetActive(true);
                StartSound();
            }
            // The last sample is at t = 1, so the effect sits on the target.
            _endEff.Transform.Position = last;
        }
        SetActiveIfChanged(_startEff, true);
    }

    /// <summary>The cubic curve muzzle → muzzle header → way point → target at t, by repeated interpolation.</summary>
    public Vector3 CurvePoint(float t)
    {
        if (_muzzile == null || _muzzileHeader == null || _wayPoint == null || _target == null)
            return Vector3.Zero;
        var p0 = _muzzile.Position;
        var p1 = _muzzileHeader.Position;
        var p2 = _wayPoint.Transform.Position;
        var p3 = _target.Transform.Position;
        // Three rounds of interpolation give a cubic Bézier curve. At t = 0.5 the four points
        // weigh 1/8, 3/8, 3/8 and 1/8, so the header and way point pull the curve without it
        // having to pass through them.
        var a = Vector3.Lerp(p0, p1, t);
        var b = Vector3.Lerp(p1, p2, t);
        var c = Vector3.Lerp(p2, p3, t);
        var ab = Vector3.Lerp(a, b, t);
        var bc = Vector3.Lerp(b, c, t);
        return Vector3.Lerp(ab, bc, t);
    }

    private void MoveWayPoint(float dt)
    {
        if (_wayElapsed < 0f || _wayPoint == null)
            return;
        _wayElapsed += dt;
        float k = _wayElapsed >= WAY_POINT_MOVE_TIME ? 1f : _wayElapsed / WAY_POINT_MOVE_TIME;
        // Ease out: halfway through the time (k = 0.5) the way point has covered 0.75 of the
        // distance.
        float eased = k * (2f - k);
        _wayPoint.Transform.Position = Vector3.Lerp(_wayFrom, _wayTo, eased);
        // At k = 1 the way point is exactly on _wayTo, and the negative mark ends the glide.
        if (k >= 1f)
            _wayElapsed = -1f;
    }

    private void StartSound()
    {
        _soundOn = true;
        WeaponSfx.PlayLoop(SFX_LOOP_NAME);
    }

    private void StopSound()
    {
        // The flag pairs each StopLoop with an earlier StartSound, so OnDisable followed by
        // OnDestroy stops the loop once.
        if (!_soundOn)
            return;
        _soundOn = false;
        WeaponSfx.StopLoop(SFX_LOOP_NAME);
    }

    private static void SetActiveIfChanged(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active)
            go.SetActive(active);
    }
}
