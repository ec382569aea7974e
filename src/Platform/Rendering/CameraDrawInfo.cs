using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Everything a backend needs to start drawing one camera.</summary>
public readonly struct CameraDrawInfo
{
    public CameraDrawInfo(Camera camera, Matrix4x4 view, Matrix4x4 projection, int pixelX, int pixelY, int pixelWidth,
                          int pixelHeight, RenderSettings settings)
    {
        Camera = camera;
        View = view;
        Projection = projection;
        PixelX = pixelX;
        PixelY = pixelY;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        ClearFlags = camera.ClearFlags;
        ClearColor = camera.ClearColor;
        Position = camera.Transform.Position;
        AmbientLight = settings.AmbientLight;
        LightDirection = settings.LightDirection;
        LightColor = settings.LightColor;
    }

    public Camera Camera { get; }

    /// <summary>World to view (row vectors).</summary>
    public Matrix4x4 View { get; }

    /// <summary>View to clip, OpenGL depth range (−1 near, 1 far); the view looks along +z.</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>The viewport in picture pixels from the bottom-left corner.</summary>
    public int PixelX { get; }

    public int PixelY { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    public CameraClearFlags ClearFlags { get; }

    public Color ClearColor { get; }

    public Vector3 Position { get; }

    public Color AmbientLight { get; }

    /// <summary>The way the light travels (unit).</summary>
    public Vector3 LightDirection { get; }

    public Color LightColor { get; }
}
