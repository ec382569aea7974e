/*
 * Stands in for a GPU backend by tallying meshes, quads and batches and leaving the other calls
 * empty, with totals that keep growing over the backend's life.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Bench.Rendering;

/// <summary>A backend that only counts what it is asked to draw: the render system's own cost without a GPU.</summary>
public sealed class CountingBackend : IRenderBackend
{
    public int Meshes;
    public int Quads;
    public int Batches;
    /// <summary>
    /// Sums positions from the submitted data, giving the draw calls a result that RenderBench
    /// reads at the end.
    /// </summary>
    public float Checksum;

    public void BeginCamera(in CameraDrawInfo camera)
    {
    }

    public void DrawSky(Mesh sphere, Material sky, in Matrix4x4 model)
    {
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        Meshes++;
        Checksum += model.M41;
    }

    public void DrawQuads(Texture2D? texture, BlendMode blend, ReadOnlySpan<DrawVertex> vertices)
    {
        Batches++;
        // Four vertices make a quad, so 8 count as 2; an empty span still counts as a batch.
        Quads += vertices.Length / 4;
        if (vertices.Length > 0)
            Checksum += vertices[^1].Position.X;
    }

    public void DrawText(Font font, ReadOnlySpan<char> line, in Matrix4x4 model, Color color, float spacing)
    {
    }

    public void EndCamera()
    {
    }

    public void EndScene(RenderSettings settings)
    {
    }

    public bool ReadPixels(int x, int y, int width, int height, Span<byte> rgba) => false;
}
