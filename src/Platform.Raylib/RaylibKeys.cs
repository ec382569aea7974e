/*
 * Pairs platform keys with raylib's key codes in one table, built once and then shared. The input
 * sampler walks it to poll which keys are down, and inverts it to turn a native code from raylib's
 * pressed-key queue back into a platform key.
 */
using Platform.Input;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>Our keys and raylib's.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Each native code may appear only once: the sampler's inverted index keeps one position per
    /// code, so a later duplicate would replace the earlier pair there.
    /// </summary>
    public static readonly (Key Key, Rl.KeyboardKey Native)[] Map = Build();

    private static (Key, Rl.KeyboardKey)[] Build()
    {
        var list = new List<(Key, Rl.KeyboardKey)>
        {
            (Key.Space, Rl.KeyboardKey.Space),
            (Key.Enter, Rl.KeyboardKey.Enter),
            (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Backspace, Rl.KeyboardKey.Backspace),
            (Key.Delete, Rl.KeyboardKey.Delete),
            (Key.Tab, Rl.KeyboardKey.Tab),
            (Key.Left, Rl.KeyboardKey.Left),
            (Key.Right, Rl.KeyboardKey.Right),
            (Key.Up, Rl.KeyboardKey.Up),
            (Key.Down, Rl.KeyboardKey.Down),
            (Key.Home, Rl.KeyboardKey.Home),
            (Key.End, Rl.KeyboardKey.End),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift),
            (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl),
            (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.Minus, Rl.KeyboardKey.Minus),
            (Key.Period, Rl.KeyboardKey.Period),
            (Key.Comma, Rl.KeyboardKey.Comma),
            (Key.Slash, Rl.KeyboardKey.Slash),
            (Key.Backquote, Rl.KeyboardKey.Grave),
        };
        // Relies on both enums numbering the letters consecutively: i = 2 pairs Key.A + 2 with
        // raylib's C.
        for (int i = 0; i < 26; i++)
            list.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            list.Add((Key.D0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            list.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
