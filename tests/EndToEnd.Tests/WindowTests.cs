/// <summary>The app in a real window under X (Xvfb here): it draws, captures its last frame and quits by itself.</summary>
public class WindowTests : IDisposable
{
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
        for (int y = 0; y < picture.Height / 2; y += 3)
        for (int x = 0; x < picture.Width; x += 3)
            colours.Add(picture.Pixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the upper half");
    }

    [WindowFact]
    public void AWideWindowKeepsThePortraitPictureWithBars()
    {
        var picture = Capture("wide.png", "--size", "900x960");

        Assert.Equal((540, 960), (picture.Width, picture.Height));
    }

    [WindowFact]
    public void TheGpuDrawsWhereTheCameraSaysWithXRightYUpAndTurnsCounterClockwise()
    {
        var picture = CaptureScene("Orientation", "orientation.png");

        // Orthographic size 5 on a 540 x 960 picture: 96 pixels a unit, the origin at the centre.
        static (int X, int Y) Pixel(float wx, float wy) => ((int)(270 + wx * 96), (int)(480 - wy * 96));
        var red = Pixel(2f, 0f);
        var green = Pixel(0f, 3f);
        var blue = Pixel(-1.5f, 0f);
        Assert.Equal((255, 0, 0), Rgb(picture.Pixel(red.X, red.Y)));
        Assert.Equal((0, 255, 0), Rgb(picture.Pixel(green.X, green.Y)));
        Assert.Equal((0, 0, 255), Rgb(picture.Pixel(blue.X, blue.Y)));
        Assert.Equal((0, 0, 0), Rgb(picture.Pixel(Pixel(-2f, 0f).X, Pixel(-2f, 0f).Y)));
        Assert.Equal((0, 0, 0), Rgb(picture.Pixel(Pixel(0f, -3f).X, Pixel(0f, -3f).Y)));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B) p) => (p.R, p.G, p.B);

    [Fact]
    public void HeadlessRunStepsTheFramesAndQuits()
    {
        var result = WindowAppRunner.Run(
            new[] { "--headless", "--scene", "Gallery", "--frames", "90", "--seed", "7", "--data-dir", Path.Combine(_dir, "data"), "--no-backend" },
            window: false, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
    }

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
        var result = WindowAppRunner.Run(new[] { "--headless", "--scene", "NoSuchScene", "--frames", "1", "--no-backend" }, window: false,
                                         TimeSpan.FromSeconds(60));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("NoSuchScene", result.Errors);
    }
}
