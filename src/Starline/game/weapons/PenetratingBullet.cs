using Platform.Physics2D;

/// <summary>Passes through enemies; released once it has hit more than <see cref="_penetraingMax"/> of them.</summary>
public class PenetratingBullet : DefaultBullet
{
    internal int _penetraingMax = 100;
    internal int _penetraingCount;

    public override void Init()
    {
        base.Init();
        _penetraingCount = 0;
    }

    public override void OnTriggerBegin(Collider2D other)
    {
        var target = FindBeHit(other);
        if (target == null || !target.BeHit(_power))
            return;
        ShowHitEffect();
        _penetraingCount += 1;
        if (_penetraingCount > _penetraingMax && IsLive)
            Release();
    }
}
