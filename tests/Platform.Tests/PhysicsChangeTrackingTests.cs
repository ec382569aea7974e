using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

/// <summary>
/// The step re-reads only what changed: every way of changing a collider without writing its own transform must
/// still reach the next step, and a crowd that shares one grid cell must pair exactly as testing every pair does.
/// </summary>
public class PhysicsChangeTrackingTests : PhysicsFixture
{
    public enum Change
    {
        LayerChangedIntoOneThatMeets,
        MatrixChangedToLetLayersMeet,
        BodySwitchedBackIntoSimulation,
        BodyAddedOnParent,
        RadiusGrown,
        ScaleGrown,
        ParentMoved,
        ParentScaled,
    }

    [Theory]
    [InlineData(Change.LayerChangedIntoOneThatMeets)]
    [InlineData(Change.MatrixChangedToLetLayersMeet)]
    [InlineData(Change.BodySwitchedBackIntoSimulation)]
    [InlineData(Change.BodyAddedOnParent)]
    [InlineData(Change.RadiusGrown)]
    [InlineData(Change.ScaleGrown)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.ParentScaled)]
    public void AChangeThatLeavesTheCollidersOwnTransformAloneReachesTheNextStep(Change change)
    {
        Physics.SetLayerCollision(1, 2, false);
        bool blockedByRule = change is Change.LayerChangedIntoOneThatMeets or Change.MatrixChangedToLetLayersMeet
            or Change.BodySwitchedBackIntoSimulation or Change.BodyAddedOnParent;
        // Overlapping but kept apart by a rule, or apart until their shapes grow or meet.
        string otherShape = change == Change.ParentMoved ? "c 3.8 0 0.5" : blockedByRule ? "c 0.8 0 0.5" : "c 1.2 0 0.5";
        bool bodies = change != Change.BodyAddedOnParent;
        var still = Make("Still", "c 0 0 0.5", body: bodies, layer: 1);
        var other = Make("Other", otherShape, body: bodies, layer: change is Change.LayerChangedIntoOneThatMeets or Change.MatrixChangedToLetLayersMeet ? 2 : 1);
        if (change == Change.BodySwitchedBackIntoSimulation)
            still.GetComponent<Rigidbody2D>()!.Simulated = false;
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(change == Change.ParentMoved ? 3f : 0f, 0f, 0f);
        other.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        Step(2);
        Assert.False(still.IsTouching(other), "touching before the change");

        switch (change)
        {
            case Change.LayerChangedIntoOneThatMeets: other.GameObject.Layer = 1; break;
            case Change.MatrixChangedToLetLayersMeet: Physics.SetLayerCollision(1, 2, true); break;
            case Change.BodySwitchedBackIntoSimulation: still.GetComponent<Rigidbody2D>()!.Simulated = true; break;
            case Change.BodyAddedOnParent: parent.AddComponent<Rigidbody2D>(); break;
            case Change.RadiusGrown: ((CircleCollider2D)other).Radius = 0.8f; break;
            case Change.ScaleGrown: other.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f); break;
            case Change.ParentMoved: parent.Transform.Position = Vector3.Zero; break;
            case Change.ParentScaled: parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
        }
        Step();

        Assert.True(still.IsTouching(other), "not touching after the change");
        Assert.Equal(new[] { "begin:Other" }, Probe(still).Events);
    }

    /// <summary>
    /// A lone circle on a root object, moved by writes of its local position between steps, with reads, queries,
    /// scaling and a child in between: the step and the queries find it where the last write put it, at its scale.
    /// "m x" moves it to (x, 0), "r" reads its position, "q" asks the world what is at the probe, "s" doubles its
    /// scale, "c" gives it a child, "t" turns it.
    /// </summary>
    [Theory]
    [InlineData("m 5 | m 0.5", true)]
    [InlineData("m 0.5 | m 5", false)]
    [InlineData("m 0.5 r m 5 r m 0.6", true)]
    [InlineData("m 0.5 q m 5", false)]
    [InlineData("m 5 q m 0.5 q", true)]
    [InlineData("m 1.3 | s", true)]
    [InlineData("s m 1.3 | m 1.45", true)]
    [InlineData("m 1.9 | m 5 s m 1.4", true)]
    [InlineData("c m 5 | m 0.5", true)]
    [InlineData("t m 5 | m 0.5 t m 0.7", true)]
    public void ARootCircleMovedByWritesIsWhereTheLastWritePutIt(string script, bool touching)
    {
        var probe = Make("Probe", "c 0 0 0.5");
        var mover = Make("Mover", "c 3 0 0.5");
        Step();
        var t = mover.Transform;
        var found = new List<Collider2D>();
        var ops = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < ops.Length; i++)
        {
            switch (ops[i])
            {
                case "m":
                    float x = float.Parse(ops[++i], System.Globalization.CultureInfo.InvariantCulture);
                    t.LocalPosition = new Vector3(x, 0f, 0f);
                    break;
                case "r":
                    Assert.Equal(t.LocalPosition, t.Position);
                    break;
                case "q":
                    Physics.SyncTransforms();
                    Physics.OverlapCircle(new Vector2(t.Position.X, 0f), 0.01f, Physics2D.AllLayers, found);
                    Assert.Contains(mover, found);
                    break;
                case "s": t.LocalScale = new Vector3(2f, 2f, 1f); break;
                case "c": new GameObject("Child").Transform.SetParent(t, keepWorldPosition: false); break;
                case "t": t.LocalEulerAngles = new Vector3(0f, 0f, 30f); break;
                case "|": Step(); break;
            }
        }
        Step();

        Assert.Equal(touching, probe.IsTouching(mover));
        Physics.OverlapCircle(new Vector2(t.Position.X, 0f), 0.01f, Physics2D.AllLayers, found);
        Assert.Contains(mover, found);
    }

    [Fact]
    public void ListenersAddedAfterTheCollidersHearTheNextContacts()
    {
        var a = Make("A", "c 0 0 0.5");
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody2D>();
        var child = new GameObject("Child");
        child.Transform.SetParent(body.Transform, keepWorldPosition: false);
        var onChild = (CircleCollider2D)AddShape(child, "c 0.4 0 0.5");
        Step();
        Assert.True(a.IsTouching(onChild));

        var late = child.AddComponent<PhysicsProbe>();
        var lateOnBody = body.AddComponent<PhysicsProbe>();
        Step();

        Assert.Equal(new[] { "stay:A" }, late.Events);
        Assert.Equal(new[] { "stay:A" }, lateOnBody.Events);

        // A second listener beside one that heard alone, and the first one switched off.
        var second = child.AddComponent<PhysicsProbe>();
        late.Enabled = false;
        Step();
        Assert.Equal(new[] { "stay:A" }, late.Events);
        Assert.Equal(new[] { "stay:A" }, second.Events);
    }

    [Fact]
    public void TwoCollidersOnOneObjectFollowItsMovesAndTheOneLeftKeepsFollowing()
    {
        var probe = Make("Probe", "c 0 0 0.3");
        var circle = Make("Pair", "c 5 0 0.2");
        var box = (BoxCollider2D)AddShape(circle.GameObject, "b 5 0 0.4 0.4");
        Step();
        MoveTo(circle, 0.1f, 0f);
        Step();
        Assert.True(probe.IsTouching(circle));
        Assert.True(probe.IsTouching(box));

        circle.Enabled = false;
        MoveTo(box, 5f, 0f);
        Step();
        Assert.False(probe.IsTouching(box));
        MoveTo(box, -0.1f, 0f);
        Step();
        Assert.True(probe.IsTouching(box));
        Assert.False(probe.IsTouching(circle));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ACrowdInOneCellPairsAsEveryPairTestedDoes(int seed)
    {
        // Far more colliders in a cell than one chunk of the grid holds, streaming in, through and out of it.
        Physics.SetLayerCollision(1, 1, false);
        var random = new Random(seed);
        var movers = new List<(Collider2D Collider, Vector2 Velocity)>();
        for (int i = 0; i < 90; i++)
        {
            var c = Make("S" + i, $"c {Next(random, 0.1f, 0.9f)} {Next(random, 0.1f, 0.9f)} 0.04", layer: 1);
            movers.Add((c, new Vector2(Next(random, -0.1f, 0.1f), Next(random, -0.1f, 0.1f))));
        }
        for (int i = 0; i < 4; i++)
        {
            var c = Make("T" + i, $"c {Next(random, 0.2f, 0.8f)} {Next(random, 0.2f, 0.8f)} 0.2", layer: 2);
            movers.Add((c, new Vector2(Next(random, -0.05f, 0.05f), Next(random, -0.05f, 0.05f))));
        }
        for (int step = 0; step < 60; step++)
        {
            foreach (var (c, v) in movers)
            {
                var p = c.Transform.Position;
                // Out of the cell and back: the crowd thins and thickens, its chunks are freed and reused.
                float x = p.X + v.X * (step % 20 < 10 ? 1f : -1f);
                float y = p.Y + v.Y * (step % 20 < 10 ? 1f : -1f);
                c.Transform.Position = new Vector3(x, y, 0f);
            }
            Physics.UseAllPairs = false;
            Physics.Simulate();
            var grid = Pairs(movers);
            Physics.UseAllPairs = true;
            Physics.Simulate();
            Assert.Equal(Pairs(movers), grid);
        }
        Assert.True(Physics.ContactCount > 0);
    }

    private static List<string> Pairs(List<(Collider2D Collider, Vector2 Velocity)> movers)
    {
        var pairs = new List<string>();
        for (int i = 0; i < movers.Count; i++)
        {
            for (int j = i + 1; j < movers.Count; j++)
            {
                if (movers[i].Collider.IsTouching(movers[j].Collider))
                    pairs.Add(movers[i].Collider.Name + "-" + movers[j].Collider.Name);
            }
        }
        return pairs;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
