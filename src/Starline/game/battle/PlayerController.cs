using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Input;

/// <summary>
/// A keyboard controller for a free-flying ship (arrows or WASD). The engine has no 3-D physics, so
/// it moves the transform itself, once per physics step.
/// </summary>
public class PlayerController : Behaviour
{
    internal float _speed = 0.1f;
    internal float _tilt = 10f;
    internal ShotController? _shotController;

    protected override void Awake() => _shotController = GetComponent<ShotController>();

    protected override void FixedUpdate()
    {
        float h = Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A);
        float v = Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S);
        Transform.Position += new Vector3(h, 0f, v) * _speed;
        Transform.Rotation = Transform.FromEuler(new Vector3(0f, 0f, -_tilt * h * _speed));
    }

    private static float Axis(Key a, Key b) => InputState.GetKey(a) || InputState.GetKey(b) ? 1f : 0f;
}
