/*
 * Runs the backend in a separate dotnet process that can be ended abruptly. StartAsync launches
 * it, feeds both output streams into LogCapture and returns once a printed line announces the
 * listening address. The constructor is private, so an instance always has a known address. The
 * caller owns it and ends it with Kill or Dispose.
 */
using System.Diagnostics;

namespace Backend.Tests;

/// <summary>The backend program as a process of its own, on a free port; <see cref="Kill"/> sends SIGKILL, so no shutdown code runs.</summary>
public sealed class ChildBackend : IDisposable
{
    public Process Process { get; }
    public string BaseAddress { get; }

    private ChildBackend(Process process, string baseAddress)
    {
        Process = process;
        BaseAddress = baseAddress;
    }

    /// <param name="extra">More options, such as --database.</param>
    public static async Task<ChildBackend> StartAsync(string dataDir, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so the real address is known only from the line
        // the backend prints.
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
                     "--seed-spec", TestServer.SpecFixturePath, "--log-level", "Debug",
                 })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Without this option the rest of StartAsync could run inline on the thread that delivers
        // output lines and hold them up.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            // A null line marks the end of the stream.
            if (line == null) return;
            LogCapture.Lines.Enqueue(line);
            const string marker = "Backend listening on ";
            if (line.StartsWith(marker, StringComparison.Ordinal)) listening.TrySetResult(line[marker.Length..].Trim());
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Waiting on the exit as well makes an early crash fail at once instead of after the full
        // 30 seconds.
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(30)));
        if (first != listening.Task)
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("The backend process did not start.");
        }
        return new ChildBackend(process, await listening.Task);
    }

    public void Kill()
    {
        Process.Kill(); // SIGKILL: no shutdown code runs.
        // Kill returns before the process is necessarily gone; the wait makes sure it has ended
        // when this method returns.
        Process.WaitForExit();
    }

    public void Dispose()
    {
        // After an earlier Kill the process has already exited, and only the handle is left to
        // release.
        if (!Process.HasExited) Kill();
        Process.Dispose();
    }
}
