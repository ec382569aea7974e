namespace Platform.Physics2D;

/// <summary>What the physics world keeps of one registered collider between steps.</summary>
internal struct ColliderProxy
{
    public Collider2D? Collider;
    public Rigidbody2D? Body;
    public Shape2D Shape;
    public CellRange Cells;
    public uint LayerBit;
    public uint CollideMask;
    public int ContactId;
    public int BodyVersion;
    public int Stamp;
    public bool IsTrigger;

    /// <summary>Takes part in contacts and queries (its body, if any, is simulated and its shape is valid).</summary>
    public bool Active;

    public bool InHash;
    public bool Oversized;
}
