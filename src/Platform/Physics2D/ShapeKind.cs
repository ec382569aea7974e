namespace Platform.Physics2D;

/// <summary>Order matters: the narrow phase swaps a pair so that the lower kind comes first.</summary>
internal enum ShapeKind : byte
{
    None,
    Circle,
    Box,
    Edge,
}
