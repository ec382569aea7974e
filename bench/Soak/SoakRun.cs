/*
 * Runs the whole app inside the bench process and gathers what a long simulated play leaves
 * behind. Play hooks the log and scene events, then blocks in AppHost.Run; the first load of
 * "Main" calls back into OnScene, which joins the scripted player and the sampler. The sampler
 * quits the app once its minutes are up, Run returns, and the samples are copied into a Result.
 * The world, log and scene events are process-wide, so two soaks must not overlap.
 */
using System.Diagnostics;
using App;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Storage;
using Vessaro;

namespace Bench.Soak;

/// <summary>One soak: the app run in this process with the scripted player and the sampler joined to "Main".</summary>
public static class SoakRun
{
    public sealed record Result(
        int Minutes,
        IReadOnlyList<SoakSample> EachMinute,
        IReadOnlyList<SoakSample> EachLobby,
        RoadPlayer Player,
        IReadOnlyList<string> Errors,
        TimeSpan Wall,
        int ExitCode);

    public static Result Play(int minutes, Action<string> progress)
    {
        string data = Directory.CreateTempSubdirectory("starline-soak-").FullName;
        int port;
        // Port 0 makes the system pick a free port; the probe reads the number and lets go, so
        // that the address passed to the app below can be bound.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            // Errors alone are kept, under a lock because log lines can come from more than one
            // thread.
            if (level == LogLevel.Error)
                lock (errors)
                    errors.Add(text);
        }
        bool echo = Log.EchoToConsole;
        RoadPlayer? player = null;
        SoakSampler? sampler = null;
        void OnScene(string name)
        {
            // A later load of "Main" must not join a second player and sampler.
            if (name != "Main" || player != null)
                return;
            player = RoadPlayer.Join(p =>
            {
                p.GamesToPlay = 0;
                p.VisitLobbyPanels = true;
                // Every fifth game, the second among them, is left from the pause popup.
                p.LeaveOn = game => game % 5 == 2;
                // Short games and long ones in turn, the first short; every other result doubled by the rewarded ad.
                p.SuppliesFor = game => (game - 1) % 4;
                p.DoubleRewardOn = game => game % 2 == 1;
            });
            sampler = new GameObject("SoakSampler") { Hidden = true }.AddComponent<SoakSampler>();
            sampler.Minutes = minutes;
            sampler.Player = player;
            sampler.Sampled += s => progress(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"minute {s.Minute,3:0}: {s.Games} games, heap {s.HeapMb:0.0} MB, resident {s.ResidentMb:0} MB"));
        }

        var clock = Stopwatch.StartNew();
        int exit;
        World.Reset();
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        SceneManager.SceneLoaded += OnScene;
        try
        {
            // The sampler closes the app on time; the watchdog, should the start-up never reach "Main".
            var world = World.Current;
            // Counts wall time, unlike the sampler: a 30 minute soak still running after 35 real
            // minutes is told to quit. The timer thread posts the call to the world instead of
            // making it itself.
            using var watchdog = new Timer(_ => world.Post(DeviceInfo.Quit), null, TimeSpan.FromMinutes(5 + minutes), Timeout.InfiniteTimeSpan);
            // High enough that the frame limit should not be what ends the run.
            const int frames = 1_000_000_000;
            var options = AppOptions.Parse(new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", data, "--server", "http://127.0.0.1:" + port, "--seed", "22" }, out var error)
                ?? throw new InvalidOperationException(error);
            exit = AppHost.Run(options);
        }
        finally
        {
            SceneManager.SceneLoaded -= OnScene;
            Log.MessageReceived -= OnLog;
            Log.EchoToConsole = echo;
            Log.ConsoleLevel = LogLevel.Warning;
        }
        clock.Stop();
        if (player == null || sampler == null)
            throw new InvalidOperationException("The app never opened \"Main\": " + string.Join("; ", errors));
        // The lists are copied so that the result no longer depends on the sampler or on later log
        // lines.
        var result = new Result(minutes, sampler.EachMinute.ToList(), sampler.EachLobby.ToList(), player, errors.ToList(), clock.Elapsed, exit);
        World.Reset();
        GameServerInfo.UseServer(null);
        Preferences.Store = null;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return result;
    }
}
