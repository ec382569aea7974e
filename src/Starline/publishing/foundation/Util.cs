using System.Globalization;
using Platform.Resources;
using Platform.Storage;
using Color = Platform.Core.Color;

namespace Vessaro;

public static class Util
{
    public const string PREFABS_KEY_LAUNCH_COUNT = "app_launch_count";

    internal static int _appLaunchCount;

    /// <summary>The settings asset of that name from the app's resources, or null when it is missing or not a T.</summary>
    public static T? LoadAsset<T>(string assetName) where T : class => ResourceStore.LoadSettings<T>(assetName);

    public static void IncreaseAppLaunchCount()
    {
        _appLaunchCount = Preferences.GetInt(PREFABS_KEY_LAUNCH_COUNT, 0) + 1;
        Preferences.SetInt(PREFABS_KEY_LAUNCH_COUNT, _appLaunchCount);
        Preferences.Save();
    }

    public static int GetAppLaunchCount() => _appLaunchCount;

    public static void CleastAppLaunchCount()
    {
        Preferences.SetInt(PREFABS_KEY_LAUNCH_COUNT, 0);
        Preferences.Save();
        _appLaunchCount = 0;
    }

    /// <summary>Rounds the float's 7-digit decimal value, halves away from zero.</summary>
    public static int RoundToInt(float value) => (int)Math.Round((decimal)value, MidpointRounding.AwayFromZero);

    public static float Round(float value, int digits) =>
        (float)Math.Round((decimal)value, digits, MidpointRounding.AwayFromZero);

    public static int ToInt(float value) => (int)value;

    public static string WithColorTag(string strVale, Color color) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", ToHexRgba(color), strVale);

    public static bool IsSafeRange<T>(List<T>? list, int index) => list != null && index >= 0 && index < list.Count;

    public static bool IsSafeRange<T>(T[]? array, int index) => array != null && index >= 0 && index < array.Length;

    public static bool IsSafeRange(Array? array, int index) => array != null && index >= 0 && index < array.Length;

    private static string ToHexRgba(Color c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Byte(c.R).ToString("X2", CultureInfo.InvariantCulture) + Byte(c.G).ToString("X2", CultureInfo.InvariantCulture) +
               Byte(c.B).ToString("X2", CultureInfo.InvariantCulture) + Byte(c.A).ToString("X2", CultureInfo.InvariantCulture);
    }
}
