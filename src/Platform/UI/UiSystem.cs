using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Lays out the canvases, runs the pointer events once a frame and draws the canvases after the world
/// (through <see cref="Painter"/>, which the window backend sets; without one nothing is drawn). Text is
/// measured with the backend's fonts when it installs <see cref="TextMeasure"/>, else approximately.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawEntry> _entries = new();
    private readonly UiPaintContext _paint = new();
    private int _registrations;
    private Func<string, float, bool, float>? _measure;

    public UiSystem()
    {
        Events = new EventSystem(this);
    }

    /// <summary>The drawing backend of this world's interface; none headless.</summary>
    public IUiPainter? Painter { get; set; }

    /// <summary>The backend's measurement: (line, font size, bold) → width in the same units as the size.</summary>
    public Func<string, float, bool, float>? TextMeasure
    {
        get => _measure;
        set
        {
            _measure = value;
            TextMeasureVersion++;
        }
    }

    /// <summary>Bumped whenever the measuring function changes, so cached layouts are redone.</summary>
    public int TextMeasureVersion { get; private set; }

    /// <summary>Width of one line (no line breaks) at the given font size.</summary>
    public float MeasureText(string line, float fontSize, bool bold = false)
    {
        if (line.Length == 0)
            return 0f;
        var measure = _measure;
        return measure != null ? measure(line, fontSize, bold) : TextMetrics.Approximate(line, fontSize, bold);
    }

    public override int Order => 100;

    public EventSystem Events { get; }

    /// <summary>Enabled canvases, in drawing order once a frame has run.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal List<UiDrawEntry> Entries => _entries;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.RegistrationOrder = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Brings every rect up to date and rebuilds the list of what to draw and hit.</summary>
    public void UpdateLayout()
    {
        _entries.Clear();
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder
            ? a.SortOrder.CompareTo(b.SortOrder)
            : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRoot)
                continue;
            var rt = canvas.Rect;
            rt.ComputeAsRoot();
            var rootLayout = canvas.GetComponent<StackLayout>();
            if (rootLayout != null && rootLayout.IsActiveAndEnabled)
                rootLayout.Arrange(rt);
            var state = new VisitState
            {
                Scale = canvas.ScaleFactor,
                Alpha = 1f,
                Interactable = true,
                Blocks = true,
                Canvas = canvas,
            };
            VisitContent(rt, ref state);
        }
    }

    protected internal override void FrameUpdate()
    {
        UpdateLayout();
        Events.Process();
    }

    protected internal override void Draw()
    {
        var painter = Painter;
        if (painter == null)
            return;
        UpdateLayout();
        _paint.Painter = painter;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            switch (e.Kind)
            {
                case UiDrawEntry.PushClip:
                    painter.PushClip(e.Clip);
                    break;
                case UiDrawEntry.PopClip:
                    painter.PopClip();
                    break;
                default:
                    var g = e.Graphic!;
                    if (g.IsDestroyed)
                        break;
                    _paint.Matrix = e.Rect.LocalToCanvasCached * Matrix3x2.CreateScale(e.Scale);
                    _paint.GroupAlpha = e.Alpha;
                    g.Paint(_paint);
                    break;
            }
        }
    }

    /// <summary>The topmost graphic that takes the pointer at this picture position, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Kind != UiDrawEntry.Draw || !e.Raycastable)
                continue;
            if (e.HasClip && !e.Clip.Contains(screen))
                continue;
            var g = e.Graphic!;
            if (g.IsDestroyed || !g.IsActiveAndEnabled)
                continue;
            var m = e.Rect.LocalToCanvasCached * Matrix3x2.CreateScale(e.Scale);
            if (!Matrix3x2.Invert(m, out var inverse))
                continue;
            if (g.HitTest(Vector2.Transform(screen, inverse)))
                return g;
        }
        return null;
    }

    protected internal override void Shutdown()
    {
        _canvases.Clear();
        _entries.Clear();
    }

    private void VisitContent(RectTransform rt, ref VisitState state)
    {
        var go = rt.GameObject;
        for (int c = 0; c < go.ComponentCount; c++)
        {
            if (go.ComponentAt(c) is Graphic g && g.IsActiveAndEnabled && !g.IsDestroyed)
            {
                _entries.Add(new UiDrawEntry
                {
                    Kind = UiDrawEntry.Draw,
                    Graphic = g,
                    Rect = rt,
                    Scale = state.Scale,
                    Alpha = state.Alpha,
                    Raycastable = state.Blocks && g.RaycastTarget,
                    HasClip = state.HasClip,
                    Clip = state.Clip,
                });
            }
        }

        var mask = go.GetComponent<RectMask>();
        bool masked = mask != null && mask.IsActiveAndEnabled;
        var saved = state;
        if (masked)
        {
            var m = rt.LocalToCanvasCached * Matrix3x2.CreateScale(state.Scale);
            var clip = RectTransform.Bounds(rt.LocalRectCached, m);
            if (state.HasClip)
                clip = clip.Intersect(state.Clip);
            state.Clip = clip;
            state.HasClip = true;
            _entries.Add(new UiDrawEntry { Kind = UiDrawEntry.PushClip, Clip = clip, Rect = rt });
        }

        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed)
                continue;
            var childRt = child.GetComponent<RectTransform>();
            if (childRt == null)
                continue;
            var childLayout = child.GetComponent<StackLayout>();
            if (childLayout != null && childLayout.IsActiveAndEnabled)
                childLayout.Arrange(childRt); // a fitted size must be known before the rect is laid out
            childRt.Compute(rt.LocalRectCached, rt.LocalToCanvasCached);

            var childState = state;
            var group = child.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled)
            {
                childState.Alpha *= group.Alpha;
                childState.Interactable &= group.Interactable;
                childState.Blocks &= group.BlocksRaycasts;
            }
            childRt.GroupInteractable = childState.Interactable;
            VisitContent(childRt, ref childState);
        }

        if (masked)
            _entries.Add(new UiDrawEntry { Kind = UiDrawEntry.PopClip, Rect = rt });
        state = saved;
    }

    private struct VisitState
    {
        public float Scale;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool HasClip;
        public Rect2D Clip;
        public Canvas Canvas;
    }
}

/// <summary>One step of a frame's interface drawing: a graphic, or the start or end of a clip.</summary>
internal struct UiDrawEntry
{
    public const byte Draw = 0;
    public const byte PushClip = 1;
    public const byte PopClip = 2;

    public byte Kind;
    public Graphic? Graphic;
    public RectTransform Rect;
    public float Scale;
    public float Alpha;
    public bool Raycastable;
    public bool HasClip;
    public Rect2D Clip;
}
