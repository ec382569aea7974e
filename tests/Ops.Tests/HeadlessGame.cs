/*
 * Starts the game as a child process and returns everything it printed, which callers search for
 * what the game loaded. A missing build, a run over 120 s or an exit code other than 0 fails the
 * calling test, with the output gathered so far when the process had started.
 */
using System.Diagnostics;
using System.Text;

/// <summary>The built game app, run headless from the intro to the lobby against a given server, as a player's start.</summary>
public static class HeadlessGame
{
    public static string Run(string server, string dataDir)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Starline.App.dll");
        Assert.True(File.Exists(app), "Starline.App.dll is not beside the tests; build the solution first.");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--headless", "--verbose", "--data-dir", dataDir, "--server", server, "--until-scene", "Main" })
            psi.ArgumentList.Add(a);
        // The child would inherit a DISPLAY from the test process.
        psi.Environment.Remove("DISPLAY");
        using var process = Process.Start(psi)!;
        var output = new StringBuilder();
        // Both streams report on other threads, hence the shared lock; null marks the end of a
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The game did not reach the lobby within 120 s:\n" + output);
        }
        // The wait with a timeout can return before the last output events are handled; this one
        // also waits for both streams to end.
        process.WaitForExit();
        lock (output)
        {
            Assert.True(process.ExitCode == 0, $"The game exited with {process.ExitCode}:\n{output}");
            return output.ToString();
        }
    }
}
