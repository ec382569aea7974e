using Platform.Rendering;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s, uploaded on first use and refreshed after <see cref="Texture2D.Apply"/>.
/// Rows go up top first, like raylib's own images, so raylib's 2-D calls draw them upright; the 3-D passes
/// turn texture coordinates (v = 0 at the bottom) round to match.
/// </summary>
public static unsafe class RaylibTextures
{
    private static readonly GpuCache<Texture2D, Rl.Texture2D> _cache = new(Upload, Refresh, Free);

    /// <summary>The raylib texture of a texture, uploading or refreshing it as needed (window thread only).</summary>
    public static Rl.Texture2D Get(Texture2D texture) => _cache.Get(texture);

    /// <summary>Raylib's 1×1 white texture.</summary>
    public static uint WhiteId => Rl.Rlgl.GetTextureIdDefault();

    /// <summary>Frees released textures and those nobody holds any more; once a frame.</summary>
    internal static void Collect() => _cache.Collect();

    internal static void Shutdown() => _cache.Shutdown();

    private static Rl.Texture2D Upload(Texture2D texture)
    {
        uint id;
        fixed (byte* p = texture.RawPixels)
            id = Rl.Rlgl.LoadTexture(p, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Rl.Texture2D
        {
            Id = id,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = Rl.PixelFormat.UncompressedR8G8B8A8,
        };
        ApplySampler(texture, tex);
        return tex;
    }

    private static Rl.Texture2D Refresh(Texture2D texture, Rl.Texture2D gpu)
    {
        fixed (byte* p = texture.RawPixels)
            Rl.Raylib.UpdateTexture(gpu, p);
        ApplySampler(texture, gpu);
        return gpu;
    }

    private static void ApplySampler(Texture2D texture, Rl.Texture2D tex)
    {
        Rl.Raylib.SetTextureWrap(tex, texture.WrapMode == TextureWrap.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        Rl.Raylib.SetTextureFilter(tex, texture.FilterMode == TextureFilter.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
    }

    private static void Free(Rl.Texture2D gpu)
    {
        if (gpu.Id != 0)
            Rl.Rlgl.UnloadTexture(gpu.Id);
    }
}
