using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Reading back the drawn picture. A request completes once the current frame is fully drawn (3-D picture,
/// interface and overlays), just before the end-of-frame routines run. Without a window there is no picture:
/// requests complete with none and reads return false.
/// </summary>
public static class ScreenCapture
{
    public static bool IsAvailable => RenderBackend.Current != null;

    /// <summary>Calls back with this frame's picture (picture size), or none without a window.</summary>
    public static void Request(Action<Texture2D?> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        World.Current.GetSystem<RenderSystem>().QueueCapture(onCaptured);
    }

    /// <summary>Writes this frame's picture as a PNG file once it is drawn; the callback hears whether a file was written.</summary>
    public static void CaptureScreenshot(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Request(picture =>
        {
            bool written = false;
            if (picture == null)
            {
                Logging.Log.Warning($"Screenshot '{full}' not written: nothing is drawn without a window.");
            }
            else
            {
                try
                {
                    string? dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir))
                        Directory.CreateDirectory(dir);
                    File.WriteAllBytes(full, picture.EncodeToPNG());
                    written = true;
                    Logging.Log.Debug($"Screenshot written: {full} ({picture.Width}x{picture.Height})");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Logging.Log.Error($"Screenshot '{full}' not written: {ex.Message}");
                }
            }
            done?.Invoke(written);
        });
    }

    /// <summary>The whole picture as drawn so far this frame (read it at the end of the frame); none without a window.</summary>
    public static Texture2D? ReadScreen() => ReadScreen(World.Current);

    internal static Texture2D? ReadScreen(World world)
    {
        var backend = world.GetSystem<RenderSystem>().Backend;
        if (backend == null)
            return null;
        var screen = world.GetSystem<ScreenSystem>();
        int w = screen.Width, h = screen.Height;
        var texture = new Texture2D(w, h, "ScreenCapture");
        if (!backend.ReadPixels(0, 0, w, h, texture.RawPixels))
            return null;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Copies the picture rectangle (x, y, width, height; pixels from the bottom-left) into the texture at
    /// (destX, destY), clipped to both. False without a window or when nothing overlaps.
    /// </summary>
    public static bool ReadPixels(Texture2D target, int x, int y, int width, int height, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(target);
        var backend = RenderBackend.Current;
        if (backend == null)
        {
            Logging.Log.Warning("ReadPixels: nothing is drawn without a window.");
            return false;
        }
        // Clip the source to the picture and the destination to the texture.
        int sx0 = Math.Max(x, 0), sy0 = Math.Max(y, 0);
        int sx1 = Math.Min(x + width, Screen.Width), sy1 = Math.Min(y + height, Screen.Height);
        int dx0 = destX + (sx0 - x), dy0 = destY + (sy0 - y);
        if (dx0 < 0) { sx0 -= dx0; dx0 = 0; }
        if (dy0 < 0) { sy0 -= dy0; dy0 = 0; }
        sx1 = Math.Min(sx1, sx0 + (target.Width - dx0));
        sy1 = Math.Min(sy1, sy0 + (target.Height - dy0));
        int w = sx1 - sx0, h = sy1 - sy0;
        if (w <= 0 || h <= 0)
            return false;
        var buffer = new byte[w * h * 4];
        if (!backend.ReadPixels(sx0, sy0, w, h, buffer))
            return false;
        // Both are stored top row first: the rectangle's top row lands on the destination's top row.
        var dst = target.RawPixels;
        int topRow = target.Height - (dy0 + h);
        for (int row = 0; row < h; row++)
            buffer.AsSpan(row * w * 4, w * 4).CopyTo(dst.Slice(((topRow + row) * target.Width + dx0) * 4, w * 4));
        return true;
    }
}
