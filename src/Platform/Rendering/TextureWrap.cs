/*
 * Decides whether Texture2D.GetPixelBilinear wraps coordinates past an edge or holds the border
 * pixel.
 */
namespace Platform.Rendering;

public enum TextureWrap
{
    Clamp,
    Repeat,
}
