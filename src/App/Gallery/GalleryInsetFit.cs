using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace App.Gallery;

/// <summary>Keeps a camera's viewport on a world rectangle seen by another camera (the inset stays in its frame when the window is resized).</summary>
public sealed class GalleryInsetFit : Component
{
    public Camera? Host { get; set; }

    public Camera? Inset { get; set; }

    public Vector2 WorldMin { get; set; }

    public Vector2 WorldMax { get; set; }

    protected override void LateUpdate()
    {
        if (Host == null || Inset == null)
            return;
        var a = Host.WorldToScreenPoint(new Vector3(WorldMin, 0f));
        var b = Host.WorldToScreenPoint(new Vector3(WorldMax, 0f));
        float w = Screen.Width, h = Screen.Height;
        var fit = new Rect2D(a.X / w, a.Y / h, (b.X - a.X) / w, (b.Y - a.Y) / h);
        if (fit != Inset.Viewport)
            Inset.Viewport = fit;
    }
}
