using Platform.Core;
using Platform.Physics2D;

/// <summary>Marks an object that flies authored paths; its speed, when above zero, is the speed it flies them at.</summary>
public class PathElement : Behaviour
{
    internal float _mvSpeed;
    internal Rigidbody2D? _rigidBody;

    protected override void Awake() => _rigidBody = GetComponent<Rigidbody2D>();
}
