using System.Numerics;
using Platform.Core;

/// <summary>This test assembly's one way to compare computed values within a tolerance.</summary>
internal static class Approx
{
    public const float Tolerance = 1e-3f;

    public static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Headings compared on the circle (359.9 is near 0).</summary>
    public static void NearHeading(float expected, float actual, float tolerance = 0.05f) =>
        Assert.True(MathF.Abs(Mathx.DeltaAngle(expected, actual)) <= tolerance, $"expected heading {expected}, got {actual}");
}
