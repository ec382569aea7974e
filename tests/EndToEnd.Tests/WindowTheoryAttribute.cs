/// <summary>A table of window tests: skipped like <see cref="WindowFactAttribute"/> where no window can be shown.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.Available == WindowEnvironment.Kind.None && !WindowEnvironment.IsCi)
            Skip = "No X display, xvfb-run or Xvfb here: install xvfb (apt-get install -y xvfb xauth) or set DISPLAY to run the window tests.";
    }
}
