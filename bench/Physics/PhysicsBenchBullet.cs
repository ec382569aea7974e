using Platform.Core;
using Platform.Physics2D;

namespace Bench.Physics;

/// <summary>A bullet that, like the game's, is released on its first hit: it goes back to the launch line.</summary>
public sealed class PhysicsBenchBullet : Component, ITriggerListener
{
    public PhysicsBenchScene? Scene;
    public int Index;

    public void OnTriggerBegin(Collider2D other)
    {
        if (other.AttachedRigidbody != null)
            Scene?.Relaunch(Index);
    }
}
