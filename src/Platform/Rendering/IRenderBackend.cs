using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// What the render system asks of a window backend. Calls come on the main thread inside the world's drawing
/// step: per camera <see cref="BeginCamera"/>, the sky, meshes, quads and text in draw order, <see cref="EndCamera"/>;
/// then <see cref="EndScene"/> once (post effects) before interface and overlays draw.
/// </summary>
public interface IRenderBackend
{
    void BeginCamera(in CameraDrawInfo camera);

    /// <summary>The sky sphere around the camera: no depth test or write, both faces.</summary>
    void DrawSky(Mesh sphere, Material sky, in Matrix4x4 model);

    /// <summary>A mesh with its material's shader, blend, colour, emission and main texture (row-vector model matrix).</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model);

    /// <summary>Quads in world space, four vertices each (bottom-left, top-left, top-right, bottom-right as seen), one texture (none = white).</summary>
    void DrawQuads(Texture2D? texture, BlendMode blend, ReadOnlySpan<DrawVertex> vertices);

    /// <summary>
    /// One line of text: glyphs at the font's base size in pixels, x to the right and y down from the line's
    /// top-left; <paramref name="model"/> takes those pixels into the world.
    /// </summary>
    void DrawText(Font font, ReadOnlySpan<char> line, in Matrix4x4 model, Color color, float spacing);

    void EndCamera();

    /// <summary>After every camera: post effects such as bloom.</summary>
    void EndScene(RenderSettings settings);

    /// <summary>
    /// Reads a rectangle of the drawn picture (x, y of its bottom-left corner in pixels from the picture's
    /// bottom-left) as RGBA bytes, top row first.
    /// False when nothing can be read.
    /// </summary>
    bool ReadPixels(int x, int y, int width, int height, Span<byte> rgba);
}
