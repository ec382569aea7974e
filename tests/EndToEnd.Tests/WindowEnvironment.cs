using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// How a window can be opened here: the X display the tests run under, else a virtual one through
/// xvfb-run, else an Xvfb server started for the test; or none at all.
/// </summary>
public static class WindowEnvironment
{
    public enum Kind
    {
        None,
        Display,
        XvfbRun,
        Xvfb,
    }

    public static Kind Available { get; } = Detect();

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string Describe => Available switch
    {
        Kind.Display => "DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY"),
        Kind.XvfbRun => "xvfb-run",
        Kind.Xvfb => "Xvfb",
        _ => "none",
    };

    private static Kind Detect()
    {
        if (!OperatingSystem.IsLinux())
            return OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? Kind.Display : Kind.None;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Kind.Display;
        if (FindOnPath("xvfb-run") != null)
            return Kind.XvfbRun;
        if (FindOnPath("Xvfb") != null)
            return Kind.Xvfb;
        return Kind.None;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Ends a server started by <see cref="StartXvfb"/>: asked politely first, so it removes its lock and socket.</summary>
    public static void Stop(Process server)
    {
        if (server.HasExited)
            return;
        if (OperatingSystem.IsLinux())
            _ = kill(server.Id, 15);
        if (!server.WaitForExit(3000))
            server.Kill();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Starts an Xvfb server on a free display number; the caller ends it with <see cref="Stop"/>.</summary>
    public static (Process Server, string Display) StartXvfb()
    {
        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = 90 + Random.Shared.Next(400);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", "720x1280x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                    return (server, ":" + n);
                Thread.Sleep(50);
            }
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start.");
    }
}
