using System.Globalization;
using System.Text;
using Platform.Storage;

namespace Platform.Logging;

/// <summary>
/// The whole log, debug lines included, in a file: each line with its time and level. When the file grows past
/// its size limit it becomes "name.1.ext" (the older ones move up to "name.N.ext", the oldest goes) and a new file
/// starts. Safe from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;
    private long _length;

    /// <param name="path">The file; its folder is made when missing.</param>
    /// <param name="maxBytes">Size past which the file is rotated.</param>
    /// <param name="keep">Rotated files kept beside the current one.</param>
    public LogFile(string path, long maxBytes = 1 << 20, int keep = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = Math.Max(1024, maxBytes);
        _keep = Math.Max(1, keep);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        Open();
    }

    public string Path { get; }

    /// <summary>The name of the n-th rotated file (1 is the newest).</summary>
    public string RotatedPath(int n) => FileRotation.RotatedPath(Path, n);

    public void Write(LogLevel level, string message)
    {
        string line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Tag(level) + " " + message;
        lock (_gate)
        {
            if (_writer == null)
                return;
            if (_length > 0 && _length + Encoding.UTF8.GetByteCount(line) + 1 > _maxBytes)
                Rotate();
            _writer?.WriteLine(line);
            _length += Encoding.UTF8.GetByteCount(line) + 1;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error]",
        _ => "[debug]",
    };

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        // When another process holds a file, writing goes on in the current one rather than lose lines.
        FileRotation.Shift(Path, _keep);
        Open();
    }
}
