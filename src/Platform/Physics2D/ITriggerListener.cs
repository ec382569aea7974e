namespace Platform.Physics2D;

/// <summary>
/// Receives trigger contacts of the colliders on its own object and, when it sits on a rigid body's object,
/// of every collider attached to that body. Only enabled components on active objects are called.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The first physics step at which the two colliders overlap.</summary>
    void OnTriggerBegin(Collider2D other);

    /// <summary>Every later physics step while they still overlap.</summary>
    void OnTriggerStay(Collider2D other)
    {
    }

    /// <summary>The first step at which they no longer overlap, or one of them left the simulation.</summary>
    void OnTriggerEnd(Collider2D other)
    {
    }
}
