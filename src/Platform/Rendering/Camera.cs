using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Looks along its object's forward (+z) with its up (+y); x is to the right of the picture. Orthographic
/// cameras show 2 × <see cref="OrthographicSize"/> world units from the bottom of their viewport to the top;
/// perspective ones a vertical <see cref="FieldOfView"/> in degrees. Screen positions are picture pixels from
/// the bottom-left corner (see <see cref="Screen"/>); the z of a screen point is the distance in front of the
/// camera. The conversions need no window.
/// </summary>
public sealed class Camera : Component
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    public const string MainCameraTag = "MainCamera";

    internal int RegistryOrder;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in rising depth order; a later camera draws over an earlier one.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color ClearColor { get; set; } = new(0.02f, 0.02f, 0.06f, 1f);

    public Rect2D Viewport { get; set; } = Rect2D.Unit;

    /// <summary>Layers drawn (bit per layer index); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The camera tagged "MainCamera" that is active, else the first active camera by depth; none without a camera.</summary>
    public static Camera? Main => World.Current.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>The viewport in picture pixels: x, y of its bottom-left corner, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var v = Viewport;
            var screen = GameObject.World.GetSystem<ScreenSystem>();
            float w = screen.Width, h = screen.Height;
            float x0 = Math.Clamp(v.X, 0f, 1f) * w;
            float y0 = Math.Clamp(v.Y, 0f, 1f) * h;
            float x1 = Math.Clamp(v.X + v.Width, 0f, 1f) * w;
            float y1 = Math.Clamp(v.Y + v.Height, 0f, 1f) * h;
            return (x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>World to view space: the camera at the origin looking along +z, y up (row vectors, as System.Numerics).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View space to clip space (x, y in −w..w, z from −w at the near plane to w at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = MathF.Max(FarClipPlane, NearClipPlane + 1e-3f);
            float aspect = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float s = MathF.Max(1e-6f, OrthographicSize);
                m.M11 = 1f / (s * aspect);
                m.M22 = 1f / s;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float k = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);
                m.M11 = k / aspect;
                m.M22 = k;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A world point as picture pixels (x, y) and its distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>A world point in viewport terms: (0, 0) bottom-left to (1, 1) top-right, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        float x, y;
        if (Orthographic)
        {
            float s = MathF.Max(1e-6f, OrthographicSize);
            x = view.X / (s * Aspect);
            y = view.Y / s;
        }
        else
        {
            float k = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);
            float z = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            x = view.X / (z * k * Aspect);
            y = view.Y / (z * k);
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, view.Z);
    }

    /// <summary>The world point under picture pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f;
        float ny = viewport.Y * 2f - 1f;
        float z = viewport.Z;
        Vector3 view;
        if (Orthographic)
        {
            float s = OrthographicSize;
            view = new Vector3(nx * s * Aspect, ny * s, z);
        }
        else
        {
            float k = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);
            view = new Vector3(nx * z * k * Aspect, ny * z * k, z);
        }
        var t = Transform;
        return t.Position + Vector3.Transform(view, t.Rotation);
    }

    /// <summary>The ray from the camera through a picture pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    protected override void OnEnable() => GameObject.World.GetSystem<RenderSystem>().AddCamera(this);

    protected override void OnDisable() => GameObject.World.GetSystem<RenderSystem>().RemoveCamera(this);
}
