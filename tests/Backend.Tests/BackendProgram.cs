/*
 * Starts Backend.dll from the test output folder through dotnet, waits for it to exit and returns
 * its exit code with both output streams.
 */
using System.Diagnostics;

namespace Backend.Tests;

/// <summary>The built backend program run as its own process until it exits.</summary>
public static class BackendProgram
{
    public static async Task<(int Code, string Stdout, string Stderr)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Backend.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A run longer than 60 seconds ends the wait with an OperationCanceledException.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        var (output, errors) = (await stdout, await stderr);
        foreach (var line in (output + errors).Split('\n')) LogCapture.Lines.Enqueue(line);
        return (process.ExitCode, output, errors);
    }
}
