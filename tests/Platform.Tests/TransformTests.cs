using System.Numerics;
using Platform.Core;

public class TransformTests : WorldFixture
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 90f, -1f, 0f, 0f)]   // about z: counter-clockwise on screen
    [InlineData(0f, 0f, 30f, -0.5f, 0.8660254f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f)]    // about x: up tips towards +z
    [InlineData(0f, 90f, 90f, 0f, 0f, 1f)]   // z first, then y: up -> left -> +z
    public void EulerRotationMovesTheUpVector(float x, float y, float z, float ux, float uy, float uz)
    {
        var go = new GameObject();
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ux, uy, uz), go.Transform.Up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 200f)]
    [InlineData(0f, 270f, 15f)]
    public void EulerAnglesReadBackAsWritten(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.ToEuler(q);
        var q2 = Transform.FromEuler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void ParentingKeepsOrResetsTheWorldPlacement()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(1, 1, 0);
        kept.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        Near(new Vector3(1, 1, 0), kept.Transform.Position);

        var moved = new GameObject("moved");
        moved.Transform.Position = new Vector3(1, 0, 0);
        moved.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        // local (1,0,0) scaled by 2 and turned 90°: (0,2,0) from the parent's position
        Near(new Vector3(5, 2, 0), moved.Transform.Position);
        Near(new Vector3(1, 0, 0), moved.Transform.InverseTransformPoint(moved.Transform.Position) + new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(1, 0, 0))));

        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), moved.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(moved.Transform));
    }
}
