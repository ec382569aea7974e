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
/// sprites of one texture, moved every frame. Measured frames alternate, one of each, so drift on a shared
/// machine falls on both alike: the bare loop clears the window and draws each sprite with DrawTexturePro; the
/// engine moves 5,000 transforms in an update handler and draws them through its renderers (culling, sorting,
/// quad building) and the window backend, with no glow pass. Whole frames are timed, presenting included. Needs
/// a display: run it under <c>xvfb-run -a</c>.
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

            var bare = new double[MeasuredFrames];
            var engine = new double[MeasuredFrames];
            BareLoop? loop = null;
            void Open()
            {
                loop = new BareLoop(texture, sprites);
                for (int i = 0; i < WarmupFrames; i++)
                    loop.Frame(i + 1);
            }
            // Bytes of the engine's frames alone: from the end of one callback to the start of the next.
            long allocated = 0, mark = -1;
            int counted = 0;
            void OnFrame(FrameTiming t)
            {
                int i = t.Frame - WarmupFrames - 1;
                if (mark >= 0 && i >= 0 && i < MeasuredFrames)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - mark;
                    counted++;
                }
                mark = -1;
                if (i < -1 || i >= MeasuredFrames)
                    return;
                if (i >= 0)
                {
                    engine[i] = t.TotalMs;
                    bare[i] = loop!.Frame(t.Frame);
                }
                mark = GC.GetAllocatedBytesForCurrentThread();
            }
            RaylibWindow.Opened += Open;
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
                RaylibWindow.Opened -= Open;
            }
            if (frames < WarmupFrames + MeasuredFrames)
                throw new InvalidOperationException($"The sprite bench window stopped after {frames} frames.");
            double engineMedian = Percentile(engine, 0.5), bareMedian = Percentile(bare, 0.5);
            return new Figures(sprites, engineMedian, Percentile(engine, 0.95), bareMedian, Percentile(bare, 0.95),
                engineMedian / bareMedian, allocated / (double)Math.Max(1, counted), MeasuredFrames);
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
    private sealed class BareLoop
    {
        private readonly Rl.Texture2D _texture;
        private readonly Rl.Color[] _colors;
        private readonly int _sprites;
        private readonly float _scale;
        private readonly float _cx;
        private readonly float _cy;
        private readonly float _size;

        public BareLoop(Texture2D texture, int sprites)
        {
            _texture = RaylibUiPainter.TextureResolver?.Invoke(texture)
                ?? throw new InvalidOperationException("The window backend cannot give the texture.");
            _sprites = sprites;
            var picture = RaylibWindow.PictureRect(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            _scale = picture.Height / 16f;
            _cx = picture.X + picture.Width * 0.5f;
            _cy = picture.Y + picture.Height * 0.5f;
            _size = SpriteField.Size * _scale;
            _colors = new Rl.Color[sprites];
            for (int i = 0; i < sprites; i++)
            {
                var (r, g, b, a) = SpriteField.ColorOf(i).ToBytes();
                _colors[i] = new Rl.Color(r, g, b, a);
            }
        }

        /// <summary>Draws the sprites where they are in this frame; returns the milliseconds it took.</summary>
        public double Frame(int frame)
        {
            long start = Stopwatch.GetTimestamp();
            var source = new Rl.Rectangle(0, 0, _texture.Width, _texture.Height);
            var origin = new Vector2(_size * 0.5f);
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
            Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
            for (int i = 0; i < _sprites; i++)
            {
                var p = SpriteField.Position(i, frame);
                var dest = new Rl.Rectangle(_cx + p.X * _scale, _cy - p.Y * _scale, _size, _size);
                Rl.Raylib.DrawTexturePro(_texture, source, dest, origin, 0f, _colors[i]);
            }
            Rl.Raylib.EndBlendMode();
            Rl.Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
