/*
 * Compares RenderSystem.InFrustum with a slower reference that transforms all eight corners of a
 * box. One tilted camera supplies the matrix, and thousands of random boxes go through both
 * methods, once in orthographic and once in perspective projection.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>Culling tests a box against the six clip planes by centre and half size; it must agree with testing its corners.</summary>
public class RenderCullingTests : WorldFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlaneTestAgreesWithTestingEveryCorner(bool orthographic)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0.3f, -0.2f, -10f);
        go.Transform.EulerAngles = new Vector3(8f, -12f, 20f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        var vp = camera.ViewProjectionMatrix;
        // The fixed seed yields the same boxes on each run, so a mismatch can be reproduced.
        var random = new Random(5);
        int inside = 0, outside = 0;
        for (int i = 0; i < 4000; i++)
        {
            var center = new Vector3(Next(random, -8f, 8f), Next(random, -8f, 8f), Next(random, -30f, 150f));
            // Every third box has no depth, which covers flat things such as sprites.
            var half = new Vector3(Next(random, 0f, 3f), Next(random, 0f, 3f), i % 3 == 0 ? 0f : Next(random, 0f, 3f));
            var box = new Bounds3D(center - half, center + half);
            bool expected = ByCorners(box, vp);
            Assert.Equal(expected, RenderSystem.InFrustum(box, vp));
            if (expected)
                inside++;
            else
                outside++;
        }
        // Agreement means little if nearly all boxes fall on one side, so both outcomes must be
        // common.
        Assert.True(inside > 200 && outside > 200, $"{inside} inside, {outside} outside");
    }

    /// <summary>Outside only when all eight corners lie outside one clip plane.</summary>
    private static bool ByCorners(in Bounds3D b, in Matrix4x4 vp)
    {
        int left = 0, right = 0, bottom = 0, top = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the x, y and z side: i = 5 gives Max.X, Min.Y, Max.Z.
            var corner = new Vector4((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                                     (i & 4) == 0 ? b.Min.Z : b.Max.Z, 1f);
            var c = Vector4.Transform(corner, vp);
            // Comparing with W avoids a division, which would flip signs for corners behind a
            // perspective camera.
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) bottom++;
            if (c.Y > c.W) top++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && bottom < 8 && top < 8 && near < 8 && far < 8;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
