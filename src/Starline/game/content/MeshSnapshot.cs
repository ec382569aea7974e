/*
 * Rasterizes meshes in plain code, without the graphics device drawing them. Render turns the
 * vertices, finds a common centre and scale, and has Draw fill each piece's triangles into colour
 * and depth arrays that are twice the texture's size in both directions. Draw calls Shade for a
 * sample that passes the depth test, and Render then averages blocks of samples into pixels
 * through Tone. Pieces have no offset of their own, so their meshes must already fit together in
 * one shared space.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Renders a few meshes into a texture on the processor: a lit, antialiased three-quarter view for the
/// interface (the supply offers' weapon previews), made once per weapon and kept.
/// </summary>
public static class MeshSnapshot
{
    private const int SUPERSAMPLE = 2;

    /// <summary>One mesh to draw: where it goes, its tint, and how much it glows (0 lit, 1 unlit and bright).</summary>
    public readonly record struct Piece(Mesh Mesh, Color Tint, float Glow = 0f);

    private static readonly Vector3 KeyLight = Vector3.Normalize(new Vector3(-0.55f, 0.75f, -0.65f));
    private static readonly Vector3 FillLight = Vector3.Normalize(new Vector3(0.8f, -0.2f, -0.3f));
    /// <summary>
    /// The viewer is on the -z side, which is why a smaller z wins the depth test and why Shade
    /// expects normals with negative z.
    /// </summary>
    private static readonly Vector3 ToViewer = new(0f, 0f, -1f);

    /// <summary>
    /// The pieces turned by <paramref name="view"/> (Euler degrees), fitted into a square texture of
    /// <paramref name="size"/> pixels with a margin, lit from the upper left, with a rim of <paramref name="rim"/>.
    /// </summary>
    public static Texture2D Render(IReadOnlyList<Piece> pieces, int size, Vector3 view, Color rim, string name)
    {
        int n = size * SUPERSAMPLE;
        var rotation = Matrix4x4.CreateFromQuaternion(Transform.FromEuler(view));
        var color = new Vector4[n * n];
        var depth = new float[n * n];
        // Infinity marks a sample as empty, so the first surface to reach it passes the depth
        // test.
        Array.Fill(depth, float.PositiveInfinity);

        // Fit the turned vertices into the square.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var piece in pieces)
        {
            foreach (var v in piece.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, rotation);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var center = (min + max) * 0.5f;
        // Only width and height count; depth does not affect the fit. The larger of the two fills
        // 86 percent of the square: at size 128, n is 256, and an extent of 2 gives 256 * 0.86 /
        // 2, about 110 samples per unit. Without any vertices the extent is not positive, the
        // scale falls back to 1, and the texture ends up fully clear.
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = extent > 0f ? n * 0.86f / extent : 1f;

        foreach (var piece in pieces)
            Draw(piece, rotation, center, scale, n, color, depth, rim);

        var texture = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                int covered = 0;
                for (int sy = 0; sy < SUPERSAMPLE; sy++)
                {
                    for (int sx = 0; sx < SUPERSAMPLE; sx++)
                    {
                        var c = color[(y * SUPERSAMPLE + sy) * n + x * SUPERSAMPLE + sx];
                        // Shade writes a W of 1, so a W of 0 means that no triangle touched this
                        // sample.
                        if (c.W > 0f)
                        {
                            sum += c;
                            covered++;
                        }
                    }
                }
                if (covered == 0)
                {
                    texture.SetPixel(x, y, Color.Clear);
                    continue;
                }
                // Colour is averaged over the covered samples alone, and coverage goes into alpha.
                // With 3 of 4 samples covered, the pixel keeps its full colour at alpha 0.75;
                // dividing by 4 would darken the outline.
                var avg = sum / covered;
                float alpha = covered / (float)(SUPERSAMPLE * SUPERSAMPLE);
                texture.SetPixel(x, y, new Color(Tone(avg.X), Tone(avg.Y), Tone(avg.Z), alpha));
            }
        }
        texture.Apply();
        return texture;
    }

    private static void Draw(Piece piece, Matrix4x4 rotation, Vector3 center, float scale, int n, Vector4[] color, float[] depth, Color rim)
    {
        var mesh = piece.Mesh;
        // Missing normals are computed on the mesh that was passed in, so other users of that mesh
        // see them as well.
        if (mesh.Normals == null || mesh.Normals.Length != mesh.VertexCount)
            mesh.RecalculateNormals();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals!;
        var colors = mesh.Colors;
        int count = vertices.Length;
        var screen = new Vector3[count];
        var turned = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var p = Vector3.Transform(vertices[i], rotation) - center;
            screen[i] = new Vector3(n * 0.5f + p.X * scale, n * 0.5f + p.Y * scale, p.Z);
            // The matrix is a pure rotation, so normals can be turned with it directly; a view
            // that also scaled unevenly would need a different matrix for them.
            turned[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], rotation));
        }
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var a = screen[ia];
            var b = screen[ib];
            var c = screen[ic];
            float area = Edge(a, b, c);
            // Triangles seen edge-on or collapsed to a line cover nothing, and would cause a
            // division by almost zero below.
            if (MathF.Abs(area) < 1e-6f)
                continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var ca = VertexColor(colors, ia) * piece.Tint;
            var cb = VertexColor(colors, ib) * piece.Tint;
            var cc = VertexColor(colors, ic) * piece.Tint;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                    // Dividing by the signed area cancels the winding, so triangles of either
                    // direction are filled and the weights are positive inside. The three weights
                    // add up to 1.
                    float wa = Edge(b, c, p) / area;
                    float wb = Edge(c, a, p) / area;
                    float wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f)
                        continue;
                    float z = wa * a.Z + wb * b.Z + wc * c.Z;
                    int at = y * n + x;
                    // On equal depth the earlier sample stays, so where surfaces coincide the
                    // piece listed first shows.
                    if (z >= depth[at])
                        continue;
                    depth[at] = z;
                    var normal = Vector3.Normalize(wa * turned[ia] + wb * turned[ib] + wc * turned[ic]);
                    // Two nested blends equal the weighted sum of the corners. For weights 0.5,
                    // 0.25 and 0.25, the inner blend is a third of the way from ca to cb, and the
                    // outer one scales that by 0.75 and adds 0.25 of cc. The floor avoids dividing
                    // by zero at corner c.
                    var baseColor = Color.Lerp(Color.Lerp(ca, cb, wb / MathF.Max(1e-6f, wa + wb)), cc, wc);
                    color[at] = Shade(baseColor, normal, piece.Glow, rim);
                }
            }
        }
    }

    private static Vector4 Shade(Color baseColor, Vector3 normal, float glow, Color rim)
    {
        var albedo = new Vector3(baseColor.R, baseColor.G, baseColor.B);
        if (normal.Z > 0f)
            normal = -normal; // the inside of an open shape is lit like its outside
        float key = MathF.Max(0f, Vector3.Dot(normal, KeyLight));
        float fill = MathF.Max(0f, Vector3.Dot(normal, FillLight));
        var half = Vector3.Normalize(KeyLight + ToViewer);
        float spec = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), 28f) * 0.55f;
        // Zero where the surface faces the viewer and 1 at the silhouette. Squaring keeps the rim
        // narrow: a normal.Z of -0.5 gives 0.25 * 0.8 = 0.2.
        float edge = 1f - MathF.Abs(normal.Z);
        float rimK = edge * edge * 0.8f;
        var lit = albedo * (0.28f + 0.9f * key + 0.25f * fill) + new Vector3(spec) + new Vector3(rim.R, rim.G, rim.B) * rimK;
        var result = Vector3.Lerp(lit, albedo * 1.35f + new Vector3(0.15f), Math.Clamp(glow, 0f, 1f));
        return new Vector4(result, 1f);
    }

    // A soft shoulder instead of a hard clip, so highlights stay coloured.
    private static float Tone(float v) => v <= 0.8f ? v : 0.8f + 0.2f * (1f - MathF.Exp(-(v - 0.8f) * 3f));

    private static Color VertexColor(Color[]? colors, int i) => colors != null && i < colors.Length ? colors[i] : Color.White;

    /// <summary>
    /// Twice the signed area of the triangle a, b, p, ignoring z; its sign tells on which side of
    /// the line from a to b the point lies.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
