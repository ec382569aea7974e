using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Backend.Data;

/// <summary>Flushes to the disk itself, past the system's cache.</summary>
internal static class DiskSync
{
    /// <summary>The file's data and length (Linux: fdatasync, as SQLite's own flush; elsewhere a full flush).</summary>
    public static void Data(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(file);
            return;
        }
        if (FDataSync((int)file.DangerousGetHandle()) != 0)
            throw new IOException("A file could not be flushed to disk: " + Marshal.GetLastPInvokeErrorMessage());
    }

    /// <summary>
    /// The folder's entries, so that a file just made or renamed in it is found after a power loss. Systems other
    /// than Linux keep those in their own journal.
    /// </summary>
    public static void Directory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        var fd = Open(directory, 0);
        if (fd < 0) throw new IOException($"The folder {directory} could not be opened to flush it: " + Marshal.GetLastPInvokeErrorMessage());
        try
        {
            if (FSync(fd) != 0) throw new IOException($"The folder {directory} could not be flushed to disk: " + Marshal.GetLastPInvokeErrorMessage());
        }
        finally
        {
            Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FDataSync(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
