using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>
/// A 2-D shape placed by its object's transform: position plus the offset turned and scaled with the object.
/// An enabled collider on an active object is in the current world's <see cref="PhysicsWorld"/>. Two colliders
/// report contacts only when at least one is a trigger and at least one is attached to a simulated rigid body;
/// solid colliders never push each other (there is no collision response).
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>The physics step reads colliders; they take no per-frame handler.</summary>
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private Vector2 _offset;
    private bool _isTrigger;
    private PhysicsWorld? _physics;

    internal int Slot = -1;
    internal int ContactId;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody2D? AttachedRigidbody => IsDestroyed ? null : GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>World bounds of the shape as the transform places it now.</summary>
    public Bounds2D Bounds => ComputeBounds(Pose2D.From(Transform));

    /// <summary>Whether the last physics step found this collider overlapping the other.</summary>
    public bool IsTouching(Collider2D other) => _physics != null && _physics.IsTouching(this, other);

    protected override void OnEnable()
    {
        _physics = GameObject.World.GetSystem<PhysicsWorld>();
        _physics.Register(this);
    }

    protected override void OnDisable() => _physics?.Unregister(this);

    /// <summary>Call after changing anything the shape is made from, so queries see it before the next step.</summary>
    protected void ShapeChanged()
    {
        if (Slot >= 0)
            _physics?.Refresh(this);
    }

    internal void BuildShape(ref Shape2D shape) => BuildShape(Pose2D.From(Transform), ref shape);

    internal abstract void BuildShape(in Pose2D pose, ref Shape2D shape);

    internal abstract Bounds2D ComputeBounds(in Pose2D pose);

    internal Vector2 WorldCenter(in Pose2D pose) => pose.Apply(_offset);
}
