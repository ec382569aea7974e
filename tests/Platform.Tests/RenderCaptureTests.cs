/*
 * Checks when screen captures are delivered and what they contain, with a test backend installed
 * and without one. Requests are queued first and answered during FrameLoop.Step, so each test
 * steps before looking at the result. In the backend's picture the pixel at (x, y) has the colour
 * bytes (x, y, 7), which lets tests tell exactly which pixel was copied.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.Routines;

public class RenderCaptureTests : RenderFixture
{
    [Fact]
    public void ACaptureCompletesAfterTheFrameIsDrawnWithThePictureSize()
    {
        var backend = InstallBackend();
        Screen.SetSize(90, 160);
        BattleCamera();
        Texture2D? picture = null;
        // Starts at -1 so that a callback that never ran cannot be mistaken for one that ran
        // before any scene ended.
        int endScenesAtCapture = -1;
        ScreenCapture.Request(t =>
        {
            picture = t;
            endScenesAtCapture = backend.EndScenes;
        });
        Assert.Null(picture);

        FrameLoop.Step();

        Assert.NotNull(picture);
        // The scene had already ended once when the callback ran, so the picture holds the
        // finished frame.
        Assert.Equal(1, endScenesAtCapture);
        Assert.Equal((90, 160), (picture!.Width, picture.Height));
        Assert.Equal(Color.FromBytes(5, 9, 7, 255), picture.GetPixel(5, 9));
    }

    [Fact]
    public void HeadlessCapturesCompleteWithNothing()
    {
        bool called = false;
        // Starts non-null, so the null seen later must have come from the callback.
        Texture2D? picture = new Texture2D(1, 1);
        ScreenCapture.Request(t =>
        {
            called = true;
            picture = t;
        });
        FrameLoop.Step();
        Assert.True(called);
        Assert.Null(picture);
        Assert.False(new Texture2D(4, 4).ReadPixels(0, 0, 4, 4, 0, 0));
    }

    [Fact]
    public void ScreenshotFileIsAPngOfThePicture()
    {
        InstallBackend();
        Screen.SetSize(36, 64);
        string dir = Path.Combine(Path.GetTempPath(), "starline-capture-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "shot.png");
        try
        {
            // Three states: null means the callback never ran, false a failed write, true success.
            bool? written = null;
            ScreenCapture.CaptureScreenshot(path, ok => written = ok);
            FrameLoop.Step();

            Assert.True(written);
            var bytes = File.ReadAllBytes(path);
            // 137 is the first byte of the PNG signature. The width follows 8 signature bytes, a
            // 4-byte length and a 4-byte type, so it is at 16 and the height at 20, both
            // big-endian.
            Assert.Equal(137, bytes[0]);
            Assert.Equal(36, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(64, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally
        {
            // The folder may be missing if the capture failed before writing.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ReadPixelsAfterTheFrameCopiesIntoTheTextureAndClips()
    {
        InstallBackend();
        var host = new GameObject("Sharer").AddComponent<Sharer>();
        // Two frames leave room for Start to run and for the routine to get past its end-of-frame
        // wait.
        FrameLoop.Step();
        FrameLoop.Step();

        var t = host.Captured!;
        Assert.True(host.Read);
        // Texture (x, y) holds picture (x + 8, y + 20), so (4, 3) shows (12, 23).
        Assert.Equal(Color.FromBytes(10, 20, 7, 255), t.GetPixel(2, 0)); // picture (10, 20) lands at (2, 0)
        Assert.Equal(Color.FromBytes(12, 23, 7, 255), t.GetPixel(4, 3));
        Assert.Equal(Color.FromBytes(15, 27, 7, 255), t.GetPixel(7, 7)); // clipped at the texture's edge
        Assert.Equal(Color.Clear, t.GetPixel(1, 5));                    // left of the destination: untouched
    }

    private sealed class Sharer : Behaviour
    {
        public Texture2D? Captured;
        public bool Read;

        protected override void Start() => StartRoutine(Capture());

        private System.Collections.IEnumerator Capture()
        {
            yield return Wait.EndOfFrame;
            Captured = new Texture2D(8, 8);
            // Asks for 100 by 100 pixels from column 2 of an 8 by 8 texture; only 6 columns and 8
            // rows fit, yet the call still answers true.
            Read = Captured.ReadPixels(10, 20, 100, 100, 2, 0);
        }
    }
}
