using Platform.Core;

/// <summary>
/// Base of the game's scene managers: the instance registers itself when created and lives with its
/// scene. A later object of the same class replaces the registration.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? _instance;

    /// <summary>The registered manager, or null (also once it is destroyed or its world has gone).</summary>
    public static T? Instance
    {
        get
        {
            var instance = _instance;
            if (instance == null)
                return null;
            if (instance.IsDestroyed || instance.GameObject.World != World.Current)
            {
                _instance = null;
                return null;
            }
            return instance;
        }
    }

    protected override void Awake() => _instance = (T)this;

    /// <summary>Registers this object now, also before its own creation step has run (an object that starts hidden).</summary>
    public void UpdateInstance() => _instance = (T)this;

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }
}
