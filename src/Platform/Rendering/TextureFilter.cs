/*
 * Selects Texture2D's sampler filter; changing it there raises Version, prompting re-upload.
 */
namespace Platform.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
}
