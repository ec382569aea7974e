/*
 * Keeps raylib copies of platform meshes in one static cache, which is handed the functions that
 * upload, replace and unload them. Both upload paths end in UploadArrays, which copies the managed
 * arrays into native memory and sends them to the GPU. The render backend calls Collect as each
 * frame begins and Shutdown when it is disposed.
 */
using System.Numerics;
using Platform.Rendering;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>GPU copies of <see cref="Mesh"/>es, uploaded on first draw and again after a change.</summary>
internal static unsafe class RaylibMeshes
{
    private static readonly GpuCache<Mesh, Rl.Mesh> _cache = new(Upload, Reupload, Rl.Raylib.UnloadMesh);

    public static Rl.Mesh Get(Mesh mesh) => _cache.Get(mesh);

    public static void Collect() => _cache.Collect();

    public static void Shutdown() => _cache.Shutdown();

    private static Rl.Mesh Reupload(Mesh mesh, Rl.Mesh old)
    {
        // Unloading frees the old buffers and native arrays, so the old handle must not be drawn
        // again.
        Rl.Raylib.UnloadMesh(old);
        return Upload(mesh);
    }

    private static Rl.Mesh Upload(Mesh mesh)
    {
        var problem = mesh.Validate();
        if (problem != null)
        {
            Logging.Log.Error(problem + " Drawn empty.");
            return UploadArrays(Array.Empty<Vector3>(), null, null, null, Array.Empty<int>(), expand: false);
        }
        // Missing normals are written into the caller's mesh itself, not only into the GPU copy.
        if (mesh.Normals == null)
            mesh.RecalculateNormals();
        // 16-bit indices: bigger meshes go up unindexed.
        bool expand = mesh.VertexCount > ushort.MaxValue;
        return UploadArrays(mesh.Vertices, mesh.Normals, mesh.UV, mesh.Colors, mesh.Triangles, expand);
    }

    private static Rl.Mesh UploadArrays(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Core.Color[]? colors,
                                        int[] triangles, bool expand)
    {
        // Expanded, every triangle corner gets its own vertex: 70,000 vertices with 300,000
        // indices upload as 300,000 vertices.
        int n = expand ? triangles.Length : vertices.Length;
        var m = new Rl.Mesh
        {
            VertexCount = n,
            TriangleCount = triangles.Length / 3,
        };
        if (n == 0)
        {
            // Raylib wants something to upload; one degenerate triangle draws nothing.
            n = 3;
            m.VertexCount = 3;
            m.TriangleCount = 1;
            // MemAlloc returns zeroed memory, so all three corners sit at the origin.
            m.Vertices = (float*)Rl.Raylib.MemAlloc(3 * 3 * sizeof(float));
            Rl.Raylib.UploadMesh(ref m, false);
            return m;
        }
        // These arrays must come from raylib's allocator, because UnloadMesh frees them with it.
        m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (colors != null)
            m.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            // When expanding, triangles 0,1,2 and 0,2,3 read vertices 0 and 2 twice.
            int src = expand ? triangles[i] : i;
            var p = vertices[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var nn = normals != null ? normals[src] : -Vector3.UnitZ;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            var t = uv != null ? uv[src] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            if (colors != null)
            {
                var (r, g, b, a) = colors[src].ToBytes();
                m.Colors[i * 4] = r;
                m.Colors[i * 4 + 1] = g;
                m.Colors[i * 4 + 2] = b;
                m.Colors[i * 4 + 3] = a;
            }
        }
        // An expanded mesh leaves Indices null, which makes raylib draw its vertices in order.
        if (!expand)
        {
            m.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++)
                m.Indices[i] = (ushort)triangles[i];
        }
        // Fills in the GPU buffer ids through the ref, so it has to run before m is returned by
        // value; false asks for static buffers.
        Rl.Raylib.UploadMesh(ref m, false);
        return m;
    }
}
