using Platform.Core;
using Platform.Logging;

/// <summary>A simpler name-keyed pool for effects: it does not track what it has handed out.</summary>
public class EffectPool : SceneSingleton<EffectPool>
{
    internal List<CachObjectInfo> _prefabs = new();
    internal readonly Dictionary<string, CachObjectInfo> _originalObjects = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Queue<GameObject>> _cachedObjects = new(StringComparer.Ordinal);

    protected override void Start()
    {
        for (int i = 0; i < _prefabs.Count; i++)
        {
            var info = _prefabs[i];
            var key = info.uniqueName ?? "";
            if (_cachedObjects.ContainsKey(key))
            {
                Log.Error("Can't cache object. Already has same name in cachpool. name : " + key);
                continue;
            }
            _originalObjects[key] = info;
            var queue = new Queue<GameObject>();
            _cachedObjects[key] = queue;
            var copy = info.prefab?.Instantiate(Transform, active: false);
            if (copy != null)
                queue.Enqueue(copy);
        }
    }

    public GameObject? GetObject(string name)
    {
        if (!_originalObjects.TryGetValue(name, out var info))
        {
            Log.Error(name + " is not supported to caching object.");
            return null;
        }
        var queue = _cachedObjects[name];
        GameObject? obj = null;
        while (queue.Count > 0 && obj == null)
        {
            var candidate = queue.Dequeue();
            if (!candidate.IsDestroyed)
                obj = candidate;
        }
        obj ??= info.prefab?.Instantiate(Transform, active: false);
        if (obj == null)
            return null;
        obj.Name = name;
        obj.SetActive(true);
        return obj;
    }

    public T? GetObject<T>(string name) where T : class => GetObject(name)?.GetComponent<T>();

    public void ReleaseObject(string name, GameObject obj)
    {
        if (!_cachedObjects.TryGetValue(name, out var queue))
        {
            Log.Error(name + " is not supported to caching object.");
            return;
        }
        obj.SetActive(false);
        queue.Enqueue(obj);
    }
}
