using Platform.Bullets;
using Platform.Physics2D;

namespace Bench.Battle;

/// <summary>A pattern bullet that, like the game's, hits the first enemy it touches and goes back to the pool.</summary>
public sealed class BattleBullet : PatternBullet, ITriggerListener
{
    public static long Hits;

    public void OnTriggerBegin(Collider2D other)
    {
        if (!Shooting)
            return;
        var target = other.AttachedRigidbody?.GetComponent<BattleBulletsTarget>();
        if (target == null)
            return;
        target.Hits++;
        Hits++;
        Release();
    }
}
