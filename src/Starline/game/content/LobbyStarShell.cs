/*
 * Scatters glowing star quads over a sphere and keeps them turning with the sky. Build places a
 * shell at the given centre and passes it the sky material, whose rotation LateUpdate copies each
 * frame. The mesh from StarMesh and the star material are static, made on the first Build and
 * shared by later ones.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Sharp stars on a far shell around the lobby, drawn over the softer nebula of the sky sphere, turned with
/// the sky: each frame the shell takes the sky material's "_Rotation" about the vertical axis.
/// </summary>
public class LobbyStarShell : Behaviour
{
    public const float RADIUS = 160f;

    private static Mesh? _mesh;
    private static Material? _material;

    /// <summary>
    /// Set by Build just after the component is added; while it is null the shell keeps its
    /// rotation.
    /// </summary>
    internal Material? _sky;

    public static GameObject Build(Transform parent, Vector3 center, Material sky)
    {
        var go = new GameObject("StarShell");
        go.Transform.SetParent(parent, false);
        go.Transform.Position = center;
        var renderer = go.AddComponent<MeshRenderer>();
        // The fixed seed gives the same star pattern on every run.
        renderer.Mesh = _mesh ??= StarMesh(1400, 77);
        renderer.SharedMaterial = _material ??= new Material("LobbyStars", ShaderKind.Unlit, BlendMode.Additive)
        {
            MainTexture = TextureBuilder.Glow(32, 0.22f, "LobbyStar"),
            DoubleSided = true,
        };
        go.AddComponent<LobbyStarShell>()._sky = sky;
        return go;
    }

    /// <summary>
    /// Runs after the Update calls, so a sky rotation written there shows in the same frame. The
    /// material holds degrees, and the sign is flipped: 90 becomes a turn of -π/2 about Y.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_sky == null)
            return;
        // The same turn the sky sphere is drawn with.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_sky.GetFloat(UIPlayerAnimation.SKY_ROTATION) * Mathx.Deg2Rad);
    }

    private static Mesh StarMesh(int count, int seed)
    {
        var rng = new Random(seed);
        var vertices = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var colors = new Color[count * 4];
        var triangles = new int[count * 6];
        for (int i = 0; i < count; i++)
        {
            // A uniform direction on the sphere.
            float z = (float)rng.NextDouble() * 2f - 1f;
            float a = (float)rng.NextDouble() * MathF.Tau;
            // Equal slices of a sphere's height have equal area, so a uniform height and angle do
            // not crowd stars at the poles. The radius brings dir to length 1: z = 0.6 gives r =
            // 0.8. Here z becomes the Y component.
            float r = MathF.Sqrt(1f - z * z);
            var dir = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
            // Near the poles dir is almost parallel to Y and the cross product would shrink
            // towards zero, so X is used from |Y| = 0.9 on.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(side, dir);
            double roll = rng.NextDouble();
            // About 85% of stars get 0.35 to 0.6, 13% get 0.8 and 2% get 1.4. This is half the
            // quad's edge, so the largest are 2.8 wide.
            float size = roll < 0.85 ? 0.35f + 0.25f * (float)rng.NextDouble() : roll < 0.98 ? 0.8f : 1.4f;
            float bright = 0.35f + 0.65f * (float)rng.NextDouble();
            var tint = rng.Next(4) switch
            {
                0 => new Color(0.75f, 0.85f, 1f),
                1 => new Color(1f, 0.88f, 0.7f),
                _ => Color.White,
            };
            var c = tint * bright;
            // Resets alpha after the multiplication, so brightness is carried by the colour alone.
            c.A = 1f;
            var center = dir * RADIUS;
            int v = i * 4;
            vertices[v] = center + (-side - up) * size;
            vertices[v + 1] = center + (side - up) * size;
            vertices[v + 2] = center + (side + up) * size;
            vertices[v + 3] = center + (-side + up) * size;
            uv[v] = new Vector2(0f, 0f);
            uv[v + 1] = new Vector2(1f, 0f);
            uv[v + 2] = new Vector2(1f, 1f);
            uv[v + 3] = new Vector2(0f, 1f);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            int t = i * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 2;
            triangles[t + 5] = v + 3;
        }
        var mesh = new Mesh("LobbyStars") { Vertices = vertices, UV = uv, Colors = colors, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
