/*
 * UpdateMove records the flight direction from the bullet's own positions, and the trigger
 * callbacks use it to shift the enemy's body. First contact pushes only when the hit is accepted;
 * continued contact pushes again without damage. Neither callback releases the bullet.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

/// <summary>
/// Damages and pushes enemies along its flight direction and flies on; shows one wave picture per grade.
/// </summary>
public class KnockBackBullet : DefaultBullet
{
    internal GameObject[] _waves = Array.Empty<GameObject>();
    internal float _knockBackDistance = 1f;
    internal float _knockBackSpeed = 0.1f;
    internal int _grade = 1;
    internal Vector3 _motionVector;
    internal Vector3 _lastPosition;

    public override void Init()
    {
        base.Init();
        // Grade 1 shows index 0; a grade with no matching picture leaves them all off.
        for (int i = 0; i < _waves.Length; i++)
            _waves[i].SetActive(_grade == i + 1);
    }

    public override void UpdateMove(float deltaTime)
    {
        var position = Transform.Position;
        // Measured before the base class moves the bullet, so the direction is that of the
        // previous step; no movement gives a zero vector and therefore no push.
        var delta = position - _lastPosition;
        float length = delta.Length();
        _motionVector = length > 0f ? delta / length : Vector3.Zero;
        _lastPosition = position;
        base.UpdateMove(deltaTime);
    }

    public override void OnTriggerBegin(Collider2D other)
    {
        var target = FindBeHit(other);
        if (target == null || !target.BeHit(_power))
            return;
        Push(other);
    }

    public override void OnTriggerStay(Collider2D other)
    {
        if (FindBeHit(other) != null)
            Push(other);
    }

    private void Push(Collider2D other)
    {
        var body = other.AttachedRigidbody;
        if (body == null)
            return;
        var t = body.Transform;
        // The distance applies per callback, not per second, so longer contact pushes further.
        var pushed = t.Position + _motionVector * _knockBackDistance;
        var manager = GameManager.Instance;
        t.Position = manager != null ? manager.CalibratePosition(pushed) : pushed;
    }
}
