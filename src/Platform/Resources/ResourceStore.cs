using Platform.Json;
using Platform.Logging;

namespace Platform.Resources;

/// <summary>
/// The app's read-only resources: a folder (by default "resources" beside the binaries) holding
/// settings assets named after their class ("GameServerInfo.json") and text resources read by
/// path without extension ("Stage/stage_0000"). Paths stay inside the folder: absolute paths,
/// "." and ".." segments and backslashes are refused.
/// </summary>
public static class ResourceStore
{
    public const string FolderName = "resources";

    private static readonly string[] _textExtensions = { ".json", ".txt" };
    /// <summary>The current world's resources folder (full path). Setting null or "" goes back to the one beside the binaries.</summary>
    public static string RootDirectory
    {
        get => Core.World.Current.GetSystem<ResourceFolder>().Path ?? System.IO.Path.Combine(AppContext.BaseDirectory, FolderName);
        set => Core.World.Current.GetSystem<ResourceFolder>().Path = string.IsNullOrEmpty(value) ? null : System.IO.Path.GetFullPath(value);
    }

    /// <summary>The settings asset named after the class, or null (with an error line) when it is missing or unreadable.</summary>
    public static T? LoadSettings<T>() where T : class => LoadSettings<T>(typeof(T).Name);

    /// <summary>The settings asset "&lt;assetName&gt;.json" read as a T, or null with an error line.</summary>
    public static T? LoadSettings<T>(string assetName) where T : class
    {
        string? file = Resolve(assetName, ".json");
        if (file == null)
            return null;
        if (!File.Exists(file))
        {
            Log.Error("Settings asset \"" + assetName + "\" was not found (" + file + ").");
            return null;
        }
        try
        {
            return JsonReader.FromJson<T>(File.ReadAllText(file));
        }
        catch (JsonException ex)
        {
            Log.Error("Settings asset \"" + assetName + "\" could not be read as " + typeof(T).Name + ": " + ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings asset \"" + assetName + "\" could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The text of "&lt;path&gt;.json" or else "&lt;path&gt;.txt", or null with an error line.</summary>
    public static string? LoadText(string path)
    {
        foreach (string extension in _textExtensions)
        {
            string? file = Resolve(path, extension);
            if (file == null)
                return null;
            if (!File.Exists(file))
                continue;
            try
            {
                return File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Text resource \"" + path + "\" could not be read: " + ex.Message);
                return null;
            }
        }
        Log.Error("Text resource \"" + path + "\" was not found in " + RootDirectory + ".");
        return null;
    }

    /// <summary>Whether a text resource exists at this path.</summary>
    public static bool TextExists(string path)
    {
        foreach (string extension in _textExtensions)
        {
            string? file = Resolve(path, extension, quiet: true);
            if (file == null)
                return false;
            if (File.Exists(file))
                return true;
        }
        return false;
    }

    private static string? Resolve(string path, string extension, bool quiet = false)
    {
        if (!IsSafeRelative(path))
        {
            if (!quiet)
                Log.Error("Refused resource path \"" + path + "\": it must be a relative path inside the resources folder.");
            return null;
        }
        string root = RootDirectory;
        string full = Path.GetFullPath(Path.Combine(root, path + extension));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            if (!quiet)
                Log.Error("Refused resource path \"" + path + "\": it leads outside the resources folder.");
            return null;
        }
        return full;
    }

    private static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path))
            return false;
        if (path.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0)
            return false;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }
}
