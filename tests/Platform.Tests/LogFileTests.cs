/*
 * Writes real files in a temporary directory to check the log file's line format, its rotation by
 * size and its appending to an existing file. The files are read back only after the using block
 * has closed the writer, and Dispose removes the directory after each test.
 */
using Platform.Logging;

/// <summary>The log file keeps every line, debug ones included, and is rotated by size.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryLineIsKeptWithItsLevelAndTheNewestLinesSurviveRotation()
    {
        string path = Path.Combine(_dir, "logs", "log.txt");
        var lines = new List<string>();
        using (var file = new LogFile(path, maxBytes: 2048, keep: 2))
        {
            for (int i = 0; i < 100; i++)
            {
                // Each text has 49 characters. With the 32 of the prefix and a line break that is
                // at least 82 bytes, so 2048 bytes hold at most 24 lines, and three files at most
                // 72 of the 100.
                string text = "line " + i.ToString("000") + " " + new string('x', 40);
                lines.Add(text);
                file.Write(i % 3 == 0 ? LogLevel.Debug : i % 3 == 1 ? LogLevel.Warning : LogLevel.Error, text);
            }
            Assert.Equal(Path.Combine(_dir, "logs", "log.1.txt"), file.RotatedPath(1));
        }

        var files = new[] { "log.2.txt", "log.1.txt", "log.txt" }.Select(f => Path.Combine(_dir, "logs", f)).ToArray();
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2048));
        Assert.False(File.Exists(Path.Combine(_dir, "logs", "log.3.txt")));
        // Oldest first across the kept files, with no gap: the oldest lines are the ones gone.
        var kept = files.SelectMany(File.ReadAllLines).ToList();
        // The prefix before the text is 32 characters at each level, since "[warn] " is padded to
        // the width of "[debug] ".
        Assert.Equal(lines.Skip(lines.Count - kept.Count), kept.Select(l => l[32..]));
        // 99 % 3 is 0 and 98 % 3 is 2, hence debug and error.
        Assert.Contains(kept, l => l.Contains("[debug] line 099"));
        Assert.Contains(kept, l => l.Contains("[error] line 098"));
    }

    [Fact]
    public void AFileThatIsThereAlreadyIsAddedTo()
    {
        string path = Path.Combine(_dir, "log.txt");
        using (var file = new LogFile(path))
            file.Write(LogLevel.Warning, "first run");
        using (var file = new LogFile(path))
            file.Write(LogLevel.Debug, "second run");
        var text = File.ReadAllLines(path);
        Assert.Equal(2, text.Length);
        Assert.EndsWith("[warn]  first run", text[0]);
        Assert.EndsWith("[debug] second run", text[1]);
    }
}
