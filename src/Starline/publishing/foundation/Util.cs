using Platform.Core;
using System.Runtime.CompilerServices;
using System.Globalization;
using Platform.Resources;
using Platform.Storage;
using Color = Platform.Core.Color;

namespace Vessaro;

public static class Util
{
    public const string PREFABS_KEY_LAUNCH_COUNT = "app_launch_count";

    private static readonly WorldLocal<StrongBox<int>> _launchCount = new();

    // The count of this run, kept per world like the stored preferences it mirrors.
    internal static int _appLaunchCount
    {
        get => _launchCount.Value?.Value ?? 0;
        set => (_launchCount.Value ??= new StrongBox<int>()).Value = value;
    }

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

    // Beyond this a float has no fraction left to round, and a decimal cannot hold it at all.
    private const float DECIMAL_SAFE_LIMIT = 1e28f;

    /// <summary>
    /// Rounds the float's 7-digit decimal value, halves away from zero. NaN gives 0 and values
    /// outside the int range give its nearest end, where a plain conversion would throw.
    /// </summary>
    public static int RoundToInt(float value)
    {
        if (float.IsNaN(value))
            return 0;
        if (MathF.Abs(value) > DECIMAL_SAFE_LIMIT)
            return value > 0 ? int.MaxValue : int.MinValue;
        decimal rounded = Math.Round((decimal)value, MidpointRounding.AwayFromZero);
        if (rounded >= int.MaxValue)
            return int.MaxValue;
        if (rounded <= int.MinValue)
            return int.MinValue;
        return (int)rounded;
    }

    /// <summary>Rounds to <paramref name="digits"/> places on the 7-digit decimal value; NaN, infinities and huge values come back unchanged.</summary>
    public static float Round(float value, int digits)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > DECIMAL_SAFE_LIMIT)
            return value;
        return (float)Math.Round((decimal)value, digits, MidpointRounding.AwayFromZero);
    }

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
