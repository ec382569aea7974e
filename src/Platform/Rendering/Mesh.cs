using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Triangles made in code. Triangles wind clockwise seen from their front (the side the normal points to),
/// so <c>Vector3.Cross(b - a, c - a)</c> is the outward normal. Assigning an array (or calling
/// <see cref="MarkModified"/> after editing one in place) sends the mesh to the GPU again before its next draw.
/// </summary>
public sealed class Mesh : IGpuResource
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Color[]? _colors;
    private int[] _triangles = Array.Empty<int>();
    private Bounds3D _bounds = Bounds3D.Empty;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
            MarkModified();
        }
    }

    /// <summary>One per vertex, or none (made from the triangles before drawing).</summary>
    public Vector3[]? Normals
    {
        get => _normals;
        set
        {
            _normals = value;
            MarkModified();
        }
    }

    /// <summary>Texture coordinates, (0, 0) at the bottom-left of the texture; one per vertex or none.</summary>
    public Vector2[]? UV
    {
        get => _uv;
        set
        {
            _uv = value;
            MarkModified();
        }
    }

    /// <summary>Vertex colours multiplied with the material colour; one per vertex or none (white).</summary>
    public Color[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            MarkModified();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            MarkModified();
        }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>The local-space box around the vertices.</summary>
    public Bounds3D Bounds => _bounds;

    public int Version { get; private set; } = 1;

    public bool IsReleased { get; private set; }

    IGpuCopy? IGpuResource.GpuCopy { get; set; }

    public void MarkModified() => Version++;

    public void RecalculateBounds()
    {
        var b = Bounds3D.Empty;
        for (int i = 0; i < _vertices.Length; i++)
            b.Encapsulate(_vertices[i]);
        _bounds = b;
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitZ * -1f;
        }
        Normals = normals;
    }

    /// <summary>Finds the first index out of range or a count that is not a multiple of three; null when sound.</summary>
    public string? Validate()
    {
        if (_triangles.Length % 3 != 0)
            return $"Mesh '{Name}': {_triangles.Length} triangle indices is not a multiple of 3.";
        for (int i = 0; i < _triangles.Length; i++)
        {
            if ((uint)_triangles[i] >= (uint)_vertices.Length)
                return $"Mesh '{Name}': index {_triangles[i]} at {i} is outside {_vertices.Length} vertices.";
        }
        if (_normals != null && _normals.Length != _vertices.Length)
            return $"Mesh '{Name}': {_normals.Length} normals for {_vertices.Length} vertices.";
        if (_uv != null && _uv.Length != _vertices.Length)
            return $"Mesh '{Name}': {_uv.Length} texture coordinates for {_vertices.Length} vertices.";
        if (_colors != null && _colors.Length != _vertices.Length)
            return $"Mesh '{Name}': {_colors.Length} colours for {_vertices.Length} vertices.";
        return null;
    }

    /// <summary>Frees the GPU copy at the next frame; the mesh must not be drawn afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        ((IGpuResource)this).GpuCopy?.Release();
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
