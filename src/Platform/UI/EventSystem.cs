using System.Numerics;
using Platform.Core;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// Turns the pointer (the mouse stands for the finger) into interface events once a frame: down, up and
/// click on the topmost graphic's object or the nearest parent that handles them; begin-drag, drag and
/// end-drag once the pointer has moved past <see cref="DragThreshold"/>; the wheel; hover. It also keeps
/// the selection (keyboard focus): a press on a selectable selects it, a press anywhere else clears it.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _system;
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hoverChain = new();
    private readonly List<GameObject> _newHoverChain = new();
    private bool _wasHeld;
    private bool _hasLast;
    private Vector2 _lastPosition;
    private GameObject? _selected;

    internal EventSystem(UiSystem system)
    {
        _system = system;
    }

    /// <summary>The current world's event system.</summary>
    public static EventSystem Current => World.Current.GetSystem<UiSystem>().Events;

    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (an input field being edited, the last pressed button).</summary>
    public GameObject? Selected => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>The topmost graphic's object under the pointer this frame.</summary>
    public GameObject? PointerOver => _data.PointerOver;

    /// <summary>The object holding the press while the pointer is down.</summary>
    public GameObject? PressedObject => _wasHeld ? _data.PointerPress : null;

    /// <summary>True while a drag is under way.</summary>
    public bool IsDragging => _data.Dragging;

    /// <summary>True when the pointer is over an interface graphic that takes it.</summary>
    public bool IsPointerOverUi => _data.PointerOver != null;

    /// <summary>The object of the topmost graphic at a picture position (after this frame's layout).</summary>
    public GameObject? RaycastObject(Vector2 screen) => _system.Raycast(screen)?.GameObject;

    /// <summary>Makes an object the selection, telling the old and the new one.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go != null && go.IsDestroyed)
            go = null;
        if (ReferenceEquals(go, Selected))
            return;
        var old = Selected;
        _selected = go;
        if (old != null)
            Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect(), _data);
        if (go != null)
            Execute<ISelectHandler>(go, static (h, _) => h.OnSelect(), _data);
    }

    /// <summary>The nearest object from <paramref name="go"/> up its parents with an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var obj = t.GameObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                var c = obj.ComponentAt(i);
                if (c is T && c.IsActiveAndEnabled)
                    return obj;
            }
        }
        return null;
    }

    internal void Process()
    {
        if (!Enabled)
            return;
        var input = _system.World.GetSystem<InputSystem>();
        var data = _data;
        data.ScrollDelta = input.ScrollDelta;

        // Every press and release since the last frame, where it happened: a click shorter than a frame still
        // goes down and up on its button.
        bool pressed = false;
        var edges = input.PointerEdges;
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            var at = Point(edge.Position);
            if (edge.Down)
            {
                if (_wasHeld)
                    Release(at);
                Press(at);
                _wasHeld = true;
                pressed = true;
            }
            else if (_wasHeld)
            {
                Release(at);
                _wasHeld = false;
            }
        }

        var over = Point(input.PointerPosition);
        bool held = input.PointerHeld;
        // Edges fed while the event system was off leave the state behind: catch up with what is held now.
        if (held && !_wasHeld)
        {
            Press(over);
            pressed = true;
        }
        else if (!held && _wasHeld)
        {
            Release(over);
        }
        _wasHeld = held;
        if (held && !pressed)
            Move();

        if (data.ScrollDelta != 0f)
        {
            var scrollTarget = FindHandler<IScrollHandler>(over);
            if (scrollTarget != null)
                Execute<IScrollHandler>(scrollTarget, static (h, d) => h.OnScroll(d), data);
        }
    }

    /// <summary>Moves the pointer data to a position and finds what it is over there (hover included).</summary>
    private GameObject? Point(Vector2 pos)
    {
        var data = _data;
        data.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLast = true;
        data.Position = pos;
        var over = _system.Raycast(pos)?.GameObject;
        data.PointerOver = over;
        UpdateHover(over);
        return over;
    }

    private void Press(GameObject? over)
    {
        var data = _data;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;

        var selectable = FindSelectable(over);
        SetSelected(selectable);

        var downTarget = FindHandler<IPointerDownHandler>(over);
        if (downTarget != null)
            Execute<IPointerDownHandler>(downTarget, static (h, d) => h.OnPointerDown(d), data);
        data.PointerPress = downTarget ?? FindHandler<IPointerClickHandler>(over);

        data.PointerDrag = FindHandler<IDragHandler>(over);
        if (data.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, static (h, d) => h.OnInitializePotentialDrag(d), data);
    }

    private void Move()
    {
        var data = _data;
        var drag = data.PointerDrag;
        if (drag == null || drag.IsDestroyed)
            return;
        if (!data.Dragging)
        {
            float moved = (data.Position - data.PressPosition).Length();
            if (data.UseDragThreshold && moved < DragThreshold)
                return;
            if (!data.UseDragThreshold && data.Delta == Vector2.Zero && moved == 0f)
                return;
            Execute<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d), data);
            data.Dragging = true;
            data.EligibleForClick = false; // a drag is never also a click
        }

        // A drag that belongs to another object (a scroll view around a button) takes the press away.
        var press = data.PointerPress;
        if (press != null && !ReferenceEquals(press, drag))
        {
            Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d), data);
            data.EligibleForClick = false;
            data.PointerPress = null;
        }
        if (data.Delta != Vector2.Zero)
            Execute<IDragHandler>(drag, static (h, d) => h.OnDrag(d), data);
    }

    private void Release(GameObject? over)
    {
        var data = _data;
        var press = data.PointerPress;
        if (press != null)
        {
            Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d), data);
            var clickTarget = FindHandler<IPointerClickHandler>(over);
            if (data.EligibleForClick && ReferenceEquals(press, clickTarget))
                Execute<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d), data);
        }
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, static (h, d) => h.OnEndDrag(d), data);
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
    }

    private void UpdateHover(GameObject? over)
    {
        _newHoverChain.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent)
            _newHoverChain.Add(t.GameObject);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (!_newHoverChain.Contains(old) && !old.IsDestroyed)
                Execute<IPointerExitHandler>(old, static (h, d) => h.OnPointerExit(d), _data);
        }
        for (int i = _newHoverChain.Count - 1; i >= 0; i--)
        {
            var now = _newHoverChain[i];
            if (!_hoverChain.Contains(now))
                Execute<IPointerEnterHandler>(now, static (h, d) => h.OnPointerEnter(d), _data);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newHoverChain);
    }

    private static GameObject? FindSelectable(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled)
                return s.IsInteractable() ? s.GameObject : null;
        }
        return null;
    }

    /// <summary>Calls every enabled component of type T on the object; a failing handler is logged, not fatal.</summary>
    // Handler lists, one per nested dispatch on this thread, reused so that a click allocates nothing.
    [ThreadStatic] private static Stack<List<Component>>? _spareTargets;

    /// <summary>
    /// Sends the event to every live handler on the object. The handlers are chosen before the first one
    /// runs, so a handler that hides its own object (a button closing its panel) does not silence the
    /// others on it (its click sound).
    /// </summary>
    private static void Execute<T>(GameObject go, Action<T, PointerEventData> call, PointerEventData data) where T : class
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
            return;
        var spare = _spareTargets ??= new Stack<List<Component>>();
        var targets = spare.Count > 0 ? spare.Pop() : new List<Component>(4);
        try
        {
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var component = go.ComponentAt(i);
                if (component is T && component.IsActiveAndEnabled)
                    targets.Add(component);
            }
            for (int i = 0; i < targets.Count; i++)
            {
                try
                {
                    call((T)(object)targets[i], data);
                }
                catch (Exception ex) when (!World.StrictMode)
                {
                    Logging.Log.Error($"{typeof(T).Name} on '{go.Name}' failed: {ex}");
                }
            }
        }
        finally
        {
            targets.Clear();
            spare.Push(targets);
        }
    }
}
