/// <summary>The check that a capture is a drawn screen turns down what a broken window gives back.</summary>
public class ScreenCheckTests
{
    /// <summary>
    /// Builds a 540 by 960 picture by asking the function for the colour of each pixel.
    /// </summary>
    private static WindowPngReader.Picture Picture(Func<int, int, (byte, byte, byte)> colour)
    {
        var rows = new byte[540 * 960 * 3];
        for (int y = 0; y < 960; y++)
        for (int x = 0; x < 540; x++)
        {
            var (r, g, b) = colour(x, y);
            // Rows follow one another with three bytes a pixel: x 1, y 2 starts at (2 * 540 + 1) *
            // 3 = 3243.
            int i = (y * 540 + x) * 3;
            (rows[i], rows[i + 1], rows[i + 2]) = (r, g, b);
        }
        return new WindowPngReader.Picture(540, 960, 3, rows);
    }

    /// <summary>
    /// The last value is a piece of the expected reason, or null for a picture that passes. The
    /// small square covers 15 by 15 of the 135 by 240 samples: it brings 226 colours, well over 24,
    /// but black still fills 32175 of 32400 samples, about 99%, which is over the 96% limit.
    /// </summary>
    public static TheoryData<string, Func<int, int, (byte, byte, byte)>, string?> Cases => new()
    {
        { "black", (_, _) => (0, 0, 0), "colours" },
        { "one grey", (_, _) => (90, 90, 90), "colours" },
        { "two halves", (x, _) => x < 270 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255), "colours" },
        { "black with a small coloured square", (x, y) => x < 60 && y < 60 ? ((byte)(x * 4), (byte)(y * 4), (byte)128) : ((byte)0, (byte)0, (byte)0), "one colour" },
        { "a gradient", (x, y) => ((byte)(x * 255 / 540), (byte)(y * 255 / 960), (byte)128), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blank_and_single_colour_frames_are_turned_down_and_a_picture_passes(string what, Func<int, int, (byte, byte, byte)> colour, string? why)
    {
        string? found = ScreenCheck.NotDrawn(Picture(colour));
        // If a bad picture is let through, "(passed)" stands in for the missing reason in the
        // failure message.
        if (why == null)
            Assert.True(found == null, what + ": " + found);
        else
            Assert.Contains(why, found ?? "(passed)");
    }

    [Fact]
    public void The_difference_of_a_picture_from_itself_is_nothing_and_from_its_negative_everything()
    {
        var a = Picture((x, y) => ((byte)(x * 255 / 540), (byte)(y * 255 / 960), 40));
        // Blue goes from 40 to 215, a difference of 175 that alone exceeds the limit of 48, so
        // every sample counts as changed, even mid-grey ones where red and green hardly move.
        var b = Picture((x, y) => ((byte)(255 - x * 255 / 540), (byte)(255 - y * 255 / 960), 215));
        Assert.Equal(0.0, ScreenCheck.Difference(a, a));
        Assert.True(ScreenCheck.Difference(a, b) > 0.9);
    }
}
