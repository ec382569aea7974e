using System.Globalization;

namespace Platform.Storage;

/// <summary>
/// Rotation of a growing file: "name.ext" becomes "name.1.ext", the older ones move up to "name.N.ext" and the
/// oldest beyond the kept count goes, so a file that is only ever appended to stays bounded on disk.
/// </summary>
public static class FileRotation
{
    /// <summary>The name of the n-th rotated copy of <paramref name="path"/> (1 is the newest).</summary>
    public static string RotatedPath(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "",
            Path.GetFileNameWithoutExtension(path) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    /// <summary>
    /// Moves the file to its first rotated name, keeping <paramref name="keep"/> rotated copies. Answers false
    /// (and leaves the file where it is) when another process holds one of the files.
    /// </summary>
    public static bool Shift(string path, int keep)
    {
        try
        {
            File.Delete(RotatedPath(path, keep));
            for (int n = keep - 1; n >= 1; n--)
            {
                if (File.Exists(RotatedPath(path, n)))
                    File.Move(RotatedPath(path, n), RotatedPath(path, n + 1));
            }
            File.Move(path, RotatedPath(path, 1));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
