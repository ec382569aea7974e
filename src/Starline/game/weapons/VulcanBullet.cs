using Platform.Bullets;
using Platform.Physics2D;

/// <summary>
/// MINIMAL Vulcan bullet until the bullet family lands: flies straight, deals its power to the first
/// ship it touches, leaves a hit effect and goes back to the bullet pool.
/// </summary>
public class VulcanBullet : PatternBullet, ITriggerListener
{
    internal int _power;
    internal string _hitEffectName = "";

    public void OnTriggerBegin(Collider2D other)
    {
        if (!isActive || !Shooting)
            return;
        var target = other.AttachedRigidbody?.GameObject.GetComponent<IBeHit>();
        if (target == null || !target.BeHit(_power))
            return;
        if (_hitEffectName.Length > 0)
        {
            var fx = ObjectPool.Instance?.GetObject(_hitEffectName);
            if (fx != null)
                fx.Transform.Position = Transform.Position;
        }
        Release();
    }
}
