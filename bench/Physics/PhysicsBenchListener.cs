using Platform.Core;
using Platform.Physics2D;

namespace Bench.Physics;

/// <summary>Counts the contacts an enemy hears, as the game's contact handlers would look at them.</summary>
public sealed class PhysicsBenchListener : Component, ITriggerListener
{
    public static long Begins;
    public static long Stays;
    public static long Ends;

    public void OnTriggerBegin(Collider2D other)
    {
        if (other.AttachedRigidbody != null)
            Begins++;
    }

    public void OnTriggerStay(Collider2D other) => Stays++;

    public void OnTriggerEnd(Collider2D other) => Ends++;
}
