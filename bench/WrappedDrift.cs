using System.Numerics;
using Platform.Core;

namespace Bench;

/// <summary>Straight drift inside a box whose opposite sides meet, so a bench scene keeps its crowd in view forever.</summary>
internal static class WrappedDrift
{
    public static void Move(Transform t, Vector2 velocity, float dt, float halfWidth, float low, float high)
    {
        var p = t.LocalPosition;
        float x = p.X + velocity.X * dt;
        float y = p.Y + velocity.Y * dt;
        if (x > halfWidth)
            x -= halfWidth * 2f;
        else if (x < -halfWidth)
            x += halfWidth * 2f;
        if (y > high)
            y -= high - low;
        else if (y < low)
            y += high - low;
        t.LocalPosition = new Vector3(x, y, 0f);
    }
}
