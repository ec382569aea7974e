using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Platform.Logging;
using Platform.Core;
using Platform.Storage;

namespace Platform.Device;

/// <summary>
/// One world's facts about the device and the app, and the few things the app asks of the device:
/// the data folder, opening a web page and quitting. Every fact can be set, so tests and tools can fix them.
/// </summary>
public sealed class DeviceSystem : WorldSystem
{
    private static readonly TimeSpan _defaultAdvertisingIdDelay = TimeSpan.FromMilliseconds(250);

    /// <summary>The running program's name: what the device knows of an app that has not named itself.</summary>
    public static readonly string ProgramName = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "app";

    private readonly object _gate = new();
    private string? _deviceId;
    private string? _deviceIdFolder;
    private string? _advertisingId;
    private string? _advertisingIdFolder;
    private string? _dataDirectory;

    /// <summary>Raised by <see cref="Quit"/>; the app closes its window and ends the loop.</summary>
    public event Action? QuitRequested;

    /// <summary>The environment variable that names the data folder, or none (the app says which).</summary>
    public string? DataDirectoryVariable { get; set; }

    /// <summary>The data folder's name inside the platform's user data folder (the app says which; else the program's name).</summary>
    public string DataFolderName { get; set; } = ProgramName;

    /// <summary>
    /// The data folder (full path): the one set here (the app's --data-dir option), else the folder the
    /// environment variable names, else the platform's user data folder + <see cref="DataFolderName"/>.
    /// Setting null or "" goes back to the environment's choice.
    /// </summary>
    public string DataDirectory
    {
        get => _dataDirectory ?? FromEnvironment();
        set => _dataDirectory = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The app's identifier (its package name), as the app sets it at start.</summary>
    public string ApplicationId { get; set; } = ProgramName;

    /// <summary>When set, <see cref="SystemLanguage"/> reports this instead of the culture's language.</summary>
    public SystemLanguage? LanguageOverride { get; set; }

    public SystemLanguage SystemLanguage => LanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>How long <see cref="RequestAdvertisingId"/> takes to answer.</summary>
    public TimeSpan AdvertisingIdDelay { get; set; } = _defaultAdvertisingIdDelay;

    /// <summary>When false, advertising-id requests answer with an error, as on a device without the service.</summary>
    public bool AdvertisingIdAvailable { get; set; } = true;

    /// <summary>The user's ad-tracking choice reported with the advertising id.</summary>
    public bool AdvertisingTrackingEnabled { get; set; } = true;

    /// <summary>Test seam: the program used to open web pages instead of the one found on the path.</summary>
    internal string? BrowserOpenerOverride { get; set; }

    /// <summary>Test seam: starts the opener process (the real start unless a test looks on).</summary>
    internal Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    /// <summary>
    /// A random identifier made on first use and kept in the data folder, so it stays the same
    /// across runs. Setting it replaces the value for this process only.
    /// </summary>
    public string DeviceId
    {
        get
        {
            lock (_gate)
            {
                string folder = DataDirectory;
                if (_deviceId == null || _deviceIdFolder != folder)
                {
                    _deviceId = LoadOrCreate(Path.Combine(folder, DeviceInfo.DeviceIdFileName), () => Guid.NewGuid().ToString("N"),
                                             id => id.Length == 32 && IsLowerHex(id));
                    _deviceIdFolder = folder;
                }
                return _deviceId;
            }
        }
        set
        {
            lock (_gate)
            {
                ArgumentException.ThrowIfNullOrEmpty(value);
                _deviceId = value;
                _deviceIdFolder = DataDirectory;
            }
        }
    }

    /// <summary>The data folder's "cache" subfolder, created when missing.</summary>
    public string CacheDirectory
    {
        get
        {
            string dir = Path.Combine(DataDirectory, DeviceInfo.CacheFolderName);
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not create the cache folder " + dir + ": " + ex.Message);
            }
            return dir;
        }
    }

    /// <summary>
    /// Asks for the advertising identifier. The answer (id, tracking enabled, error text) comes a
    /// moment later on the main thread; the error text is "" when an id is given.
    /// </summary>
    public void RequestAdvertisingId(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TimeSpan delay = AdvertisingIdDelay;
        bool available = AdvertisingIdAvailable;
        bool tracking = AdvertisingTrackingEnabled;
        var world = World;
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
                await Task.Delay(delay).ConfigureAwait(false);
            if (available)
            {
                string id = AdvertisingId();
                world.Post(() => callback(id, tracking, ""));
            }
            else
                world.Post(() => callback("", false, "The advertising identifier is not available on this device."));
        });
    }

    /// <summary>
    /// Opens a web page in the user's browser. Only absolute http and https addresses are opened;
    /// anything else is refused with an error line. Answers whether a browser was started.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            Log.Error("Refused to open \"" + url + "\": only http and https pages can be opened.");
            return false;
        }

        // The address goes to the opener as one argument, never through a shell.
        string address = uri.AbsoluteUri;
        ProcessStartInfo start;
        string? opener = BrowserOpenerOverride ?? FindOpener();
        if (opener != null)
        {
            start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address);
        }
        else if (OperatingSystem.IsWindows())
            start = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            Log.Warning("No program to open web pages was found (xdg-open); the page was " + address);
            return false;
        }

        try
        {
            using var process = StartProcess(start);
            return process != null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open " + address + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Asks the app to quit; the app does so from its <see cref="QuitRequested"/> handler.</summary>
    public void Quit()
    {
        var handlers = QuitRequested;
        if (handlers == null)
            Log.Warning("Quit was requested, but nothing handles it.");
        else
            handlers();
    }

    /// <summary>The language of a culture; the invariant culture (no locale set) counts as English.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Equals(CultureInfo.InvariantCulture))
            return SystemLanguage.English;
        string code = culture.TwoLetterISOLanguageName;
        if (code == "zh")
        {
            for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
            {
                switch (c.Name)
                {
                    case "zh-Hans":
                    case "zh-CN":
                    case "zh-SG":
                        return SystemLanguage.ChineseSimplified;
                    case "zh-Hant":
                    case "zh-TW":
                    case "zh-HK":
                    case "zh-MO":
                        return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return code switch
        {
            "en" => SystemLanguage.English,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "vi" => SystemLanguage.Vietnamese,
            "th" => SystemLanguage.Thai,
            "id" => SystemLanguage.Indonesian,
            "sv" => SystemLanguage.Swedish,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Back to the defaults: ids re-read from the data folder, no overrides.</summary>
    public void ResetFacts()
    {
        lock (_gate)
        {
            _deviceId = null;
            _deviceIdFolder = null;
            _advertisingId = null;
            _advertisingIdFolder = null;
        }
        ApplicationId = ProgramName;
        LanguageOverride = null;
        AdvertisingIdDelay = _defaultAdvertisingIdDelay;
        AdvertisingIdAvailable = true;
        AdvertisingTrackingEnabled = true;
        BrowserOpenerOverride = null;
        StartProcess = Process.Start;
    }

    private string AdvertisingId()
    {
        lock (_gate)
        {
            string folder = DataDirectory;
            if (_advertisingId == null || _advertisingIdFolder != folder)
            {
                _advertisingId = LoadOrCreate(Path.Combine(folder, DeviceInfo.AdvertisingIdFileName), () => Guid.NewGuid().ToString("D"),
                                              id => Guid.TryParseExact(id, "D", out _));
                _advertisingIdFolder = folder;
            }
            return _advertisingId;
        }
    }

    private static string LoadOrCreate(string path, Func<string> create, Func<string, bool> isValid)
    {
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (isValid(stored))
                    return stored;
                Log.Warning("The identifier in " + path + " is not valid; a new one is made.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not read " + path + ": " + ex.Message);
        }
        string id = create();
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not keep the identifier in " + path + " (" + ex.Message + "); it lasts for this run only.");
        }
        return id;
    }

    private static bool IsLowerHex(string text)
    {
        foreach (char c in text)
        {
            if (!((c >= '0' && c <= '9') || (c >= 'a' && c <= 'f')))
                return false;
        }
        return true;
    }

    private static string? FindOpener()
    {
        string name = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "" : "xdg-open";
        if (name.Length == 0)
            return null;
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private string FromEnvironment()
    {
        string? variable = DataDirectoryVariable;
        string? fromEnv = string.IsNullOrEmpty(variable) ? null : Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnv))
            return Path.GetFullPath(fromEnv);
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                                                    Environment.SpecialFolderOption.DoNotVerify);
        // No home folder (a bare service account): keep the files somewhere writable rather than
        // beside whatever the working directory happens to be.
        if (string.IsNullOrEmpty(userData))
            userData = Path.GetTempPath();
        return Path.Combine(userData, DataFolderName);
    }
}
