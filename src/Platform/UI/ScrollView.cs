using System.Numerics;
using Platform.Core;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// Scrolls a content rect inside a clipping viewport by dragging (with inertia) and by the wheel. The
/// content is kept inside the viewport: when it is shorter, its top stays at the viewport's top.
/// Buttons inside keep working: a press that turns into a drag scrolls instead of clicking.
/// </summary>
public sealed class ScrollView : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    protected internal override FrameHooks FrameHooks => FrameHooks.Update | FrameHooks.LateUpdate;

    private Vector2 _velocity;
    private bool _dragging;

    public event Action<Vector2>? OnValueChanged;

    /// <summary>The rect that moves; usually a child of the viewport with a <see cref="StackLayout"/> that fits it.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window (with a <see cref="RectMask"/>); this object's rect when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 Velocity => _velocity;

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var content) || content.Height <= view.Height)
                return 1f;
            return 1f - (content.YMax - view.YMax) / (content.Height - view.Height);
        }
        set
        {
            if (!GetBounds(out var view, out var content) || Content == null)
                return;
            float excess = MathF.Max(0f, content.Height - view.Height);
            float wantedTop = view.YMax + (1f - Math.Clamp(value, 0f, 1f)) * excess;
            MoveContent(new Vector2(0f, wantedTop - content.YMax));
        }
    }

    /// <summary>0 with the content's left at the viewport's left, 1 with its right at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var content) || content.Width <= view.Width)
                return 0f;
            return (view.XMin - content.XMin) / (content.Width - view.Width);
        }
        set
        {
            if (!GetBounds(out var view, out var content) || Content == null)
                return;
            float excess = MathF.Max(0f, content.Width - view.Width);
            float wantedLeft = view.XMin - Math.Clamp(value, 0f, 1f) * excess;
            MoveContent(new Vector2(wantedLeft - content.XMin, 0f));
        }
    }

    public void ScrollToTop()
    {
        _velocity = Vector2.Zero;
        VerticalNormalizedPosition = 1f;
    }

    public void ScrollToBottom()
    {
        _velocity = Vector2.Zero;
        VerticalNormalizedPosition = 0f;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var view = Viewport ?? Rect;
        var now = view.ScreenToLocal(eventData.Position);
        var before = view.ScreenToLocal(eventData.Position - eventData.Delta);
        var delta = Mask(now - before);
        var moved = MoveContent(delta);
        float dt = Clock.UnscaledDeltaTime;
        if (dt > 0f)
            _velocity = Vector2.Lerp(_velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        _velocity = Vector2.Zero;
        float d = eventData.ScrollDelta * ScrollSensitivity;
        MoveContent(Vertical ? new Vector2(0f, -d) : new Vector2(d, 0f));
    }

    protected override void Update()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero)
            return;
        float dt = Clock.UnscaledDeltaTime;
        if (dt <= 0f)
            return;
        var wanted = _velocity * dt;
        var moved = MoveContent(wanted);
        // Stop on an axis where the content met its end.
        if (MathF.Abs(moved.X) < MathF.Abs(wanted.X) * 0.5f)
            _velocity.X = 0f;
        if (MathF.Abs(moved.Y) < MathF.Abs(wanted.Y) * 0.5f)
            _velocity.Y = 0f;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f)
            _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        // Content that changed size (items added or removed) is brought back inside.
        if (!_dragging)
            MoveContent(Vector2.Zero);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    /// <summary>Moves the content by a viewport-space delta, kept in bounds; returns the movement made.</summary>
    private Vector2 MoveContent(Vector2 delta)
    {
        var content = Content;
        if (content == null || !GetBounds(out var view, out var bounds))
            return Vector2.Zero;
        var target = new Rect2D(bounds.X + delta.X, bounds.Y + delta.Y, bounds.Width, bounds.Height);
        var fix = Vector2.Zero;
        if (Vertical)
        {
            if (target.Height <= view.Height || target.YMax < view.YMax)
                fix.Y = view.YMax - target.YMax;
            else if (target.YMin > view.YMin)
                fix.Y = view.YMin - target.YMin;
        }
        else
        {
            fix.Y = -delta.Y;
        }
        if (Horizontal)
        {
            if (target.Width <= view.Width || target.XMin > view.XMin)
                fix.X = view.XMin - target.XMin;
            else if (target.XMax < view.XMax)
                fix.X = view.XMax - target.XMax;
        }
        else
        {
            fix.X = -delta.X;
        }
        var move = delta + fix;
        if (MathF.Abs(move.X) < 1e-3f && MathF.Abs(move.Y) < 1e-3f)
            return Vector2.Zero;
        // Viewport-space movement into the content's parent space.
        var parent = content.ParentRect;
        var m = parent != null ? parent.LocalToCanvasCached : Matrix3x2.Identity;
        var viewRt = Viewport ?? Rect;
        var toParent = Matrix3x2.Invert(m, out var inv) ? viewRt.LocalToCanvasCached * inv : Matrix3x2.Identity;
        var local = Vector2.TransformNormal(move, toParent);
        content.AnchoredPosition += local;
        content.ComputeNow();
        OnValueChanged?.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        return move;
    }

    /// <summary>The viewport's rect and the content's bounds, both in the viewport's own space.</summary>
    private bool GetBounds(out Rect2D view, out Rect2D content)
    {
        view = default;
        content = default;
        var c = Content;
        if (c == null || c.IsDestroyed)
            return false;
        var viewRt = Viewport ?? Rect;
        c.ComputeNow();
        view = viewRt.LocalRectCached;
        if (!Matrix3x2.Invert(viewRt.LocalToCanvasCached, out var inv))
            return false;
        content = RectTransform.Bounds(c.LocalRectCached, c.LocalToCanvasCached * inv);
        return true;
    }
}
