/*
 * Draws the promotion clip in code and compares it byte for byte with the clip file in the
 * resources. Draw calls DrawFrame once per frame with a time t from 0 up to, but not including, 1,
 * and the helpers paint back to front into one RGBA buffer through Set. Everything that moves
 * depends on t alone and completes whole cycles as t goes from 0 to 1, which is what makes the
 * loop seamless. A change to the drawing fails the test until the resource is written again.
 */
using Platform.Resources;
using Platform.Services.Video;

/// <summary>
/// The promotion video that ships in the resources is drawn here, frame by frame: a ship over a scrolling
/// starfield firing at saucers, four seconds that loop without a seam. Set STARLINE_WRITE_PROMO_VIDEO=1 to write
/// the resource again after changing the drawing.
/// </summary>
public class PromoVideoTests
{
    public const string ResourcePath = "Promo/starline_promo.slv";
    private const int W = 320, H = 180, Frames = 48;
    private const float Fps = 12f;

    [Fact]
    public void The_shipped_promotion_video_is_the_drawn_loop()
    {
        var drawn = Draw();
        string shipped = Path.Combine(ResourceStore.RootDirectory, ResourcePath);
        if (Environment.GetEnvironmentVariable("STARLINE_WRITE_PROMO_VIDEO") == "1")
        {
            // Five levels up leads from the build output folder (bin, configuration, framework)
            // through the test project and the tests folder to the repository root. The file is
            // then copied over the deployed one, because the comparison below reads that copy.
            string source = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Starline/resources", ResourcePath));
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.WriteAllBytes(source, drawn.ToBytes());
            Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
            File.Copy(source, shipped, overwrite: true);
        }

        var clip = VideoClip.FromBytes(File.ReadAllBytes(shipped));

        Assert.Equal((W, H, Fps, Frames), (clip.Width, clip.Height, clip.FrameRate, clip.FrameCount));
        for (int f = 0; f < Frames; f++)
            Assert.True(drawn.Frame(f).SequenceEqual(clip.Frame(f)), "frame " + f);
        // Guards against a clip that matches but stands still.
        Assert.False(clip.Frame(0).SequenceEqual(clip.Frame(Frames / 2)));
    }

    internal static VideoClip Draw()
    {
        var frames = new byte[Frames][];
        // Frame 47 gets t = 47/48. A frame at t = 1 would repeat frame 0 and make the loop
        // stutter.
        for (int f = 0; f < Frames; f++)
            frames[f] = DrawFrame(f / (float)Frames);
        return new VideoClip(W, H, Fps, frames);
    }

    private static byte[] DrawFrame(float t)
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            float k = y / (float)(H - 1);
            for (int x = 0; x < W; x++)
                Set(px, x, y, (int)(6 + 14 * k), (int)(8 + 4 * k), (int)(26 + 22 * k));
        }
        // Stars in three layers; each layer moves a whole number of widths per loop, so the loop has no seam.
        var random = new Random(7);
        // The fixed seed gives each frame the same 90 stars, so only t moves them. Adding or
        // reordering random draws changes the whole sky and so the expected bytes.
        for (int i = 0; i < 90; i++)
        {
            int speed = 1 + i % 3;
            float x0 = random.Next(W), y0 = random.Next(H);
            int x = Mod((int)MathF.Round(x0 - speed * t * W), W);
            int shade = 90 + 55 * speed;
            Set(px, x, (int)y0, shade, shade, Math.Min(255, shade + 30));
            // The fastest stars move left, so the dimmer pixel on their right is a trail. It wraps
            // around the edge like the star itself.
            if (speed == 3)
                Set(px, Mod(x + 1, W), (int)y0, shade / 2, shade / 2, shade / 2 + 20);
        }
        Disc(px, 262, 200, 90, (dx, dy) => Planet(dx, dy));

        float shipY = 92 + 14 * MathF.Sin(2 * MathF.PI * t);
        for (int k = 0; k < 4; k++)
        {
            // Four shots a quarter of the way apart, each crossing four times per loop. They run
            // from x = 84 to 334, past the right edge at 320, so the jump back happens out of
            // sight.
            float p = (t * 4 + k / 4f) % 1f;
            int bx = (int)(84 + p * 250);
            for (int d = 0; d < 8; d++)
                Set(px, bx + d, (int)shipY, 255, 230, 90);
        }
        for (int k = 0; k < 3; k++)
        {
            float p = (t + k / 3f) % 1f;
            // Runs from 340 down to -20. With a radius of 9 the disc is fully outside the picture
            // at both ends, so its wrap is not seen.
            float ex = W + 20 - p * (W + 40);
            float ey = 40 + k * 48 + 10 * MathF.Sin(2 * MathF.PI * (2 * t + k / 3f));
            Disc(px, (int)ex, (int)ey, 9, (dx, dy) => dy < -2 ? (150, 220, 255) : (230, 60, 120));
        }
        Ship(px, 52, (int)shipY, t);
        return px;
    }

    private static (int, int, int) Planet(float dx, float dy)
    {
        // Light comes from the upper left: the centre gets 0.35, an offset of (-0.6, -0.6) reaches
        // the limit of 1, and the far side keeps 0.1.
        float light = Math.Clamp(0.35f - 0.75f * (dx + dy), 0.1f, 1f);
        bool band = ((int)((dy + 1f) * 6f) & 1) == 0;
        return ((int)(120 * light + (band ? 30 : 0)), (int)(70 * light), (int)(170 * light + (band ? 20 : 0)));
    }

    private static void Ship(byte[] px, int cx, int cy, float t)
    {
        for (int dy = -12; dy <= 12; dy++)
        {
            // The rows shrink from 30 pixels in the middle to 6 at the top and bottom while the
            // left edge stays put, giving a wedge that points right.
            int half = 30 - Math.Abs(dy) * 2;
            for (int dx = -18; dx < -18 + half; dx++)
            {
                bool cockpit = dx > 0 && dx < 8 && Math.Abs(dy) < 3;
                Set(px, cx + dx, cy + dy, cockpit ? 255 : 70, cockpit ? 255 : 200, 255);
            }
        }
        // At 48 frames the sine steps by 60 degrees, so the flame length repeats 6, 9, 9.
        int flame = 6 + (int)(4 * MathF.Abs(MathF.Sin(2 * MathF.PI * t * 8)));
        for (int dx = 1; dx <= flame; dx++)
        {
            for (int dy = -3; dy <= 3; dy++)
                Set(px, cx - 18 - dx, cy + dy, 255, 140 + 10 * dx, 40);
        }
    }

    /// <summary>
    /// The shade function receives offsets divided by the radius, so they run from -1 to 1 whatever
    /// the size of the disc.
    /// </summary>
    private static void Disc(byte[] px, int cx, int cy, int r, Func<float, float, (int R, int G, int B)> shade)
    {
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if (dx * dx + dy * dy > r * r)
                    continue;
                var (cr, cg, cb) = shade(dx / (float)r, dy / (float)r);
                Set(px, cx + dx, cy + dy, cr, cg, cb);
            }
        }
    }

    private static void Set(byte[] px, int x, int y, int r, int g, int b)
    {
        // Pixels outside the picture are dropped, so shapes may hang over an edge. The cast turns
        // a negative coordinate into a huge one, which lets one comparison cover both ends.
        if ((uint)x >= W || (uint)y >= H)
            return;
        int i = (y * W + x) * 4;
        px[i] = (byte)Math.Clamp(r, 0, 255);
        px[i + 1] = (byte)Math.Clamp(g, 0, 255);
        px[i + 2] = (byte)Math.Clamp(b, 0, 255);
        px[i + 3] = 255;
    }

    /// <summary>
    /// The C# remainder keeps the sign of v, so m is added once more: Mod(-5, 320) gives 315, not
    /// -5.
    /// </summary>
    private static int Mod(int v, int m) => ((v % m) + m) % m;
}
