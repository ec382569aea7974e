using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Bench.Startup;

/// <summary>
/// Launch to the first frame of "Main" through the whole start-up chain against the embedded servers:
/// the app itself, started as a player starts it, headless and in a window under Xvfb, on a first
/// launch (empty data folder: the servers make their database, the balance document is downloaded) and
/// on a later one (the stored document is used). The time is the app's own, from process start.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    private const int RUNS = 5;
    private const double WINDOWED_GOAL_MS = 3000;

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Starline.App.dll");
        if (!File.Exists(app))
        {
            report.Line("skipped: Starline.App.dll is not beside the bench");
            return;
        }
        Measure(report, app, "headless", window: false);
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb == null)
            report.Line("windowed: skipped, no xvfb-run (apt-get install -y xvfb xauth)");
        else
            Measure(report, app, "windowed (Xvfb)", window: true, xvfb);
    }

    private static void Measure(BenchReport report, string app, string kind, bool window, string? xvfb = null)
    {
        var (first, later) = LaunchTimes(app, window, xvfb, RUNS);
        report.Figure($"{kind}: first launch to Main, median of {RUNS}", Median(first), "ms");
        report.Figure($"{kind}: later launch to Main, median of {RUNS}", Median(later), "ms");
        if (window)
            report.Goal($"{kind}: slowest launch to Main", Math.Max(first.Max(), later.Max()), WINDOWED_GOAL_MS, "ms");
        else
            report.Figure($"{kind}: slowest launch to Main", Math.Max(first.Max(), later.Max()), "ms");
    }

    /// <summary>Milliseconds to the first frame of "Main", per run: a first launch on an empty data folder, then a later one on it.</summary>
    internal static (List<double> First, List<double> Later) LaunchTimes(string app, bool window, string? xvfb, int runs)
    {
        var first = new List<double>();
        var later = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            string data = Directory.CreateTempSubdirectory("starline-bench-startup-").FullName;
            try
            {
                string server = "http://127.0.0.1:" + FreePort();
                first.Add(Launch(app, data, server, window, xvfb));
                later.Add(Launch(app, data, server, window, xvfb));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        return (first, later);
    }

    private static double Launch(string app, string data, string server, bool window, string? xvfb)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        if (window)
        {
            psi.FileName = xvfb!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", dotnet })
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
            psi.Environment.Remove("DISPLAY");
        }
        psi.ArgumentList.Add(app);
        // The time is a debug line: on the console only with --verbose.
        foreach (var a in new[] { "--data-dir", data, "--server", server, "--until-scene", "Main", "--verbose" })
            psi.ArgumentList.Add(a);
        if (!window)
            psi.ArgumentList.Add("--headless");
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not reach Main within 120 s.\n" + output);
        }
        var reached = FirstFrame().Match(output);
        if (!reached.Success)
            throw new InvalidOperationException("The app did not report its first frame of Main.\n" + output + stderr.Result);
        return double.Parse(reached.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"First frame of Main after (\d+) ms")]
    private static partial Regex FirstFrame();

    internal static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
