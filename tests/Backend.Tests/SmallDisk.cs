/*
 * Gives a test a real file system small enough to fill, so that a full disk is met by real writes.
 * The constructor makes the folder and mounts on it, Fill and Free write and delete one filler
 * file there, and Dispose takes the mount down before the folder. Each mount command goes through
 * Run, which turns a non-zero exit into an exception.
 */
using System.Diagnostics;

namespace Backend.Tests;

/// <summary>A tmpfs of a few megabytes mounted on a fresh folder (needs root), to fill up on purpose; unmounted and removed at dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }
    private readonly string _filler;

    public SmallDisk(int megabytes)
    {
        if (!Environment.IsPrivilegedProcess)
            throw new InvalidOperationException("This test mounts a small tmpfs and needs to run as root.");
        Path = Directory.CreateTempSubdirectory("backend-disk-").FullName;
        _filler = System.IO.Path.Combine(Path, "filler");
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", Path);
    }

    /// <summary>Writes a file until the disk refuses another byte.</summary>
    public void Fill()
    {
        var chunk = new byte[64 * 1024];
        Random.Shared.NextBytes(chunk);
        // A buffer size of 1 turns off the stream's own buffering, so a full disk shows at the
        // Write below.
        using var file = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            for (var size = chunk.Length; size > 0;)
            {
                try
                {
                    file.Write(chunk, 0, size);
                }
                catch (IOException)
                {
                    // Halving closes the last gap: 65536, 32768 and so on down to 1, then 0, which
                    // ends the loop.
                    size /= 2;
                }
            }
        }
        finally
        {
            try { file.Dispose(); } catch (IOException) { }
        }
    }

    public void Free() => File.Delete(_filler);

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    public void Dispose()
    {
        // Pooled connections would keep database files on the mount open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The lazy unmount detaches the folder even while a file on it is still open.
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors}");
    }
}
