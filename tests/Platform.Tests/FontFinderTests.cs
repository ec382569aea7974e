/*
 * Tests the search for a usable font file in a list of folders, and the check that a file's format
 * can be scaled. Tests that search build small trees of empty files below a unique temporary root,
 * which Dispose removes.
 */
using Platform.Rendering;

public sealed class FontFinderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fontfinder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Creates an empty file, with its parent folders, and returns its full path. Empty is enough
    /// because the search goes by file names.
    /// </summary>
    private string Touch(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Array.Empty<byte>());
        return path;
    }

    /// <summary>
    /// Order is preference: an earlier name is the better choice.
    /// </summary>
    private static readonly string[] _names = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "arial.ttf" };

    [Fact]
    public void EarlierNameWinsOverEarlierFolderAndDepth()
    {
        // DejaVuSans.ttf is first in the name list, so it wins although it lies in the last folder
        // and two levels deeper. The folder that does not exist must be passed over without an
        // exception.
        Touch("a/LiberationSans-Regular.ttf");
        string wanted = Touch("b/truetype/dejavu/DejaVuSans.ttf");
        var folders = new[] { Path.Combine(_root, "a"), Path.Combine(_root, "missing"), Path.Combine(_root, "b") };
        Assert.Equal(wanted, FontLibrary.FindIn(folders, _names));
    }

    [Theory]
    [InlineData("fonts/Arial.TTF", true)] // Windows and macOS folders do not keep case
    [InlineData("fonts/DejaVuSans-Bold.ttf", false)] // a longer name is another face
    [InlineData("fonts/DejaVuSans.ttf.bak", false)]
    public void NamesMatchWholeAndWithoutCase(string file, bool found)
    {
        string path = Touch(file);
        var hit = FontLibrary.FindIn(new[] { Path.Combine(_root, "fonts") }, _names);
        // The hit is the path as spelled on disk, Arial.TTF, not the arial.ttf that was asked for.
        Assert.Equal(found ? path : null, hit);
    }

    [Fact]
    public void NoFolderOrNoMatchFindsNothing()
    {
        Touch("fonts/Other.ttf");
        Assert.Null(FontLibrary.FindIn(new[] { Path.Combine(_root, "fonts"), Path.Combine(_root, "none") }, _names));
        Assert.Null(FontLibrary.FindIn(Array.Empty<string>(), _names));
    }

    [Theory]
    [InlineData("/usr/share/fonts/DejaVuSans.ttf", true)]
    [InlineData("/usr/share/fonts/NotoSans-Regular.OTF", true)]
    [InlineData("/usr/share/fonts/NotoSansCJK-Regular.ttc", false)] // raylib opens .ttf and .otf files only
    [InlineData("/usr/share/fonts/X11/Type1/n019003l.pfb", false)]
    [InlineData("", false)]
    public void OnlyOutlineFilesAreUsable(string file, bool scalable)
    {
        // These paths need not exist on the test machine, so the answer has to come from the
        // extension, in either case.
        Assert.Equal(scalable, FontLibrary.IsScalable(file));
    }
}
