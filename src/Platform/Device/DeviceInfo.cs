using System.Globalization;
using Platform.Core;

namespace Platform.Device;

/// <summary>The current world's device facts (see <see cref="DeviceSystem"/>), as game code reads them.</summary>
public static class DeviceInfo
{
    public const string DeviceIdFileName = "device_id";
    public const string AdvertisingIdFileName = "advertising_id";
    public const string CacheFolderName = "cache";

    private static DeviceSystem Device => World.Current.GetSystem<DeviceSystem>();

    /// <summary>Raised by <see cref="Quit"/>; the app closes its window and ends the loop.</summary>
    public static event Action? QuitRequested
    {
        add => Device.QuitRequested += value;
        remove => Device.QuitRequested -= value;
    }

    /// <summary>The app's identifier (its package name).</summary>
    public static string ApplicationId
    {
        get => Device.ApplicationId;
        set => Device.ApplicationId = value;
    }

    /// <summary>When set, <see cref="SystemLanguage"/> reports this instead of the culture's language.</summary>
    public static SystemLanguage? LanguageOverride
    {
        get => Device.LanguageOverride;
        set => Device.LanguageOverride = value;
    }

    public static SystemLanguage SystemLanguage => Device.SystemLanguage;

    /// <summary>How long <see cref="RequestAdvertisingId"/> takes to answer.</summary>
    public static TimeSpan AdvertisingIdDelay
    {
        get => Device.AdvertisingIdDelay;
        set => Device.AdvertisingIdDelay = value;
    }

    /// <summary>When false, advertising-id requests answer with an error, as on a device without the service.</summary>
    public static bool AdvertisingIdAvailable
    {
        get => Device.AdvertisingIdAvailable;
        set => Device.AdvertisingIdAvailable = value;
    }

    /// <summary>The user's ad-tracking choice reported with the advertising id.</summary>
    public static bool AdvertisingTrackingEnabled
    {
        get => Device.AdvertisingTrackingEnabled;
        set => Device.AdvertisingTrackingEnabled = value;
    }

    /// <summary>A random identifier made on first use and kept in the data folder (see <see cref="DeviceSystem.DeviceId"/>).</summary>
    public static string DeviceId
    {
        get => Device.DeviceId;
        set => Device.DeviceId = value;
    }

    /// <summary>The data folder's "cache" subfolder, created when missing.</summary>
    public static string CacheDirectory => Device.CacheDirectory;

    /// <summary>Asks for the advertising identifier; the answer comes a moment later on the main thread.</summary>
    public static void RequestAdvertisingId(Action<string, bool, string> callback) => Device.RequestAdvertisingId(callback);

    /// <summary>Opens an http or https page in the user's browser; anything else is refused with an error line.</summary>
    public static bool OpenUrl(string url) => Device.OpenUrl(url);

    /// <summary>Asks the app to quit; the app does so from its <see cref="QuitRequested"/> handler.</summary>
    public static void Quit() => Device.Quit();

    /// <summary>The language of a culture; the invariant culture (no locale set) counts as English.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) => DeviceSystem.LanguageOf(culture);

    /// <summary>Back to the defaults: ids re-read from the data folder, no overrides.</summary>
    public static void Reset() => Device.ResetFacts();
}
