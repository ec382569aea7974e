using Platform.Device;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// Who the app is on the device: its package id, the environment variable that may name its data folder,
/// and the folder's name under the user data folder. The app hands these to the platform at start.
/// </summary>
public static class GameIdentity
{
    /// <summary>The name players see (the window's title).</summary>
    public const string DisplayName = "Starline";
    public const string ApplicationId = "com.vessaro.starline";
    public const string DataDirectoryVariable = "STARLINE_DATA_DIR";
    public const string DataFolderName = "Starline";

    /// <summary>Tells the current world's device facts who the app is.</summary>
    public static void Apply()
    {
        DeviceInfo.ApplicationId = ApplicationId;
        DataPaths.EnvironmentVariable = DataDirectoryVariable;
        DataPaths.FolderName = DataFolderName;
    }
}
