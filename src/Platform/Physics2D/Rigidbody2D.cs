using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>
/// A 2-D physics body. Bodies are moved by setting positions; there are no forces. Every collider on this
/// object or below it (down to the next body) is attached to it. A body that is not simulated, or a disabled
/// body component, takes its colliders out of contacts and queries.
/// </summary>
public sealed class Rigidbody2D : Component
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private bool _simulated = true;

    /// <summary>The object's world position on the x-y plane; setting it keeps z.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var t = Transform;
            t.Position = new Vector3(value.X, value.Y, t.Position.Z);
            MarkPhysicsDirty();
        }
    }

    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value)
                return;
            _simulated = value;
            GameObject.World.FindSystem<PhysicsWorld>()?.OnBodyChanged(this);
        }
    }

    public void MovePosition(Vector2 position) => Position = position;

    protected override void OnEnable() => GameObject.World.FindSystem<PhysicsWorld>()?.OnBodyChanged(this);

    protected override void OnDisable()
    {
        // Going out with its object, the body takes every collider at and below it out too: they leave on their own.
        if (GameObject.ActiveInHierarchy)
            GameObject.World.FindSystem<PhysicsWorld>()?.OnBodyChanged(this);
    }

    // A body destroyed while disabled never says so through OnDisable.
    protected override void OnDestroy() => GameObject.World.FindSystem<PhysicsWorld>()?.OnBodyChanged(this);

    private void MarkPhysicsDirty() => GameObject.World.FindSystem<PhysicsWorld>()?.MarkDirty();
}
