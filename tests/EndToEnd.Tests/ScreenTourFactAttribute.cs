/// <summary>
/// A test that drives the app's window on an Xvfb display of its own. Without Xvfb, xdotool or ImageMagick it is
/// skipped with the reason, except in CI (CI=true), where it runs and fails rather than pass by skipping.
/// </summary>
public sealed class ScreenTourFactAttribute : FactAttribute
{
    public ScreenTourFactAttribute()
    {
        if (OperatingSystem.IsLinux() && XSession.Missing() is { } missing && !WindowEnvironment.IsCi)
            Skip = "The screen tour needs an Xvfb display it can drive: " + missing + ".";
        else if (!OperatingSystem.IsLinux() && !WindowEnvironment.IsCi)
            Skip = "The screen tour drives an X server (Linux).";
    }
}
