/*
 * Builds 150 pairs of random shapes per seed and checks that the engine's IsTouching agrees with a
 * separately computed answer. Each Shape is pure data: Build turns it into a collider, while
 * Oracle samples its Distance on a grid. All pairs live in one world, and a single Step must run
 * before contacts are read. Oracle answers true, false or null, and null pairs are left out of the
 * count that the test finally checks.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

/// <summary>
/// Random shape pairs checked against an independent oracle: exact signed distances sampled on a fine grid.
/// Cases too close to call either way are skipped.
/// </summary>
public class PhysicsNarrowPhaseTests : PhysicsFixture
{
    private sealed record Shape(int Kind, Vector2 Center, float Angle, Vector2 Half, float Radius, Vector2[] Points)
    {
        /// <summary>
        /// Signed distance from p to the outline: negative inside, zero on the edge, positive
        /// outside. Oracle relies on the sign and on the value changing no faster than p moves.
        /// </summary>
        public float Distance(Vector2 p)
        {
            switch (Kind)
            {
                case 0:
                    return Vector2.Distance(p, Center) - Radius;
                case 1:
                {
                    var d = p - Center;
                    float c = MathF.Cos(-Angle), s = MathF.Sin(-Angle);
                    // Turns p into the box's own axes and folds it into one quadrant. With Half
                    // (1, 1), the unrotated offset (2, 0) gives (1, -1): 1 beyond the side in X, 1
                    // within it in Y.
                    var local = new Vector2(MathF.Abs(d.X * c - d.Y * s), MathF.Abs(d.X * s + d.Y * c)) - Half;
                    // The first term counts only outside the box, the second only inside. (1, -1)
                    // gives 1 + 0 = 1; the centre of the same box gives 0 - 1 = -1.
                    return Vector2.Max(local, Vector2.Zero).Length() + MathF.Min(MathF.Max(local.X, local.Y), 0f);
                }
                default:
                {
                    float best = float.MaxValue;
                    for (int i = 0; i + 1 < Points.Length; i++)
                    {
                        var a = Points[i];
                        var ab = Points[i + 1] - a;
                        // Clamping keeps the nearest point on the segment, so past an end the
                        // distance is to that end and the thick line gets round caps.
                        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                        best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
                    }
                    return best - Radius;
                }
            }
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void OverlapsAgreeWithSampledDistances(int seed)
    {
        var random = new Random(seed);
        var cases = new List<(Collider2D A, Collider2D B, Shape SA, Shape SB)>();
        for (int i = 0; i < 150; i++)
        {
            // Pairs stand 20 apart. A shape reaches at most about 2.52 from its centre and b is
            // shifted by at most 2 per axis, so neighbouring pairs cannot meet.
            var origin = new Vector2(i * 20f, 0f);
            var sa = RandomShape(random, origin);
            var sb = RandomShape(random, origin + new Vector2(Next(random, -2f, 2f), Next(random, -2f, 2f)));
            cases.Add((Build(sa), Build(sb), sa, sb));
        }
        Step();

        int decided = 0;
        foreach (var (a, b, sa, sb) in cases)
        {
            bool? oracle = Oracle(sa, sb);
            if (oracle == null)
                continue;
            decided++;
            Assert.True(oracle == a.IsTouching(b), $"{sa} / {sb}: expected {(oracle.Value ? "touching" : "apart")}");
        }
        // Without this floor the test could pass with nearly every pair skipped; at least 121 of
        // 150 must be decided.
        Assert.True(decided > 120, $"only {decided} cases decided");
    }

    private static bool? Oracle(Shape a, Shape b)
    {
        const int n = 160;
        // The grid spans 4 units each way from a's centre, more than any generated shape reaches,
        // so a shared point cannot lie outside it.
        var min = new Vector2(-4f) + a.Center;
        float step = 8f / n;
        float closest = float.MaxValue;
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
            {
                var p = min + new Vector2(i, j) * step;
                float da = a.Distance(p);
                float db = b.Distance(p);
                // One sample clearly inside both shapes proves overlap; the 0.02 margin leaves
                // grazing contacts undecided.
                if (da < -0.02f && db < -0.02f)
                    return true;
                // The larger distance is how far p is from being in both shapes. The step is 0.05,
                // so "apart" needs a minimum above 0.085.
                closest = MathF.Min(closest, MathF.Max(da, db));
            }
        }
        // Both distances change by at most one grid diagonal between samples.
        return closest > step * 1.5f + 0.01f ? false : null;
    }

    private static Shape RandomShape(Random random, Vector2 center)
    {
        int kind = random.Next(3);
        float angle = Next(random, 0f, MathF.Tau);
        switch (kind)
        {
            case 0:
                return new Shape(0, center, 0f, default, Next(random, 0.1f, 1.2f), Array.Empty<Vector2>());
            case 1:
                return new Shape(1, center, angle, new Vector2(Next(random, 0.1f, 1.5f), Next(random, 0.1f, 1.5f)), 0f, Array.Empty<Vector2>());
            default:
                // The upper bound is exclusive: 2 to 4 points, so 1 to 3 segments.
                var points = new Vector2[random.Next(2, 5)];
                for (int i = 0; i < points.Length; i++)
                    points[i] = center + new Vector2(Next(random, -1.5f, 1.5f), Next(random, -1.5f, 1.5f));
                return new Shape(2, center, 0f, default, Next(random, 0.05f, 0.4f), points);
        }
    }

    private static Collider2D Build(Shape s)
    {
        var go = new GameObject("S");
        go.AddComponent<Rigidbody2D>();
        go.Transform.Position = new Vector3(s.Center, 0f);
        Collider2D collider;
        switch (s.Kind)
        {
            case 0:
                var circle = go.AddComponent<CircleCollider2D>();
                circle.Radius = s.Radius;
                collider = circle;
                break;
            case 1:
                // Shape keeps radians while the transform takes degrees.
                go.Transform.LocalEulerAngles = new Vector3(0f, 0f, s.Angle * 180f / MathF.PI);
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = s.Half * 2f;
                collider = box;
                break;
            default:
                var edge = go.AddComponent<EdgeCollider2D>();
                edge.EdgeRadius = s.Radius;
                var local = new Vector2[s.Points.Length];
                // Shape points are in world space, but the collider wants them relative to its
                // object, so the centre is taken off.
                for (int i = 0; i < local.Length; i++)
                    local[i] = s.Points[i] - s.Center;
                edge.SetPoints(local);
                collider = edge;
                break;
        }
        collider.IsTrigger = true;
        return collider;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
