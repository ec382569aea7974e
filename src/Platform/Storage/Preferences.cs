using System.Diagnostics.CodeAnalysis;
using Platform.Core;

namespace Platform.Storage;

/// <summary>
/// The current world's stored preferences (see <see cref="PreferenceSystem"/>): "preferences.json" in the
/// data folder, opened on first use. Set the data folder before the first call; tests can install a store.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The store behind the facade. Setting null makes the next call open the file in the current data folder.</summary>
    [AllowNull]
    public static PreferenceStore Store
    {
        get => World.Current.GetSystem<PreferenceSystem>().Store;
        set => World.Current.GetSystem<PreferenceSystem>().Store = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool Save() => Store.Save();
}
