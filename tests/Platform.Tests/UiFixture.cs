/*
 * Gives UI tests a fixed picture size and simulates input by running real frames. The pointer and
 * keyboard helpers go through Frame, which sets the input state and then steps the loop once, so a
 * click takes two frames: one held, one released.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.UI;

/// <summary>A fresh world with a picture of a given size and a pointer that steps frames as a finger would.</summary>
public abstract class UiFixture : WorldFixture
{
    protected UiFixture()
    {
        Screen.SetSize(540, 960);
    }

    public override void Dispose()
    {
        // The screen size is static and outlives the test, so it is put back for tests that rely
        // on the default.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    /// <summary>
    /// Input has to be set between BeginFrame and Step for that step to see it. Keys go up after
    /// the step, so each is down for one frame.
    /// </summary>
    protected static void Frame(Vector2 pointer, bool held, string typed = "", params Key[] keys)
    {
        InputState.BeginFrame();
        InputState.SetPointer(pointer, held);
        if (typed.Length > 0)
            InputState.Type(typed);
        foreach (var key in keys)
            InputState.KeyDown(key);
        FrameLoop.Step();
        foreach (var key in keys)
            InputState.KeyUp(key);
    }

    protected static void Press(Vector2 at) => Frame(at, true);

    protected static void MoveTo(Vector2 at) => Frame(at, true);

    protected static void Release(Vector2 at) => Frame(at, false);

    protected static void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>
    /// Repeats the current pointer state, so typing causes no press or release of its own.
    /// </summary>
    protected static void Type(string text) => Frame(InputState.PointerPosition, InputState.PointerHeld, text);

    protected static void Key(Key key) => Frame(InputState.PointerPosition, InputState.PointerHeld, "", key);

    protected static Canvas NewCanvas(int sortOrder = 0) => UiBuilder.Canvas("Canvas " + sortOrder, sortOrder);

    protected static Vector2 CenterOf(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;
}
