using Platform.Core;
using Platform.Logging;

/// <summary>
/// The take-and-return both name-keyed pools share: one registered template per name, and per name a queue
/// of idle, inactive copies handed out first in, first out; a new copy is made whenever a queue is empty.
/// </summary>
internal static class PoolShelves
{
    /// <summary>Registers every template under its name with one idle copy; a repeated name is refused with an error.</summary>
    public static void Fill(List<CachObjectInfo> prefabs, Dictionary<string, CachObjectInfo> originals,
                            Dictionary<string, Queue<GameObject>> cached, Transform parent)
    {
        for (int i = 0; i < prefabs.Count; i++)
        {
            var info = prefabs[i];
            var key = info.uniqueName ?? "";
            if (cached.ContainsKey(key))
            {
                Log.Error("Can't cache object. Already has same name in cachpool. name : " + key);
                continue;
            }
            originals[key] = info;
            var queue = new Queue<GameObject>();
            cached[key] = queue;
            var copy = MakeCopy(info, parent);
            if (copy != null)
                queue.Enqueue(copy);
        }
    }

    /// <summary>Makes idle copies of every registered name until its queue holds the requested count.</summary>
    public static void TopUp(Dictionary<string, CachObjectInfo> originals, Dictionary<string, Queue<GameObject>> cached,
                             Transform parent)
    {
        foreach (var (key, info) in originals)
        {
            var queue = cached[key];
            while (queue.Count < info.cachCount)
            {
                var copy = MakeCopy(info, parent);
                if (copy == null)
                    break;
                queue.Enqueue(copy);
            }
        }
    }

    /// <summary>An idle copy of the name (or a new one), active and named after its key; none for an unknown name.</summary>
    public static GameObject? Take(string name, Dictionary<string, CachObjectInfo> originals,
                                   Dictionary<string, Queue<GameObject>> cached, Transform parent)
    {
        if (!originals.TryGetValue(name, out var info))
        {
            Log.Error(name + " is not supported to caching object.");
            return null;
        }
        var queue = cached[name];
        GameObject? obj = null;
        while (queue.Count > 0 && obj == null)
        {
            var candidate = queue.Dequeue();
            if (!candidate.IsDestroyed)
                obj = candidate;
        }
        obj ??= MakeCopy(info, parent);
        if (obj == null)
            return null;
        obj.Name = name;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Puts a copy back, inactive, at the end of its name's queue; false (and an error) for an unknown name.</summary>
    public static bool Return(string name, GameObject obj, Dictionary<string, Queue<GameObject>> cached)
    {
        if (!cached.TryGetValue(name, out var queue))
        {
            Log.Error(name + " is not supported to caching object.");
            return false;
        }
        obj.SetActive(false);
        queue.Enqueue(obj);
        return true;
    }

    private static GameObject? MakeCopy(CachObjectInfo info, Transform parent)
    {
        if (info.prefab == null)
        {
            Log.Error("Pool registration " + info.uniqueName + " has no template.");
            return null;
        }
        return info.prefab.Instantiate(parent, active: false);
    }
}
