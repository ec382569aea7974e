/*
 * Calls AppOptions.Parse directly, so no window or child process is needed. A good command line
 * yields an options object and a null error; a bad one yields null and a message, and the tests
 * pin both sides of that contract as well as the defaults.
 */
using App;

public class WindowOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The seed's "-4" starts with a dash and must still be taken as a value, not as the next
        // option.
        var o = AppOptions.Parse(new[]
        {
            "--headless", "--frames", "30", "--screenshot", "a.png", "--scene", "Main", "--data-dir", "/tmp/d", "--seed", "-4",
            "--size", "720x1280", "--bench-render", "--server", "http://10.0.0.2:8080/", "--until-scene", "Main",
        }, out var error)!;

        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("Main", o.Scene);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal(-4, o.Seed);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.BenchRender);
        Assert.Equal("http://10.0.0.2:8080/", o.Server);
        Assert.Equal("Main", o.UntilScene);
    }

    [Fact]
    public void DefaultsAreAWindowOfTheDefaultSizeRunningUntilClosed()
    {
        var o = AppOptions.Parse(Array.Empty<string>(), out _)!;

        Assert.False(o.Headless);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Seed);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("frames", "--frames", "-1")]
    [InlineData("frames", "--frames", "ten")]
    [InlineData("seed", "--seed", "1.5")]
    [InlineData("size", "--size", "100")]
    [InlineData("size", "--size", "50x50")]
    [InlineData("needs a value", "--data-dir")]
    [InlineData("needs a value", "--screenshot", "--headless")]
    [InlineData("Unknown option", "--fullscreen")]
    [InlineData("http or https address", "--server", "ftp://127.0.0.1:1")]
    [InlineData("http or https address", "--server", "127.0.0.1:5077")]
    [InlineData("needs a value", "--until-scene")]
    public void MistakesAreNamed(string expected, params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }
}
