/*
 * Tests the clip format and the player that shows it. Clip builds a small synthetic video, Write
 * stores it in a temporary folder, and the player is then driven frame by frame through FrameLoop
 * while its callbacks append to _events, so one list shows both which events came and in what
 * order. Nothing is loaded until Url is set, Play is called and a frame is stepped. Dispose puts
 * the static settings back before it deletes the folder.
 */
using Platform.Core;
using Platform.Resources;
using Platform.Services.Video;
using Platform.Time;

public sealed class VideoPlayerTests : WorldFixture
{
    private const float Dt = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starline-video-" + Guid.NewGuid().ToString("N"));
    private readonly VideoPlayer _player;
    private readonly List<string> _events = new();

    public VideoPlayerTests()
    {
        Directory.CreateDirectory(_dir);
        _player = new GameObject("Player").AddComponent<VideoPlayer>();
        _player.ThumbnailLoaded += () => _events.Add($"thumbnail {_player.Width}x{_player.Height}");
        _player.ReadyToStart += () => _events.Add("ready");
        _player.Finished += () => _events.Add("finished");
        _player.ErrorReceived += reason => _events.Add("error");
    }

    public override void Dispose()
    {
        // Both settings are static and would otherwise carry over into whichever test runs next.
        ResourceStore.RootDirectory = "";
        GameTime.TimeScale = 1f;
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_clip_comes_back_from_its_file_frame_for_frame()
    {
        var clip = Clip(5, 3, 4);
        var back = VideoClip.FromBytes(clip.ToBytes());

        Assert.Equal((5, 3, 12f, 4), (back.Width, back.Height, back.FrameRate, back.FrameCount));
        for (int f = 0; f < 4; f++)
            Assert.True(clip.Frame(f).SequenceEqual(back.Frame(f)), "frame " + f);
    }

    [Theory]
    [InlineData("not a video at all")]
    [InlineData("SLV1")]
    public void A_file_that_is_not_a_clip_is_refused(string text)
    {
        Assert.Throws<InvalidDataException>(() => VideoClip.FromBytes(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void A_clip_cut_short_is_refused()
    {
        var bytes = Clip(8, 8, 6).ToBytes();
        Assert.Throws<InvalidDataException>(() => VideoClip.FromBytes(bytes.AsSpan(0, bytes.Length / 2)));
    }

    [Fact]
    public void Playing_reports_thumbnail_then_ready_and_loops_on_real_time_while_the_game_is_paused()
    {
        _player.Url = Write("loop.slv", Clip(4, 2, 6));
        _player.IsLooping = true;
        GameTime.TimeScale = 0f;
        _player.Play();

        // The first step delivers picture 0 and its size; ready follows only on the second, so the
        // texture is already there when a listener hears it.
        FrameLoop.Step(Dt);
        Assert.Equal(new[] { "thumbnail 4x2" }, _events);
        Assert.Equal((0, 4, 2), (_player.Frame, _player.Texture!.Width, _player.Texture.Height));
        FrameLoop.Step(Dt);
        Assert.Equal(new[] { "thumbnail 4x2", "ready" }, _events);
        Assert.True(_player.IsPlaying);

        FrameLoop.Run(15, Dt); // a quarter second at 12 fps
        Assert.Equal(3, _player.Frame);
        Assert.Equal(FramePixel(3), _player.Texture.RawPixels[0]);
        // 33 frames since ready make 0.55 s, or 6.6 pictures at 12 fps, past the 6 the clip has.
        // Finished is raised at the wrap although playback carries on, and the picture shown is
        // back near the start.
        FrameLoop.Run(18, Dt); // past the half second the clip lasts
        Assert.Equal(new[] { "thumbnail 4x2", "ready", "finished" }, _events);
        Assert.True(_player.IsPlaying);
        Assert.InRange(_player.Frame, 0, 2);
    }

    [Fact]
    public void Without_looping_it_stops_on_the_last_picture()
    {
        _player.Url = Write("once.slv", Clip(4, 2, 3));
        _player.Play();
        // 40 frames are about 0.67 s against the 0.25 s that 3 pictures last, so the end is well
        // past and Frame rests on the last index, 2.
        FrameLoop.Run(40, Dt);

        Assert.False(_player.IsPlaying);
        Assert.Equal(2, _player.Frame);
        Assert.Single(_events, "finished");

        // Playing again with the same Url starts without another load, so the thumbnail count
        // stays at one.
        _player.Play();
        FrameLoop.Step(Dt);
        Assert.True(_player.IsPlaying);
        Assert.Equal(1, _events.Count(e => e.StartsWith("thumbnail", StringComparison.Ordinal)));
    }

    [Fact]
    public void Addresses_below_the_resources_folder_play_and_others_are_refused()
    {
        ResourceStore.RootDirectory = _dir;
        Directory.CreateDirectory(Path.Combine(_dir, "Promo"));
        File.WriteAllBytes(Path.Combine(_dir, "Promo", "clip.slv"), Clip(2, 2, 2).ToBytes());

        // The same file is reached by a path relative to RootDirectory and by an absolute file
        // URI.
        foreach (var url in new[] { "Promo/clip.slv", new Uri(Path.Combine(_dir, "Promo", "clip.slv")).AbsoluteUri })
        {
            _events.Clear();
            _player.Url = url;
            _player.Play();
            FrameLoop.Step(Dt);
            Assert.Equal(new[] { "thumbnail 2x2" }, _events);
        }
        // In turn: a path that climbs out of the root, a remote address, an empty one and a file
        // that does not exist. Each ends in a single error event by the next step, and Play itself
        // does not throw.
        foreach (var url in new[] { "../outside.slv", "https://cdn.example/promo.slv", "", "Promo/missing.slv" })
        {
            _events.Clear();
            _player.Url = url;
            _player.Play();
            FrameLoop.Step(Dt);
            Assert.Equal(new[] { "error" }, _events);
            Assert.False(_player.IsPlaying);
        }
    }

    private string Write(string name, VideoClip clip)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, clip.ToBytes());
        return path;
    }

    /// <summary>
    /// Gives each frame its own first byte: 10, 50, 90 and 130 for frames 0 to 3. Frame 6 gives 250
    /// and frame 7 would wrap to 34.
    /// </summary>
    private static byte FramePixel(int frame) => (byte)(40 * frame + 10);

    /// <summary>
    /// Builds a 12 fps clip with 4 bytes per pixel. The first byte tells the frame, the second the
    /// pixel, and the third mixes both, so swapped frames or shifted pixels show up in a
    /// comparison.
    /// </summary>
    private static VideoClip Clip(int width, int height, int frames)
    {
        var data = new byte[frames][];
        for (int f = 0; f < frames; f++)
        {
            data[f] = new byte[width * height * 4];
            for (int p = 0; p < width * height; p++)
            {
                data[f][p * 4] = FramePixel(f);
                data[f][p * 4 + 1] = (byte)p;
                data[f][p * 4 + 2] = (byte)(p * 7 + f);
                data[f][p * 4 + 3] = 255;
            }
        }
        return new VideoClip(width, height, 12f, data);
    }
}
