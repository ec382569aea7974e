using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// An RGBA image with 8 bits a channel, made in code. Pixel (0, 0) is the bottom-left corner (texture
/// coordinate v = 0 is the bottom); the bytes are stored top row first, as in image files and raylib images.
/// Changes reach the GPU at the next draw after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : IGpuResource
{
    private static int _nextId;
    private readonly byte[] _pixels;
    private TextureWrap _wrap = TextureWrap.Clamp;
    private TextureFilter _filter = TextureFilter.Bilinear;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Distinguishes textures for batching.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public TextureWrap WrapMode
    {
        get => _wrap;
        set
        {
            if (_wrap == value)
                return;
            _wrap = value;
            Version++;
        }
    }

    public TextureFilter FilterMode
    {
        get => _filter;
        set
        {
            if (_filter == value)
                return;
            _filter = value;
            Version++;
        }
    }

    /// <summary>Counts <see cref="Apply"/> calls and sampler changes; the backend re-uploads when it moves.</summary>
    public int Version { get; private set; } = 1;

    public bool IsReleased { get; private set; }

    /// <summary>Raw RGBA bytes, top row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> RawPixels => _pixels;

    IGpuCopy? IGpuResource.GpuCopy { get; set; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        int i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>The colour at texture coordinates (u, v), bilinear, wrapped or clamped as the texture says.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var c00 = Sample(x0, y0);
        var c10 = Sample(x0 + 1, y0);
        var c01 = Sample(x0, y0 + 1);
        var c11 = Sample(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
    }

    /// <summary>Sends the pixel changes to the GPU before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Copies a rectangle of the drawn picture (pixels from the bottom-left) into this texture at (destX, destY).
    /// Only meaningful once the frame is drawn (an end-of-frame routine); false without a window.
    /// </summary>
    public bool ReadPixels(int x, int y, int width, int height, int destX, int destY) =>
        ScreenCapture.ReadPixels(this, x, y, width, height, destX, destY);

    /// <summary>The texture as a PNG file's bytes; without alpha the file is 24-bit RGB (a screenshot).</summary>
    public byte[] EncodeToPNG(bool withAlpha = true) => PngEncoder.Encode(Width, Height, _pixels, bottomUp: false, withAlpha);

    /// <summary>Frees the GPU copy at the next frame; the texture must not be drawn afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        ((IGpuResource)this).GpuCopy?.Release();
    }

    private int Index(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    private Color Sample(int x, int y)
    {
        if (WrapMode == TextureWrap.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        return GetPixel(x, y);
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
