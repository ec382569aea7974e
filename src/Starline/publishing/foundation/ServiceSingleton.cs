using Platform.Core;

namespace Vessaro;

/// <summary>
/// A service behaviour that makes itself on first use, on a hidden object that survives every
/// scene change. A second live copy removes its own object.
/// </summary>
public abstract class ServiceSingleton<T> : Behaviour where T : ServiceSingleton<T>, new()
{
    protected static readonly WorldLocal<T> _instance = new();

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance.Value))
            {
                _instance.Value = null;
                var holder = new GameObject(typeof(T).Name) { Hidden = true };
                holder.KeepAcrossScenes();
                var made = holder.AddComponent<T>();
                _instance.Value ??= made;
            }
            return _instance.Value!;
        }
    }

    protected override void Awake()
    {
        if (IsLive(_instance.Value) && _instance.Value != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance.Value = (T)this;
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
            _instance.Value = null;
    }

    private static bool IsLive(T? instance) => instance != null && !instance.IsDestroyed;
}
