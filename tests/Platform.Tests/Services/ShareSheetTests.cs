/*
 * Checks the PNG round trip and the share card, using real files in a temporary folder that is
 * made for each test instance and removed in Dispose. The sharing tests build a ShareSheet, call
 * Share, then read the outcome from static state on ShareSheetService: Card for what is on show
 * and Shared for what has been sent. A file that cannot be decoded costs the card its picture, not
 * its text.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.Services.Share;

public sealed class ShareSheetTests : WorldFixture
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starline-share-" + Guid.NewGuid().ToString("N"));

    public ShareSheetTests() => Directory.CreateDirectory(_dir);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pictures_the_app_writes_read_back_pixel_for_pixel(bool withAlpha)
    {
        var picture = new Texture2D(37, 23);
        // The products stay inside a byte: x * 7 peaks at 252, y * 11 at 242 and x * 6 at 216, so
        // only x * y needs the mask. With alpha on, column 0 is fully transparent, and its green
        // values must still survive the round trip.
        for (int y = 0; y < 23; y++)
        {
            for (int x = 0; x < 37; x++)
                picture.SetPixel(x, y, Color.FromBytes((byte)(x * 7), (byte)(y * 11), (byte)((x * y) & 255), withAlpha ? (byte)(x * 6) : (byte)255));
        }

        var back = PngDecoder.Decode(picture.EncodeToPNG(withAlpha));

        Assert.Equal((37, 23), (back.Width, back.Height));
        Assert.True(picture.RawPixels.SequenceEqual(back.RawPixels));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void Something_that_is_not_a_readable_png_is_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes));

    [Fact]
    public void The_card_shows_the_shared_picture_subject_and_text_and_closes()
    {
        string path = Path.Combine(_dir, "shot.png");
        var picture = new Texture2D(8, 4);
        picture.Fill(Color.Green);
        File.WriteAllBytes(path, picture.EncodeToPNG(withAlpha: false));

        var content = new ShareSheet().AddFile(path).SetSubject("Wave 12").SetText("Beat me").Share();
        var card = ShareSheetService.Card!;

        Assert.Equal(new ShareContent(path, "Wave 12", "Beat me"), content);
        Assert.Same(content, card.Content);
        Assert.Equal(Color.Green, card.Picture!.GetPixel(1, 1));
        Assert.True(card.GameObject.SurvivesSceneChange);

        // Sharing again while the card is open reuses the same card object. This share has no
        // file, so the earlier picture must be cleared as well.
        new ShareSheet().SetSubject("Only text").SetText("hi").Share();
        Assert.Same(card, ShareSheetService.Card);
        Assert.Null(card.Picture);
        Assert.Equal(2, ShareSheetService.Shared.Count);

        ShareSheetService.Close();
        Assert.Null(ShareSheetService.Card);
    }

    [Fact]
    public void A_file_that_cannot_be_shown_still_shares_its_text()
    {
        string path = Path.Combine(_dir, "broken.png");
        File.WriteAllText(path, "not a png");
        new ShareSheet().AddFile(path).SetSubject("S").SetText("T").Share();

        Assert.Null(ShareSheetService.Card!.Picture);
        Assert.Equal("T", ShareSheetService.Card.Content!.Text);
    }
}
