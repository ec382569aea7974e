/*
 * Checks sharing through what it leaves behind: the records and card that ShareSheetService keeps,
 * and the one picture file GameSharer writes below the test's data folder. GameSharer is reached
 * through a shared instance and its calls return nothing the tests use, so each test makes its
 * calls first and then reads this static state, the disk or the log.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Services.Share;
using Vessaro;

public class GameSharerTests : AnalyticsFixture
{
    [Fact]
    public void Two_picture_shares_write_the_same_file_and_the_second_picture_wins()
    {
        var sharer = GameSharer.Instance;
        // The pictures differ in both size and colour, so a 20 by 10 blue file on disk can only
        // come from the second call.
        sharer.ShareImageWithText("First", "one", Picture(Color.Red, 40, 30));
        sharer.ShareImageWithText("Second", "two", Picture(Color.Blue, 20, 10));

        var shared = ShareSheetService.Shared;
        Assert.Equal(2, shared.Count);
        Assert.Equal(GameSharer.SharedFilePath, shared[0].FilePath);
        Assert.Equal(shared[0].FilePath, shared[1].FilePath);
        Assert.Equal(Path.Combine(DataDir, "cache", "SharedImage.png"), shared[1].FilePath);

        var onDisk = PngDecoder.Decode(File.ReadAllBytes(GameSharer.SharedFilePath));
        Assert.Equal((20, 10), (onDisk.Width, onDisk.Height));
        Assert.Equal(Color.Blue, onDisk.GetPixel(5, 5));
        var card = ShareSheetService.Card!;
        Assert.Equal(("Second", "two"), (card.Content!.Subject, card.Content.Text));
        Assert.Equal(Color.Blue, card.Picture!.GetPixel(3, 3));
        // One file in the folder shows that the second share left nothing beside the picture.
        Assert.Single(Directory.GetFiles(Path.Combine(DataDir, "cache")));
    }

    [Fact]
    public void A_text_share_writes_no_file_and_shows_no_picture()
    {
        GameSharer.Instance.ShareText("Starline", "I reached wave 12!");

        Assert.False(File.Exists(GameSharer.SharedFilePath));
        var content = Assert.Single(ShareSheetService.Shared);
        Assert.Equal(new ShareContent(null, "Starline", "I reached wave 12!"), content);
        Assert.Null(ShareSheetService.Card!.Picture);
    }

    [Fact]
    public void Without_a_window_a_screenshot_share_says_so_and_shares_nothing()
    {
        GameSharer.Instance.ShareScreenShot("Starline", "look");
        // Two frames run before the checks, so a share put off to a later frame would still be
        // caught.
        FrameLoop.Run(2);

        Assert.Empty(ShareSheetService.Shared);
        Assert.False(File.Exists(GameSharer.SharedFilePath));
        Assert.True(Logged(LogLevel.Error, "The screen could not be read, so there is no screenshot to share."));
    }

    private static Texture2D Picture(Color color, int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(color);
        texture.Apply();
        return texture;
    }
}
