/*
 * Keeps one static name-to-template table, shared by every world, that Register fills and Get
 * reads.
 */
namespace Platform.Core;

/// <summary>Templates by name, registered by the game's content at start.</summary>
public static class PrefabLibrary
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Boss" and "boss" are two entries.
    /// </summary>
    private static readonly Dictionary<string, Prefab> _prefabs = new(StringComparer.Ordinal);

    /// <summary>
    /// Assigning by key replaces an earlier template of that name; Add would throw.
    /// </summary>
    public static void Register(Prefab prefab) => _prefabs[prefab.Name] = prefab;

    public static Prefab Register(string name, Func<GameObject> build)
    {
        var prefab = new Prefab(name, build);
        _prefabs[name] = prefab;
        return prefab;
    }

    public static Prefab? Get(string name) => _prefabs.TryGetValue(name, out var p) ? p : null;

    public static bool Contains(string name) => _prefabs.ContainsKey(name);

    /// <summary>
    /// A live view: registering a new name while enumerating it throws.
    /// </summary>
    public static IEnumerable<string> Names => _prefabs.Keys;

    public static void Clear() => _prefabs.Clear();
}
