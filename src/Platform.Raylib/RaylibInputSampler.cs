using System.Numerics;
using Platform.Input;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Reads the input after every poll of window events, not once a frame: presses and releases of the pointer in
/// order with where they happened, keys from raylib's pressed-key queue, typed characters and the wheel. Raylib
/// keeps only the button's state at its latest poll, so a click shorter than a frame would vanish; on X11 the
/// presses and releases come one by one from the X server instead (<see cref="X11RawButtons"/>). The window polls
/// several times while it waits for the next frame and hands everything gathered to the world's input at the
/// start of the frame.
/// </summary>
internal sealed class RaylibInputSampler : IDisposable
{
    private static readonly string[] _charStrings = MakeCharStrings();
    private static readonly int[] _keyIndex = MakeKeyIndex();

    private readonly List<(bool Down, Vector2 Window)> _edges = new();
    private readonly List<int> _keys = new();
    private readonly List<int> _chars = new();
    private readonly List<bool> _raw = new();
    private readonly X11RawButtons? _buttons = X11RawButtons.TryOpen();
    private float _wheel;
    private bool _held;

    /// <summary>Takes in what the last poll of window events brought.</summary>
    public void Sample()
    {
        if (_buttons != null)
            SampleServerButtons();
        else
        {
            if (Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left))
                _edges.Add((true, Rl.Raylib.GetMousePosition()));
            if (Rl.Raylib.IsMouseButtonReleased(Rl.MouseButton.Left))
                _edges.Add((false, Rl.Raylib.GetMousePosition()));
            _held = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
        }
        _wheel += Rl.Raylib.GetMouseWheelMove();
        int key;
        while ((key = (int)Rl.Raylib.GetKeyPressed()) != 0)
            _keys.Add(key);
        int c;
        while ((c = Rl.Raylib.GetCharPressed()) != 0)
            _chars.Add(c);
    }

    public void Dispose() => _buttons?.Dispose();

    // The server reports presses anywhere on the screen: only those on this window while it has the focus count.
    // A release always counts, so a press let go elsewhere does not stay held.
    private void SampleServerButtons()
    {
        _buttons!.Drain(_raw);
        for (int i = 0; i < _raw.Count; i++)
        {
            bool down = _raw[i];
            if (down && !(Rl.Raylib.IsWindowFocused() && Rl.Raylib.IsCursorOnScreen()))
                continue;
            if (down == _held)
                continue;
            _held = down;
            _edges.Add((down, Rl.Raylib.GetMousePosition()));
        }
        _raw.Clear();
    }

    /// <summary>Hands what was gathered since the last frame to the input, then forgets it.</summary>
    public void Feed(InputSystem input, (int X, int Y, int Width, int Height) picture)
    {
        for (int i = 0; i < _edges.Count; i++)
        {
            var (down, window) = _edges[i];
            var at = RaylibWindow.WindowToPicture(window, picture);
            if (down)
                input.PressPointer(at);
            else
                input.ReleasePointer(at);
        }
        input.SetPointer(RaylibWindow.WindowToPicture(Rl.Raylib.GetMousePosition(), picture), _held);
        if (_wheel != 0f)
            input.AddScroll(_wheel);

        var map = RaylibKeys.Map;
        for (int i = 0; i < _keys.Count; i++)
        {
            int native = _keys[i];
            if ((uint)native < (uint)_keyIndex.Length && _keyIndex[native] >= 0)
            {
                var key = map[_keyIndex[native]].Key;
                input.KeyUp(key); // pressed again, or pressed and let go, since the last frame
                input.KeyDown(key);
            }
        }
        for (int i = 0; i < map.Length; i++)
        {
            var (key, native) = map[i];
            bool down = Rl.Raylib.IsKeyDown(native);
            if (down && !input.GetKey(key))
                input.KeyDown(key);
            else if (!down && input.GetKey(key) && !_keys.Contains((int)native))
                input.KeyUp(key);
        }

        for (int i = 0; i < _chars.Count; i++)
        {
            int c = _chars[i];
            input.Type(c < _charStrings.Length ? _charStrings[c] : char.ConvertFromUtf32(c));
        }

        _edges.Clear();
        _keys.Clear();
        _chars.Clear();
        _wheel = 0f;
    }

    private static string[] MakeCharStrings()
    {
        var table = new string[256];
        for (int i = 0; i < table.Length; i++)
            table[i] = ((char)i).ToString();
        return table;
    }

    private static int[] MakeKeyIndex()
    {
        var map = RaylibKeys.Map;
        int max = 0;
        for (int i = 0; i < map.Length; i++)
            max = Math.Max(max, (int)map[i].Native);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < map.Length; i++)
            index[(int)map[i].Native] = i;
        return index;
    }
}
