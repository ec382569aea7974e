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

    /// <summary>Moves the drone straight to a point, level, as when the ship is set back for a new game.</summary>
    public void PlaceAt(Vector3 position)
    {
        Transform.Position = position;
        if (_rigidBody != null)
            _rigidBody.Position = new Vector2(position.X, position.Y);
        _lastInputTime = 0f;
    }

    protected override void Update()
    {
        if (ShouldLevel(_lastInputTime))
            RestartTilt(inWorld: false);
        StepTilt();
    }
}
