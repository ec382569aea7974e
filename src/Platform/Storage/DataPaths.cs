using Platform.Core;
using Platform.Device;

namespace Platform.Storage;

/// <summary>
/// Where the current world's app keeps its files (see <see cref="DeviceSystem.DataDirectory"/>): the folder
/// set by the app (its --data-dir option), else the one the environment variable names, else the platform's
/// user data folder + the folder name.
/// </summary>
public static class DataPaths
{
    private static DeviceSystem Device => World.Current.GetSystem<DeviceSystem>();

    /// <summary>The data folder (full path). Setting null or "" goes back to the environment's choice.</summary>
    public static string DataDirectory
    {
        get => Device.DataDirectory;
        set => Device.DataDirectory = value;
    }

    /// <summary>The environment variable that names the data folder, or none.</summary>
    public static string? EnvironmentVariable
    {
        get => Device.DataDirectoryVariable;
        set => Device.DataDirectoryVariable = value;
    }

    /// <summary>The data folder's name inside the platform's user data folder.</summary>
    public static string FolderName
    {
        get => Device.DataFolderName;
        set => Device.DataFolderName = value;
    }

    /// <summary>The data folder, created if it does not exist yet.</summary>
    public static string EnsureDataDirectory()
    {
        string dir = DataDirectory;
        Directory.CreateDirectory(dir);
        return dir;
    }
}
