using System.Numerics;

/// <summary>An escort drone: copies every movement of the ship (without clamping) and tilts like it.</summary>
public class Drone : Fighter
{
    internal float _lastInputTime;

    public void MoveByOffset(Vector2 offset)
    {
        if (_rigidBody == null)
            return;
        _rigidBody.Position += offset;
        if (ApplyTilt(offset, ref _lastInputTime))
            RestartTilt(inWorld: false);
    }

    protected override void Update()
    {
        if (ShouldLevel(_lastInputTime))
            RestartTilt(inWorld: false);
        StepTilt();
    }
}
