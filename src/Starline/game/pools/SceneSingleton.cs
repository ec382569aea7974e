using Platform.Core;

/// <summary>
/// Base of the game's scene managers: the instance registers itself when created and lives with its
/// scene. A later object of the same class replaces the registration.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static readonly WorldLocal<T> _instance = new();

    /// <summary>The current world's registered manager, or null (also once it is destroyed).</summary>
    public static T? Instance
    {
        get
        {
            var instance = _instance.Value;
            if (instance == null)
                return null;
            if (instance.IsDestroyed)
            {
                _instance.Value = null;
                return null;
            }
            return instance;
        }
    }

    protected override void Awake() => _instance.Value = (T)this;

    /// <summary>Registers this object now, also before its own creation step has run (an object that starts hidden).</summary>
    public void UpdateInstance() => _instance.Value = (T)this;

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
            _instance.Value = null;
    }
}
