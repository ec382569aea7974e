using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>
/// The 2-D placement of a transform: world position (x, y), the turn of its x axis seen on the x-y plane,
/// and its lossy x/y scale. Local points map as position + rotate(local * scale).
/// </summary>
internal readonly struct Pose2D
{
    public readonly Vector2 Position;
    public readonly Vector2 Rotation;
    public readonly Vector2 Scale;

    public Pose2D(Vector2 position, Vector2 rotation, Vector2 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>The larger of |x| and |y| scale; radii grow with it.</summary>
    public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public static Pose2D From(Transform transform)
    {
        var p = transform.Position;
        var q = transform.Rotation;
        var s = transform.LossyScale;
        Vector2 rotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
        {
            rotation = Vector2.UnitX;
        }
        else
        {
            // The image of the x axis, flattened onto the plane; a body tilted in x or y keeps its turn about z.
            float rx = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            float ry = 2f * (q.X * q.Y + q.W * q.Z);
            float len = MathF.Sqrt(rx * rx + ry * ry);
            if (len > 1e-4f)
            {
                rotation = new Vector2(rx / len, ry / len);
            }
            else
            {
                // The x axis points along z: take the turn from the y axis instead.
                float ux = 2f * (q.X * q.Y - q.W * q.Z);
                float uy = 1f - 2f * (q.X * q.X + q.Z * q.Z);
                float ulen = MathF.Sqrt(ux * ux + uy * uy);
                rotation = ulen > 1e-4f ? new Vector2(uy / ulen, -ux / ulen) : Vector2.UnitX;
            }
        }
        return new Pose2D(new Vector2(p.X, p.Y), rotation, new Vector2(s.X, s.Y));
    }

    public Vector2 Apply(Vector2 local)
    {
        float x = local.X * Scale.X;
        float y = local.Y * Scale.Y;
        return new Vector2(
            Position.X + Rotation.X * x - Rotation.Y * y,
            Position.Y + Rotation.Y * x + Rotation.X * y);
    }
}
