using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// Draws the render system's quad batches as they are: the vertex span goes to one GPU buffer in a single copy
/// and is drawn as indexed triangles with a small shader, instead of three rlgl calls per vertex. The caller
/// sets blend, depth and cull state first and has drawn whatever rlgl still held.
/// </summary>
internal sealed unsafe class RaylibQuadBatch : IDisposable
{
    // rlgl draws indexed arrays with 16-bit indices: at most 65,536 vertices a draw.
    private const int MaxQuads = 16384;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int PositionLocation = 0;
    private const int TexCoordLocation = 1;
    private const int ColorLocation = 3;

    private readonly uint _shader;
    private readonly int _mvp;
    private readonly int _texture;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private bool _disposed;

    public RaylibQuadBatch()
    {
        var vs = Encoding.UTF8.GetBytes(RaylibShaders.QuadVertex + "\0");
        var fs = Encoding.UTF8.GetBytes(RaylibShaders.QuadFragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            _shader = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        _mvp = Uniform("mvp");
        _texture = Uniform("texture0");

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        int stride = sizeof(DrawVertex);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxQuads * 4 * stride, true);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Position)));
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.UV)));
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Rgba)));
        Rlgl.EnableVertexAttribute(ColorLocation);
        // Each quad's corners (bottom-left, top-left, top-right, bottom-right) as two triangles.
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4;
            int i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices)
            _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws quads (four vertices each) with a texture, seen through the camera's view and projection.</summary>
    public void Draw(uint textureId, in Matrix4x4 viewProjection, ReadOnlySpan<DrawVertex> vertices)
    {
        int quads = vertices.Length / 4;
        if (quads == 0)
            return;
        Rlgl.EnableShader(_shader);
        // Our matrices map row vectors; the shader multiplies column vectors.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(viewProjection));
        int unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(_vao);
        fixed (DrawVertex* data = vertices)
        {
            for (int first = 0; first < quads; first += MaxQuads)
            {
                int count = Math.Min(MaxQuads, quads - first);
                Rlgl.UpdateVertexBuffer(_vbo, data + first * 4, count * 4 * sizeof(DrawVertex), 0);
                Rlgl.DrawVertexArrayElements(0, count * 6, null);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadShaderProgram(_shader);
    }

    private int Uniform(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes)
            return Rlgl.GetLocationUniform(_shader, (sbyte*)b);
    }
}
