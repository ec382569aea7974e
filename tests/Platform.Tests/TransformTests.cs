/*
 * Checks Transform's conversions and parent chains against results worked out by other means:
 * matrix products, projected vectors and hand-computed positions. Rotations are compared by what
 * they do to vectors or by the size of their dot product, because a quaternion and its negative
 * are the same turn. The hierarchy tests build small chains with SetParent, where
 * keepWorldPosition decides whether the world placement or the local values stay as they were. No
 * frames are stepped: each placement must be right as soon as it is set.
 */
using System.Numerics;
using Platform.Core;

/// <summary>Positions, turns and scales of objects and their parents, and the Euler and look-at conversions.</summary>
public class TransformTests : WorldFixture
{
    /// <summary>Transforms are plain arithmetic: they hold to a tighter tolerance than simulated motion.</summary>
    private const float Tight = 1e-4f;

    /// <summary>Same turn: the three axes land in the same places.</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual, float tolerance = Tight)
    {
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual), tolerance);
        Near(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual), tolerance);
        Near(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual), tolerance);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
    /// scale, then turn, then move. Another order would scale or turn the translation too.
    /// </summary>
    private static Matrix4x4 Trs(Vector3 position, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(euler)) *
        Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// When x reaches 90 or 270, y and z turn about the same axis and only their combination can be
    /// recovered. The last argument says whether all three angles must come back; 89.9 is still far
    /// enough away, 89.99 is not.
    /// </summary>
    [Theory]
    [InlineData(89.8f, 0f, 30f, true)]
    [InlineData(89.9f, 20f, 30f, true)]
    [InlineData(270.1f, 20f, 30f, true)]
    [InlineData(270.2f, 200f, 300f, true)]
    [InlineData(89.99f, 20f, 30f, false)]
    [InlineData(89.999f, 20f, 30f, false)]
    [InlineData(90f, 20f, 30f, false)]
    [InlineData(270f, 20f, 30f, false)]
    [InlineData(269.999f, 45f, 10f, false)]
    public void EulerAnglesNearGimbalLockRebuildTheSameTurn(float x, float y, float z, bool unique)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.ToEuler(q);
        // This must hold in either case: even when y and z come back different, the angles have to
        // rebuild the same turn.
        SameTurn(q, Transform.FromEuler(back));
        // Close to the pole only x is certain, and it is compared as an angle difference so that a
        // reading on the other side of 0 would not count as an error.
        if (unique)
            Near(new Vector3(x, y, z), back, 0.01f);
        else
            Assert.True(MathF.Abs(Mathx.DeltaAngle(x, back.X)) < 0.01f, $"x read back as {back.X}");
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]   // straight up: up cannot be kept
    [InlineData(1f, 1f, 0f, 1f, 1f, 0f)]   // up along forward, off the axes
    [InlineData(-2f, 0.5f, 1f, -4f, 1f, 2f)]
    public void LookRotationPointsForwardWithUpAsCloseAsItCan(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // Both directions are brought to unit length first, so the projection below needs no
        // division.
        var forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        var up = Vector3.Normalize(new Vector3(ux, uy, uz));
        var q = Transform.LookRotation(forward, up);

        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-4f, $"not a unit turn: {q}");
        Near(forward, Vector3.Transform(Vector3.UnitZ, q), Tight);
        var newUp = Vector3.Transform(Vector3.UnitY, q);
        // Removes the part of up that lies along forward, leaving the closest direction at a right
        // angle to it. For forward (1,2,3) and up (0,1,0) that is about (-0.14, 0.71, -0.43)
        // before it is normalised.
        var wanted = up - Vector3.Dot(up, forward) * forward;
        // With up parallel to forward nothing is left to normalise, as in the (1,1,0) row. Any
        // perpendicular up is then accepted, and the last check still demands a right angle.
        if (wanted.LengthSquared() > 1e-6f)
            Near(Vector3.Normalize(wanted), newUp, Tight);
        Assert.True(MathF.Abs(Vector3.Dot(newUp, forward)) < 1e-4f);
    }

    [Fact]
    public void LookRotationOfNoDirectionIsNoTurn()
    {
        // A zero vector has no heading, so the result is exactly the identity, with no exception
        // and no NaN.
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void WorldPlacementThroughRotatedAndScaledParentsMatchesTheMatrixProduct()
    {
        // Three levels, each with its own offset, and a middle one scaled differently on each
        // axis, so a mistake in the order of scaling and turning moves the child.
        var grand = new GameObject("grand").Transform;
        grand.LocalPosition = new Vector3(3, -1, 2);
        grand.LocalEulerAngles = new Vector3(10, 20, 30);
        grand.LocalScale = new Vector3(2, 2, 2);
        var parent = new GameObject("parent").Transform;
        parent.SetParent(grand, keepWorldPosition: false);
        parent.LocalPosition = new Vector3(1, 2, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(3, 1, 0.5f);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(0.5f, -1, 4);

        // Child first, then parent, then grandparent, since row vectors pass through the matrices
        // from left to right.
        var world = Trs(new Vector3(0.5f, -1, 4), Vector3.Zero, Vector3.One) *
                    Trs(new Vector3(1, 2, 0), new Vector3(0, 0, 90), new Vector3(3, 1, 0.5f)) *
                    Trs(new Vector3(3, -1, 2), new Vector3(10, 20, 30), new Vector3(2, 2, 2));
        Near(world.Translation, child.Position, Tight);
        Near(child.Position, parent.TransformPoint(child.LocalPosition), Tight);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position), Tight);

        // Setting a world position or rotation must work back through both parents to local
        // values; reading it again shows whether that inverse matches the forward path.
        child.Position = new Vector3(-7, 5, 1);
        Near(new Vector3(-7, 5, 1), child.Position, Tight);
        child.Rotation = Transform.FromEuler(5, 6, 7);
        SameTurn(Transform.FromEuler(5, 6, 7), child.Rotation);
    }

    [Fact]
    public void ReparentingKeepingTheWorldPlacementKeepsPositionTurnAndScale()
    {
        // The scales are uniform on purpose of the check: under a turned parent with uneven scale,
        // a world scale could not in general be kept by three local factors.
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(4, 1, 0);
        a.EulerAngles = new Vector3(0, 0, 45);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(-3, 2, 1);
        b.EulerAngles = new Vector3(30, 0, -60);
        b.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 0, 10);
        t.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var rotation = t.Rotation;

        // The sequence covers root to parent, one parent to another, back to the root and under a
        // parent again. World values must hold after each move, so errors cannot build up unseen.
        foreach (var parent in new[] { a, b, null, b })
        {
            t.SetParent(parent, keepWorldPosition: true);
            Near(new Vector3(1, 2, 3), t.Position, Tight);
            SameTurn(rotation, t.Rotation);
            Near(new Vector3(1.5f, 1.5f, 1.5f), t.LossyScale, Tight);
        }
        // The last parent is b with scale 0.5, so keeping a world scale of 1.5 takes a local scale
        // of 1.5 / 0.5 = 3.
        Near(new Vector3(3, 3, 3), t.LocalScale, Tight);
    }

    [Theory]
    [InlineData(0f, 0f, 90f, -1f, 0f, 0f)]   // about z: counter-clockwise on screen
    [InlineData(0f, 0f, 30f, -0.5f, 0.8660254f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f)]    // about x: up tips towards +z
    [InlineData(0f, 90f, 90f, 0f, 0f, 1f)]   // z first, then y: up -> left -> +z
    public void EulerRotationMovesTheUpVector(float x, float y, float z, float ux, float uy, float uz)
    {
        var go = new GameObject();
        // Up starts as (0,1,0). Turning it 30 degrees about z gives (-sin 30, cos 30, 0), which is
        // (-0.5, 0.866, 0).
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ux, uy, uz), go.Transform.Up, Tight);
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
        // The absolute value lets q2 come back as the negative of q, which is the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f);
        // Angles must read back in the 0 to 360 range they were written in: 350 as 350, not as
        // -10.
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
        // The world position stays at (1,1,0), so the local one has to absorb the parent's offset,
        // turn and scale.
        kept.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        Near(new Vector3(1, 1, 0), kept.Transform.Position, Tight);

        var moved = new GameObject("moved");
        moved.Transform.Position = new Vector3(1, 0, 0);
        // Here the old position is kept as the local one and is read inside the new parent, so the
        // object moves in the world.
        moved.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        // local (1,0,0) scaled by 2 and turned 90°: (0,2,0) from the parent's position
        Near(new Vector3(5, 2, 0), moved.Transform.Position, Tight);
        // Back again: the child's place in its parent, and a point one unit along the child's own x (turned to +y, doubled).
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(moved.Transform.Position), Tight);
        // Undoing the child's placement: (5,4,0) less (5,2,0) is (0,2,0), turned back by 90
        // degrees is (2,0,0), and halved is (1,0,0).
        Near(new Vector3(1, 0, 0), moved.Transform.InverseTransformPoint(new Vector3(5, 4, 0)), Tight);
        Near(new Vector3(5, 4, 0), moved.Transform.TransformPoint(new Vector3(1, 0, 0)), Tight);

        // Moving the parent must carry the child along: its offset of (0,2,0) stays while the
        // parent's (5,0,0) drops out.
        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), moved.Transform.Position, Tight);
        // The object is already a child of this parent, so the reverse link would close a loop,
        // and walking up the chain would never reach a root. SetParent throws instead.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(moved.Transform));
    }
}
