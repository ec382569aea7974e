using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// One camera's drawing pass: collects consecutive quads with the same texture and blend into one backend call
/// and flushes them before anything else is drawn, so draw order holds. Buffers are kept between frames.
/// </summary>
public sealed class RenderContext
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int _count;
    private Texture2D? _texture;
    private BlendMode _blend;

    internal RenderContext()
    {
    }

    public IRenderBackend Backend { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public CameraDrawInfo Info { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    /// <summary>The camera's right, up and forward in the world, for quads that face it.</summary>
    public Vector3 CameraRight { get; private set; }

    public Vector3 CameraUp { get; private set; }

    public Vector3 CameraForward { get; private set; }

    public int QuadsSubmitted { get; private set; }

    public int BatchesSubmitted { get; private set; }

    internal void Begin(IRenderBackend backend, Camera camera, in CameraDrawInfo info)
    {
        Backend = backend;
        Camera = camera;
        Info = info;
        var rotation = camera.Transform.Rotation;
        CameraPosition = info.Position;
        CameraRight = Vector3.Transform(Vector3.UnitX, rotation);
        CameraUp = Vector3.Transform(Vector3.UnitY, rotation);
        CameraForward = Vector3.Transform(Vector3.UnitZ, rotation);
        _count = 0;
        _texture = null;
    }

    internal void ResetStats()
    {
        QuadsSubmitted = 0;
        BatchesSubmitted = 0;
    }

    /// <summary>Room for <paramref name="quads"/> quads (four vertices each) in the batch of this texture and blend.</summary>
    public Span<DrawVertex> AddQuads(Texture2D? texture, BlendMode blend, int quads)
    {
        if (_count > 0 && (texture != _texture || blend != _blend))
            Flush();
        _texture = texture;
        _blend = blend;
        int needed = _count + quads * 4;
        if (needed > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));
        var span = _vertices.AsSpan(_count, quads * 4);
        _count = needed;
        QuadsSubmitted += quads;
        return span;
    }

    /// <summary>Adds one quad from its four world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Texture2D? texture, BlendMode blend, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br,
                        Vector2 uvMin, Vector2 uvMax, uint rgba)
    {
        var q = AddQuads(texture, blend, 1);
        q[0] = new DrawVertex(bl, uvMin, rgba);
        q[1] = new DrawVertex(tl, new Vector2(uvMin.X, uvMax.Y), rgba);
        q[2] = new DrawVertex(tr, uvMax, rgba);
        q[3] = new DrawVertex(br, new Vector2(uvMax.X, uvMin.Y), rgba);
    }

    public void Flush()
    {
        if (_count == 0)
            return;
        Backend.DrawQuads(_texture, _blend, _vertices.AsSpan(0, _count));
        BatchesSubmitted++;
        _count = 0;
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        Flush();
        Backend.DrawMesh(mesh, material, model);
    }

    public void DrawText(Font font, ReadOnlySpan<char> line, in Matrix4x4 model, Color color, float spacing)
    {
        Flush();
        Backend.DrawText(font, line, model, color, spacing);
    }
}
