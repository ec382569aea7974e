using System.Numerics;
using Platform.Rendering;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>GPU copies of <see cref="Mesh"/>es, uploaded on first draw and again after a change.</summary>
internal static unsafe class RaylibMeshes
{
    private static readonly List<GpuMesh> _live = new();
    private static int _sweepCountdown = 600;

    public static Rl.Mesh Get(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh gpu)
        {
            if (gpu.Version == mesh.Version)
                return gpu.Mesh;
            Rl.Raylib.UnloadMesh(gpu.Mesh);
            gpu.Mesh = Upload(mesh);
            gpu.Version = mesh.Version;
            return gpu.Mesh;
        }
        gpu = new GpuMesh(new WeakReference<Mesh>(mesh), Upload(mesh), mesh.Version);
        mesh.BackendHandle = gpu;
        _live.Add(gpu);
        return gpu.Mesh;
    }

    public static void Collect()
    {
        var released = Mesh.ReleasedMeshes;
        for (int i = 0; i < released.Count; i++)
        {
            if (released[i].BackendHandle is GpuMesh gpu)
            {
                Rl.Raylib.UnloadMesh(gpu.Mesh);
                released[i].BackendHandle = null;
                _live.Remove(gpu);
            }
        }
        released.Clear();
        if (--_sweepCountdown > 0)
            return;
        _sweepCountdown = 600;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (!_live[i].Owner.TryGetTarget(out _))
            {
                Rl.Raylib.UnloadMesh(_live[i].Mesh);
                _live.RemoveAt(i);
            }
        }
    }

    public static void Shutdown()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            Rl.Raylib.UnloadMesh(_live[i].Mesh);
            if (_live[i].Owner.TryGetTarget(out var m))
                m.BackendHandle = null;
        }
        _live.Clear();
    }

    private static Rl.Mesh Upload(Mesh mesh)
    {
        var problem = mesh.Validate();
        if (problem != null)
        {
            Logging.Log.Error(problem + " Drawn empty.");
            return UploadArrays(Array.Empty<Vector3>(), null, null, null, Array.Empty<int>(), expand: false);
        }
        if (mesh.Normals == null)
            mesh.RecalculateNormals();
        // 16-bit indices: bigger meshes go up unindexed.
        bool expand = mesh.VertexCount > ushort.MaxValue;
        return UploadArrays(mesh.Vertices, mesh.Normals, mesh.UV, mesh.Colors, mesh.Triangles, expand);
    }

    private static Rl.Mesh UploadArrays(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Core.Color[]? colors,
                                        int[] triangles, bool expand)
    {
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
            m.Vertices = (float*)Rl.Raylib.MemAlloc(3 * 3 * sizeof(float));
            Rl.Raylib.UploadMesh(ref m, false);
            return m;
        }
        m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (colors != null)
            m.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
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
        if (!expand)
        {
            m.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++)
                m.Indices[i] = (ushort)triangles[i];
        }
        Rl.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private sealed class GpuMesh
    {
        public GpuMesh(WeakReference<Mesh> owner, Rl.Mesh mesh, int version)
        {
            Owner = owner;
            Mesh = mesh;
            Version = version;
        }

        public WeakReference<Mesh> Owner { get; }
        public Rl.Mesh Mesh;
        public int Version;
    }
}
