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
    private static readonly List<GpuTexture> _live = new();
    private static int _sweepCountdown = SweepInterval;

    private const int SweepInterval = 600;

    /// <summary>The raylib texture of a texture, uploading or refreshing it as needed (window thread only).</summary>
    public static Rl.Texture2D Get(Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
                Refresh(texture, gpu);
            return gpu.Texture;
        }
        gpu = Upload(texture);
        texture.BackendHandle = gpu;
        _live.Add(gpu);
        return gpu.Texture;
    }

    /// <summary>Raylib's 1×1 white texture.</summary>
    public static uint WhiteId => Rl.Rlgl.GetTextureIdDefault();

    /// <summary>Frees released textures and those nobody holds any more; once a frame.</summary>
    internal static void Collect()
    {
        var released = Texture2D.ReleasedTextures;
        for (int i = 0; i < released.Count; i++)
        {
            if (released[i].BackendHandle is GpuTexture gpu)
            {
                Free(gpu);
                released[i].BackendHandle = null;
                _live.Remove(gpu);
            }
        }
        released.Clear();
        if (--_sweepCountdown > 0)
            return;
        _sweepCountdown = SweepInterval;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (!_live[i].Owner.TryGetTarget(out _))
            {
                Free(_live[i]);
                _live.RemoveAt(i);
            }
        }
    }

    internal static void Shutdown()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            Free(_live[i]);
            if (_live[i].Owner.TryGetTarget(out var t))
                t.BackendHandle = null;
        }
        _live.Clear();
    }

    private static GpuTexture Upload(Texture2D texture)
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
        return new GpuTexture(new WeakReference<Texture2D>(texture), tex, texture.Version);
    }

    private static void Refresh(Texture2D texture, GpuTexture gpu)
    {
        fixed (byte* p = texture.RawPixels)
            Rl.Raylib.UpdateTexture(gpu.Texture, p);
        ApplySampler(texture, gpu.Texture);
        gpu.Version = texture.Version;
    }

    private static void ApplySampler(Texture2D texture, Rl.Texture2D tex)
    {
        Rl.Raylib.SetTextureWrap(tex, texture.WrapMode == TextureWrap.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        Rl.Raylib.SetTextureFilter(tex, texture.FilterMode == TextureFilter.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
    }

    private static void Free(GpuTexture gpu)
    {
        if (gpu.Texture.Id != 0)
            Rl.Rlgl.UnloadTexture(gpu.Texture.Id);
        gpu.Texture = default;
    }

    private sealed class GpuTexture
    {
        public GpuTexture(WeakReference<Texture2D> owner, Rl.Texture2D texture, int version)
        {
            Owner = owner;
            Texture = texture;
            Version = version;
        }

        public WeakReference<Texture2D> Owner { get; }
        public Rl.Texture2D Texture;
        public int Version;
    }
}
