/*
 * Checks generated meshes by geometry, not by stored vertex lists. Most tests walk the index array
 * three at a time and take the cross product of two triangle edges: its direction shows which way
 * the winding faces and its length is twice the area. Build turns the shape names of the theories
 * into meshes, and further tests cover triangulation, extrusion, combining, validation and the
 * bookkeeping done when arrays are assigned.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

public class RenderMeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "quad", "ring", "star", "combined" };

    /// <summary>
    /// "combined" has no arm of its own and falls through to the last one, so a misspelt name would
    /// silently build the combined mesh as well.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshBuilder.Sphere(0.5f, 12, 8),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 10),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 10),
        "quad" => MeshBuilder.Quad(2f, 1f),
        "ring" => MeshBuilder.Ring(0.5f, 1f, 12),
        "star" => MeshBuilder.Extrude(MeshBuilder.StarOutline(5, 1f, 0.4f), 0.3f),
        _ => MeshBuilder.Combine(
            MeshPart.At(MeshBuilder.Box(1f), new Vector3(2f, 0f, 0f)),
            MeshPart.At(MeshBuilder.Sphere(0.5f, 8, 6), new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 45f), new Vector3(1f, 2f, 1f))),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesAreValidAndFaceTheirNormals(string shape)
    {
        var mesh = Build(shape);
        // Validate returns null for a sound mesh and a message otherwise.
        Assert.Null(mesh.Validate());
        Assert.NotNull(mesh.Normals);
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has a cross product near zero, whose direction is
            // only rounding noise.
            if (face.LengthSquared() < 1e-12f)
                continue; // a sliver at a sphere's pole
            // The sum is not divided by three, since only the sign of the dot product counts.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle {i / 3} winds against its normals");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    public void ClosedShapesPointOutwards(string shape)
    {
        var mesh = Build(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // The direction from the centre to a triangle's middle counts as outwards. That holds for
        // these convex solids, but not for a shape whose centre lies outside it or behind a fold.
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f)
                continue;
            var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void FlatShapesFaceTheBattleCamera()
    {
        // An inner radius of 0 turns the ring into a disc. Triangles collapsed at its centre would
        // have face.Z = 0 and fail below.
        foreach (var mesh in new[] { MeshBuilder.Quad(), MeshBuilder.Ring(0f, 1f, 8) })
        {
            // The battle camera sits at negative z looking towards +z, so a surface it can see has
            // a normal of −z.
            Assert.All(mesh.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            float area = 0f;
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(face.Z < 0f, $"{mesh.Name}: triangle {i / 3} is empty or faces away");
                area += face.Length() / 2f;
            }
            Assert.True(area > 0.5f, $"{mesh.Name} covers {area}");
        }
    }

    /// <summary>
    /// The L appears in both windings because Extrude must give a front face towards the camera
    /// whichever way round the outline runs.
    /// </summary>
    public static TheoryData<Vector2[]> Polygons => new()
    {
        new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(0, 1) },
        // An L, counter-clockwise, with a reflex corner.
        new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) },
        // The same L, clockwise.
        new[] { new Vector2(0, 3), new Vector2(1, 3), new Vector2(1, 1), new Vector2(3, 1), new Vector2(3, 0), new Vector2(0, 0) },
        MeshBuilder.StarOutline(6, 2f, 0.7f),
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void ExtrudedFrontFaceCoversThePolygonExactly(Vector2[] polygon)
    {
        var mesh = MeshBuilder.Extrude(polygon, 0.5f);
        float area = 0f;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // A depth of 0.5 puts the front at z = −0.25. Back and side triangles have at least
            // one vertex at +0.25, so they are skipped.
            if (v[t[i]].Z > -0.24f || v[t[i + 1]].Z > -0.24f || v[t[i + 2]].Z > -0.24f)
                continue; // not the front face
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Z < 0f, "front triangles face the camera");
            area += face.Length() * 0.5f;
        }
        // The sign of SignedArea depends on the winding, hence Abs. For the L both sides are 3 × 1
        // + 1 × 2 = 5; a gap or a filled notch would change the sum.
        Assert.Equal(MathF.Abs(MeshBuilder.SignedArea(polygon)), area, 3);
        Assert.Equal(0.5f, mesh.Bounds.Size.Z, 4);
    }

    [Fact]
    public void TriangulationOfAConcavePolygonStaysInside()
    {
        var l = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        var tris = MeshBuilder.Triangulate(l);
        // A simple polygon with n corners splits into n − 2 triangles: 6 corners give 4 triangles,
        // or 12 indices.
        Assert.Equal((l.Length - 2) * 3, tris.Length);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var centre = (l[tris[i]] + l[tris[i + 1]] + l[tris[i + 2]]) / 3f;
            // The notch (x > 1 and y > 1) is outside the L.
            Assert.False(centre.X > 1f && centre.Y > 1f, $"triangle {i / 3} fills the notch");
        }
    }

    [Fact]
    public void CombineMovesPartsTintsThemAndKeepsMirroredPartsOutward()
    {
        var box = MeshBuilder.Box(1f);
        var combined = MeshBuilder.Combine(
            new MeshPart(box, Matrix4x4.CreateTranslation(5f, 0f, 0f), Color.Red),
            new MeshPart(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-5f, 0f, 0f)));

        Assert.Equal(box.VertexCount * 2, combined.VertexCount);
        // The unit box reaches 0.5 each way, so its centres at −5 and 5 give −5.5 and 5.5.
        Assert.Equal(new Vector3(-5.5f, -0.5f, -0.5f), combined.Bounds.Min);
        Assert.Equal(new Vector3(5.5f, 0.5f, 0.5f), combined.Bounds.Max);
        Assert.Equal(Color.Red, combined.Colors![0]);
        // The second part was given no tint, yet it needs colours because the first part has them;
        // it gets white.
        Assert.Equal(Color.White, combined.Colors[box.VertexCount]);
        var v = combined.Vertices;
        var t = combined.Triangles;
        // Both parts are the same box, so the second half of the indices belongs to the mirrored
        // one.
        for (int i = t.Length / 2; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, middle - new Vector3(-5f, 0f, 0f)) > 0f, "a mirrored part must still face outwards");
            Assert.True(Vector3.Dot(combined.Normals![t[i]], middle - new Vector3(-5f, 0f, 0f)) > 0f);
        }
    }

    [Fact]
    public void ValidateReportsBadIndicesAndMismatchedArrays()
    {
        // Three vertices allow indices 0 to 2. Each later step mends the previous fault and adds
        // another, so a message can only come from the fault under test.
        var mesh = new Mesh("Bad") { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 3 } };
        Assert.Contains("index 3", mesh.Validate());
        mesh.Triangles = new[] { 0, 1 };
        Assert.Contains("multiple of 3", mesh.Validate());
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.UV = new Vector2[2];
        Assert.Contains("texture coordinates", mesh.Validate());
    }

    [Fact]
    public void AssigningArraysMovesTheVersionAndBounds()
    {
        var mesh = MeshBuilder.Quad();
        int v = mesh.Version;
        mesh.Vertices = new[] { new Vector3(-2f, 0f, 0f), new Vector3(2f, 1f, 0f), new Vector3(0f, 3f, 1f) };
        Assert.True(mesh.Version > v);
        Assert.Equal(new Vector3(-2f, 0f, 0f), mesh.Bounds.Min);
        // The maximum takes x from the second vertex and y and z from the third, so the bounds
        // must span all vertices.
        Assert.Equal(new Vector3(2f, 3f, 1f), mesh.Bounds.Max);
    }
}
