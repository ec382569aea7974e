using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Input;
using Platform.Rendering;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// The desktop window: portrait and resizable, the 9:16 picture centred with bars where the window is wider or
/// taller. Each frame: input (pointer in picture pixels from the bottom-left, keys, typed text), application
/// pause on focus loss or minimising (F9 toggles it by hand), then one world step drawn into the picture (a render
/// texture when the glow pass needs one, which is then shown; else the picture's place in the window). Closing the window ends the loop.
/// </summary>
public static unsafe class RaylibWindow
{
    private static readonly Rl.Color _barColor = new(0, 0, 0, 255);

    /// <summary>Raised once the window and its drawing backend are ready, before the first frame (load GPU-side things here).</summary>
    public static event Action? Opened;

    /// <summary>Raised after the last frame, while the window is still open (free GPU-side things here).</summary>
    public static event Action? Closing;

    /// <summary>Runs the window until it closes, the game quits or the frame limit is reached; returns the frames run.</summary>
    public static int Run(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayProbe.TryFind(out string problem))
            throw new InvalidOperationException("The window cannot be opened: " + problem + ".");
        bool quitRequested = false;
        void OnQuit() => quitRequested = true;

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.InitWindow(Math.Max(90, options.Width), Math.Max(160, options.Height), options.Title);
        if (!Rl.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Rl.Raylib.SetWindowMinSize(90, 160);
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        // The loop keeps its own pace, so it can read input several times while it waits for the next frame.
        Rl.Raylib.SetTargetFPS(0);
        double frameSeconds = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0.0;
        using var sampler = new RaylibInputSampler();

        var backend = new RaylibRenderBackend();
        // The interface draws where the picture is: at the corner of the picture target, or at the picture's place
        // in the window when the frame is drawn there (the backend sets it each frame).
        RaylibUiPainter.PictureOffset = Vector2.Zero;
        RaylibUiPainter.TextureResolver = ResolveTexture;
        var painter = new RaylibUiPainter(new RaylibUiFonts(systemFonts: true));
        RaylibAudioOutput.TryOpen(out var audio);
        World? served = null;
        void Serve(World world)
        {
            // The window serves one world at a time; a world made while it runs (a reset) takes it over.
            if (served != null)
                Leave(served);
            served = world;
            world.GetSystem<RenderSystem>().Backend = backend;
            painter.InstallIn(world);
            var sound = world.GetSystem<Audio.AudioSystem>();
            if (audio != null)
                sound.Output = audio;
            else
                sound.AnnounceIfSilent();
            world.GetSystem<DeviceSystem>().QuitRequested += OnQuit;
        }
        void Leave(World world)
        {
            var render = world.GetSystem<RenderSystem>();
            if (ReferenceEquals(render.Backend, backend))
                render.Backend = null;
            var sound = world.GetSystem<Audio.AudioSystem>();
            if (ReferenceEquals(sound.Output, audio))
                sound.Output = null;
            world.GetSystem<DeviceSystem>().QuitRequested -= OnQuit;
        }
        Serve(World.Current);
        bool manualPause = false;
        int frames = 0;
        var clock = new Stopwatch();
        long lastFrameStart = 0;
        try
        {
            Opened?.Invoke();
            while (true)
            {
                clock.Restart();
                long frameStart = Stopwatch.GetTimestamp();
                var world = World.Current;
                if (!ReferenceEquals(world, served))
                    Serve(world);
                bool closing = Rl.Raylib.WindowShouldClose() || quitRequested;
                bool last = closing || (options.MaxFrames > 0 && frames + 1 >= options.MaxFrames);
                if (closing && options.ScreenshotPath == null && options.WindowShotPath == null)
                    break;

                var picture = PictureRect(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
                world.GetSystem<ScreenSystem>().SetSize(picture.Width, picture.Height);

                var input = world.GetSystem<InputSystem>();
                input.BeginFrame();
                sampler.Feed(input, picture);
                if (input.GetKeyDown(Key.F9))
                    manualPause = !manualPause;
                bool paused = manualPause || !Rl.Raylib.IsWindowFocused() || Rl.Raylib.IsWindowMinimized();
                world.SetApplicationPaused(paused);

                if (last && options.ScreenshotPath != null)
                    ScreenCapture.CaptureScreenshot(options.ScreenshotPath);

                float dt = frames == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalSeconds;
                lastFrameStart = frameStart;
                Rl.Raylib.BeginDrawing();
                // Only the glow pass needs the picture in a texture of its own; otherwise it is drawn in place.
                bool intoPicture = world.GetSystem<RenderSystem>().Settings.Bloom;
                backend.BeginFrame(picture.X, picture.Y, picture.Width, picture.Height,
                                   Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight(), intoPicture);
                long stepStart = Stopwatch.GetTimestamp();
                world.Step(dt);
                backend.EndFrame();
                double stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                if (!backend.DrewIntoWindow)
                {
                    Rl.Raylib.ClearBackground(_barColor);
                    Present(backend, picture);
                }
                if (last && options.WindowShotPath != null)
                    WriteWindowShot(options.WindowShotPath);
                Rl.Raylib.EndDrawing();
                sampler.Sample();
                WaitForNextFrame(frameStart, frameSeconds, sampler);
                frames++;
                options.FrameCompleted?.Invoke(new FrameTiming(frames, clock.Elapsed.TotalMilliseconds, stepMs));
                if (last)
                    break;
            }
        }
        finally
        {
            try
            {
                Closing?.Invoke();
            }
            catch (Exception ex)
            {
                Logging.Log.Error($"Window closing handler failed: {ex}");
            }
            if (served != null)
                Leave(served);
            audio?.Dispose();
            painter.Dispose();
            RaylibUiPainter.TextureResolver = null;
            backend.Dispose();
            Rl.Raylib.CloseWindow();
        }
        return frames;
    }

    /// <summary>The 9:16 picture inside a window of this size: its offset from the window's top-left and its size.</summary>
    public static (int X, int Y, int Width, int Height) PictureRect(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if ((long)windowWidth * 16 > (long)windowHeight * 9)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(windowHeight * 9f / 16f));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(windowWidth * 16f / 9f));
        }
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window position (pixels from the top-left) as a picture position (pixels from the bottom-left).</summary>
    public static Vector2 WindowToPicture(Vector2 window, (int X, int Y, int Width, int Height) picture) =>
        new(window.X - picture.X, picture.Height - (window.Y - picture.Y));

    private static Rl.Texture2D? ResolveTexture(object texture) =>
        texture is Texture2D t && !t.IsReleased ? RaylibTextures.Get(t) : null;

    /// <summary>Writes what the window shows now, bars included, as a PNG.</summary>
    private static void WriteWindowShot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var image = Rl.Raylib.LoadImageFromScreen();
        bool written = Rl.Raylib.ExportImage(image, full);
        Rl.Raylib.UnloadImage(image);
        if (written)
            Logging.Log.Debug($"Window shot written: {full} ({image.Width}x{image.Height})");
        else
            Logging.Log.Error($"Window shot '{full}' not written.");
    }

    /// <summary>Waits out the rest of the frame, reading window events about once a millisecond meanwhile.</summary>
    private static void WaitForNextFrame(long frameStart, double frameSeconds, RaylibInputSampler sampler)
    {
        while (true)
        {
            double left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0.0)
                return;
            if (left > 0.0015)
                Thread.Sleep(1);
            else
                Thread.SpinWait(200);
            Rl.Raylib.PollInputEvents();
            sampler.Sample();
        }
    }

    private static void Present(RaylibRenderBackend backend, (int X, int Y, int Width, int Height) picture)
    {
        var tex = backend.PictureTexture;
        Rl.Rlgl.DisableColorBlend();
        Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, -tex.Height),
                                 new Rl.Rectangle(picture.X, picture.Y, picture.Width, picture.Height),
                                 Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
    }
}
