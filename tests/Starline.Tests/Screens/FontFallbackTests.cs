/*
 * Checks which characters a font file is said to cover and which fallback face a text is given.
 * The fonts are tiny files made by CmapFont, so the ranges are known exactly. FontCoverage is
 * tested on bytes directly; FontLibrary is given paths in a temporary folder, and Dispose clears
 * its shared fallback list before deleting that folder.
 */
using Platform.Rendering;

public class FontFallbackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("starline-fonts-").FullName;

    public void Dispose()
    {
        FontLibrary.SetFallbacks(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(true, 0x41, true)]
    [InlineData(true, 0xAC00, true)]
    [InlineData(true, 0xD7A3, true)]
    [InlineData(true, 0xD7A4, false)]
    [InlineData(true, 0x1F600, true)]
    [InlineData(true, 0x4E00, false)]
    [InlineData(false, 0x41, true)]
    [InlineData(false, 0xAC00, true)]
    [InlineData(false, 0xABFF, false)]
    [InlineData(false, 0x1F600, false)]
    [InlineData(false, 0xFFFF, false)]
    public void The_character_map_tells_which_characters_a_face_has(bool format12, int codepoint, bool covered)
    {
        // Format 4 holds 16-bit codes, so the range at 0x1F600 is left to format 12. Its table
        // ends with a closing 0xFFFF segment, which must not count as a covered character.
        var ranges = format12 ? new[] { (0x20, 0x7E), (0xAC00, 0xD7A3), (0x1F600, 0x1F64F) } : new[] { (0x20, 0x7E), (0xAC00, 0xD7A3) };
        var coverage = FontCoverage.Parse(CmapFont.Build(format12, ranges));
        Assert.Equal(covered, coverage.Covers(codepoint));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9 })]
    public void Anything_that_is_not_a_readable_font_covers_nothing(byte[] bytes)
    {
        var coverage = FontCoverage.Parse(bytes);
        Assert.Equal(0, coverage.RangeCount);
        Assert.False(coverage.Covers('A'));
        Assert.Equal(0, FontCoverage.Read(Path.Combine(_folder, "missing.ttf")).RangeCount);
    }

    [Theory]
    [InlineData("Wave : 12", true, null)]
    [InlineData("일시 정지", true, "Hangul.ttf")]
    [InlineData("已暂停", true, "Cjk.ttf")]
    [InlineData("일시 정지 已暂停", true, "Cjk.ttf")]
    [InlineData("ありがとう", false, null)]
    public void A_text_goes_to_the_first_face_that_has_all_its_characters(string text, bool drawable, string? face)
    {
        var hangul = CmapFont.Write(_folder, "Hangul.ttf", false, (0x20, 0x7E), (0xAC00, 0xD7A3));
        var cjk = CmapFont.Write(_folder, "Cjk.ttf", true, (0x20, 0x7E), (0x4E00, 0x9FFF), (0xAC00, 0xD7A3));
        // The missing file between the two real ones is dropped, hence the count of 2 at the end,
        // and it does not stop the search from reaching the third.
        FontLibrary.SetFallbacks(hangul, Path.Combine(_folder, "missing.ttf"), cjk);

        // Found with no font means that no fallback was needed, as for "Wave : 12". The mixed text
        // skips Hangul.ttf, which lacks the range from 0x4E00, and the hiragana are in neither
        // face.
        var font = FontLibrary.FallbackFor(text, out bool found);

        Assert.Equal(drawable, found);
        Assert.Equal(drawable, FontLibrary.CanDraw(text));
        Assert.Equal(face, font?.Path == null ? null : Path.GetFileName(font.Path));
        Assert.Equal(2, FontLibrary.Fallbacks.Count);
    }
}
