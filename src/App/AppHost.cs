using App.Bench;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Raylib;
using Platform.Storage;
using Vessaro;

namespace App;

/// <summary>Start-up: options applied, scenes registered, the first scene built, then the window or the headless loop.</summary>
public static class AppHost
{
    public const float HeadlessDelta = 1f / 60f;

    /// <summary>The log file in the data folder; it holds every line, debug ones included, and is rotated by size.</summary>
    public const string LogFileName = "log.txt";

    /// <summary>The exit code when a window was asked for and there is no display to show it on.</summary>
    public const int NoDisplayExitCode = 3;

    public static int Run(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log.ConsoleLevel = options.Verbose ? LogLevel.Debug : LogLevel.Warning;
        if (!options.Headless && !DisplayProbe.TryFind(out string problem))
        {
            Log.Error($"Starline needs a display to open its window: {problem}. Run it under xvfb-run (xvfb-run -a dotnet run --project src/App) or without a window (--headless).");
            return NoDisplayExitCode;
        }
        GameIdentity.Apply();
        if (options.DataDirectory != null)
        {
            DataPaths.DataDirectory = options.DataDirectory;
            // Anything that reads the environment (and child processes) sees the same folder.
            if (DataPaths.EnvironmentVariable is { Length: > 0 } variable)
                Environment.SetEnvironmentVariable(variable, DataPaths.DataDirectory);
        }
        using var logFile = OpenLogFile();
        if (options.Seed is int seed)
            GameRandom.Seed(seed);

        if (options.NoBackend && options.Server != null)
            Vessaro.GameServerInfo.UseServer(options.Server.TrimEnd('/'));
        using var backend = options.NoBackend ? null : EmbeddedBackend.StartIfNeeded(options.Server);

        SceneCatalog.RegisterAll();
        DevBattleStarter.AutoPlay = options.AutoPlay;
        if (options.LabSelection != null)
            WeaponLabScene.Preselect(options.LabSelection);
        string scene = options.BenchRender ? RenderBenchScene.Name : options.Scene ?? SceneCatalog.DefaultScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Error($"Scene '{scene}' is not registered. Known: {string.Join(", ", SceneManager.Names)}");
            return 2;
        }
        if (options.UntilScene != null)
            SceneExit.QuitAfterFirstFrameOf(options.UntilScene);
        SceneManager.LoadSceneNow(scene);

        if (options.BenchRender)
        {
            if (options.Headless)
            {
                Log.Error("--bench-render draws in a window; it cannot run with --headless.");
                return 2;
            }
            return RenderBenchRunner.Run(options);
        }
        if (options.Headless)
            return RunHeadless(options);

        RaylibWindow.Run(new WindowOptions
        {
            Title = GameIdentity.DisplayName,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            WindowShotPath = options.WindowShotPath,
        });
        return 0;
    }

    /// <summary>The whole log goes to the data folder too; a folder that cannot be written only costs the file.</summary>
    private static LogFile? OpenLogFile()
    {
        try
        {
            Log.File = new LogFile(Path.Combine(DataPaths.EnsureDataDirectory(), LogFileName));
            return Log.File;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No log file in the data folder: " + ex.Message);
            return null;
        }
    }

    /// <summary>Steps the world at a fixed 1/60 s: as fast as it goes with a frame limit, at real-time pace without one.</summary>
    private static int RunHeadless(AppOptions options)
    {
        if (options.ScreenshotPath != null)
            Log.Warning("--screenshot is ignored with --headless: nothing is drawn without a window.");
        bool quit = false;
        void OnQuit() => quit = true;
        DeviceInfo.QuitRequested += OnQuit;
        long frames = 0;
        try
        {
            var pace = System.Diagnostics.Stopwatch.StartNew();
            while (!quit && (options.Frames == 0 || frames < options.Frames))
            {
                World.Current.Step(HeadlessDelta);
                frames++;
                if (options.Frames == 0)
                {
                    double ahead = frames * HeadlessDelta * 1000.0 - pace.Elapsed.TotalMilliseconds;
                    if (ahead > 1.0)
                        Thread.Sleep(TimeSpan.FromMilliseconds(ahead));
                }
            }
        }
        finally
        {
            DeviceInfo.QuitRequested -= OnQuit;
        }
        var time = World.Current.Time;
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Headless run ended after {frames} frames ({time.FrameCount} world frames, {time.Time:0.00} s of game time)."));
        return 0;
    }
}
