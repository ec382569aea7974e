namespace Platform.Physics2D;

/// <summary>What the physics world keeps of one registered collider between steps.</summary>
internal struct ColliderProxy
{
    public Collider2D? Collider;
    public Platform.Core.Transform? Transform;
    public Rigidbody2D? Body;
    public Shape2D Shape;
    public uint LayerBit;
    public uint CollideMask;
    public int ContactId;
    public int Stamp;
    public bool IsTrigger;

    /// <summary>Layer, trigger flag or body may have changed: read them again at the next sync.</summary>
    public bool Stale;

    /// <summary>The body is on the collider's own object.</summary>
    public bool BodyOnSelf;

    /// <summary>No body, or a simulated and enabled one.</summary>
    public bool BodyActive;

    /// <summary>The collider's object, or its body's object when that is another, has a trigger listener.</summary>
    public bool Listens;
    public bool BodyListens;

    /// <summary>The collider's object's trigger listener when it has exactly one: told without walking the object.</summary>
    public Platform.Core.Component? SoleListener;

    /// <summary>A circle collider without offset, of this radius before scale.</summary>
    public bool PlainCircle;
    public float LocalRadius;

    /// <summary>Takes part in contacts and queries (its body, if any, is simulated and its shape is valid).</summary>
    public bool Active;

    public bool InHash;
    public bool Oversized;
}
