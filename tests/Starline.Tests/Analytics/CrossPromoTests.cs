/*
 * Tests the promo video banner end to end: a title is registered with a video file and an app id,
 * played, and then clicked or stopped. Play and Stop are followed by several frames before the
 * outcome is read, because the banner is driven by the frame loop. The constructor swaps the store
 * opener for one that records addresses in a list, so a click is judged by what lands there. The
 * videos are small generated clips whose proportions decide the expected picture width.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Services.Attribution;
using Platform.Services.EventRecording;
using Platform.Services.Video;
using Platform.UI;
using Vessaro;

public class CrossPromoTests : AnalyticsFixture
{
    private readonly CrossPromo _promo;
    private readonly List<string> _opened = new();

    public CrossPromoTests()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        _promo = CrossPromo.Create(canvas.Transform, new Vector2(640f, 500f));
        // Returning true reports the page as opened, so a click runs its success path without
        // leaving the test process.
        AttributionService.StoreOpener = url =>
        {
            _opened.Add(url);
            return true;
        };
        FrameLoop.Step();
    }

    /// <summary>
    /// The height is fixed by the frame and the width follows the clip's proportions: 300 * 1280 /
    /// 720 = 533.33.
    /// </summary>
    [Fact]
    public void A_video_of_1280_by_720_in_a_300_high_frame_is_shown_533_wide()
    {
        _promo.SetPromoInfo("Nebula", WriteVideo(1280, 720), "com.vessaro.nebula");
        _promo.Play("Nebula", mute: true);
        FrameLoop.Run(3);

        Assert.Equal(300f, _promo._renderBgRT.Size.Y);
        Assert.Equal(533.33f, _promo._renderTargetRT.SizeDelta.X, 0.01f);
        Assert.Equal(300f, _promo._renderTargetRT.SizeDelta.Y);
        Assert.Same(_promo.Player.Texture, _promo._renderTarget.Texture);
        Assert.True(_promo.Player.IsPlaying);
        Assert.True(_promo.Player.IsLooping);
        Assert.True(_promo._playerAudio.Mute);
    }

    [Fact]
    public void Playing_an_unregistered_title_changes_nothing()
    {
        _promo.SetPromoInfo("Nebula", WriteVideo(32, 18), "com.vessaro.nebula");
        _promo.Play("Nebula", mute: false);
        FrameLoop.Run(3);

        // This call asks for mute while the running banner was started unmuted, so the later Mute
        // check shows that the rejected call did not touch even the audio.
        _promo.Play("Unknown", mute: true);
        FrameLoop.Run(3);

        Assert.True(Logged(LogLevel.Error, "Promo video url is empty."));
        Assert.Equal("Nebula", _promo.CurrentBannerKey);
        Assert.True(_promo.IsShown);
        Assert.False(_promo._playerAudio.Mute);
        Assert.Equal("Nebula", _promo._gameName.Value);

        _promo.Stop();
        FrameLoop.Run(2);
        // The same title is tried again from the stopped state, where a rejected Play must not
        // bring the empty panel up.
        _promo.Play("Unknown", mute: true);
        FrameLoop.Run(2);
        Assert.False(_promo.IsShown);
    }

    [Fact]
    public void A_click_opens_the_promoted_store_page_and_after_Stop_opens_nothing()
    {
        _promo.SetPromoInfo("Nebula", WriteVideo(32, 18), "com.vessaro.nebula");
        _promo.Play("Nebula", mute: true);
        FrameLoop.Run(3);
        ClickPanel();

        Assert.Equal(new[] { AttributionService.StorePageAddress + "com.vessaro.nebula" }, _opened);
        Assert.True(_promo.IsShown);

        _promo.Stop();
        FrameLoop.Run(2);
        // The first click may have recorded events, so they are dropped here; the final Empty
        // check then speaks only for the click made after Stop.
        ServiceEventLog.ClearMemory();
        _promo.OnClickPromoBanner();

        Assert.False(_promo.IsShown);
        Assert.False(_promo.Player.IsPlaying);
        Assert.True(Logged(LogLevel.Error, "Promo destination url is empty."));
        Assert.Single(_opened);
        Assert.Empty(ServiceEventLog.Events);
    }

    /// <summary>
    /// Both calls happen before a frame runs, so a start still pending from Play must not show the
    /// banner afterwards.
    /// </summary>
    [Fact]
    public void A_stop_in_the_frame_of_a_play_wins()
    {
        _promo.SetPromoInfo("Nebula", WriteVideo(32, 18), "com.vessaro.nebula");
        _promo.Play("Nebula", mute: true);
        _promo.Stop();
        FrameLoop.Run(4);

        Assert.False(_promo.IsShown);
        Assert.False(_promo.Player.IsPlaying);
        Assert.Equal("", _promo.CurrentBannerKey);
    }

    [Fact]
    public void A_second_play_switches_the_title_and_restarts_the_video()
    {
        string wide = WriteVideo(64, 16), square = WriteVideo(20, 20);
        _promo.SetPromoInfo("Nebula", wide, "com.vessaro.nebula");
        _promo.SetPromoInfo("Comet", square, "com.vessaro.comet");
        _promo.Play("Nebula", mute: true);
        FrameLoop.Run(3);
        // 64 by 16 is four times as wide as high, giving 4 * 300 = 1200; the square clip below
        // gives 300.
        Assert.Equal(1200f, _promo._renderTargetRT.SizeDelta.X, 0.01f);

        _promo.Play("Comet", mute: true);
        FrameLoop.Run(3);

        Assert.Equal(("Comet", "Comet", square), (_promo.CurrentBannerKey, _promo._gameName.Value, _promo.Player.Url));
        Assert.Equal(300f, _promo._renderTargetRT.SizeDelta.X, 0.01f);
        ClickPanel();
        Assert.Equal(new[] { AttributionService.StorePageAddress + "com.vessaro.comet" }, _opened);
    }

    private void ClickPanel()
    {
        var button = _promo.GetComponent<Button>()!;
        button.Click();
    }

    /// <summary>
    /// Writes a clip of two identical frames, four bytes per pixel, into the test's data folder.
    /// The name is built from the size alone, so two calls with equal sizes share one file.
    /// </summary>
    private string WriteVideo(int width, int height)
    {
        var frame = new byte[width * height * 4];
        Array.Fill(frame, (byte)200);
        string path = Path.Combine(DataDir, $"promo-{width}x{height}.slv");
        File.WriteAllBytes(path, new VideoClip(width, height, 12f, new[] { frame, frame }).ToBytes());
        return path;
    }
}
