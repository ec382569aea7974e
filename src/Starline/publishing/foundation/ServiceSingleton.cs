using Platform.Core;

namespace Vessaro;

/// <summary>
/// A service behaviour that makes itself on first use, on a hidden object that survives every
/// scene change. A second live copy removes its own object.
/// </summary>
public abstract class ServiceSingleton<T> : Behaviour where T : ServiceSingleton<T>, new()
{
    protected static T? _instance;

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                _instance = null;
                var holder = new GameObject(typeof(T).Name) { Hidden = true };
                holder.KeepAcrossScenes();
                var made = holder.AddComponent<T>();
                _instance ??= made;
            }
            return _instance!;
        }
    }

    protected override void Awake()
    {
        if (IsLive(_instance) && _instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    // A world reset leaves the static pointing at an object of a world that no longer runs.
    private static bool IsLive(T? instance) =>
        instance != null && !instance.IsDestroyed && instance.GameObject.World == World.Current;
}
