using Platform.Bullets;

/// <summary>A bullet of the base movement that overrides the step only to be stepped through its object, never from its record.</summary>
public sealed class ObjectSteppedBullet : PatternBullet
{
    public override void UpdateMove(float deltaTime) => base.UpdateMove(deltaTime);
}
