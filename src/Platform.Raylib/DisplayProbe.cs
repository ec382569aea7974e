using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. On Linux the window goes through X11: without a display raylib's
/// window set-up fails half way and the process dies in native code, so the display is tried first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when a window can be shown; otherwise why not, in a few words.</summary>
    public static bool TryFind(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display found (DISPLAY is not set)";
            return false;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = "no display found (" + name + " does not answer)";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "no display found (the X11 library is missing)";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
