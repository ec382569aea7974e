/*
 * Lends effect copies by name through PoolShelves: Start registers the templates, GetObject takes
 * an idle copy or makes one, and ReleaseObject queues it again under the given name.
 */
using Platform.Core;

/// <summary>A simpler name-keyed pool for effects: it does not track what it has handed out.</summary>
public class EffectPool : SceneSingleton<EffectPool>
{
    /// <summary>
    /// Must be filled before Start, which reads it once; GetObject logs an error and returns null
    /// for unregistered names.
    /// </summary>
    internal List<CachObjectInfo> _prefabs = new();
    internal readonly Dictionary<string, CachObjectInfo> _originalObjects = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Queue<GameObject>> _cachedObjects = new(StringComparer.Ordinal);

    protected override void Start() => PoolShelves.Fill(_prefabs, _originalObjects, _cachedObjects, Transform);

    public GameObject? GetObject(string name) => PoolShelves.Take(name, _originalObjects, _cachedObjects, Transform);

    public T? GetObject<T>(string name) where T : class => GetObject(name)?.GetComponent<T>();

    public void ReleaseObject(string name, GameObject obj) => PoolShelves.Return(name, obj, _cachedObjects);
}
