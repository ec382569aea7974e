using Platform.Core;
using Platform.Time;

/// <summary>Turns its object about the screen normal at a steady rate (the black hole's swirl, the drill's bit).</summary>
public class Spinner : Behaviour
{
    internal float _degreesPerSecond = 360f;

    private float _angle;

    protected override void Update()
    {
        _angle = Mathx.Repeat(_angle + _degreesPerSecond * GameTime.DeltaTime, 360f);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, _angle);
    }
}
