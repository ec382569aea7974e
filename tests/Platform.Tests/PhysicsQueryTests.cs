/*
 * Checks the static Physics2D queries and the layer matrix against small scenes whose answers can
 * be worked out by hand. Tests place colliders through the fixture's Make, call Step so the world
 * takes them in, then query. Some change bodies between queries without stepping, to pin down
 * which changes show at once. Layer choices are tested both as query masks and as pairs allowed to
 * touch.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Physics2D;

public class PhysicsQueryTests : PhysicsFixture
{
    private const float Inf = float.PositiveInfinity;

    /// <summary>
    /// Columns are shape, origin, direction, reach, then the expected hit, distance and normal.
    /// Directions need not be unit length: (1, 1) towards a circle at (3, 3) gives 4.2426 - 1 =
    /// 3.2426. The box turned by 45 degrees has its left corner at 4 - 1.4142 = 2.5858, and at
    /// height 0.5 its side is 0.5 further on, at 3.0858. A ray that starts inside reports distance
    /// 0 and a normal against its direction.
    /// </summary>
    [Theory]
    [InlineData("c 5 0 1", 0, 0, 1, 0, Inf, true, 4, -1, 0)]
    [InlineData("c 3 3 1", 0, 0, 1, 1, Inf, true, 3.2426407, -0.70710677, -0.70710677)]
    [InlineData("c 5 2 1", 0, 0, 1, 0, Inf, false, 0, 0, 0)]              // passes above
    [InlineData("c -5 0 1", 0, 0, 1, 0, Inf, false, 0, 0, 0)]             // behind the origin
    [InlineData("c 5 0 1", 0, 0, 1, 0, 3.9, false, 0, 0, 0)]              // out of reach
    [InlineData("c 5 0 1", 0, 0, 1, 0, 4.1, true, 4, -1, 0)]
    [InlineData("c 0 0 1", 0.2, 0, 1, 0, Inf, true, 0, -1, 0)]            // starts inside
    [InlineData("b 4 0 2 2", 0, 0, 1, 0, Inf, true, 3, -1, 0)]
    [InlineData("b 4 0 2 2", 4, 10, 0, -1, Inf, true, 9, 0, 1)]
    [InlineData("b 4 0 2 2 45", 0, 0.5, 1, 0, Inf, true, 3.0857865, -0.70710677, 0.70710677)]
    [InlineData("b 4 0 2 2", 0, 1.5, 1, 0, Inf, false, 0, 0, 0)]
    [InlineData("b 0 0 2 2", 0.5, 0.5, 0, 1, Inf, true, 0, 0, -1)]        // starts inside
    [InlineData("e 0 0 0 3 -1 3 1", 0, 0, 1, 0, Inf, true, 3, -1, 0)]
    [InlineData("e 0 0 0 3 -1 3 1", 5, 0, -1, 0, Inf, true, 2, 1, 0)]     // from the other side
    [InlineData("e 0 0 0.5 3 -1 3 1", 0, 0, 1, 0, Inf, true, 2.5, -1, 0)]
    [InlineData("e 0 0 0.5 3 1 3 2", 0, 0.7, 1, 0, Inf, true, 2.6, -0.8, -0.6)] // on the round end
    [InlineData("e 0 0 0 1 5 1 1 4 1", 2, 0, 0, 1, Inf, true, 1, 0, -1)]  // second segment of a polyline
    [InlineData("e 0 0 0 3 1 3 2", 0, 0, 1, 0, Inf, false, 0, 0, 0)]
    [InlineData("e 0 0 0 2 0 4 0", 0, 0, 1, 0, Inf, true, 2, -1, 0)]      // along the line itself
    public void RaycastMeetsEachShape(string shape, float ox, float oy, float dx, float dy, float distance,
        bool hit, float expectedDistance, float nx, float ny)
    {
        var collider = Make("S", shape);
        Step();
        var result = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance);
        Assert.Equal(hit, result.Hit);
        if (!hit)
        {
            // A miss must carry no collider; its other fields are left unchecked.
            Assert.Null(result.Collider);
            return;
        }
        Assert.Same(collider, result.Collider);
        Assert.Same(collider.AttachedRigidbody, result.Rigidbody);
        Assert.Equal(expectedDistance, result.Distance, 4);
        Assert.Equal(new Vector2(nx, ny), result.Normal, new PhysicsVectorComparer(1e-4f));
        // Distance is in world units along the normalized direction, so the expected point is
        // found with the unit vector, not the raw input.
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Assert.Equal(new Vector2(ox, oy) + dir * expectedDistance, result.Point, new PhysicsVectorComparer(1e-4f));
    }

    /// <summary>
    /// Expected distances are to the near surface: circle 5 - 1 = 4, box 3 - 1 = 2, near circle 1 -
    /// 0.5 = 0.5. "Behind" shares the circle's layer, so it would show up if rays also looked
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(1 << 1, "Circle", 4f)]
    [InlineData((1 << 1) | (1 << 2), "Box", 2f)]
    [InlineData(1 << 3, "Edge", 7f)]
    [InlineData(1 << 4, null, 0f)]
    [InlineData(Physics2D.AllLayers, "Near", 0.5f)]
    public void RaycastReturnsTheNearestHitOnTheMaskOnly(int mask, string? expected, float distance)
    {
        Make("Edge", "e 7 0 0 0 -1 0 1", layer: 3);
        Make("Circle", "c 5 0 1", layer: 1);
        Make("Box", "b 3 0 2 2", layer: 2);
        Make("Behind", "c -3 0 1", layer: 1);
        Make("Near", "c 1 0 0.5", layer: 0);       // made last, nearest: creation order does not matter
        Step();
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, Inf, mask);
        // A mask that matches nothing leaves Collider null, which equals the null expected name.
        Assert.Equal(expected, hit.Collider?.Name);
        if (expected != null)
            Assert.Equal(distance, hit.Distance, 4);
    }

    [Fact]
    public void RaycastSeesBodyMovesAndRemovalsAtOnceAndTransformMovesAfterASync()
    {
        var near = Make("Near", "c 3 0 0.5");
        var far = Make("Far", "c 6 0 0.5");
        Step();
        Assert.Equal("Near", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.Name);

        // There is no Step from here on, so each answer shows what a query sees without a frame in
        // between.
        near.GetComponent<Rigidbody2D>()!.Simulated = false;
        Assert.Equal("Far", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.Name);
        near.GetComponent<Rigidbody2D>()!.Simulated = true;

        // Setting the body's Position takes effect directly: centre 2 less radius 0.5 gives 1.5,
        // now in front of "Near".
        far.GetComponent<Rigidbody2D>()!.Position = new Vector2(2f, 0f);
        Assert.Equal(1.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance, 4);

        far.Enabled = false;
        Assert.Equal("Near", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.Name);

        MoveTo(near, 10f, 0f);
        // This move went through the transform, not the body, so it is synced before the query; 10
        // - 0.5 = 9.5.
        Physics2D.SyncTransforms();
        Assert.Equal(9.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Distance, 4);
        // A zero direction is answered with a miss, not an exception.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero).Hit);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(0f, -1f)]
    public void LongRaysCrossEmptyCellsToFarColliders(float dx, float dy)
    {
        var dir = new Vector2(dx, dy);
        // Sits on the ray's origin but on layer 2, so only the mask keeps it from being the
        // nearest hit.
        Make("Clutter", "c 0 0 0.1", layer: 2);
        for (int i = 1; i <= 3; i++)
        {
            // Directions in the data are unit length, so the centres lie 200, 400 and 600 away and
            // the first surface is at 199.
            var p = dir * (200f * i);
            Make("Far" + i, $"c {p.X} {p.Y} 1", layer: 1);
        }
        Step();
        var hit = Physics2D.Raycast(Vector2.Zero, dir, Inf, 1 << 1);
        Assert.Equal("Far1", hit.Collider?.Name);
        Assert.Equal(199f, hit.Distance, 2);
        // The opposite ray has infinite reach and nothing on its mask, so it must still end and
        // report a miss.
        Assert.False(Physics2D.Raycast(Vector2.Zero, -dir, Inf, 1 << 1).Hit);
    }

    /// <summary>
    /// Exact contact counts as overlap: a circle of 0.5 at (1, 0) spans 0.5 to 1.5 in X, just
    /// meeting A's right side and B's left side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, Physics2D.AllLayers, "A")]
    [InlineData(1f, 0f, 0.5f, Physics2D.AllLayers, "A B")]      // touching both
    [InlineData(1f, 1.5f, 0.5f, 1 << 1, "C")]
    [InlineData(1f, 1f, 5f, 1 << 2, "B")]
    [InlineData(1f, 1f, 5f, Physics2D.AllLayers, "A B C")]       // never the one whose body is off
    [InlineData(10f, 10f, 1f, Physics2D.AllLayers, "")]
    public void OverlapCircleFindsTheTouchingCollidersOnTheMask(float x, float y, float radius, int mask, string expected)
    {
        Make("A", "c 0 0 0.5", layer: 1);
        Make("B", "b 2 0 1 1", layer: 2);
        Make("C", "e 0 2 0 0 0 2 0", layer: 1);
        // Lies exactly over A on the same layer, so only its switched-off body can keep it out of
        // the results.
        Make("Off", "c 0 0 0.5", layer: 1).GetComponent<Rigidbody2D>()!.Simulated = false;
        Step();
        // The list starts with an entry that no row expects, so the call must clear old contents,
        // not append.
        var results = new List<Collider2D> { Make("Stale", "c 50 50 1") };
        int count = Physics2D.OverlapCircle(new Vector2(x, y), radius, mask, results);
        var names = results.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(' ', names));
        Assert.Equal(results.Count, count);
    }

    /// <summary>
    /// Covers a pair in both orders and a layer against itself.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    public void TheLayerMatrixHoldsBothWays(int a, int b)
    {
        Physics2D.SetLayerCollision(a, b, false);
        Assert.False(Physics2D.GetLayerCollision(a, b));
        Assert.False(Physics2D.GetLayerCollision(b, a));
        // Switching off one pair must leave other pairs with the same layer on.
        Assert.True(Physics2D.GetLayerCollision(a, 0));

        var x = Make("X", "c 0 0 0.5", layer: a);
        var y = Make("Y", "c 0.5 0 0.5", layer: b);
        // The second pair swaps the layers in creation order, so a check that looked at the matrix
        // one way round would fail on one of them.
        var z = Make("Z", "c 10 0 0.5", layer: b);
        var w = Make("W", "c 10.5 0 0.5", layer: a);
        // On layer 0 and overlapping both X and Y (0.5 and about 0.71 away, radii sum 1), it shows
        // that they can still touch others.
        var free = Make("Free", "c 0 0.5 0.5", layer: 0);
        Step();
        Assert.False(x.IsTouching(y));
        Assert.False(z.IsTouching(w));
        Assert.True(free.IsTouching(x));
        Assert.True(free.IsTouching(y));

        // Arguments are swapped on purpose: switching on as (b, a) must undo the (a, b) setting,
        // and overlapping pairs start touching at the next step.
        Physics2D.SetLayerCollision(b, a, true);
        Step();
        Assert.True(x.IsTouching(y));
        Assert.True(z.IsTouching(w));
    }

    [Fact]
    public void LayerNamesReachTheMatrixAndANewWorldStartsWithEverythingOn()
    {
        Layers.Register(8, "Player");
        Layers.Register(9, "Enemy");
        Physics2D.SetLayerCollision("Player", "Enemy", false);
        Assert.False(Physics2D.GetLayerCollision(9, 8));
        Assert.True(Physics2D.GetLayerCollision("Player", "Player"));

        var logged = new List<string>();
        void OnLog(LogLevel level, string message) => logged.Add(message);
        Log.MessageReceived += OnLog;
        try
        {
            // An unknown name is logged and the call changes nothing; the matching getter logs too
            // and answers false. That makes the two lines counted below.
            Physics2D.SetLayerCollision("Player", "NoSuchLayer", false);
            Assert.False(Physics2D.GetLayerCollision("NoSuchLayer", "Enemy"));
        }
        finally
        {
            // The log event is static, so the handler would outlive this test if an assertion
            // failed before removal.
            Log.MessageReceived -= OnLog;
        }
        Assert.Equal(2, logged.Count);
        Assert.True(Physics2D.GetLayerCollision(8, 8));
        // A layer number out of range throws, unlike an unknown name.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.SetLayerCollision(32, 0, false));

        World.Reset();
        // True here also shows that the names survive the reset, since an unknown name would
        // answer false.
        Assert.True(Physics2D.GetLayerCollision("Player", "Enemy"));
    }
}
