/*
 * Checks that the broadphase, which narrows down the collider pairs worth testing, neither loses
 * nor invents a contact. Small scenes with known answers cover cell borders, oversized shapes and
 * movement. Random scenes are simulated twice in the same position, once with the grid and once
 * with UseAllPairs, and the two sets of touching pairs must be equal; rays and overlap queries are
 * compared with the answers under another cell size or layer matrix. The random scenes come from
 * fixed seeds, so a failure can be repeated. A last test checks that a warmed-up frame allocates
 * nothing.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

public class PhysicsBroadphaseTests : PhysicsFixture
{
    /// <summary>
    /// Hits and misses come in close pairs, so a sloppy cell range or shape test shows up. The
    /// speck's corner is at (-0.99, -0.99), 0.057 from the circle's centre: radius 0.04 misses,
    /// 0.06 hits. The long box reaches up to y = 0.25, and the circles reach down to 0.23 and 0.26.
    /// The diagonal passes 0.07 from (4.5, 4.6) but 0.21 from (4.5, 4.8), against a radius of 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, "b 0 0 1 1", "c 0.6 0.6 0.2", true)]          // box over four cells, circle in one
    [InlineData(1f, "b -1 -1 0.02 0.02", "c -0.95 -0.95 0.04", false)] // a speck on a cell corner
    [InlineData(1f, "b -1 -1 0.02 0.02", "c -0.95 -0.95 0.06", true)]
    [InlineData(1f, "c -0.05 -3.5 0.1", "c 0.05 -3.5 0.1", true)]  // either side of x = 0
    [InlineData(1f, "b 0 0 20 0.5", "c 9.9 0 0.05", true)]         // long box, far end
    [InlineData(1f, "b 0 0 20 0.5", "c -9.9 0.28 0.05", true)]
    [InlineData(1f, "b 0 0 20 0.5", "c -9.9 0.31 0.05", false)]
    [InlineData(1f, "e 0 0 0 -5 -5 5 5", "c 4.5 4.6 0.1", true)]   // diagonal line across many cells
    [InlineData(1f, "e 0 0 0 -5 -5 5 5", "c 4.5 4.8 0.1", false)]
    [InlineData(0.1f, "b 0 0 20 20", "c 9.95 9.95 0.1", true)]     // too many cells: kept aside
    [InlineData(0.1f, "b 0 0 20 20", "c 10.2 10.2 0.1", false)]
    [InlineData(0.1f, "b 0 0 20 20", "b 19 0 20 20", true)]        // two kept aside
    [InlineData(4f, "c 0 0 0.1", "c 0.15 0 0.1", true)]            // large cells
    [InlineData(4f, "c 3.95 0 0.1", "c 4.05 0 0.1", true)]
    public void PairsAreFoundWhateverCellsTheyStraddle(float cellSize, string a, string b, bool expected)
    {
        Physics.CellSize = cellSize;
        var ca = Make("A", a);
        var cb = Make("B", b);
        // Two steps, because the first can only begin a contact; it takes a second one to report
        // "stay".
        Step(2);
        Assert.Equal(expected, ca.IsTouching(cb));
        Assert.Equal(expected ? new[] { "begin:B", "stay:B" } : Array.Empty<string>(), Probe(ca).Events);
    }

    [Fact]
    public void CellsWhoseCoordinatesWouldShareANaivelyPackedKeyStayApart()
    {
        // (1, 0) and (2, -1) meet under x << 16 + y, (0, 5) and (0, 7) under it too, (0, 65536) and (1, 0)
        // under (x << 16) + y; each cell holds one overlapping pair.
        var cells = new (int X, int Y)[] { (1, 0), (2, -1), (0, 5), (0, 7), (0, 65536), (-70000, 3) };
        var pairs = new List<(Collider2D, Collider2D)>();
        foreach (var (x, y) in cells)
        {
            // Centres 0.2 apart with radii of 0.15 overlap, and the two circles span 0.25 to 0.75
            // across, well inside their unit square, so pairs in different squares cannot meet.
            var left = Make($"L{x},{y}", $"c {x + 0.4f} {y + 0.5f} 0.15");
            var right = Make($"R{x},{y}", $"c {x + 0.6f} {y + 0.5f} 0.15");
            pairs.Add((left, right));
        }
        Step();
        // The exact count rules out extra contacts between cells; the loop below rules out missing
        // ones.
        Assert.Equal(cells.Length, Physics.ContactCount);
        foreach (var (l, r) in pairs)
            Assert.True(l.IsTouching(r), l.Name);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(2.5f)]
    public void MovingThroughCellsKeepsOneContactGoing(float speed)
    {
        // Mover and companion travel together over many cells (re-inserted every few steps); the
        // companion stays in contact throughout, the post on the way is met once.
        var mover = Make("M", "c -10 0.5 0.3");
        var companion = Make("C", "b -9.6 0.5 0.4 0.4");
        var post = Make("P", "c 0 0.5 0.2");
        // Enough steps to travel about 20 units, from x = -10 to around 10, past the post at 0. At
        // speed 2.5 that is 8 steps, the fourth move landing right on the post.
        for (int i = 0; i < (int)(20f / speed); i++)
        {
            Step();
            MoveTo(mover, mover.Transform.Position.X + speed, 0.5f);
            MoveTo(companion, companion.Transform.Position.X + speed, 0.5f);
        }
        // The loop moves after stepping, so the last move needs one more step to be seen.
        Step();

        var events = Probe(mover).Events;
        Assert.Equal(1, Probe(mover).Count("begin:C"));
        Assert.Equal(0, Probe(mover).Count("end:C"));
        // One "begin" and otherwise only "stay": the entries about the companion, less one, must
        // equal the stays.
        Assert.Equal(events.Count(e => e.EndsWith(":C")) - 1, Probe(mover).Count("stay:C"));
        Assert.Equal(1, Probe(post).Count("begin:M"));
        Assert.Equal(1, Probe(post).Count("end:M"));
        Assert.True(mover.IsTouching(companion));
    }

    [Fact]
    public void AnEdgeWhosePointsChangeEveryStepMeetsWhatItSweepsOver()
    {
        var beam = (EdgeCollider2D)Make("Beam", "e 0 0 0 0 0 1 0");
        var target = Make("T", "c 0 2.5 0.2");
        var points = new Vector2[3];
        var beganAt = new List<int>();
        // Declared outside the loop so that the callback reads the angle of the step in progress.
        int angle = 0;
        // The beam is 3 long and the target sits 2.5 up with radius 0.2. At 80 or 100 degrees the
        // beam passes 2.5 * cos 80° = 0.43 away, so only 90 touches.
        Probe(target).OnBegin = _ => beganAt.Add(angle);
        for (angle = 0; angle <= 180; angle += 10)
        {
            float r = angle * MathF.PI / 180f;
            var tip = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 3f;
            // The same array is refilled and handed over at each angle, and the beam goes from two
            // points to three at the first SetPoints.
            points[0] = Vector2.Zero;
            points[1] = tip * 0.5f;
            points[2] = tip;
            beam.SetPoints(points);
            Step();
        }
        Assert.Equal(new[] { 90 }, beganAt);
        Assert.Equal(new[] { "begin:Beam", "end:Beam" }, Probe(target).Events);
        Assert.Equal(3, beam.PointCount);
        Assert.Equal(points[2], beam.GetPoint(2));
    }

    // A random layer matrix over four layers and that many random colliders.
    private List<Collider2D> RandomScene(Random random, float cellSize, int count)
    {
        Physics.CellSize = cellSize;
        // About 70% of the layer pairs meet. The predicate draws from the scene's generator, so
        // the order in which SetMatrix asks is part of what a seed means.
        SetMatrix(4, (_, _) => random.NextDouble() > 0.3);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < count; i++)
            colliders.Add(RandomCollider(random, i));
        return colliders;
    }

    /// <summary>
    /// Cell sizes below, near and above the size of the colliders, so a shape covers many cells in
    /// one case and shares its cell with many others in another.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(2, 1f)]
    [InlineData(3, 3f)]
    public void TheGridFindsExactlyThePairsEveryColliderAgainstEveryOtherFinds(int seed, float cellSize)
    {
        var random = new Random(seed);
        var colliders = RandomScene(random, cellSize, 120);

        for (int round = 0; round < 6; round++)
        {
            // Nothing moves between the two simulations, so a difference can come only from how
            // the pairs were found. The touching pairs are collected before the second run
            // replaces them.
            Physics.UseAllPairs = false;
            Physics.Simulate();
            var grid = TouchingPairs(colliders);
            Physics.UseAllPairs = true;
            Physics.Simulate();
            var reference = TouchingPairs(colliders);
            Assert.Equal(reference, grid);
            // Two empty sets would be equal as well; this keeps the comparison meaningful.
            Assert.True(reference.Count > 20, $"only {reference.Count} pairs");

            // Rays must not depend on the grid either.
            var rays = RayResults(random, seed * 100 + round);
            float size = Physics.CellSize;
            // With cells of 1000 the whole scene falls into a few of them, so a ray that skipped a
            // cell before would now give another answer.
            Physics.CellSize = 1000f;
            Assert.Equal(RayResults(random, seed * 100 + round), rays);
            // Put back, or the later rounds would no longer test the size under test.
            Physics.CellSize = size;

            // Moves of up to 1 either way take colliders across cell borders, and new edge points
            // change their extent as well, so stale cells would show in the next round.
            foreach (var c in colliders)
            {
                c.Transform.Position += new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), 0f);
                c.Transform.LocalEulerAngles = new Vector3(0f, 0f, Next(random, 0f, 360f));
                if (c is EdgeCollider2D edge)
                    edge.SetPoints(RandomPoints(random));
            }
        }
    }

    /// <summary>
    /// Each cell size runs with and without the far collider, to cover both ways of looking up
    /// cells.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5f, false)]
    [InlineData(5, 1.5f, false)]
    [InlineData(6, 0.5f, true)]
    [InlineData(7, 1.5f, true)]
    public void TheGridKeepsUpWithCollidersTurnedOffOnAgainRelayeredAndAdded(int seed, float cellSize, bool farAway)
    {
        var random = new Random(seed);
        var colliders = RandomScene(random, cellSize, 100);
        // One collider far out spreads the occupied cells too thin for a block of them: cells are looked up by key.
        if (farAway)
            Make("far", "c 50000 -80000 0.5");
        // Both lists are filled anew by the queries in each round; the far collider is in neither
        // the pair comparison nor reach of the probes.
        var near = new List<Collider2D>();
        var reference = new List<Collider2D>();

        for (int round = 0; round < 10; round++)
        {
            Physics.UseAllPairs = false;
            Physics.Simulate();
            var grid = TouchingPairs(colliders);
            Physics.UseAllPairs = true;
            Physics.Simulate();
            var all = TouchingPairs(colliders);
            Assert.Equal(all, grid);
            Assert.True(all.Count > 10, $"only {all.Count} pairs");

            // Queries read the same cells: a huge cell holds everything and cannot miss.
            var probe = new Vector2(Next(random, 0f, 12f), Next(random, 0f, 12f));
            Physics2D.OverlapCircle(probe, 2f, Physics2D.AllLayers, near);
            float size = Physics.CellSize;
            Physics.CellSize = 1000f;
            Physics2D.OverlapCircle(probe, 2f, Physics2D.AllLayers, reference);
            Physics.CellSize = size;
            // Sorted by name because the order of the results may differ with the cell size; names
            // are unique, so equal lists mean equal colliders.
            Assert.Equal(reference.Select(c => c.Name).Order(), near.Select(c => c.Name).Order());

            foreach (var c in colliders)
            {
                // One roll decides: below 0.15 the collider is switched on or off, from there to
                // 0.25 it gets a layer drawn from four, possibly the one it has. It moves in
                // either case.
                double roll = random.NextDouble();
                if (roll < 0.15)
                    c.Enabled = !c.Enabled; // out of the grid, or back in at whatever slot is free
                else if (roll < 0.25)
                    c.GameObject.Layer = random.Next(4);
                c.Transform.Position += new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), 0f);
            }
            // Five more per round, after the moves, so the grid also takes in newcomers while
            // others are leaving it. The count serves as index, which keeps the names unique.
            for (int i = 0; i < 5; i++)
                colliders.Add(RandomCollider(random, colliders.Count));
        }
    }

    [Theory]
    [InlineData(8, 0.5f)]
    [InlineData(9, 1f)]
    [InlineData(10, 2.5f)]
    public void CrowdLayersFindThePairsAndAnswerTheQueriesTheyWouldInTheGrid(int seed, float cellSize)
    {
        // Layer 0 is a stream of bullets meeting only the few targets on layer 1, layer 3 a handful of others meeting
        // only them too (fewer than the targets: a crowd by what it meets, not by its size); the colliders on layer 2
        // meet the targets and one another. Colliders hop between layers 0 and 3 as they go.
        var random = new Random(seed);
        Physics.CellSize = cellSize;
        SetMatrix(4, (_, _) => false);
        Physics.SetLayerCollision(0, 1, true);
        Physics.SetLayerCollision(3, 1, true);
        Physics.SetLayerCollision(1, 2, true);
        Physics.SetLayerCollision(2, 2, true);
        // Position in this array equals the layer number, which is why counts can be indexed by
        // layer.
        int[] layers = { 0, 1, 2, 3 };
        int[] counts = { 150, 20, 30, 12 };
        var colliders = new List<Collider2D>();
        foreach (int layer in layers)
        {
            for (int i = 0; i < counts[layer]; i++)
            {
                var c = RandomCollider(random, colliders.Count);
                // Overrides the layer drawn inside RandomCollider, so that each layer gets its
                // planned number.
                c.GameObject.Layer = layer;
                colliders.Add(c);
            }
        }
        var near = new List<Collider2D>();
        var reference = new List<Collider2D>();
        var beforeStep = new List<Collider2D>();
        var afterStep = new List<Collider2D>();
        var lastPoint = Vector2.Zero;

        for (int round = 0; round < 8; round++)
        {
            Physics.UseAllPairs = false;
            Physics.Simulate();
            // Bits 0 and 3: the bullets and the small group. Layer 2 is no crowd since it meets
            // itself, and layer 1 is the side the crowds meet.
            Assert.Equal(0b1001u, Physics.CrowdLayers);
            // What a query saw of the last moves before this step, it sees after it.
            if (round > 0)
            {
                // The same circle was queried at the end of the last round, after the moves but
                // before any step; the step must not change the answer.
                Physics2D.OverlapCircle(lastPoint, 3f, Physics2D.AllLayers, afterStep);
                Assert.Equal(afterStep.Select(c => c.Name).Order(), beforeStep.Select(c => c.Name).Order());
            }
            var grid = TouchingPairs(colliders);
            Physics.UseAllPairs = true;
            Physics.Simulate();
            Assert.Equal(TouchingPairs(colliders), grid);
            // Layer % 3 is 0 for layers 0 and 3 alone, so this counts pairs with a crowd collider
            // on either side.
            Assert.True(grid.Count(p => colliders[p.Item1].GameObject.Layer % 3 == 0 || colliders[p.Item2].GameObject.Layer % 3 == 0) > 10,
                "too few pairs with a crowd collider in them");

            var point = new Vector2(Next(random, 0f, 12f), Next(random, 0f, 12f));
            // Rays and overlap are recorded while the crowds exist, then asked again below once
            // the matrix has dissolved them. The colliders stay where they are in between.
            var rays = RayResults(random, seed * 100 + round);
            Physics2D.OverlapCircle(point, 2f, Physics2D.AllLayers, near);
            // With every layer meeting itself there are no crowds: every collider is in the one grid.
            foreach (int layer in layers)
                Physics.SetLayerCollision(layer, layer, true);
            // The new matrix takes effect on the crowds in a step, so CrowdLayers and the queries
            // are read after it.
            Physics.Simulate();
            Assert.Equal(0u, Physics.CrowdLayers);
            Assert.Equal(RayResults(random, seed * 100 + round), rays);
            Physics2D.OverlapCircle(point, 2f, Physics2D.AllLayers, reference);
            Assert.Equal(reference.Select(c => c.Name).Order(), near.Select(c => c.Name).Order());
            // Makes sure the circle held at least one bullet, or the comparison would say nothing
            // about crowds.
            Assert.Contains(near, c => c.GameObject.Layer == 0);
            // Layer 2 is left out because it meets itself in the matrix under test; the other
            // three go back to not doing so.
            foreach (int layer in new[] { 0, 1, 3 })
                Physics.SetLayerCollision(layer, layer, false);

            foreach (var c in colliders)
            {
                double roll = random.NextDouble();
                if (roll < 0.05)
                    c.Enabled = !c.Enabled;
                else if (roll < 0.1)
                    c.GameObject.Layer = c.GameObject.Layer switch { 0 => 3, 3 => 0, _ => c.GameObject.Layer };
                c.Transform.Position += new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), 0f);
            }
            // Carries the moves over to the colliders without a step, so the query below sees the
            // new positions; the next round compares its answer with the one after a step.
            Physics.SyncTransforms();
            lastPoint = new Vector2(Next(random, 0f, 12f), Next(random, 0f, 12f));
            Physics2D.OverlapCircle(lastPoint, 3f, Physics2D.AllLayers, beforeStep);
        }
    }

    [Theory]
    [InlineData(11, 0.5f)]
    [InlineData(12, 1.5f)]
    public void WhenTheOtherSideOutgrowsTheCrowdItTakesOverAndNoPairIsLost(int seed, float cellSize)
    {
        // Two layers that meet only each other: the larger is the crowd, and colliders hop from it to the other.
        var random = new Random(seed);
        Physics.CellSize = cellSize;
        // For two layers this leaves just the pair (0, 1) switched on; neither layer meets itself.
        SetMatrix(2, (a, b) => a != b);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 100; i++)
        {
            var c = RandomCollider(random, i);
            // Starts at 80 against 20. With ten hops a round it is 50 to 50 in the fourth round
            // and 10 to 90 in the eighth, so the larger side changes midway.
            c.GameObject.Layer = i < 80 ? 0 : 1;
            colliders.Add(c);
        }
        var crowds = new HashSet<uint>();
        for (int round = 0; round < 8; round++)
        {
            Physics.UseAllPairs = false;
            Physics.Simulate();
            crowds.Add(Physics.CrowdLayers);
            var grid = TouchingPairs(colliders);
            Physics.UseAllPairs = true;
            Physics.Simulate();
            Assert.Equal(TouchingPairs(colliders), grid);
            Assert.True(grid.Count > 10, $"only {grid.Count} pairs");

            int hops = 0;
            foreach (var c in colliders)
            {
                // The layer is tested first, so hops counts only colliders still on layer 0 and
                // the first ten of them change sides.
                if (c.GameObject.Layer == 0 && hops++ < 10)
                    c.GameObject.Layer = 1;
                c.Transform.Position += new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), 0f);
            }
        }
        // A set, since each side is the crowd for several rounds: first layer 0 (0b01), later
        // layer 1 (0b10), and at no time both or neither.
        Assert.Equal(new HashSet<uint> { 0b01, 0b10 }, crowds);
    }

    [Fact]
    public void AWarmStepAndQueriesAllocateNothing()
    {
        var random = new Random(7);
        var transforms = new List<Transform>();
        var edges = new List<EdgeCollider2D>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("N" + i);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<PhysicsCounter>();
            go.Transform.Position = new Vector3(Next(random, 0f, 15f), Next(random, 0f, 15f), 0f);
            // A hundred of each shape, so the measured frames cover each combination of them.
            Collider2D c = (i % 3) switch
            {
                0 => go.AddComponent<CircleCollider2D>(),
                1 => go.AddComponent<BoxCollider2D>(),
                _ => go.AddComponent<EdgeCollider2D>(),
            };
            c.IsTrigger = true;
            if (c is EdgeCollider2D e)
                edges.Add(e);
            transforms.Add(go.Transform);
        }
        // The point buffer and the result list are made once and used again in each frame; created
        // inside Frame they would count as allocations themselves.
        var points = new Vector2[4];
        var results = new List<Collider2D>(300);
        int frame = 0;
        void Frame()
        {
            frame++;
            for (int i = 0; i < transforms.Count; i++)
            {
                var t = transforms[i];
                var p = t.Position;
                // Each object drifts at its own steady pace, up to 0.15 across and 0.1 up or down
                // per frame, so contacts keep beginning and ending. Object 17 gets zero for both
                // (17 % 7 = 3, 17 % 5 = 2) and stays put.
                float x = p.X + (i % 7 - 3) * 0.05f;
                float y = p.Y + (i % 5 - 2) * 0.05f;
                // Wraps around a 15 by 15 field, which keeps the crowding steady however many
                // frames run.
                t.Position = new Vector3(x < 0f ? x + 15f : x > 15f ? x - 15f : x, y < 0f ? y + 15f : y > 15f ? y - 15f : y, 0f);
            }
            for (int i = 0; i < edges.Count; i++)
            {
                for (int k = 0; k < points.Length; k++)
                    points[k] = new Vector2(k * 0.4f, MathF.Sin(frame * 0.1f + k + i) * 0.5f);
                edges[i].SetPoints(points);
            }
            FrameLoop.Step(Dt);
            Physics2D.Raycast(new Vector2(0f, 7.5f), Vector2.UnitX);
            Physics2D.OverlapCircle(new Vector2(7.5f, 7.5f), 2f, Physics2D.AllLayers, results);
        }

        // Warm until the grid, the pair sets and the pools have seen their busiest step.
        for (int i = 0; i < 1500; i++)
            Frame();
        // The list and the sums allocate, so they are dealt with before the first reading and
        // after the second.
        var counters = new List<PhysicsCounter>();
        foreach (var t in transforms)
            counters.Add(t.GameObject.GetComponent<PhysicsCounter>()!);
        int eventsBefore = counters.Sum(c => c.Begins + c.Ends);
        // The counter covers this thread alone, so what other threads allocate does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // This and the next check make sure the measured frames had real contacts to work on; an
        // idle scene would pass the last assertion for nothing.
        Assert.True(Physics.ContactCount > 50, $"only {Physics.ContactCount} contacts");
        Assert.True(counters.Sum(c => c.Begins + c.Ends) - eventsBefore > 100, "too few contacts began or ended");
        Assert.Equal(0, allocated);
    }

    /// <summary>Whether each pair of the first <paramref name="layers"/> layers meets, each pair asked once.</summary>
    private static void SetMatrix(int layers, Func<int, int, bool> meet)
    {
        for (int a = 0; a < layers; a++)
        {
            // Starts at a, so a layer is also paired with itself: four layers give 10 pairs.
            for (int b = a; b < layers; b++)
                Physics.SetLayerCollision(a, b, meet(a, b));
        }
    }

    /// <summary>
    /// Holds the touching pairs as list indices with the smaller first, so a pair has one form and
    /// two runs can be compared as sets. It reads the state left by the latest simulation, so it
    /// has to be called before the next one.
    /// </summary>
    private static HashSet<(int, int)> TouchingPairs(List<Collider2D> colliders)
    {
        var set = new HashSet<(int, int)>();
        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++)
            {
                if (colliders[i].IsTouching(colliders[j]))
                    set.Add((i, j));
            }
        }
        return set;
    }

    private static List<string> RayResults(Random random, int seed)
    {
        // The rays come from a generator of their own: the same seed gives the same 40 rays again,
        // and the scene's own sequence is not advanced between the two calls being compared.
        var rays = new Random(seed);
        var list = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            var origin = new Vector2(Next(rays, -2f, 14f), Next(rays, -2f, 14f));
            float a = Next(rays, 0f, MathF.Tau);
            // Rays with an even index have no limit, the others reach up to 6. Those with an index
            // divisible by 3 see only layers 0 and 2 (0b0101).
            float reach = i % 2 == 0 ? float.PositiveInfinity : Next(rays, 0f, 6f);
            var hit = Physics2D.Raycast(origin, new Vector2(MathF.Cos(a), MathF.Sin(a)), reach, i % 3 == 0 ? 0b0101 : Physics2D.AllLayers);
            // Four decimals let tiny differences in distance pass, while another collider or a
            // miss ("-") still shows.
            list.Add(hit.Hit ? $"{hit.Collider!.Name} {hit.Distance:0.0000}" : "-");
        }
        return list;
    }

    /// <summary>
    /// Builds a collider whose name and shape follow from the index and whose other properties are
    /// drawn at random. Adding, dropping or reordering a draw changes all that a seed produces
    /// afterwards, and with it the minimum pair counts the tests rely on.
    /// </summary>
    private static Collider2D RandomCollider(Random random, int index)
    {
        var go = new GameObject("R" + index) { Layer = random.Next(4) };
        // One in five gets no body, and of those that do about one in ten is not simulated, so the
        // ways of finding pairs must also agree on which colliders to leave out.
        if (random.NextDouble() < 0.8)
            go.AddComponent<Rigidbody2D>().Simulated = random.NextDouble() < 0.9;
        go.Transform.Position = new Vector3(Next(random, 0f, 12f), Next(random, 0f, 12f), 0f);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, Next(random, 0f, 360f));
        go.Transform.LocalScale = new Vector3(Next(random, 0.5f, 1.5f), Next(random, 0.5f, 1.5f), 1f);
        Collider2D collider;
        switch (index % 3)
        {
            case 0:
                var circle = go.AddComponent<CircleCollider2D>();
                circle.Radius = Next(random, 0.05f, 1f);
                collider = circle;
                break;
            case 1:
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(Next(random, 0.1f, 3f), Next(random, 0.1f, 1f));
                collider = box;
                break;
            default:
                var edge = go.AddComponent<EdgeCollider2D>();
                // Half the edges are bare lines, the rest have some thickness.
                edge.EdgeRadius = random.NextDouble() < 0.5 ? 0f : Next(random, 0f, 0.3f);
                edge.SetPoints(RandomPoints(random));
                collider = edge;
                break;
        }
        collider.Offset = new Vector2(Next(random, -0.5f, 0.5f), Next(random, -0.5f, 0.5f));
        collider.IsTrigger = random.NextDouble() < 0.7;
        return collider;
    }

    private static Vector2[] RandomPoints(Random random)
    {
        // The upper bound is exclusive: one to five points, so an edge of a single point occurs
        // too.
        var points = new Vector2[random.Next(1, 6)];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector2(Next(random, -2f, 2f), Next(random, -2f, 2f));
        return points;
    }

    /// <summary>
    /// Scales a draw from 0 to 1 onto the range: between -2 and 14, a draw of 0.5 gives 6.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
