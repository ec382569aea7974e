namespace Platform.Storage;

/// <summary>
/// Where the app keeps its files: the folder set by the app (its --data-dir option), else
/// $STARLINE_DATA_DIR, else the platform's user data folder + "/Starline".
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "STARLINE_DATA_DIR";
    public const string FolderName = "Starline";

    private static string? _override;

    /// <summary>The data folder (full path). Setting null or "" goes back to the environment's choice.</summary>
    public static string DataDirectory
    {
        get => _override ?? FromEnvironment();
        set => _override = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The data folder, created if it does not exist yet.</summary>
    public static string EnsureDataDirectory()
    {
        string dir = DataDirectory;
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string FromEnvironment()
    {
        string? fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
            return Path.GetFullPath(fromEnv);
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                                                    Environment.SpecialFolderOption.DoNotVerify);
        // No home folder (a bare service account): keep the files somewhere writable rather than
        // beside whatever the working directory happens to be.
        if (string.IsNullOrEmpty(userData))
            userData = Path.GetTempPath();
        return Path.Combine(userData, FolderName);
    }
}
