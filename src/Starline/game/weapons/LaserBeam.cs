/*
 * Each frame Update calls the inherited UpdateFire and then, while the beam is fired, casts a ray
 * from the origin through _endPoint. A hit moves that point to the enemy's distance and enables
 * its circle; a miss puts it back at full length with the circle off. The point's local position
 * is the shared state: it gives the ray its direction, Length its value and the line its end.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>
/// A straight beam that reaches from its origin to the centre of the first enemy in its line and damages
/// only there, through the circle at its far end; with no enemy in line it shows its full length.
/// </summary>
public class LaserBeam : DeathFire
{
    public const string ENEMY_LAYER = "Enemy";

    internal CircleCollider2D? _endPoint;
    internal GameObject? _endEff;
    internal LineRenderer? _lineRenderer;
    internal bool _fired;
    internal Fighter? _target;
    internal float _laserHeightMax = 10f;
    internal int _layerMask;

    public bool Fired => _fired;

    /// <summary>The beam's current length: the far end's local y.</summary>
    public float Length => _endPoint != null ? _endPoint.Transform.LocalPosition.Y : 0f;

    protected override void Awake()
    {
        base.Awake();
        if (_lineRenderer != null)
        {
            _lineRenderer.PositionCount = 2;
            _lineRenderer.SetPosition(0, Vector3.Zero);
            _lineRenderer.Enabled = false;
        }
        int layer = Layers.NameToLayer(ENEMY_LAYER);
        // Layer 8 becomes mask 256; a negative result for an unknown layer becomes 0, a mask that
        // selects no layer.
        _layerMask = layer >= 0 ? 1 << layer : 0;
    }

    protected override void Start()
    {
        var area = CameraArea.Instance;
        if (area != null)
        {
            var rect = area.CameraRect;
            // A view with YMin −5 and height 10 gives −5 + 15 = 10, half a view height above its
            // top edge.
            _laserHeightMax = rect.YMin + 1.5f * rect.Height;
        }
        Fire();
    }

    public void Fire()
    {
        // Must be set before InitEndPosition, because SetLineEnd ignores calls while the beam is
        // not fired.
        _fired = true;
        if (_lineRenderer != null)
            _lineRenderer.Enabled = true;
        InitEndPosition();
    }

    public void Stop()
    {
        _fired = false;
        if (_lineRenderer != null)
        {
            _lineRenderer.PositionCount = 0;
            _lineRenderer.Enabled = false;
        }
    }

    public void InitEndPosition()
    {
        if (_endPoint == null)
            return;
        // With nothing in line the circle is off, so the far end touches no one.
        _endPoint.Enabled = false;
        var t = _endPoint.Transform;
        var local = t.LocalPosition;
        t.LocalPosition = new Vector3(local.X, _laserHeightMax, local.Z);
        SetLineEnd(t.LocalPosition);
    }

    protected override void Update()
    {
        UpdateFire();
        if (_fired && !FindEnemyByRaycast())
            InitEndPosition();
    }

    public bool FindEnemyByRaycast()
    {
        if (_endPoint == null)
            return false;
        var origin = Transform.Position;
        var end = _endPoint.Transform.Position;
        // The direction comes from the end point itself. If it coincides with the origin there is
        // no direction to cast, so the search reports a miss and Update restores the full length.
        var d = new Vector2(end.X - origin.X, end.Y - origin.Y);
        float length = d.Length();
        bool found = false;
        if (length > 0f)
        {
            // The range is unlimited, so an enemy beyond _laserHeightMax can still be found and
            // the beam stretches to it.
            var hit = Physics2D.Raycast(new Vector2(origin.X, origin.Y), d / length, float.PositiveInfinity, _layerMask);
            if (hit.Hit && hit.Collider != null)
            {
                // Prefers the body's position to the collider's, and uses neither the point where
                // the ray met the surface.
                var hitObject = (hit.Rigidbody != null ? hit.Rigidbody.Transform : hit.Collider.Transform).Position;
                var t = _endPoint.Transform;
                var local = t.LocalPosition;
                // Only the distance is used: an enemy 6 units away puts the end at local y = 6 on
                // the beam's own axis, even when its centre lies slightly to one side.
                t.LocalPosition = new Vector3(local.X, Vector3.Distance(origin, hitObject), local.Z);
                _endPoint.Enabled = true;
                SetLineEnd(t.LocalPosition);
                found = true;
            }
        }
        if (_endEff != null && _endEff.ActiveSelf != found)
            _endEff.SetActive(found);
        return found;
    }

    private void SetLineEnd(Vector3 local)
    {
        if (_lineRenderer == null || !_fired)
            return;
        // Stop empties the line, so both points are rebuilt here the next time the beam fires.
        if (_lineRenderer.PositionCount != 2)
        {
            _lineRenderer.PositionCount = 2;
            _lineRenderer.SetPosition(0, Vector3.Zero);
        }
        _lineRenderer.SetPosition(1, local);
    }
}
