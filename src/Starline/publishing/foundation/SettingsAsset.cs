using Platform.Core;

namespace Vessaro;

/// <summary>
/// A settings object authored in the app's resources and loaded once by its class name; a
/// deriving class fills its run-time values in <see cref="Init"/>.
/// </summary>
public abstract class SettingsAsset<T> where T : SettingsAsset<T>
{
    // Per world, so that each world (each test) reads its own resources.
    protected static readonly WorldLocal<T> _instance = new();
    protected static readonly string _assetName = typeof(T).Name;
    protected const string _extention = "asset";

    // A failed load is remembered (per world too): some readers look every frame, and the file will not mend itself.
    private static readonly WorldLocal<object> _loadFailed = new();
    private static readonly object FAILED = new();

    /// <summary>The loaded settings, or null when the resource is missing or unreadable (logged once by the loader).</summary>
    public static T? Instance
    {
        get
        {
            var loaded = _instance.Value;
            if (loaded == null && _loadFailed.Value == null)
            {
                loaded = Util.LoadAsset<T>(_assetName);
                if (loaded == null)
                    _loadFailed.Value = FAILED;
                loaded?.Init();
                _instance.Value = loaded;
            }
            return loaded;
        }
    }

    /// <summary>Drops the loaded copy (or the failed load) so the next access reads the resource again.</summary>
    public static void Unload()
    {
        _instance.Value = null;
        _loadFailed.Value = null;
    }

    public virtual void Init()
    {
    }
}
