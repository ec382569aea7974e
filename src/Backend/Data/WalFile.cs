using Microsoft.Win32.SafeHandles;

namespace Backend.Data;

/// <summary>
/// The database's write-ahead log as a file to flush to disk. SQLite appends each commit to it; once a flush that
/// began after the commit returns, the commit survives a power loss.
/// </summary>
internal sealed class WalFile : IDisposable
{
    private readonly SafeFileHandle _file;

    /// <summary>Opens the log of the database at <paramref name="databasePath"/>, which the writer's connection has made.</summary>
    public WalFile(string databasePath)
    {
        var path = databasePath + "-wal";
        _file = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        // A log made by this start is found again after a power loss only once its folder entry is on disk too.
        DiskSync.Directory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Everything written to the log before this call is on disk when it returns. Safe to call from several threads at once.</summary>
    public void Sync() => DiskSync.Data(_file);

    public void Dispose() => _file.Dispose();
}
