using System.Numerics;
using Platform.Core;

namespace Platform.Input;

/// <summary>
/// One world's pointer and keys for this frame. The window backend (or a test) feeds it before each frame;
/// the mouse stands for the finger. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _pressed = new();
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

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
        ScrollDelta = 0f;
        _pressed.Clear();
        _typed.Clear();
        TypedText = "";
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
            PointerPressed = true;
        if (!held && PointerHeld)
            PointerReleased = true;
        PointerHeld = held;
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
