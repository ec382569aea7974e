using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;
using Platform.Rendering;
using Rl = Raylib_cs;

namespace Bench.Rendering;

/// <summary>
/// The sprite path in a real window beside a bare Raylib-cs loop, in one run and one window: 5,000 additive
/// sprites of one texture, moved every frame. The bare loop (before and after the engine's frames, so drift on
/// a shared machine falls on both sides) clears the window and draws each sprite with DrawTexturePro; the engine
/// moves 5,000 transforms in an update handler and draws them through its renderers (culling, sorting, quad
/// building) and the window backend, with no glow pass. Whole frames are timed, presenting included. Needs a
/// display: run it under <c>xvfb-run -a</c>.
/// </summary>
public sealed class SpriteBench : IBenchmark
{
    public const int DefaultSprites = 5000;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    private const int Width = 540;
    private const int Height = 960;

    public string Name => "sprites";

    /// <summary>Median whole-frame times of both loops, their ratio, and the engine's bytes allocated per frame.</summary>
    public readonly record struct Figures(
        int Sprites,
        double EngineMedianMs,
        double EngineP95Ms,
        double BareMedianMs,
        double BareP95Ms,
        double Ratio,
        double EngineBytesPerFrame,
        int Frames);

    public void Run(BenchReport report)
    {
        var figures = Measure(DefaultSprites);
        if (figures is not { } f)
        {
            report.Line("no display: run under xvfb-run -a (the sprite path was not measured)");
            report.Goal("sprite path / bare raylib loop, 5,000 sprites (not measured)", double.NaN, 1.1, "x");
            return;
        }
        report.Figure($"bare raylib loop, {f.Sprites:N0} sprites: median ms per frame (p95 {f.BareP95Ms:0.00})", f.BareMedianMs, "ms");
        report.Figure($"engine sprite path, {f.Sprites:N0} sprites: median ms per frame (p95 {f.EngineP95Ms:0.00})", f.EngineMedianMs, "ms");
        report.Figure("engine sprite path: bytes allocated per frame", f.EngineBytesPerFrame, "B");
        report.Goal($"sprite path / bare raylib loop, {f.Sprites:N0} sprites, same texture and window", f.Ratio, 1.1, "x");
    }

    /// <summary>Runs both loops in one window; null when no window can be opened here.</summary>
    public static Figures? Measure(int sprites)
    {
        if (!DisplayProbe.TryFind(out _))
            return null;
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        var world = World.Reset();
        try
        {
            world.GetSystem<RenderSystem>().Settings.Bloom = false;
            world.GetSystem<RenderSystem>().Settings.Skybox = null;
            var cameraObject = new GameObject("SpriteCamera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = 8f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.ClearColor = new Color(0f, 0f, 0f);
            var texture = TextureBuilder.Glow(32);
            var mover = new GameObject("Sprites").AddComponent<SpriteMover>();
            mover.Sprites = new Transform[sprites];
            for (int i = 0; i < sprites; i++)
            {
                var go = new GameObject("Sprite");
                var sprite = go.AddComponent<SpriteRenderer>();
                sprite.Texture = texture;
                sprite.BlendMode = BlendMode.Additive;
                sprite.Size = new Vector2(SpriteField.Size);
                sprite.Color = SpriteField.ColorOf(i);
                mover.Sprites[i] = go.Transform;
            }

            int half = MeasuredFrames / 2;
            var bare = new double[half * 2];
            var engine = new double[MeasuredFrames];
            long allocStart = 0, allocEnd = 0;
            void BareBefore() => BareLoop(texture, sprites, WarmupFrames, bare.AsSpan(0, half));
            void BareAfter() => BareLoop(texture, sprites, 0, bare.AsSpan(half, half));
            void OnFrame(FrameTiming t)
            {
                int i = t.Frame - WarmupFrames - 1;
                if (t.Frame == WarmupFrames)
                {
                    GC.Collect();
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                }
                if (i >= 0 && i < MeasuredFrames)
                    engine[i] = t.TotalMs;
                if (i == MeasuredFrames - 1)
                    allocEnd = GC.GetAllocatedBytesForCurrentThread();
            }
            RaylibWindow.Opened += BareBefore;
            RaylibWindow.Closing += BareAfter;
            int frames;
            try
            {
                frames = RaylibWindow.Run(new WindowOptions
                {
                    Title = "Starline sprite bench",
                    Width = Width,
                    Height = Height,
                    TargetFps = 0,
                    MaxFrames = WarmupFrames + MeasuredFrames,
                    FrameCompleted = OnFrame,
                });
            }
            finally
            {
                RaylibWindow.Opened -= BareBefore;
                RaylibWindow.Closing -= BareAfter;
            }
            if (frames < WarmupFrames + MeasuredFrames)
                throw new InvalidOperationException($"The sprite bench window stopped after {frames} frames.");
            double engineMedian = Percentile(engine, 0.5), bareMedian = Percentile(bare, 0.5);
            return new Figures(sprites, engineMedian, Percentile(engine, 0.95), bareMedian, Percentile(bare, 0.95),
                engineMedian / bareMedian, (allocEnd - allocStart) / (double)MeasuredFrames, MeasuredFrames);
        }
        finally
        {
            World.Reset();
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>
    /// What a plain raylib program does: clear, then one DrawTexturePro per sprite, in the picture the engine's
    /// camera shows (16 world units tall, centred in the window).
    /// </summary>
    private static void BareLoop(Texture2D texture, int sprites, int warmup, Span<double> times)
    {
        var resolved = RaylibUiPainter.TextureResolver?.Invoke(texture)
            ?? throw new InvalidOperationException("The window backend cannot give the texture.");
        var picture = RaylibWindow.PictureRect(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        float scale = picture.Height / 16f;
        float cx = picture.X + picture.Width * 0.5f, cy = picture.Y + picture.Height * 0.5f;
        float size = SpriteField.Size * scale;
        var source = new Rl.Rectangle(0, 0, resolved.Width, resolved.Height);
        var origin = new Vector2(size * 0.5f);
        var colors = new Rl.Color[sprites];
        for (int i = 0; i < sprites; i++)
        {
            var (r, g, b, a) = SpriteField.ColorOf(i).ToBytes();
            colors[i] = new Rl.Color(r, g, b, a);
        }
        for (int frame = 0; frame < warmup + times.Length; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
            Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
            for (int i = 0; i < sprites; i++)
            {
                var p = SpriteField.Position(i, frame + 1);
                var dest = new Rl.Rectangle(cx + p.X * scale, cy - p.Y * scale, size, size);
                Rl.Raylib.DrawTexturePro(resolved, source, dest, origin, 0f, colors[i]);
            }
            Rl.Raylib.EndBlendMode();
            Rl.Raylib.EndDrawing();
            if (frame >= warmup)
                times[frame - warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
