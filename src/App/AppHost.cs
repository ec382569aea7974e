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

    public static int Run(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        GameIdentity.Apply();
        if (options.DataDirectory != null)
        {
            DataPaths.DataDirectory = options.DataDirectory;
            // Anything that reads the environment (and child processes) sees the same folder.
            if (DataPaths.EnvironmentVariable is { Length: > 0 } variable)
                Environment.SetEnvironmentVariable(variable, DataPaths.DataDirectory);
        }
        if (options.Seed is int seed)
            GameRandom.Seed(seed);

        using var backend = options.NoBackend ? null : EmbeddedBackend.StartIfNeeded();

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
        });
        return 0;
    }

    /// <summary>Steps the world at a fixed 1/60 s: as fast as it goes with a frame limit, at real-time pace without one.</summary>
    private static int RunHeadless(AppOptions options)
    {
        if (options.ScreenshotPath != null)
            Log.Warning("--screenshot is ignored with --headless: nothing is drawn without a window.");
        bool quit = false;
        void OnQuit() => quit = true;
        DeviceInfo.QuitRequested += OnQuit;
        try
        {
            var pace = System.Diagnostics.Stopwatch.StartNew();
            long frames = 0;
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
        return 0;
    }
}
