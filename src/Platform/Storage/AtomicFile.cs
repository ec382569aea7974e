using System.Text;

namespace Platform.Storage;

/// <summary>
/// Replaces a file so that a reader only ever sees the old content or the new one: the new
/// content goes to "&lt;path&gt;.tmp", is flushed to disk, and is then renamed over the target.
/// A crash leaves at most a stray temporary file, which the next write replaces.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, _utf8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, bytes, null);

    internal static void Write(string path, byte[] bytes, Action<AtomicWriteStage>? stageReached)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string fullPath = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temp = fullPath + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int half = bytes.Length / 2;
                stream.Write(bytes, 0, half);
                if (stageReached != null)
                {
                    stream.Flush(flushToDisk: true);
                    stageReached(AtomicWriteStage.PartlyWritten);
                }
                stream.Write(bytes, half, bytes.Length - half);
                stream.Flush(flushToDisk: true);
            }
            stageReached?.Invoke(AtomicWriteStage.Written);
            File.Move(temp, fullPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
