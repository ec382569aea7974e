using System.Numerics;
using Platform.Core;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// The interface layout of a scene object, beside its <see cref="Core.Transform"/>: anchors in the parent's
/// rect, a pivot, an anchored position and a size delta, all in canvas units. The object's transform
/// follows the layout (its local x, y is the pivot relative to the parent's pivot); moving the transform
/// by other means moves the anchored position by the same amount. Rotation about z and scale of the
/// transform apply around the pivot.
/// </summary>
public sealed class RectTransform : Component, IAnchoredTarget
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout results, refreshed by the interface system every frame and on demand.
    private Rect2D _localRect;
    private Matrix3x2 _localToCanvas = Matrix3x2.Identity;
    private Vector2 _writtenLocal;
    private bool _synced;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The point (0..1 of the rect) that the position refers to and that rotation and scale turn about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>The size beyond the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rect in its own space (origin at the pivot), canvas units.</summary>
    public Rect2D Rect
    {
        get
        {
            ComputeNow();
            return _localRect;
        }
    }

    /// <summary>The rect's current size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rect in canvas space (origin at the canvas's bottom-left), the bounding box if turned.</summary>
    public Rect2D Rect2D
    {
        get
        {
            ComputeNow();
            return Bounds(_localRect, _localToCanvas);
        }
    }

    /// <summary>The rect in screen pixels of the picture (origin bottom-left, y up), the bounding box if turned.</summary>
    public Rect2D ScreenRect
    {
        get
        {
            ComputeNow();
            return Bounds(_localRect, LocalToScreenMatrix);
        }
    }

    /// <summary>The root canvas this rect is laid out in, if any.</summary>
    public Canvas? Canvas => FindRootCanvas(GameObject);

    /// <summary>The parent's rect transform, when the parent has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Whether the canvas groups above let this rect's widgets take the pointer (set by the layout pass).</summary>
    internal bool GroupInteractable = true;

    internal Rect2D LocalRectCached => _localRect;

    internal Matrix3x2 LocalToCanvasCached => _localToCanvas;

    internal Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            var canvas = FindRootCanvas(GameObject);
            float s = canvas?.ScaleFactor ?? 1f;
            return _localToCanvas * Matrix3x2.CreateScale(s);
        }
    }

    /// <summary>Sets both anchors.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        return this;
    }

    /// <summary>Places the rect by a preset: for fixed presets <paramref name="position"/> is the offset
    /// from the anchor and <paramref name="size"/> the size; for stretch presets the size delta is
    /// <paramref name="size"/> (negative to inset).</summary>
    public RectTransform Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var (min, max, pivot) = Preset(anchor);
        _anchorMin = min;
        _anchorMax = max;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent with the given insets from its edges.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Converts a point in picture pixels into this rect's own space (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        ComputeNow();
        return Matrix3x2.Invert(LocalToScreenMatrix, out var inverse) ? Vector2.Transform(screen, inverse) : Vector2.Zero;
    }

    /// <summary>Converts a point in this rect's own space into picture pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        ComputeNow();
        return Vector2.Transform(local, LocalToScreenMatrix);
    }

    /// <summary>Converts a point in this rect's own space into canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        ComputeNow();
        return Vector2.Transform(local, _localToCanvas);
    }

    /// <summary>True when the screen point lies on the rect (turns and scales included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        return _localRect.Contains(local);
    }

    /// <summary>Brings this rect's layout up to date through its parents (used between frames).</summary>
    public void ComputeNow()
    {
        var parent = ParentRect;
        if (parent == null || GameObject.GetComponent<Canvas>() is { IsRoot: true })
        {
            ComputeAsRoot();
            var rootLayout = GameObject.GetComponent<StackLayout>();
            if (rootLayout != null && rootLayout.IsActiveAndEnabled)
                rootLayout.Arrange(this);
            return;
        }
        parent.ComputeNow();
        var layout = GameObject.GetComponent<StackLayout>();
        if (layout != null && layout.IsActiveAndEnabled)
            layout.Arrange(this);
        Compute(parent._localRect, parent._localToCanvas);
    }

    internal void ComputeAsRoot()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        Vector2 size = canvas != null ? canvas.Size : _sizeDelta;
        _localRect = new Rect2D(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        _localToCanvas = Matrix3x2.CreateTranslation(size * 0.5f);
    }

    /// <summary>Lays this rect out inside its parent's rect and keeps the transform in step.</summary>
    internal void Compute(in Rect2D parentRect, in Matrix3x2 parentToCanvas)
    {
        var t = Transform;
        var local3 = t.LocalPosition;
        var local = new Vector2(local3.X, local3.Y);
        if (_synced && local != _writtenLocal)
        {
            _anchoredPosition += local - _writtenLocal; // the transform was moved directly
            _writtenLocal = local; // taken once: the next pass must not add the same move again
        }

        var pSize = parentRect.Size;
        var pMin = parentRect.Min;
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _localRect = new Rect2D(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

        if (!_synced || pivotPos != local)
        {
            t.LocalPosition = new Vector3(pivotPos, local3.Z);
            _writtenLocal = pivotPos;
            _synced = true;
        }

        _localToCanvas = LocalMatrix(t, pivotPos) * parentToCanvas;
    }

    private static Matrix3x2 LocalMatrix(Core.Transform t, Vector2 pivotPos)
    {
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        if (rotation == Quaternion.Identity && scale.X == 1f && scale.Y == 1f)
            return Matrix3x2.CreateTranslation(pivotPos);
        // The picture plane sees the turned axes projected onto x, y.
        var x = Vector3.Transform(Vector3.UnitX, rotation) * scale.X;
        var y = Vector3.Transform(Vector3.UnitY, rotation) * scale.Y;
        return new Matrix3x2(x.X, x.Y, y.X, y.Y, pivotPos.X, pivotPos.Y);
    }

    internal static Rect2D Bounds(in Rect2D rect, in Matrix3x2 m)
    {
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
        var c = Vector2.Transform(rect.Max, m);
        var d = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect2D.FromMinMax(min, max);
    }

    internal static Canvas? FindRootCanvas(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null)
                found = c;
        }
        return found;
    }

    internal static (Vector2 min, Vector2 max, Vector2 pivot) Preset(UiAnchor anchor) => anchor switch
    {
        UiAnchor.TopLeft => (new(0, 1), new(0, 1), new(0, 1)),
        UiAnchor.Top => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        UiAnchor.TopRight => (new(1, 1), new(1, 1), new(1, 1)),
        UiAnchor.Left => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        UiAnchor.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        UiAnchor.Right => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
        UiAnchor.BottomLeft => (new(0, 0), new(0, 0), new(0, 0)),
        UiAnchor.Bottom => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        UiAnchor.BottomRight => (new(1, 0), new(1, 0), new(1, 0)),
        UiAnchor.Stretch => (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
        UiAnchor.StretchTop => (new(0, 1), new(1, 1), new(0.5f, 1)),
        UiAnchor.StretchMiddle => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
        UiAnchor.StretchBottom => (new(0, 0), new(1, 0), new(0.5f, 0)),
        UiAnchor.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
        UiAnchor.StretchCenter => (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
        UiAnchor.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };
}
