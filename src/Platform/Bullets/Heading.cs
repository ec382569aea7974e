using System.Numerics;
using Platform.Core;

namespace Platform.Bullets;

/// <summary>
/// Headings in degrees: 0 along +y, 90 pointing left (a counter-clockwise turn on screen), kept in [0, 360).
/// </summary>
public static class Heading
{
    /// <summary>The heading of a direction; 0 for the zero vector.</summary>
    public static float AngleOf(Vector2 direction)
    {
        if (direction.X == 0f && direction.Y == 0f)
            return 0f;
        return Normalize(MathF.Atan2(-direction.X, direction.Y) * Mathx.Rad2Deg);
    }

    /// <summary>The unit direction of a heading: (−sin θ, cos θ).</summary>
    public static Vector2 Direction(float heading)
    {
        var (sin, cos) = MathF.SinCos(heading * Mathx.Deg2Rad);
        return new Vector2(-sin, cos);
    }

    /// <summary>The same heading brought into [0, 360).</summary>
    public static float Normalize(float heading)
    {
        if (heading >= 0f && heading < 360f)
            return heading + 0f; // turns −0 into 0
        if (!float.IsFinite(heading))
            return 0f;
        float h = heading % 360f;
        if (h < 0f)
            h += 360f;
        return h >= 360f ? 0f : h + 0f;
    }

    /// <summary>
    /// Turns from <paramref name="current"/> towards <paramref name="target"/> along the shorter arc by at most
    /// <paramref name="maxStep"/> degrees; the result is in [0, 360). Half a turn away goes counter-clockwise.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxStep)
    {
        if (maxStep < 0f)
            maxStep = 0f;
        float delta = Mathx.DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxStep)
            return Normalize(target);
        return Normalize(current + (delta > 0f ? maxStep : -maxStep));
    }
}
