/*
 * Checks which pairs of 2D colliders touch and what each side is told about it. A test builds
 * colliders from short shape strings (c for a circle, b for a box, e for an edge line), advances
 * the world with Step, then compares IsTouching with the begin, stay and end events that the
 * probes logged. Changes made between steps show up in the results of the next step, so the order
 * of changes and steps matters throughout. Event lists are mostly compared whole, so a repeated,
 * missing or extra event fails a test just as a wrong overlap does.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

public class PhysicsContactTests : PhysicsFixture
{
    /// <summary>
    /// Strings read as "c x y radius", "b x y width height [degrees]" and "e x y radius" followed
    /// by point pairs. For example, the unturned box at (0.85, 0.85) has its near corner at (0.35,
    /// 0.35), 0.495 from the circle's centre and so inside 0.5. Turned 45 degrees, it shows a side
    /// 1.202 - 0.5 = 0.702 away and misses.
    /// </summary>
    [Theory]
    [InlineData("c 0 0 0.5", "c 1 0 0.5", true)]           // touching counts
    [InlineData("c 0 0 0.5", "c 1.01 0 0.5", false)]
    [InlineData("c 0 0 0.5", "b 0.9 0 1 1", true)]
    [InlineData("c 0 0 0.5", "b 1.4 1.4 1 1", false)]       // near the corner but outside it
    [InlineData("c 0 0 0.5", "b 0.85 0.85 1 1", true)]      // the corner reaches in
    [InlineData("c 0 0 0.5", "b 0.85 0.85 1 1 45", false)]  // turned, the box shows a side instead
    [InlineData("c 0 0 0.5", "b 1.15 0 1 1", false)]
    [InlineData("c 0 0 0.5", "b 1.15 0 1 1 45", true)]      // turned, a corner points at the circle
    [InlineData("b 0 0 2 2", "b 2.4 0 2 2 45", true)]       // diamond tip inside the square
    [InlineData("b 0 0 2 2", "b 2.5 0 2 2 45", false)]
    [InlineData("b 0 0 4 0.2 30", "b 0 1.5 0.5 0.5", false)]
    [InlineData("b 0 0 4 0.2 30", "b 1.7 1.0 0.2 0.2", true)]
    [InlineData("e 0 0 0 -1 0 1 0", "c 0 0.5 0.5", true)]
    [InlineData("e 0 0 0 -1 0 1 0", "c 0 0.6 0.5", false)]
    [InlineData("e 0 0 0.2 -1 0 1 0", "c 0 0.6 0.5", true)] // the edge radius thickens the line
    [InlineData("e 0 0 0 -1 0 0 1 1 0", "c 0.5 0 0.1", false)] // inside the bend, clear of both legs
    [InlineData("e 0 0 0 -1 -1 1 1", "b 0 0 0.2 0.2", true)]   // the line crosses the box, no point inside it
    [InlineData("e 0 0 0 -1 -1 1 1", "b 1 -1 0.5 0.5", false)]
    [InlineData("e 0 0 0 -1 -1 1 1", "e 0 0 0 -1 1 1 -1", true)]   // crossing lines
    [InlineData("e 0 0 0 -1 0 1 0", "e 0 0.5 0 -1 0 1 0", false)]  // parallel lines
    [InlineData("e 0 0 0.25 -1 0 1 0", "e 0 0.5 0.25 -1 0 1 0", true)]
    [InlineData("e 0 0 0.3 2 2", "c 2 2.5 0.25", true)]              // a single point is a dot of the edge radius
    public void OverlapsFollowTheShapes(string a, string b, bool expected)
    {
        var ca = Make("A", a);
        var cb = Make("B", b);
        Step();
        Assert.Equal(expected, ca.IsTouching(cb));
        // Comparing the full lists proves that an overlap gives one begin per side, naming the
        // other collider, and that a miss gives no event at all.
        Assert.Equal(expected ? new[] { "begin:B" } : Array.Empty<string>(), Probe(ca).Events);
        Assert.Equal(expected ? new[] { "begin:A" } : Array.Empty<string>(), Probe(cb).Events);
    }

    [Fact]
    public void OffsetsTurnAndScaleWithTheObject()
    {
        var target = Make("T", "c 0 2 0.1");
        var probe = Make("P", "c 0 0 0.5");
        var circle = (CircleCollider2D)probe;
        // Before the turn the circle sits at (1, 0) with radius 0.25, well clear of the target at
        // (0, 2), so the later contact can come only from the transform.
        circle.Offset = new Vector2(1f, 0f);
        circle.Radius = 0.25f;
        Step();
        Assert.False(probe.IsTouching(target));

        // Turned 90 degrees the offset points up; scaled by 2 it reaches y = 2, radius 0.5.
        probe.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // The uneven scale tells the rules apart. The offset is scaled first, (1, 0) to (2, 0),
        // and then turned to (0, 2); turning first would leave it at (0, 1). The radius follows
        // the larger factor, 0.25 * 2 = 0.5.
        probe.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Step();
        Assert.Equal(new Vector2(0f, 2f), probe.Bounds.Center, new PhysicsVectorComparer(1e-5f));
        Assert.Equal(0.5f, probe.Bounds.Extents.X, 4);
        Assert.True(probe.IsTouching(target));
    }

    [Fact]
    public void BeginOnceStayEachStepEndOnceOnBothSides()
    {
        var mover = Make("M", "c -3 0 0.5");
        var still = Make("S", "b 0 0 1 1");
        var moverProbe = Probe(mover);
        var stillProbe = Probe(still);
        for (int i = 0; i < 12; i++)
        {
            // Stepping before moving means pass i tests x = -3 + 0.5 * i. Pass 4 is the first
            // contact, at x = -1, where the circle's edge just meets the box at -0.5; pass 9 ends
            // it. The last move is not stepped.
            Step();
            MoveTo(mover, -3f + 0.5f * (i + 1), 0f);
        }
        // Overlap from x = -1 to x = 1 (five positions), apart again from x = 1.5 on.
        Assert.Equal(new[] { "begin:S", "stay:S", "stay:S", "stay:S", "stay:S", "end:S" }, moverProbe.Events);
        Assert.Equal(new[] { "begin:M", "stay:M", "stay:M", "stay:M", "stay:M", "end:M" }, stillProbe.Events);
    }

    /// <summary>
    /// Ways to end an existing contact without moving either collider apart. Each value needs its
    /// own case in the switch below and an InlineData row saying whether the removed side still
    /// hears the end.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        DisableBody,
        SimulatedOff,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        LayerMatrixOff,
        MoveToIgnoredLayer,
        TriggerOff,
    }

    /// <summary>
    /// The removed side hears the end as long as its object stays active and alive, because its
    /// listener can still run. Deactivating or destroying the object silences that listener, while
    /// the survivor hears the end in every case.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DisableBody, true)]
    [InlineData(Removal.SimulatedOff, true)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DeactivateParent, false)]
    [InlineData(Removal.DestroyObject, false)]      // takes effect at the end of the frame, after one more stay
    [InlineData(Removal.LayerMatrixOff, true)]
    [InlineData(Removal.MoveToIgnoredLayer, true)]
    [InlineData(Removal.TriggerOff, true)]
    public void TakingASideOutEndsItsContactsOnce(Removal removal, bool removedSideHearsEnd)
    {
        var parent = new GameObject("Parent");
        var removed = Make("R", "c 0 0 0.5", layer: 3);
        removed.Transform.SetParent(parent.Transform);
        // The survivor is solid, so R is the only trigger of the pair. Without that, switching R's
        // trigger off would leave a trigger in the pair and the contact would go on.
        var survivor = Make("S", "c 0.5 0 0.5", trigger: false, layer: 4);
        // Set up before the first step so that moving R from layer 3 to layer 5 is enough to break
        // the pair; layers 3 and 4 still meet until LayerMatrixOff.
        Physics.SetLayerCollision(5, 4, false);
        Step();
        Assert.True(removed.IsTouching(survivor));

        switch (removal)
        {
            case Removal.DisableCollider: removed.Enabled = false; break;
            case Removal.DisableBody: removed.GetComponent<Rigidbody2D>()!.Enabled = false; break;
            case Removal.SimulatedOff: removed.GetComponent<Rigidbody2D>()!.Simulated = false; break;
            case Removal.DeactivateObject: removed.GameObject.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
            case Removal.DestroyObject: GameObject.Destroy(removed.GameObject); break;
            case Removal.LayerMatrixOff: Physics.SetLayerCollision(4, 3, false); break;
            case Removal.MoveToIgnoredLayer: removed.GameObject.Layer = 5; break;
            case Removal.TriggerOff: removed.IsTrigger = false; break;
        }
        // The probe is fetched before stepping because DestroyObject removes the object during
        // these steps; its recorded events are read afterwards.
        var removedProbe = Probe(removed);
        // More steps than the end needs, so an end sent twice or a contact that comes back would
        // show in the lists.
        Step(3);

        bool deferred = removal == Removal.DestroyObject;
        Assert.Equal(deferred ? new[] { "begin:R", "stay:R", "end:R" } : new[] { "begin:R", "end:R" }, Probe(survivor).Events);
        Assert.Equal(removedSideHearsEnd ? new[] { "begin:S", "end:S" } : deferred ? new[] { "begin:S", "stay:S" } : new[] { "begin:S" },
            removedProbe.Events);
        Assert.False(removed.IsTouching(survivor));
        Assert.Equal(0, Physics.ContactCount);
    }

    [Fact]
    public void ReenablingBeforeTheNextStepEndsTheOldContactAndBeginsANewOne()
    {
        var a = Make("A", "c 0 0 0.5");
        var b = Make("B", "c 0.5 0 0.5");
        Step();
        // The shapes overlap at both steps, so comparing overlaps alone would report a stay.
        // Switching the collider off must end the old contact even though it is on again before
        // the step.
        a.Enabled = false;
        a.Enabled = true;
        Step();
        Assert.Equal(new[] { "begin:A", "end:A", "begin:A" }, Probe(b).Events);
        Assert.True(a.IsTouching(b));
    }

    /// <summary>
    /// The expected value is (triggerA or triggerB) and (bodyA or bodyB). The circles always
    /// overlap, with centres 0.5 apart and radii adding up to 1, so only these flags decide.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true, true)]
    [InlineData(false, true, true, true, true)]
    [InlineData(false, false, true, true, false)]   // two solid colliders report nothing
    [InlineData(true, true, false, false, false)]   // neither has a body
    [InlineData(true, true, true, false, true)]     // one body is enough
    [InlineData(true, true, false, true, true)]
    public void ContactsNeedATriggerAndABody(bool triggerA, bool triggerB, bool bodyA, bool bodyB, bool expected)
    {
        var a = Make("A", "c 0 0 0.5", triggerA, bodyA);
        var b = Make("B", "c 0.5 0 0.5", triggerB, bodyB);
        Step();
        Assert.Equal(expected, a.IsTouching(b));
        Assert.Equal(expected ? 1 : 0, Probe(a).Count("begin"));
    }

    [Fact]
    public void ContactsReachTheBodyObjectOnceAndReportTheOtherColliderAndItsBody()
    {
        var ship = new GameObject("Ship") { Tag = "Player" };
        var shipBody = ship.AddComponent<Rigidbody2D>();
        var shipProbe = ship.AddComponent<PhysicsProbe>();
        var hull = AddShape(new GameObject("Hull"), "c 0 0 0.5");
        hull.Transform.SetParent(ship.Transform);
        // The hull gets a listener of its own besides the ship's, to show that one contact reaches
        // both the collider's object and the object holding its body.
        hull.GameObject.AddComponent<PhysicsProbe>();
        var wing = AddShape(new GameObject("Wing"), "b 0.8 0 0.6 0.2");
        wing.Transform.SetParent(ship.Transform);     // same body: hull and wing never touch each other
        var rock = Make("Rock", "c 0.8 0 0.4");
        Step();

        Assert.Same(shipBody, hull.AttachedRigidbody);
        // The hull's right edge and the wing's left edge meet at about x = 0.5, where touching
        // would count, so it is the shared body that keeps this pair out.
        Assert.False(hull.IsTouching(wing));
        // Sorted, because the order in which the two pairs are reported is not part of what is
        // checked.
        Assert.Equal(new[] { "begin:Hull", "begin:Wing" }, Probe(rock).Events.OrderBy(e => e).ToArray());
        Assert.Equal(new[] { "begin:Rock", "begin:Rock" }, shipProbe.Events);  // once per collider of the ship
        Assert.Equal(new[] { "begin:Rock" }, hull.GameObject.GetComponent<PhysicsProbe>()!.Events);
        foreach (var other in Probe(rock).Others)
        {
            // The reported collider is the child part with its own tag. A handler that wants the
            // ship has to go through AttachedRigidbody, whose tag is "Player".
            Assert.Same(shipBody, other.AttachedRigidbody);
            Assert.Equal("Untagged", other.Tag);
        }
        Assert.Equal("Player", Probe(rock).Others[0].AttachedRigidbody!.Tag);
    }

    [Fact]
    public void CollidersFindTheirBodyAgainWhenBodiesComeGoOrTheyChangeParents()
    {
        var mine = Make("Mine", "c 0 0 0.5", body: false);
        var rock = Make("Rock", "c 0.5 0 0.5", body: false);
        Step();
        Assert.False(mine.IsTouching(rock));              // no body on either side

        var body = mine.GameObject.AddComponent<Rigidbody2D>();
        Step();
        Assert.True(mine.IsTouching(rock));
        Assert.Same(body, Probe(rock).Others[0].AttachedRigidbody);

        var carrier = new GameObject("Carrier");
        var carrierProbe = carrier.AddComponent<PhysicsProbe>();
        carrier.AddComponent<Rigidbody2D>();
        GameObject.Destroy(body);                         // gone at the end of this frame
        // The first step lets the deferred destroy happen; the second runs with no body on either
        // side. The contact is therefore over before the new parent is set, and the carrier's
        // begin is a fresh one.
        Step(2);
        mine.Transform.SetParent(carrier.Transform);       // now attached to the carrier's body
        Step();
        Assert.True(mine.IsTouching(rock));
        Assert.Equal(new[] { "begin:Rock" }, carrierProbe.Events);

        var other = new GameObject("Other");
        other.AddComponent<Rigidbody2D>().Simulated = false;
        mine.Transform.SetParent(other.Transform);         // a body that is not simulated: out
        Step();
        Assert.False(mine.IsTouching(rock));
        // The carrier hears the end although the collider has already moved to another parent:
        // whoever heard the begin is owed the end, not the body found at the time of the change.
        Assert.Equal(new[] { "begin:Rock", "end:Rock" }, carrierProbe.Events);
    }

    [Fact]
    public void DisabledListenersHearNothing()
    {
        var a = Make("A", "c 0 0 0.5");
        var b = Make("B", "c 0.5 0 0.5");
        // Only the listener is off. The collider still takes part, which is why the other side
        // logs its begin and stay as usual.
        Probe(a).Enabled = false;
        Step(2);
        Assert.Empty(Probe(a).Events);
        Assert.Equal(new[] { "begin:A", "stay:A" }, Probe(b).Events);
    }

    [Fact]
    public void DestroyingInsideAHandlerIsSafeAndTheDestroyedSideHearsNoMore()
    {
        var bullet = Make("Bullet", "c 0 0 0.5");
        var enemy = Make("Enemy", "c 0.5 0 0.5");
        var other = Make("Other", "c -0.7 0 0.5");
        var bulletProbe = Probe(bullet);
        // Destroy waits for the end of the frame, so the bullet still gets both begins of this
        // step whichever pair comes first. It is gone before the second step, hence an end with no
        // stay between.
        Probe(enemy).OnBegin = c => GameObject.Destroy(c.GameObject);
        Step(3);

        Assert.True(bullet.IsDestroyed);
        Assert.Equal(new[] { "begin:Bullet", "end:Bullet" }, Probe(enemy).Events);
        Assert.Equal(new[] { "begin:Bullet", "end:Bullet" }, Probe(other).Events);
        Assert.Equal(new[] { "begin:Enemy", "begin:Other" }, bulletProbe.Events.OrderBy(e => e).ToArray());
        Assert.Equal(0, Physics.ContactCount);
    }

    [Fact]
    public void AColliderTakenOutByAnEarlierHandlerGetsNoFurtherBegins()
    {
        // The bullet touches two enemies in the same step and is released by the first contact.
        var bullet = Make("Bullet", "c 0 0 0.5");
        var first = Make("E1", "c 0.6 0 0.5");
        var second = Make("E2", "c -0.6 0 0.5");
        // SetActive works at once, unlike Destroy, so the pair not yet delivered in this step must
        // be dropped.
        Probe(bullet).OnBegin = _ => bullet.GameObject.SetActive(false);
        Step(3);

        Assert.Equal(1, Probe(bullet).Count("begin"));
        // Summed because either enemy may be the one reported first; the checks below then hold as
        // 1 and 1 for that enemy and 0 and 0 for the other.
        int begun = Probe(first).Count("begin") + Probe(second).Count("begin");
        Assert.Equal(1, begun);
        // Only the enemy that heard the begin hears an end.
        Assert.Equal(Probe(first).Count("begin"), Probe(first).Count("end"));
        Assert.Equal(Probe(second).Count("begin"), Probe(second).Count("end"));
        Assert.Equal(0, Physics.ContactCount);
    }

    [Fact]
    public void HandlersMayQueryAndChangePhysicsWhileContactsAreDelivered()
    {
        var hub = Make("Hub", "c 0 0 1");
        var spokes = new List<Collider2D>();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // Each spoke reaches in to 0.9 from the centre and so overlaps the hub of radius 1.
            // Neighbours are 1.2 apart with radii adding up to 0.6, so spokes touch only the hub.
            spokes.Add(Make("S" + i, $"c {MathF.Cos(a) * 1.2f} {MathF.Sin(a) * 1.2f} 0.3"));
        }
        var results = new List<Collider2D>();
        Probe(hub).OnBegin = other =>
        {
            // Radius 5 covers the whole scene, so the query must find as many colliders as the
            // world counts. The count is read anew on each call because this handler itself
            // disables and adds colliders.
            Assert.Equal(Physics.ColliderCount, Physics2D.OverlapCircle(Vector2.Zero, 5f, Physics2D.AllLayers, results));
            Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Hit);
            Physics.SyncTransforms();
            Physics.Simulate();                        // refused from inside a handler
            if (other.Name == "S2")
                spokes[4].Enabled = false;             // a later pair of this step loses its begin
            if (other.Name == "S3")
                Make("Late", "c 0 0 0.2");             // joins from the next step on
        };
        // The second step is needed for Late, which is created while the first step delivers its
        // contacts. It lies within 0.2 of the centre and so reaches no spoke.
        Step(2);

        Assert.Contains("begin:Late", Probe(hub).Events);
        // S4 may have had its begin before S2's handler disabled it, so the count is read, not
        // assumed. Either way it gets no stay, and one end for each begin.
        int s4Begins = Probe(spokes[4]).Count("begin");
        Assert.Equal(0, Probe(spokes[4]).Count("stay"));
        Assert.Equal(s4Begins, Probe(spokes[4]).Count("end"));
        for (int i = 0; i < 6; i++)
        {
            // Exactly one begin and one stay after two steps also shows that the nested Simulate
            // calls advanced nothing.
            if (i != 4)
                Assert.Equal(new[] { "begin:Hub", "stay:Hub" }, Probe(spokes[i]).Events);
        }
    }
}
