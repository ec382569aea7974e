/*
 * Starts the app's dll through the dotnet host in a child process, waits within a time limit and
 * returns the exit code with both output streams. Run calls RunOnce and repeats it only when a
 * windowed start lost its display. RunOnce uses an existing display, the xvfb-run wrapper, or an
 * Xvfb server that it starts and stops itself. A non-zero exit code is returned for the caller to
 * judge, while a missing app, a missing display or a timeout throws.
 */
using System.Diagnostics;
using System.Text;

/// <summary>Runs the built app in a child process, under a display when asked, and collects what it printed.</summary>
public static class WindowAppRunner
{
    public readonly record struct Result(int ExitCode, string Output, string Errors);

    public static string AppPath
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "Starline.App.dll");
            // The dotnet host reads the runtimeconfig file to choose the framework, so the dll
            // alone is not enough to launch.
            if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Starline.App.runtimeconfig.json")))
                return beside;
            throw new FileNotFoundException("Starline.App.dll is not beside the tests; build the solution first.", beside);
        }
    }

    /// <param name="appPath">Another copy of the app to run (one with its own resources); the built one by default.</param>
    public static Result Run(IEnumerable<string> args, bool window, TimeSpan timeout, IDictionary<string, string>? environment = null,
                             string? appPath = null)
    {
        // Copied once so that a retry passes the same arguments even if the sequence can be read
        // only once.
        var argList = args.ToList();
        // Each attempt gets the full timeout, so 90 s can grow to almost 270 s over three runs. A
        // timeout throws and is not retried.
        var result = RunOnce(argList, window, timeout, environment, appPath);
        // Two xvfb-run -a started at once can pick the same display number; the loser's window never opens.
        for (int retry = 0; retry < 2 && window && LostTheDisplay(result); retry++)
            result = RunOnce(argList, window, timeout, environment, appPath);
        return result;
    }

    private static bool LostTheDisplay(Result result) =>
        result.ExitCode != 0 && (result.Output + result.Errors).Contains("Failed to open display", StringComparison.Ordinal);

    private static Result RunOnce(List<string> args, bool window, TimeSpan timeout, IDictionary<string, string>? environment,
                                  string? appPath)
    {
        // Prefers the host named by the variable; unset or empty falls back to the dotnet found on
        // the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // Without a window the display is not looked up; Kind.Display merely keeps both Xvfb
        // branches from being taken.
        var kind = window ? WindowEnvironment.Available : WindowEnvironment.Kind.Display;
        if (window && kind == WindowEnvironment.Kind.None)
            throw new InvalidOperationException("No display: set DISPLAY or install xvfb (apt-get install -y xvfb xauth).");

        Process? xvfb = null;
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (window && kind == WindowEnvironment.Kind.XvfbRun)
        {
            psi.FileName = WindowEnvironment.FindOnPath("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", dotnet })
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
            if (window && kind == WindowEnvironment.Kind.Xvfb)
            {
                var (server, display) = WindowEnvironment.StartXvfb();
                xvfb = server;
                psi.Environment["DISPLAY"] = display;
            }
        }
        // The dll path must precede the app's arguments, because dotnet hands what follows it to
        // the app.
        psi.ArgumentList.Add(appPath ?? AppPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (!window)
            psi.Environment.Remove("DISPLAY");
        // Applied last, so the caller's values override the inherited ones and the DISPLAY choice
        // above.
        if (environment != null)
        {
            foreach (var kv in environment)
                psi.Environment[kv.Key] = kv.Value;
        }

        try
        {
            using var process = Process.Start(psi)!;
            var output = new StringBuilder();
            var errors = new StringBuilder();
            // Both streams are drained while the app runs, since a full pipe would block it. Null
            // data marks the end of a stream.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(timeout))
            {
                // Under xvfb-run the app is a child of the wrapper, so killing only the started
                // process could leave it running.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The app did not finish within {timeout.TotalSeconds} s. Output:\n{output}\n{errors}");
            }
            // The timed wait can return before the last lines are delivered; this overload also
            // waits for both streams to end.
            process.WaitForExit();
            return new Result(process.ExitCode, output.ToString(), errors.ToString());
        }
        finally
        {
            // Reached on a timeout as well, so the Xvfb server does not outlive the run.
            if (xvfb != null)
            {
                WindowEnvironment.Stop(xvfb);
                xvfb.Dispose();
            }
        }
    }
}
