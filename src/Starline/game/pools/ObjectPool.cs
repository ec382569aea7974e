using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

/// <summary>
/// Reusable copies of the objects that come and go in a battle, handed out and taken back by key,
/// and the display materials from which each enemy kind gets a random one.
/// </summary>
public class ObjectPool : SceneSingleton<ObjectPool>
{
    internal List<Material> _enemyMaterials = new();
    internal List<Material> _enemyLeaderMaterials = new();
    internal List<Material> _enemyBossMaterials = new();
    internal List<CachObjectInfo> _prefabs = new();

    internal readonly Dictionary<string, CachObjectInfo> _originalObjects = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Queue<GameObject>> _cachedObjects = new(StringComparer.Ordinal);
    internal readonly HashSet<GameObject> _doingObjects = new();

    private readonly List<GameObject> _releaseScratch = new();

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
            var copy = MakeCopy(info);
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
        obj ??= MakeCopy(info);
        if (obj == null)
            return null;
        obj.Name = name;
        obj.SetActive(true);
        _doingObjects.Add(obj);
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
        _doingObjects.Remove(obj);
    }

    public void ForceReleaseAll()
    {
        _releaseScratch.Clear();
        foreach (var obj in _doingObjects)
            _releaseScratch.Add(obj);
        for (int i = 0; i < _releaseScratch.Count; i++)
        {
            var obj = _releaseScratch[i];
            ReleaseObject(obj.Name, obj);
        }
        _releaseScratch.Clear();
    }

    public Material GetEnemyMaterial() => Pick(_enemyMaterials);

    public Material GetEnemyLeaderMaterial() => Pick(_enemyLeaderMaterials);

    public Material GetEnemyBossMaterial() => Pick(_enemyBossMaterials);

    private static Material Pick(List<Material> materials) => materials[GameRandom.Range(0, materials.Count)];

    private GameObject? MakeCopy(CachObjectInfo info)
    {
        if (info.prefab == null)
        {
            Log.Error("Pool registration " + info.uniqueName + " has no template.");
            return null;
        }
        return info.prefab.Instantiate(Transform, active: false);
    }
}
