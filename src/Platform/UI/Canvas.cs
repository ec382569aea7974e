using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The root of an interface: a rect the size of the picture in canvas units, scaled so that the
/// reference resolution (720 × 1280 by default) maps onto the picture. Canvases draw after the world,
/// lower <see cref="SortOrder"/> first; the pointer reaches the topmost one first.
/// A canvas on a child of another canvas is only a container.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    public static readonly Vector2 DefaultReferenceResolution = new(720f, 1280f);

    private float _constantScale = 1f;

    internal int RegistrationOrder;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = GameObject.World.GetSystem<ScreenSystem>();
            float w = screen.Width / MathF.Max(1f, ReferenceResolution.X);
            float h = screen.Height / MathF.Max(1f, ReferenceResolution.Y);
            return ScaleMode switch
            {
                CanvasScaleMode.Expand => MathF.Min(w, h),
                CanvasScaleMode.Shrink => MathF.Max(w, h),
                CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, Mathx.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                _ => _constantScale,
            };
        }
        set => _constantScale = MathF.Max(1e-4f, value);
    }

    /// <summary>The picture's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            var screen = GameObject.World.GetSystem<ScreenSystem>();
            return new Vector2(screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() != null)
                    return false;
            }
            return true;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    protected override void Awake() => _ = Rect;

    protected override void OnEnable() => Ui.Register(this);

    protected override void OnDisable() => Ui.Unregister(this);
}
