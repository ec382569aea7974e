/*
 * Increments a plain integer for each trigger callback, so counting contacts creates none of the
 * strings or list entries that PhysicsProbe does.
 */
using Platform.Core;
using Platform.Physics2D;

/// <summary>Counts trigger contacts without allocating (for allocation checks).</summary>
public sealed class PhysicsCounter : Component, ITriggerListener
{
    public int Begins;
    public int Stays;
    public int Ends;

    public void OnTriggerBegin(Collider2D other) => Begins++;

    public void OnTriggerStay(Collider2D other) => Stays++;

    public void OnTriggerEnd(Collider2D other) => Ends++;
}
