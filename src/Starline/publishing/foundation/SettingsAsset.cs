namespace Vessaro;

/// <summary>
/// A settings object authored in the app's resources and loaded once by its class name; a
/// deriving class fills its run-time values in <see cref="Init"/>.
/// </summary>
public abstract class SettingsAsset<T> where T : SettingsAsset<T>
{
    protected static T? _instance;
    protected static readonly string _assetName = typeof(T).Name;
    protected const string _extention = "asset";

    /// <summary>The loaded settings, or null when the resource is missing or unreadable (logged by the loader).</summary>
    public static T? Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Util.LoadAsset<T>(_assetName);
                _instance?.Init();
            }
            return _instance;
        }
    }

    /// <summary>Drops the loaded copy so the next access reads the resource again.</summary>
    public static void Unload() => _instance = null;

    public virtual void Init()
    {
    }
}
