/// <summary>The app in a real window under X (Xvfb here): it draws, captures its last frame and quits by itself.</summary>
public class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder and
    /// no screenshot or log is left over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starline-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a dying child process; the temp folder is cleaned later.
        }
    }

    private WindowPngReader.Picture Capture(string file, params string[] extra) => CaptureScene("Gallery", file, extra);

    /// <summary>
    /// Runs the app for 120 frames in a window and reads back the screenshot it wrote. The exit
    /// code is checked before the file, so a crash is reported with the app's own output and not as
    /// a missing picture.
    /// </summary>
    private WindowPngReader.Picture CaptureScene(string scene, string file, params string[] extra)
    {
        string shot = Path.Combine(_dir, file);
        var args = new List<string> { "--scene", scene, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--no-backend" };
        args.AddRange(extra);
        var result = WindowAppRunner.Run(args, window: true, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode} under {WindowEnvironment.Describe}\n{result.Output}\n{result.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot written\n{result.Output}\n{result.Errors}");
        return WindowPngReader.Read(shot);
    }

    [WindowFact]
    public void GalleryScreenshotHasThePictureSizeAndShowsAPicture()
    {
        var picture = Capture("gallery.png");

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // Not one colour, and the drawn upper part is busy: many different colours there.
        var colours = new HashSet<(byte, byte, byte)>();
        // Every third pixel both ways gives 180 * 160 = 28,800 samples, of which more than 200
        // must be distinct colours.
        for (int y = 0; y < picture.Height / 2; y += 3)
        for (int x = 0; x < picture.Width; x += 3)
            colours.Add(picture.Pixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the upper half");
    }

    /// <summary>The whole window (picture and bars) of the gallery at a window size.</summary>
    private (WindowPngReader.Picture Picture, WindowPngReader.Picture Window) CaptureWindow(string size)
    {
        // One run writes both files, --screenshot the picture and --window-shot the whole window,
        // so the two can be compared with each other.
        string window = Path.Combine(_dir, "window-" + size + ".png");
        var picture = Capture("picture-" + size + ".png", "--size", size, "--window-shot", window);
        Assert.True(File.Exists(window), "no window shot written");
        return (picture, WindowPngReader.Read(window));
    }

    /// <summary>
    /// Only exact black counts. A dark spot in the picture could be black too, so callers test
    /// positions that must lie in a bar.
    /// </summary>
    private static bool IsBar((byte R, byte G, byte B) p) => p.R == 0 && p.G == 0 && p.B == 0;

    [WindowFact]
    public void AWideWindowKeepsThePortraitPictureWithBarsLeftAndRight()
    {
        // The window is 360 pixels wider than the picture. Columns 0 to 179 are bar, 180 to 719
        // picture and 720 to 899 bar, so the loop tests the outermost and innermost column of both
        // bars.
        var (picture, window) = CaptureWindow("900x960");

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Equal((900, 960), (window.Width, window.Height));
        // 180 pixels of bar on each side, every row; the picture fills the middle from top to bottom.
        for (int y = 0; y < 960; y += 7)
        {
            Assert.True(IsBar(window.Pixel(0, y)) && IsBar(window.Pixel(179, y)), $"left bar at row {y}");
            Assert.True(IsBar(window.Pixel(720, y)) && IsBar(window.Pixel(899, y)), $"right bar at row {y}");
        }
        AssertPictureInWindow(picture, window, 180, 0);
    }

    [WindowFact]
    public void ATallWindowKeepsThePortraitPictureWithBarsAboveAndBelow()
    {
        // Here 1200 - 960 leaves 240 rows: 0 to 119 are bar, 120 to 1079 picture and 1080 to 1199
        // bar.
        var (picture, window) = CaptureWindow("540x1200");

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Equal((540, 1200), (window.Width, window.Height));
        for (int x = 0; x < 540; x += 7)
        {
            Assert.True(IsBar(window.Pixel(x, 0)) && IsBar(window.Pixel(x, 119)), $"top bar at column {x}");
            Assert.True(IsBar(window.Pixel(x, 1080)) && IsBar(window.Pixel(x, 1199)), $"bottom bar at column {x}");
        }
        AssertPictureInWindow(picture, window, 0, 120);
    }

    /// <summary>The window shows the captured picture, pixel for pixel, at the offset.</summary>
    private static void AssertPictureInWindow(WindowPngReader.Picture picture, WindowPngReader.Picture window, int dx, int dy)
    {
        // Every fifth pixel both ways gives 108 * 192 = 20,736 samples for a 540 x 960 picture. A
        // sample differs when a channel is off by more than 2, and with the integer limit of 207
        // at most 206 may differ.
        int differing = 0, samples = 0;
        for (int y = 0; y < picture.Height; y += 5)
        for (int x = 0; x < picture.Width; x += 5)
        {
            samples++;
            var a = picture.Pixel(x, y);
            var b = window.Pixel(x + dx, y + dy);
            if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2)
                differing++;
        }
        Assert.True(differing < samples / 100, $"{differing} of {samples} sampled pixels differ from the picture");
    }

    [WindowFact]
    public void TheGpuDrawsWhereTheCameraSaysWithXRightYUpAndTurnsCounterClockwise()
    {
        var picture = CaptureScene("Orientation", "orientation.png");

        // Orthographic size 5 on a 540 x 960 picture: 96 pixels a unit, the origin at the centre.
        static (int X, int Y) Pixel(float wx, float wy) => ((int)(270 + wx * 96), (int)(480 - wy * 96));
        // World y grows upwards and picture rows downwards, hence the minus in Pixel: red is read
        // at (462, 480), green at (270, 192) and blue at (126, 480).
        var red = Pixel(2f, 0f);
        var green = Pixel(0f, 3f);
        var blue = Pixel(-1.5f, 0f);
        Assert.Equal((255, 0, 0), Rgb(picture.Pixel(red.X, red.Y)));
        Assert.Equal((0, 255, 0), Rgb(picture.Pixel(green.X, green.Y)));
        Assert.Equal((0, 0, 255), Rgb(picture.Pixel(blue.X, blue.Y)));
        // These are the mirror points of red and green, (78, 480) and (270, 768). They must be
        // black, or a flipped axis with symmetrical shapes could pass.
        Assert.Equal((0, 0, 0), Rgb(picture.Pixel(Pixel(-2f, 0f).X, Pixel(-2f, 0f).Y)));
        Assert.Equal((0, 0, 0), Rgb(picture.Pixel(Pixel(0f, -3f).X, Pixel(0f, -3f).Y)));
    }

    /// <summary>
    /// Widens the bytes to int, so that the tuple has the same type as the literals it is compared
    /// with.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B) p) => (p.R, p.G, p.B);

    [Fact]
    public void HeadlessRunStepsTheFramesAndQuits()
    {
        var result = WindowAppRunner.Run(
            new[] { "--headless", "--scene", "Gallery", "--frames", "90", "--seed", "7", "--data-dir", Path.Combine(_dir, "data"), "--no-backend" },
            window: false, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        string log = File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));
        // 90 frames in 1.50 s means a fixed step of 1/60 s of game time, however fast the machine
        // runs.
        Assert.Contains("Headless run ended after 90 frames (90 world frames, 1.50 s of game time).", log);
    }

    [Fact]
    public void WithoutADisplayTheAppSaysSoInOneLineAndFails()
    {
        // No DISPLAY and no --headless: a window is asked for where none can be shown.
        var result = WindowAppRunner.Run(new[] { "--frames", "5", "--no-backend", "--data-dir", Path.Combine(_dir, "data") },
                                         window: false, TimeSpan.FromSeconds(60));

        // Code 3 keeps a missing display apart from bad options and unknown scenes, which end with
        // 2.
        Assert.Equal(3, result.ExitCode);
        // Both streams are joined, so the message may come on either one, but a stack trace or
        // second line would make Assert.Single fail.
        var lines = (result.Output + result.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains("display", line);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>
    /// A frame count of 0 is refused when given, although it is the default when left out. No
    /// display is offered here, yet the code expected is 2 and not 3: options are judged before a
    /// window is tried.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void BadOptionsEndWithUsage(params string[] args)
    {
        var result = WindowAppRunner.Run(args, window: false, TimeSpan.FromSeconds(60));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage:", result.Errors);
    }

    [Fact]
    public void AnUnknownSceneIsAnError()
    {
        // The name is well formed, so only looking up the scene can fail; running headless rules
        // out a missing display as the cause.
        var result = WindowAppRunner.Run(new[] { "--headless", "--scene", "NoSuchScene", "--frames", "1", "--no-backend" }, window: false,
                                         TimeSpan.FromSeconds(60));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("NoSuchScene", result.Errors);
    }
}
