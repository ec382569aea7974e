using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The app in a window on an Xvfb display of its own, driven as a person would drive it: the pointer moved and
/// pressed and keys typed through xdotool, the window read back through ImageMagick's import.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _xvfb;
    private readonly string _display;
    private Process? _app;
    private string _window = "";

    private XSession(Process xvfb, string display)
    {
        _xvfb = xvfb;
        _display = display;
    }

    /// <summary>Why a session cannot be had here, or null when it can.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import" })
        {
            if (WindowEnvironment.FindOnPath(tool) == null)
                return tool + " is not installed (apt-get install -y xvfb xauth xdotool imagemagick)";
        }
        return null;
    }

    public static XSession Start()
    {
        var (server, display) = WindowEnvironment.StartXvfb();
        return new XSession(server, display);
    }

    /// <summary>What the app printed so far.</summary>
    public string Output { get; private set; } = "";

    /// <summary>Starts the app in a window and waits until the window is there.</summary>
    public void Launch(params string[] args) => Launch(null, args);

    /// <summary>Starts the app in a window with these environment variables set, and waits until the window is there.</summary>
    public void Launch(IDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(WindowAppRunner.AppPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        foreach (var kv in environment ?? new Dictionary<string, string>())
            psi.Environment[kv.Key] = kv.Value;
        _app = Process.Start(psi)!;
        _app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (this) Output += e.Data + "\n"; };
        _app.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (this) Output += e.Data + "\n"; };
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            string found = Run("xdotool", "search", "--onlyvisible", "--name", "^Starline$").Trim();
            if (found.Length > 0)
            {
                _window = found.Split('\n')[0].Trim();
                return;
            }
            if (_app.HasExited)
                break;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("The window did not open.\n" + Output);
    }

    /// <summary>A press and a release on a point of the window's picture (540 × 960 pixels, y down).</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", "--window", _window, Num(x), Num(y));
        Thread.Sleep(60);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(90);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(60);
    }

    public void KeyDown(string key) => Run("xdotool", "keydown", "--window", _window, key);

    public void KeyUp(string key) => Run("xdotool", "keyup", "--window", _window, key);

    /// <summary>The window as it looks now.</summary>
    public WindowPngReader.Picture Shot(string path)
    {
        Run("import", "-window", _window, "PNG24:" + path);
        return WindowPngReader.Read(path);
    }

    /// <summary>Takes shots until one shows what is looked for, or the time runs out (then null).</summary>
    public WindowPngReader.Picture? WaitFor(string path, Func<WindowPngReader.Picture, bool> shows, TimeSpan within, Action? meanwhile = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            meanwhile?.Invoke();
            var picture = Shot(path);
            if (shows(picture))
                return picture;
            if (_app is { HasExited: true })
                return null;
            Thread.Sleep(150);
        }
        return null;
    }

    public void Dispose()
    {
        if (_app != null)
        {
            if (!_app.HasExited)
                _app.Kill(entireProcessTree: true);
            _app.WaitForExit(5000);
            _app.Dispose();
        }
        WindowEnvironment.Stop(_xvfb);
        _xvfb.Dispose();
    }

    private string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(WindowEnvironment.FindOnPath(tool) ?? tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000))
        {
            p.Kill();
            throw new TimeoutException(tool + " did not finish.");
        }
        if (p.ExitCode != 0 && tool != "xdotool")
            throw new InvalidOperationException(tool + " failed: " + stderr.Result);
        return stdout.Result;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
