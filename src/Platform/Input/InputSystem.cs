using System.Numerics;
using Platform.Core;

namespace Platform.Input;

/// <summary>
/// One world's pointer and keys for this frame. The window backend (or a test) feeds it before each frame;
/// the mouse stands for the finger. Positions are screen pixels, origin bottom-left, y up. Besides the held
/// state it keeps every press and release since the last frame in order (<see cref="PointerEdges"/>), so a
/// click that begins and ends between two frames is not lost.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private readonly List<PointerEdge> _edges = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _pressed = new();
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame (at least once).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame (at least once).</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Every press and release since the last frame, in order, each where it happened.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => _edges;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Starts a new input frame: forgets this frame's edges, keeps what is held.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _edges.Clear();
        ScrollDelta = 0f;
        _pressed.Clear();
        _typed.Clear();
        TypedText = "";
    }

    /// <summary>Moves the pointer; a change of the held state counts as a press or a release here.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
            PressPointer(position);
        else if (!held && PointerHeld)
            ReleasePointer(position);
    }

    /// <summary>The pointer went down at a position (a press the backend saw, however short).</summary>
    public void PressPointer(Vector2 position)
    {
        if (PointerHeld)
            ReleasePointer(position); // the release between was not seen
        PointerPosition = position;
        PointerHeld = true;
        PointerPressed = true;
        _edges.Add(new PointerEdge(true, position));
    }

    /// <summary>The pointer went up at a position.</summary>
    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld)
            return;
        PointerHeld = false;
        PointerReleased = true;
        _edges.Add(new PointerEdge(false, position));
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void KeyDown(Key key)
    {
        if (_held.Add(key))
            _pressed.Add(key);
    }

    public void KeyUp(Key key) => _held.Remove(key);

    public void Type(string text)
    {
        _typed.Append(text);
        TypedText = _typed.ToString();
    }

    /// <summary>Forgets everything.</summary>
    public void Reset()
    {
        BeginFrame();
        _held.Clear();
        PointerHeld = false;
        PointerPosition = default;
    }
}
