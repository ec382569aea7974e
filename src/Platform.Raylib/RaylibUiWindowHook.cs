using System.Runtime.CompilerServices;
using Platform.Audio;
using Platform.UI;

namespace Platform.Raylib;

/// <summary>
/// Gives every raylib window the interface painter and the audio device: installed when the window opens,
/// released while it is still open at closing. Attached when this assembly loads, so a host needs no
/// wiring; <see cref="Attach"/> may be called again without harm.
/// </summary>
public static class RaylibUiWindowHook
{
    private static bool _attached;
    private static RaylibUiPainter? _painter;
    private static RaylibAudioOutput? _audio;

    /// <summary>False keeps the interface on raylib's built-in font.</summary>
    public static bool UseSystemFonts { get; set; } = true;

#pragma warning disable CA2255 // the window backend's own start-up: any host that opens a window gets the interface and sound
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void OnLoad() => Attach();

    public static void Attach()
    {
        if (_attached)
            return;
        _attached = true;
        RaylibWindow.Opened += OnOpened;
        RaylibWindow.Closing += OnClosing;
    }

    private static void OnOpened()
    {
        _painter ??= RaylibUiPainter.Install(UseSystemFonts);
        if (_audio == null && !(AudioDevice.Output is RaylibAudioOutput))
            RaylibAudioOutput.TryInstall(out _audio);
    }

    private static void OnClosing()
    {
        // Fonts and sounds go while the window and the device are still open.
        _audio?.Dispose();
        _audio = null;
        _painter?.Dispose();
        _painter = null;
        if (UiSystem.Painter is RaylibUiPainter)
            UiSystem.Painter = null;
    }
}
