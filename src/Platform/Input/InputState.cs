using System.Numerics;

namespace Platform.Input;

/// <summary>
/// This frame's pointer and keys. The window backend (or a test) feeds it before each frame;
/// the mouse stands for the finger. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public static class InputState
{
    private static readonly HashSet<Key> _held = new();
    private static readonly List<Key> _pressed = new();
    private static readonly System.Text.StringBuilder _typed = new();

    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Keys that went down this frame, in order.</summary>
    public static IReadOnlyList<Key> KeysPressed => _pressed;

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText { get; private set; } = "";

    public static bool GetKeyDown(Key key) => _pressed.Contains(key);

    public static bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Starts a new input frame: forgets this frame's edges, keeps what is held.</summary>
    public static void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0f;
        _pressed.Clear();
        _typed.Clear();
        TypedText = "";
    }

    public static void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
            PointerPressed = true;
        if (!held && PointerHeld)
            PointerReleased = true;
        PointerHeld = held;
    }

    public static void AddScroll(float delta) => ScrollDelta += delta;

    public static void KeyDown(Key key)
    {
        if (_held.Add(key))
            _pressed.Add(key);
    }

    public static void KeyUp(Key key) => _held.Remove(key);

    public static void Type(string text)
    {
        _typed.Append(text);
        TypedText = _typed.ToString();
    }

    /// <summary>Forgets everything (a new world or test).</summary>
    public static void Reset()
    {
        BeginFrame();
        _held.Clear();
        PointerHeld = false;
        PointerPosition = default;
    }
}
