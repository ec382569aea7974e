/*
 * Decides whether two world shapes overlap and where a ray first meets one. Overlaps puts the pair
 * in a fixed order of kinds and picks the routine for it; Raycast picks by the one shape's kind
 * and, for an edge, keeps the nearest hit over its segments. Box tests first turn points into the
 * box's own frame, where it is upright and centred on the origin. The methods share no mutable
 * state and only read the shapes, but they count on box axes and ray directions having unit
 * length.
 */
using System.Numerics;

namespace Platform.Physics2D;

/// <summary>
/// Narrow-phase overlap tests and ray tests on world shapes. Touching counts as overlapping.
/// Edges are chains of capsules (segments thickened by the edge radius).
/// </summary>
internal static class Geometry2D
{
    private const float Epsilon = 1e-7f;

    public static bool Overlaps(in Shape2D a, in Shape2D b)
    {
        // Swapping leaves one order for each mixed pair, so the switch needs no box-circle or
        // edge-box case. This depends on the enum ranking Circle below Box below Edge.
        if (a.Kind > b.Kind)
            return Overlaps(b, a);
        switch (a.Kind)
        {
            case ShapeKind.Circle:
                switch (b.Kind)
                {
                    case ShapeKind.Circle:
                    {
                        float r = a.Radius + b.Radius;
                        // Comparing squares avoids a square root. Radii 1 and 2 with centres 3
                        // apart give 9 <= 9, so touching counts.
                        return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
                    }
                    case ShapeKind.Box:
                        // The distance is 0 for a centre inside the box, so containment passes
                        // too.
                        return PointBoxDistanceSquared(a.Center, b) <= a.Radius * a.Radius;
                    case ShapeKind.Edge:
                        return CircleEdge(a.Center, a.Radius, b);
                }
                break;
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box:
                        return BoxBox(a, b);
                    case ShapeKind.Edge:
                        return BoxEdge(a, b);
                }
                break;
            case ShapeKind.Edge:
                return EdgeEdge(a, b);
        }
        return false;
    }

    /// <summary>A ray of unit direction from origin, up to maxDistance; distance 0 when it starts inside.</summary>
    public static bool Raycast(in Shape2D s, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                return RayCircle(s.Center, s.Radius, origin, direction, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(s.Center, s.Axis, s.HalfSize, origin, direction, maxDistance, out distance, out normal);
            case ShapeKind.Edge:
            {
                var points = s.Points!;
                bool found = false;
                // The best distance so far is also the limit for later segments, so the search
                // shrinks as hits are found.
                distance = maxDistance;
                normal = default;
                // A single point gets one pass with both ends equal. With no points, last is -2
                // and the loop does not run.
                int last = s.PointCount == 1 ? 0 : s.PointCount - 2;
                for (int i = 0; i <= last; i++)
                {
                    var p = points[i];
                    var q = s.PointCount == 1 ? p : points[i + 1];
                    // The first hit is accepted even at exactly maxDistance; after that a tie
                    // keeps the earlier segment's normal.
                    if (RayCapsule(p, q, s.Radius, origin, direction, distance, out float t, out var n) && (!found || t < distance))
                    {
                        found = true;
                        distance = t;
                        normal = n;
                        // No later segment can beat a start inside.
                        if (t <= 0f)
                            break;
                    }
                }
                if (!found)
                    distance = 0f;
                return found;
            }
        }
        distance = 0f;
        normal = default;
        return false;
    }

    /// <summary>
    /// Positive when b lies counter-clockwise of a with y up, and 0 when they are parallel.
    /// </summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lenSq = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends: for a (0,0), b (4,0), p (6,3), t
        // falls from 1.5 to 1 and the result is 4 + 9 = 13. A zero-length segment uses a, avoiding
        // 0/0.
        float t = lenSq > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lenSq, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Closed segments, touching and collinear overlap included.</summary>
    public static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // d1 and d2 tell which side of line ab the points c and d are on; d3 and d4 do the same
        // for a and b against line cd. Opposite signs in both pairs mean a proper crossing.
        float d1 = Cross(b - a, c - a);
        float d2 = Cross(b - a, d - a);
        float d3 = Cross(d - c, a - c);
        float d4 = Cross(d - c, b - c);
        if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f)))
            return true;
        // A zero product puts a point on the other segment's line, so it remains to check that it
        // lies between the ends. This catches end touches and collinear overlap.
        return (d1 == 0f && OnSegment(a, b, c)) || (d2 == 0f && OnSegment(a, b, d)) ||
               (d3 == 0f && OnSegment(c, d, a)) || (d4 == 0f && OnSegment(c, d, b));
    }

    public static float SegmentSegmentDistanceSquared(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsIntersect(a, b, c, d))
            return 0f;
        // Segments that do not meet are closest at an end of one of them, so four end-to-segment
        // distances are enough.
        return MathF.Min(
            MathF.Min(PointSegmentDistanceSquared(a, c, d), PointSegmentDistanceSquared(b, c, d)),
            MathF.Min(PointSegmentDistanceSquared(c, a, b), PointSegmentDistanceSquared(d, a, b)));
    }

    /// <summary>
    /// A plain range check on x and y, valid only for a point already known to be on the line
    /// through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    private static Vector2 ToBoxLocal(Vector2 p, in Shape2D box)
    {
        var d = p - box.Center;
        // Dot products with the axis and its perpendicular undo the box's rotation. With axis (0,
        // 1), an offset of (0, 2) becomes (2, 0). Lengths are unchanged, so local distances equal
        // world ones.
        return new Vector2(d.X * box.Axis.X + d.Y * box.Axis.Y, -d.X * box.Axis.Y + d.Y * box.Axis.X);
    }

    private static float LocalPointBoxDistanceSquared(Vector2 local, Vector2 half)
    {
        // Taking absolute values folds the four quadrants into one. For half (1, 1), the point (4,
        // 5) gives 3 and 4, hence 25; a point inside gives 0.
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        float dy = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        return dx * dx + dy * dy;
    }

    private static float PointBoxDistanceSquared(Vector2 p, in Shape2D box) =>
        LocalPointBoxDistanceSquared(ToBoxLocal(p, box), box.HalfSize);

    private static bool CircleEdge(Vector2 center, float radius, in Shape2D edge)
    {
        float r = radius + edge.Radius;
        float rSq = r * r;
        var points = edge.Points!;
        // One point forms no segment, so the loop below would miss the dot.
        if (edge.PointCount == 1)
            return Vector2.DistanceSquared(center, points[0]) <= rSq;
        for (int i = 0; i < edge.PointCount - 1; i++)
        {
            if (PointSegmentDistanceSquared(center, points[i], points[i + 1]) <= rSq)
                return true;
        }
        return false;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        var delta = b.Center - a.Center;
        var ax = a.Axis;
        var ay = new Vector2(-ax.Y, ax.X);
        var bx = b.Axis;
        var by = new Vector2(-bx.Y, bx.X);
        // Separating axis test: two rectangles are apart exactly when their projections leave a
        // gap along a side direction of one of them. Opposite sides are parallel, so two axes per
        // box suffice, and the first gap found ends the test.
        return !Separated(ax, delta, a.HalfSize, ax, ay, b.HalfSize, bx, by) &&
               !Separated(ay, delta, a.HalfSize, ax, ay, b.HalfSize, bx, by) &&
               !Separated(bx, delta, a.HalfSize, ax, ay, b.HalfSize, bx, by) &&
               !Separated(by, delta, a.HalfSize, ax, ay, b.HalfSize, bx, by);
    }

    private static bool Separated(Vector2 axis, Vector2 delta, Vector2 ha, Vector2 ax, Vector2 ay, Vector2 hb, Vector2 bx, Vector2 by)
    {
        // Half the length of each box's shadow on the axis, summed from its two half sides.
        float ra = ha.X * MathF.Abs(Vector2.Dot(ax, axis)) + ha.Y * MathF.Abs(Vector2.Dot(ay, axis));
        float rb = hb.X * MathF.Abs(Vector2.Dot(bx, axis)) + hb.Y * MathF.Abs(Vector2.Dot(by, axis));
        // The strict comparison makes boxes that just touch count as overlapping.
        return MathF.Abs(Vector2.Dot(delta, axis)) > ra + rb;
    }

    private static bool BoxEdge(in Shape2D box, in Shape2D edge)
    {
        float rSq = edge.Radius * edge.Radius;
        var points = edge.Points!;
        var half = box.HalfSize;
        if (edge.PointCount == 1)
            return PointBoxDistanceSquared(points[0], box) <= rSq;
        // At least one point is required here. Working in the box's frame lets each segment be
        // tested against an upright box.
        var p = ToBoxLocal(points[0], box);
        for (int i = 1; i < edge.PointCount; i++)
        {
            var q = ToBoxLocal(points[i], box);
            if (LocalSegmentBoxDistanceSquared(p, q, half) <= rSq)
                return true;
            // The end of this segment starts the next, so each point is converted once.
            p = q;
        }
        return false;
    }

    private static float LocalSegmentBoxDistanceSquared(Vector2 p, Vector2 q, Vector2 half)
    {
        // This must come first: a segment passing right through the box has nonzero distances from
        // its ends and the corners.
        if (LocalSegmentHitsBox(p, q, half))
            return 0f;
        // Apart, two convex shapes are closest at a corner of one of them.
        float best = MathF.Min(LocalPointBoxDistanceSquared(p, half), LocalPointBoxDistanceSquared(q, half));
        // The ends alone are not enough. For half (1, 1) and a segment from (0, 3) to (3, 0), both
        // ends give 4 but the corner (1, 1) gives 0.5.
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(half.X, half.Y), p, q));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(-half.X, half.Y), p, q));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(half.X, -half.Y), p, q));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(-half.X, -half.Y), p, q));
        return best;
    }

    /// <summary>Clips the segment against the box centred on the origin (Liang-Barsky).</summary>
    private static bool LocalSegmentHitsBox(Vector2 p, Vector2 q, Vector2 half)
    {
        var d = q - p;
        // t0 to t1 is the part of the segment still inside, and each Clip cuts it by one side. For
        // half (1, 1), going from (-2, 0) to (2, 0) leaves 0.25 to 0.75.
        float t0 = 0f, t1 = 1f;
        return Clip(-d.X, p.X + half.X, ref t0, ref t1) && Clip(d.X, half.X - p.X, ref t0, ref t1) &&
               Clip(-d.Y, p.Y + half.Y, ref t0, ref t1) && Clip(d.Y, half.Y - p.Y, ref t0, ref t1);
    }

    private static bool Clip(float denominator, float numerator, ref float t0, ref float t1)
    {
        // Parallel to this side, the whole segment is either within it or beyond it. A zero-length
        // segment takes this branch for all four sides and becomes a point test.
        if (denominator == 0f)
            return numerator >= 0f;
        float t = numerator / denominator;
        // The side demands denominator * t <= numerator, so a positive denominator sets an upper
        // limit on t and a negative one a lower limit. An empty range means a miss.
        if (denominator > 0f)
        {
            if (t < t0)
                return false;
            if (t < t1)
                t1 = t;
        }
        else
        {
            if (t > t1)
                return false;
            if (t > t0)
                t0 = t;
        }
        return true;
    }

    private static bool EdgeEdge(in Shape2D a, in Shape2D b)
    {
        float r = a.Radius + b.Radius;
        float rSq = r * r;
        var pa = a.Points!;
        var pb = b.Points!;
        // A lone point counts as one segment of zero length, so dots and lines share the loops.
        // Each edge needs at least one point.
        int segA = Math.Max(a.PointCount - 1, 1);
        int segB = Math.Max(b.PointCount - 1, 1);
        for (int i = 0; i < segA; i++)
        {
            var a0 = pa[i];
            var a1 = a.PointCount == 1 ? a0 : pa[i + 1];
            for (int j = 0; j < segB; j++)
            {
                var b0 = pb[j];
                var b1 = b.PointCount == 1 ? b0 : pb[j + 1];
                if (SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= rSq)
                    return true;
            }
        }
        return false;
    }

    private static bool RayCircle(Vector2 center, float radius, Vector2 origin, Vector2 direction, float maxDistance,
        out float distance, out Vector2 normal)
    {
        var m = origin - center;
        // Puts the ray into the circle's equation; with a unit direction it reads t² + 2bt + c =
        // 0. c is 0 or less when the origin is in or on the circle.
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        float b = Vector2.Dot(m, direction);
        float disc = b * b - c;
        // With the origin outside, b > 0 means the ray is heading away, and a negative disc means
        // its line passes the circle by.
        if (b > 0f || disc < 0f)
        {
            distance = 0f;
            normal = default;
            return false;
        }
        // The smaller root is the entry point. From (0, 0) along x to a circle at (5, 0) of radius
        // 1, b is -5, c is 24, disc is 1 and t is 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f)
            t = 0f;
        if (t > maxDistance)
        {
            distance = 0f;
            normal = default;
            return false;
        }
        distance = t;
        var n = origin + direction * t - center;
        float len = n.Length();
        // Hitting a circle of zero radius leaves no outward direction, so the normal faces back
        // along the ray.
        normal = len > 0f ? n / len : -direction;
        return true;
    }

    private static bool RayBox(Vector2 center, Vector2 axis, Vector2 half, Vector2 origin, Vector2 direction, float maxDistance,
        out float distance, out Vector2 normal)
    {
        var d0 = origin - center;
        // Origin and direction are both turned into the box's frame; rotation keeps lengths, so
        // distances along the ray hold in the world as well.
        var o = new Vector2(d0.X * axis.X + d0.Y * axis.Y, -d0.X * axis.Y + d0.Y * axis.X);
        var d = new Vector2(direction.X * axis.X + direction.Y * axis.Y, -direction.X * axis.Y + direction.Y * axis.X);
        distance = 0f;
        normal = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y)
        {
            normal = -direction;
            return true;
        }
        // The ray is inside the box where its x and y intervals overlap. Starting from 0 to
        // maxDistance also rejects boxes behind the origin or out of reach.
        float tEnter = 0f, tExit = maxDistance;
        Vector2 localNormal = default;
        if (!Slab(o.X, d.X, half.X, new Vector2(1f, 0f), ref tEnter, ref tExit, ref localNormal) ||
            !Slab(o.Y, d.Y, half.Y, new Vector2(0f, 1f), ref tEnter, ref tExit, ref localNormal))
            return false;
        distance = tEnter;
        // Turns the local normal back to world space, the reverse of the rotation applied to the
        // origin.
        normal = new Vector2(localNormal.X * axis.X - localNormal.Y * axis.Y, localNormal.X * axis.Y + localNormal.Y * axis.X);
        return true;
    }

    private static bool Slab(float o, float d, float half, Vector2 unit, ref float tEnter, ref float tExit, ref Vector2 normal)
    {
        // Avoids dividing by a tiny number: such a ray stays between the two faces or outside them
        // throughout.
        if (MathF.Abs(d) < Epsilon)
            return o >= -half && o <= half;
        float inv = 1f / d;
        float t1 = (-half - o) * inv;
        float t2 = (half - o) * inv;
        var n = -unit;
        // A ray travelling in the negative direction meets the high face first, so the times swap
        // and the normal flips.
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            n = unit;
        }
        // The later of the two entries is where the ray really enters the box, so that face
        // supplies the normal. With o -3, d 1 and half 1, entry is at 2 and exit at 4.
        if (t1 > tEnter)
        {
            tEnter = t1;
            normal = n;
        }
        if (t2 < tExit)
            tExit = t2;
        return tEnter <= tExit;
    }

    private static bool RayCapsule(Vector2 p, Vector2 q, float radius, Vector2 origin, Vector2 direction, float maxDistance,
        out float distance, out Vector2 normal)
    {
        if (radius <= 0f)
            return RaySegment(p, q, origin, direction, maxDistance, out distance, out normal);
        // Starts inside are settled here, so the three partial tests below cannot report an inner
        // surface as the entry.
        if (PointSegmentDistanceSquared(origin, p, q) <= radius * radius)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        bool found = false;
        distance = maxDistance;
        normal = default;
        // The capsule is a circle at each end plus a box of half thickness radius between them;
        // the nearest entry among the three wins.
        if (RayCircle(p, radius, origin, direction, distance, out float t, out var n))
        {
            found = true;
            distance = t;
            normal = n;
        }
        if (RayCircle(q, radius, origin, direction, distance, out t, out n) && (!found || t < distance))
        {
            found = true;
            distance = t;
            normal = n;
        }
        var e = q - p;
        float len = e.Length();
        // The length check prevents division by zero; when both ends coincide, the circles already
        // cover the whole shape.
        if (len > 0f && RayBox((p + q) * 0.5f, e / len, new Vector2(len * 0.5f, radius), origin, direction, distance, out t, out n) &&
            (!found || t < distance))
        {
            found = true;
            distance = t;
            normal = n;
        }
        if (!found)
            distance = 0f;
        return found;
    }

    private static bool RaySegment(Vector2 p, Vector2 q, Vector2 origin, Vector2 direction, float maxDistance,
        out float distance, out Vector2 normal)
    {
        var e = q - p;
        var w = p - origin;
        float denominator = Cross(direction, e);
        // Rounding error in the cross products grows with the lengths involved, so the parallel
        // tolerance grows too, with a floor of 1.
        float scale = MathF.Max(1f, e.Length() + w.Length());
        distance = 0f;
        normal = default;
        if (MathF.Abs(denominator) > Epsilon * scale)
        {
            // Solves origin + t * direction = p + s * e. From (0, 0) along x to the segment (3,
            // -1) to (3, 1), t is 3 and s is 0.5. s must stay within 0 to 1 to be on the segment.
            float t = Cross(w, e) / denominator;
            float s = Cross(w, direction) / denominator;
            if (t < 0f || t > maxDistance || s < 0f || s > 1f)
                return false;
            distance = t;
            var n = new Vector2(-e.Y, e.X);
            float len = n.Length();
            n = len > 0f ? n / len : -direction;
            // Either side can be hit, so the normal is flipped to face against the ray.
            normal = Vector2.Dot(n, direction) > 0f ? -n : n;
            return true;
        }
        // Parallel: a hit only when the segment lies on the ray's line.
        if (MathF.Abs(Cross(w, direction)) > 1e-5f * scale)
            return false;
        // Signed distances of the two ends along the ray; negative is behind the origin.
        float tp = Vector2.Dot(w, direction);
        float tq = Vector2.Dot(q - origin, direction);
        float near = MathF.Min(tp, tq);
        float far = MathF.Max(tp, tq);
        if (far < 0f)
            return false;
        // Ends on both sides of the origin mean the ray starts on the segment: -1 and 2 give 0,
        // while 2 and 5 give 2.
        float hit = near <= 0f ? 0f : near;
        if (hit > maxDistance)
            return false;
        distance = hit;
        normal = -direction;
        return true;
    }
}
