using System.Diagnostics;
using System.Globalization;
using Backend;

namespace Bench;

/// <summary>
/// The bench program run again as the load generator (<see cref="HttpLoad.ServeAsync"/>), against servers at the
/// given addresses. Each scenario is one command to it and one line back; the servers' own counters are read
/// around it here.
/// </summary>
internal sealed class LoadProcess : IDisposable
{
    private readonly Process _process;

    private LoadProcess(Process process)
    {
        _process = process;
    }

    public static LoadProcess Start(IReadOnlyList<string> servers, int clients)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(LoadProcess).Assembly.Location, HttpLoad.ChildOption, string.Join(',', servers), clients.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        return new LoadProcess(Process.Start(start) ?? throw new InvalidOperationException("The load process did not start."));
    }

    /// <summary>Signs in the writers of the PUT scenario.</summary>
    public async Task SignInWritersAsync()
    {
        if (await AskAsync("sign-in") != "ok") throw new InvalidOperationException("The load process could not sign in its writers.");
    }

    /// <summary>
    /// Runs one scenario ("bare", "login" or "put") for <paramref name="seconds"/>; with <paramref name="host"/>,
    /// the result also holds its log flushes, checkpoints and write timings over the same span.
    /// </summary>
    public async Task<BackendBench.Result> MeasureAsync(string name, string scenario, double seconds, BackendHost? host = null)
    {
        var (flushes, checkpoints, timings) = host == null ? default : (host.LogFlushes, host.Checkpoints, host.WriteTimings);
        var answer = await AskAsync(string.Create(CultureInfo.InvariantCulture, $"measure {scenario} {seconds:R}"));
        var f = answer.Split(' ');
        if (f.Length != 5) throw new InvalidOperationException("The load process answered: " + answer);
        long Long(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
        double Double(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        var (flushed, checkpointed, timed) = host == null
            ? default
            : (host.LogFlushes - flushes, host.Checkpoints - checkpoints, host.WriteTimings - timings);
        return new BackendBench.Result(name, Long(0), Long(1), Double(2), Double(3), Double(4), flushed, checkpointed, timed);
    }

    private async Task<string> AskAsync(string command)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
        return await _process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException($"The load process ended (exit code {ExitCode()}).");
    }

    private string ExitCode() => _process.WaitForExit(5000) ? _process.ExitCode.ToString(CultureInfo.InvariantCulture) : "none yet";

    public void Dispose()
    {
        // Its end of input tells the load process to stop.
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.Dispose();
    }
}
