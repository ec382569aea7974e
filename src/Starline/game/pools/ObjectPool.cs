using Platform.Core;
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

    protected override void Start() => PoolShelves.Fill(_prefabs, _originalObjects, _cachedObjects, Transform);

    /// <summary>
    /// Makes idle copies of every name up to its requested count. The battle calls it once it is built, so
    /// the bursts of a fight find their copies made instead of making them mid-frame.
    /// </summary>
    public void FillRequested() => PoolShelves.TopUp(_originalObjects, _cachedObjects, Transform);

    public GameObject? GetObject(string name)
    {
        var obj = PoolShelves.Take(name, _originalObjects, _cachedObjects, Transform);
        if (obj != null)
            _doingObjects.Add(obj);
        return obj;
    }

    public T? GetObject<T>(string name) where T : class => GetObject(name)?.GetComponent<T>();

    public void ReleaseObject(string name, GameObject obj)
    {
        if (PoolShelves.Return(name, obj, _cachedObjects))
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
}
