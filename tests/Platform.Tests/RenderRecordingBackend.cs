/*
 * Stands in for a real render backend in tests. Each draw call appends a short tag to Calls, and
 * most calls also store their arguments in a typed list, so a test can check both order and
 * content. With Recording off the lists stay untouched, while the sky, quad and scene counters
 * keep running. Clear empties the lists and zeroes the counters but leaves Recording as it was.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// A backend that records what the render system asks of it, in order, into lists made up front
/// (so a warm frame can be checked for allocations). Read-back fills a known pattern.
/// </summary>
public sealed class RenderRecordingBackend : IRenderBackend
{
    public readonly List<string> Calls = new(4096);
    public readonly List<Camera> CamerasBegun = new(16);
    public readonly List<(Mesh Mesh, Material Material, Matrix4x4 Model)> Meshes = new(1024);
    public readonly List<(Texture2D? Texture, BlendMode Blend, DrawVertex[] Vertices)> QuadBatches = new(1024);
    public readonly List<(string Text, Matrix4x4 Model, Color Color)> Texts = new(64);
    public int SkyDraws;
    public int EndScenes;
    /// <summary>
    /// Set to false for allocation checks, because the tag strings and the vertex copies below
    /// would allocate on every call.
    /// </summary>
    public bool Recording = true;
    public int QuadCount;

    public void BeginCamera(in CameraDrawInfo camera)
    {
        if (!Recording)
            return;
        CamerasBegun.Add(camera.Camera);
        Calls.Add("camera");
    }

    public void DrawSky(Mesh sphere, Material sky, in Matrix4x4 model)
    {
        SkyDraws++;
        if (!Recording)
            return;
        Calls.Add("sky");
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        if (!Recording)
            return;
        Meshes.Add((mesh, material, model));
        Calls.Add("mesh:" + mesh.Name);
    }

    public void DrawQuads(Texture2D? texture, BlendMode blend, ReadOnlySpan<DrawVertex> vertices)
    {
        // Four vertices make one quad, so 200 vertices add 50. Counting comes before the Recording
        // check so that an allocation test can still prove the quads arrived.
        QuadCount += vertices.Length / 4;
        if (!Recording)
            return;
        // A span cannot be kept in a list, so the vertices are copied, and the batch stays as it
        // was if the caller reuses its buffer.
        QuadBatches.Add((texture, blend, vertices.ToArray()));
        Calls.Add("quads:" + (vertices.Length / 4));
    }

    public void DrawText(Font font, ReadOnlySpan<char> line, in Matrix4x4 model, Color color, float spacing)
    {
        if (!Recording)
            return;
        Texts.Add((line.ToString(), model, color));
        Calls.Add("text:" + line.ToString());
    }

    public void EndCamera()
    {
        if (Recording)
            Calls.Add("end");
    }

    public void EndScene(RenderSettings settings) => EndScenes++;

    /// <summary>Each picture pixel reads as (x, y, 7, 255), y from the bottom, rows handed over top first.</summary>
    public bool ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        for (int row = 0; row < height; row++)
        for (int col = 0; col < width; col++)
        {
            // Row 0 is the top of the picture: with y = 0 and height = 2, row 0 gets 1 in its
            // second byte and row 1 gets 0.
            int i = (row * width + col) * 4;
            rgba[i] = (byte)(x + col);
            rgba[i + 1] = (byte)(y + height - 1 - row);
            rgba[i + 2] = 7;
            rgba[i + 3] = 255;
        }
        return true;
    }

    public void Clear()
    {
        Calls.Clear();
        CamerasBegun.Clear();
        Meshes.Clear();
        QuadBatches.Clear();
        Texts.Clear();
        SkyDraws = 0;
        EndScenes = 0;
        QuadCount = 0;
    }
}
