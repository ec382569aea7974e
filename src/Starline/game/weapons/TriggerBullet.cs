using System.Numerics;
using Platform.Physics2D;

/// <summary>
/// Deals no damage itself: on contact, after a flight time or after a flight distance (as its trigger
/// type says) it sets off a chain of warheads along its flight direction and is released.
/// </summary>
public class TriggerBullet : DefaultBullet
{
    internal TriggerType _splashTriggerType = TriggerType.Collide;
    internal float _trggerValue = 0.5f;
    internal float _trggerValue2 = 0.5f;
    internal string _warheadName = "";
    internal int _chainingExpoCount = 1;
    internal float _chainingInterval = 0.6f;
    internal float _chainingDistance = 1f;
    internal float _expoRange = 1f;
    internal bool _activedWarHead;
    internal Vector3 _lastPosition;
    internal Vector3 _initPosition;

    public override void Init()
    {
        base.Init();
        _activedWarHead = false;
        _initPosition = Transform.Position;
        // A contact before the first step would otherwise aim the chain from the last flight's end.
        _lastPosition = _initPosition;
    }

    public override void OnTriggerBegin(Collider2D other)
    {
        if (_splashTriggerType != TriggerType.Collide && _splashTriggerType != TriggerType.CollideAndTimer &&
            _splashTriggerType != TriggerType.CollideAndDistance)
            return;
        if (!IsLive || FindBeHit(other) == null)
            return;
        ActiveWarhead(HeadPosition);
        Release();
    }

    public override void UpdateMove(float deltaTime)
    {
        _lastPosition = Transform.Position;
        base.UpdateMove(deltaTime);
        if (!_shooting)
            return;
        bool fire = false;
        switch (_splashTriggerType)
        {
            case TriggerType.Timer:
                fire = _timeCount >= _trggerValue;
                break;
            case TriggerType.Distance:
            case TriggerType.CollideAndDistance:
                float dx = _lastPosition.X - _initPosition.X;
                float dy = _lastPosition.Y - _initPosition.Y;
                fire = MathF.Sqrt(dx * dx + dy * dy) >= _trggerValue;
                break;
        }
        if (!fire)
            return;
        ActiveWarhead(HeadPosition);
        Release();
    }

    /// <summary>Sets off the chain: member i at <paramref name="point"/> + i steps along the flight, i intervals later.</summary>
    public void ActiveWarhead(Vector3 point)
    {
        _activedWarHead = true;
        var delta = Transform.Position - _lastPosition;
        float length = delta.Length();
        var step = (length > 0f ? delta / length : Vector3.Zero) * _chainingDistance;
        var pool = ObjectPool.Instance;
        if (pool == null)
            return;
        for (int i = 0; i < _chainingExpoCount; i++)
        {
            var warhead = pool.GetObject<Warhead>(_warheadName);
            warhead?.Active(point + step * i, _power, _expoRange, _chainingInterval * i, _trggerValue2);
        }
    }
}
