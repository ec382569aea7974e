/*
 * Builds vertex and index arrays for basic solids, flat shapes, extruded outlines and merged
 * meshes. Shape methods fill a private Builder: Vertex returns an index, TriangleFacing uses such
 * indices to add a triangle wound towards a given side, and ToMesh copies the lists into a Mesh.
 * Vertices must therefore be added before the triangles that use them. Extrude first puts its
 * outline in counter-clockwise order with SignedArea and cuts it up with Triangulate. Combine
 * works without the Builder and writes into arrays sized in advance. Nothing is kept between
 * calls.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Meshes made in code, centred on the origin with outward normals and clockwise-front triangles (see <see cref="Mesh"/>).
/// Round shapes stand on the y axis; flat shapes (quad, ring, extruded polygons) lie in the x-y plane facing the
/// battle camera (normal −z).
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box with flat faces, 24 vertices; texture coordinates cover each face.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var half = size * 0.5f;
        // Each face gets its own four vertices, so normals are not shared across edges and the box
        // stays flat-shaded. The up vector must be perpendicular to the normal, hence z rather
        // than y for the top and bottom faces.
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, half);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY, half);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, half);
        AddBoxFace(b, -Vector3.UnitY, -Vector3.UnitZ, half);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitY, half);
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY, half);
        return b.ToMesh(name);
    }

    public static Mesh Box(float size, string name = "Box") => Box(new Vector3(size), name);

    /// <summary>A UV sphere; u runs once around the equator, v from the bottom pole (0) to the top (1).</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        // Fewer than 3 segments or 2 rings would enclose no volume, so smaller values are raised.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float lat = -MathF.PI / 2f + MathF.PI * i / rings;
            // The loop runs one step past the last segment: the first column is repeated at the
            // same place with u = 1, so the texture does not run backwards across the seam. The
            // defaults of 24 segments and 16 rings give 17 × 25 = 425 vertices.
            for (int j = 0; j <= segments; j++)
            {
                float lon = MathF.PI * 2f * j / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                b.Vertex(n * radius, n, new Vector2(j / (float)segments, i / (float)rings));
            }
        }
        int stride = segments + 1;
        for (int i = 0; i < rings; i++)
        for (int j = 0; j < segments; j++)
        {
            // a and c are neighbours on the lower row, d and e lie above them. With 24 segments, i
            // = 1 and j = 2 give a = 27, c = 28, d = 52, e = 53.
            int a = i * stride + j, c = a + 1, d = a + stride, e = d + 1;
            // On the bottom row a and c are both the pole, so this triangle would have no area;
            // the second test skips the one at the top, where d and e meet. The sphere is centred
            // on the origin, so the sum of a triangle's corners points outwards.
            if (i > 0)
                b.TriangleFacing(a, c, e, Vector3.Normalize(b.Position(a) + b.Position(c) + b.Position(e)));
            if (i < rings - 1)
                b.TriangleFacing(a, e, d, Vector3.Normalize(b.Position(a) + b.Position(e) + b.Position(d)));
        }
        return b.ToMesh(name);
    }

    /// <summary>A cylinder along y from −height/2 to +height/2, smooth sides, flat caps when asked.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 20, bool caps = true, string name = "Cylinder")
    {
        return Frustum(radius, radius, height, segments, caps, name);
    }

    /// <summary>A cone along y: base of the given radius at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 20, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // A side normal leans up by radius / height to stand perpendicular to the side. With
        // radius 0.5 and height 1 the side runs (−0.5, 1) outwards and up, the normal is (1, 0.5),
        // and their dot product is 0. The floor keeps a zero height from dividing by zero.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int j = 0; j < segments; j++)
        {
            float a0 = MathF.PI * 2f * j / segments;
            float a1 = MathF.PI * 2f * (j + 1) / segments;
            float am = (a0 + a1) * 0.5f;
            var p0 = new Vector3(MathF.Sin(a0) * radius, y0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, y0, MathF.Cos(a1) * radius);
            // The apex has no single normal, so each segment adds its own apex vertex with the
            // normal and u of the segment's middle. The base corners keep their exact angle, so
            // neighbouring segments match and the side looks smooth.
            var apex = new Vector3(0f, y1, 0f);
            var n0 = Vector3.Normalize(new Vector3(MathF.Sin(a0), slope, MathF.Cos(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Sin(a1), slope, MathF.Cos(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            int i0 = b.Vertex(p0, n0, new Vector2(j / (float)segments, 0f));
            int i1 = b.Vertex(p1, n1, new Vector2((j + 1) / (float)segments, 0f));
            int ia = b.Vertex(apex, nm, new Vector2((j + 0.5f) / segments, 1f));
            b.TriangleFacing(i0, i1, ia, nm);
        }
        AddCap(b, radius, y0, -1f, segments);
        return b.ToMesh(name);
    }

    /// <summary>A flat rectangle in the x-y plane facing −z; texture (0, 0) at its bottom-left.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        var n = -Vector3.UnitZ;
        int bl = b.Vertex(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        int tl = b.Vertex(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        int tr = b.Vertex(new Vector3(w, h, 0), n, new Vector2(1, 1));
        int br = b.Vertex(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        // Plain Triangle is enough because the order is known: bottom-left, top-left, top-right is
        // clockwise seen from −z, as long as width and height are positive.
        b.Triangle(bl, tl, tr);
        b.Triangle(bl, tr, br);
        return b.ToMesh(name);
    }

    /// <summary>A flat ring (or a disc when the inner radius is 0) in the x-y plane facing −z.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 32, string name = "Ring")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var n = -Vector3.UnitZ;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.PI * 2f * j / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            float u = j / (float)segments;
            // Inner and outer vertices alternate, so step j has its inner vertex at 2j and its
            // outer one at 2j + 1. The last step repeats the first position with u = 1.
            b.Vertex(dir * innerRadius, n, new Vector2(u, 0f));
            b.Vertex(dir * outerRadius, n, new Vector2(u, 1f));
        }
        for (int j = 0; j < segments; j++)
        {
            int i0 = j * 2, o0 = i0 + 1, i1 = i0 + 2, o1 = i0 + 3;
            b.TriangleFacing(i0, o0, o1, n);
            // At inner radius 0 the inner vertices i0 and i1 coincide in the centre, which would
            // make this second triangle empty.
            if (innerRadius > 0f)
                b.TriangleFacing(i0, o1, i1, n); // a disc needs only the outer triangle of each step
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A prism from a simple polygon (points in the x-y plane, either winding, concave allowed): the front face at
    /// z = −depth/2 facing the camera, the back face at +depth/2, flat sides. Texture coordinates map the polygon's
    /// bounding box on both faces.
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> polygon, float depth, string name = "Extruded")
    {
        if (polygon.Length < 3)
            throw new ArgumentException("A polygon needs at least three points.", nameof(polygon));
        // Reversal works on this copy, so the caller's points stay in their order. Both
        // Triangulate and the side normals below depend on a counter-clockwise outline.
        var points = polygon.ToArray();
        if (SignedArea(points) < 0f)
            Array.Reverse(points);
        var tris = Triangulate(points);

        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        // The floor avoids a division by zero in the texture coordinates when all points share one
        // x or one y.
        var span = Vector2.Max(max - min, new Vector2(1e-6f));

        var b = new Builder();
        float zf = -depth * 0.5f, zb = depth * 0.5f;
        int front = b.Count;
        for (int i = 0; i < points.Length; i++)
            b.Vertex(new Vector3(points[i], zf), -Vector3.UnitZ, (points[i] - min) / span);
        // The same counter-clockwise triples serve both faces; TriangleFacing swaps two corners
        // wherever the requested side needs it.
        for (int t = 0; t < tris.Length; t += 3)
            b.TriangleFacing(front + tris[t], front + tris[t + 1], front + tris[t + 2], -Vector3.UnitZ);

        // With zero depth the back would coincide with the front and the sides would have no area,
        // so only the front face is built.
        if (depth > 0f)
        {
            int back = b.Count;
            for (int i = 0; i < points.Length; i++)
                b.Vertex(new Vector3(points[i], zb), Vector3.UnitZ, (points[i] - min) / span);
            for (int t = 0; t < tris.Length; t += 3)
                b.TriangleFacing(back + tris[t], back + tris[t + 1], back + tris[t + 2], Vector3.UnitZ);

            // The outline's full length turns distance along the sides into u from 0 to 1. On a
            // unit square the perimeter is 4, so the second edge covers 0.25 to 0.5.
            float perimeter = 0f;
            for (int i = 0; i < points.Length; i++)
                perimeter += Vector2.Distance(points[i], points[(i + 1) % points.Length]);
            float run = 0f;
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i];
                var q = points[(i + 1) % points.Length];
                var edge = q - p;
                // Repeated points give an edge without direction, and normalizing it would put NaN
                // into the normals.
                if (edge.LengthSquared() < 1e-12f)
                    continue;
                // Counter-clockwise outline: the outside is to the right of each edge.
                var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
                // A bottom edge running (1, 0) gives (0, −1, 0), which points down and away from
                // the polygon.
                var n = new Vector3(n2, 0f);
                float u0 = run / perimeter;
                run += edge.Length();
                float u1 = run / perimeter;
                // Four new vertices per edge keep the corners sharp, since neighbouring sides need
                // different normals at the same point.
                int a = b.Vertex(new Vector3(p, zf), n, new Vector2(u0, 0f));
                int c = b.Vertex(new Vector3(q, zf), n, new Vector2(u1, 0f));
                int d = b.Vertex(new Vector3(q, zb), n, new Vector2(u1, 1f));
                int e = b.Vertex(new Vector3(p, zb), n, new Vector2(u0, 1f));
                b.TriangleFacing(a, c, d, n);
                b.TriangleFacing(a, d, e, n);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// One mesh from several: each part moved by its transform, its vertices coloured by its tint (times its own
    /// vertex colours). Parts drawn as one mesh cost one draw.
    /// </summary>
    public static Mesh Combine(ReadOnlySpan<MeshPart> parts, string name = "Combined")
    {
        // A first pass counts everything so the arrays can be allocated at their final size. It
        // also finds out whether any part brings a tint or vertex colours; if none does, the
        // result's colours stay null.
        int vertexCount = 0, indexCount = 0;
        bool anyColor = false;
        for (int i = 0; i < parts.Length; i++)
        {
            vertexCount += parts[i].Mesh.VertexCount;
            indexCount += parts[i].Mesh.Triangles.Length;
            anyColor |= parts[i].Tint.HasValue || parts[i].Mesh.Colors != null;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = anyColor ? new Color[vertexCount] : null;
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        for (int p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var mesh = part.Mesh;
            // Missing or mismatched normals are rebuilt on the source mesh itself, so a part's
            // mesh can be changed by this call.
            if (mesh.Normals == null || mesh.Normals.Length != mesh.VertexCount)
                mesh.RecalculateNormals();
            var m = part.Transform;
            Matrix4x4.Invert(m, out var inv);
            // Normals need the inverse transpose to stay perpendicular under uneven scale.
            // Stretching x by 2 turns the direction (1, 1, 0) into (0.5, 1, 0), where the plain
            // matrix would give (2, 1, 0). The result is no longer unit length, so it is
            // normalized below.
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vertices[v + i] = Vector3.Transform(mesh.Vertices[i], m);
                var n = Vector3.TransformNormal(mesh.Normals![i], normalMatrix);
                float len = n.Length();
                // A zero-length normal is kept as it is instead of being divided by zero.
                normals[v + i] = len > 1e-12f ? n / len : n;
                uv[v + i] = mesh.UV != null && i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
                if (colors != null)
                {
                    // White leaves a tint unchanged when multiplied, so vertices without a colour
                    // of their own take the plain tint, or stay white in an untinted part.
                    var c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                    colors[v + i] = part.Tint is { } tint ? c * tint : c;
                }
            }
            // A mirroring transform, such as scale −1 on x, reverses the winding and would turn
            // the front faces inwards. Swapping the last two corners of each triangle restores it.
            bool mirrored = m.GetDeterminant() < 0f;
            var src = mesh.Triangles;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                // Source indices count from the part's own first vertex, so they are shifted by
                // the number of vertices already written.
                triangles[t++] = v + src[i];
                triangles[t++] = v + (mirrored ? src[i + 2] : src[i + 1]);
                triangles[t++] = v + (mirrored ? src[i + 1] : src[i + 2]);
            }
            v += mesh.VertexCount;
        }
        var result = new Mesh(name) { Vertices = vertices, Normals = normals, UV = uv, Colors = colors, Triangles = triangles };
        return result;
    }

    /// <summary>
    /// The cast picks the span overload; without it the call would bind to this method again and
    /// recurse without end.
    /// </summary>
    public static Mesh Combine(params MeshPart[] parts) => Combine((ReadOnlySpan<MeshPart>)parts);

    /// <summary>A copy whose vertices all carry one colour.</summary>
    public static Mesh Tinted(Mesh mesh, Color color, string? name = null) =>
        Combine(new[] { new MeshPart(mesh, Matrix4x4.Identity, color) }, name ?? mesh.Name);

    /// <summary>
    /// Splits a simple counter-clockwise polygon into triangles (ear clipping); three indices per triangle,
    /// counter-clockwise in the plane.
    /// </summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> polygon)
    {
        // Needs at least two points, as fewer would give the list a negative capacity; Extrude
        // demands three beforehand. A polygon of n corners yields n − 2 triangles, so a pentagon
        // gives 3.
        int n = polygon.Length;
        var result = new List<int>((n - 2) * 3);
        // Holds the original indices of the corners not yet cut off, still in outline order.
        var remaining = new List<int>(n);
        for (int i = 0; i < n; i++)
            remaining.Add(i);
        // Each pass removes a corner or leaves the loop, so this limit is only a second stop.
        int guard = n * n + 8;
        int cursor = 0;
        while (remaining.Count > 3 && guard-- > 0)
        {
            int count = remaining.Count;
            bool clipped = false;
            for (int k = 0; k < count; k++)
            {
                int idx = (cursor + k) % count;
                int ia = remaining[(idx + count - 1) % count];
                int ib = remaining[idx];
                int ic = remaining[(idx + 1) % count];
                var a = polygon[ia];
                var b = polygon[ib];
                var c = polygon[ic];
                // A positive cross product is a left turn, which is a convex corner in a
                // counter-clockwise outline: edges (1, 0) then (0, 1) give 1. Only such a corner
                // can be an ear.
                if (Cross(b - a, c - b) <= 1e-9f)
                    continue; // reflex or flat corner
                bool inside = false;
                // Cutting the ear is valid only if no other remaining corner lies in it or on its
                // border; otherwise the cut would cross the outline.
                for (int m = 0; m < count && !inside; m++)
                {
                    int ip = remaining[m];
                    if (ip == ia || ip == ib || ip == ic)
                        continue;
                    inside = PointInTriangle(polygon[ip], a, b, c);
                }
                if (inside)
                    continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(idx);
                // The next search starts at the corner that followed the removed one, which now
                // sits at the same index. If the last of 5 was removed, 4 % 4 wraps to 0.
                cursor = idx % remaining.Count;
                clipped = true;
                break;
            }
            if (!clipped)
                break; // not a simple polygon: finish with a fan below
        }
        // Normally three corners remain and this adds the final triangle. If clipping got stuck,
        // it fans out from the first remaining corner, so the triangle count still comes to n − 2.
        for (int i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]);
            result.Add(remaining[i]);
            result.Add(remaining[i + 1]);
        }
        return result.ToArray();
    }

    /// <summary>Positive for a counter-clockwise outline (x right, y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        float area = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            // Shoelace sum: each term is twice the signed area of the triangle formed by the
            // origin and one edge. The unit square from (0, 0) counter-clockwise gives 0 + 1 + 1 +
            // 0 = 2, halved to 1.
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    /// <summary>A regular star outline with the given number of points (for extrusion), first point up.</summary>
    public static Vector2[] StarOutline(int points, float outerRadius, float innerRadius)
    {
        points = Math.Max(2, points);
        var outline = new Vector2[points * 2];
        for (int i = 0; i < outline.Length; i++)
        {
            // Angles grow counter-clockwise from straight up in steps of half a point. Five points
            // make 10 corners 36° apart, with even ones on the outer radius and odd ones on the
            // inner.
            float a = MathF.PI / 2f + MathF.PI * i / points;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return outline;
    }

    /// <summary>
    /// The z part of the 3D cross product: positive when b turns left from a, zero when they are
    /// parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Needs a, b, c counter-clockwise, so that inside means left of all three edges. Points on an
    /// edge or corner count as inside.
    /// </summary>
    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a);
        float d2 = Cross(c - b, p - b);
        float d3 = Cross(a - c, p - c);
        return d1 >= 0f && d2 >= 0f && d3 >= 0f;
    }

    private static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, bool caps, string name)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // Tilts the side normals as in Cone, but by the difference of the radii; equal radii give
        // 0 and level normals.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.PI * 2f * j / segments;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            var n = Vector3.Normalize(new Vector3(s, slope, c));
            float u = j / (float)segments;
            b.Vertex(new Vector3(s * bottomRadius, y0, c * bottomRadius), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(s * topRadius, y1, c * topRadius), n, new Vector2(u, 1f));
        }
        for (int j = 0; j < segments; j++)
        {
            int b0 = j * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float am = MathF.PI * 2f * (j + 0.5f) / segments;
            // Only the sign of the dot product matters to TriangleFacing, so a level direction
            // through the segment's middle will do even for sloping sides.
            var outward = new Vector3(MathF.Sin(am), 0f, MathF.Cos(am));
            b.TriangleFacing(b0, t0, t1, outward);
            b.TriangleFacing(b0, t1, b1, outward);
        }
        if (caps)
        {
            AddCap(b, bottomRadius, y0, -1f, segments);
            AddCap(b, topRadius, y1, 1f, segments);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Adds a fan around a centre vertex, facing down for side −1 and up for +1. The rim gets new
    /// vertices because its normals differ from those of the sides. Texture coordinates trace a
    /// circle of radius 0.5 around (0.5, 0.5). A radius of zero or less adds nothing.
    /// </summary>
    private static void AddCap(Builder b, float radius, float y, float side, int segments)
    {
        if (radius <= 0f)
            return;
        var n = new Vector3(0f, side, 0f);
        int centre = b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.PI * 2f * j / segments;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.Vertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int j = 0; j < segments; j++)
            b.TriangleFacing(centre, first + j, first + j + 1, n);
    }

    private static void AddBoxFace(Builder b, Vector3 normal, Vector3 up, Vector3 half)
    {
        // Seen from outside (looking along −normal) with this up, right is up × (−normal) in a left-handed world.
        var right = Vector3.Cross(up, -normal);
        // The three unit axes add up to ±1 in each component, and multiplying by half scales them
        // to a corner. For normal +x and up +y, right is +z, so this corner is (1, −1, −1) × half.
        var bl = (normal - right - up) * half;
        var tl = (normal - right + up) * half;
        var tr = (normal + right + up) * half;
        var br = (normal + right - up) * half;
        int i0 = b.Vertex(bl, normal, new Vector2(0, 0));
        int i1 = b.Vertex(tl, normal, new Vector2(0, 1));
        int i2 = b.Vertex(tr, normal, new Vector2(1, 1));
        int i3 = b.Vertex(br, normal, new Vector2(1, 0));
        b.TriangleFacing(i0, i1, i2, normal);
        b.TriangleFacing(i0, i2, i3, normal);
    }

    /// <summary>Collects vertices and triangles; orders each triangle so that its front faces the given side.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// Entry i of positions, normals and texture coordinates describes one vertex; Vertex alone
        /// adds to them, keeping the three lists equally long. Triangles holds three vertex indices
        /// per triangle.
        /// </summary>
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        /// <summary>
        /// Also the index the next vertex will get, so callers read it before adding a batch to
        /// know where the batch starts.
        /// </summary>
        public int Count => _positions.Count;

        public Vector3 Position(int i) => _positions[i];

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>
        /// In a clockwise-front triangle the cross product of its edges points to the viewer, as
        /// with Quad's corners, where it points along −z. If it points away from outward, two
        /// corners are swapped. Outward need not be unit length, and an empty triangle keeps its
        /// given order.
        /// </summary>
        public void TriangleFacing(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (Vector3.Dot(n, outward) < 0f)
                Triangle(a, c, b);
            else
                Triangle(a, b, c);
        }

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            UV = _uv.ToArray(),
            Triangles = _triangles.ToArray(),
        };
    }
}
