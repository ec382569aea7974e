/// <summary>
/// A test that opens a window. Without any way to show one it is skipped with the reason, except in CI
/// (CI=true), where it runs and fails rather than pass by skipping.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Available == WindowEnvironment.Kind.None && !WindowEnvironment.IsCi)
            Skip = "No X display, xvfb-run or Xvfb here: install xvfb (apt-get install -y xvfb xauth) or set DISPLAY to run the window tests.";
    }
}
