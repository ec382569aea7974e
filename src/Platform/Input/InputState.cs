using System.Numerics;
using Platform.Core;

namespace Platform.Input;

/// <summary>The current world's pointer and keys (see <see cref="InputSystem"/>), as game code reads them.</summary>
public static class InputState
{
    private static InputSystem Input => World.Current.GetSystem<InputSystem>();

    public static Vector2 PointerPosition => Input.PointerPosition;

    public static bool PointerHeld => Input.PointerHeld;

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed => Input.PointerPressed;

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased => Input.PointerReleased;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public static float ScrollDelta => Input.ScrollDelta;

    /// <summary>Keys that went down this frame, in order.</summary>
    public static IReadOnlyList<Key> KeysPressed => Input.KeysPressed;

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => Input.TypedText;

    public static bool GetKeyDown(Key key) => Input.GetKeyDown(key);

    public static bool GetKey(Key key) => Input.GetKey(key);

    public static void BeginFrame() => Input.BeginFrame();

    public static void SetPointer(Vector2 position, bool held) => Input.SetPointer(position, held);

    /// <summary>Every press and release since the last frame, in order.</summary>
    public static IReadOnlyList<PointerEdge> PointerEdges => Input.PointerEdges;

    public static void PressPointer(Vector2 position) => Input.PressPointer(position);

    public static void ReleasePointer(Vector2 position) => Input.ReleasePointer(position);

    public static void AddScroll(float delta) => Input.AddScroll(delta);

    public static void KeyDown(Key key) => Input.KeyDown(key);

    public static void KeyUp(Key key) => Input.KeyUp(key);

    public static void Type(string text) => Input.Type(text);

    /// <summary>Forgets everything (a new world starts like this anyway).</summary>
    public static void Reset() => Input.Reset();
}
